/*
 * Checks how ad work is ordered and handed between threads, and how simulated faults and timings
 * are read from text. AdsWorker is pumped by hand through RunDue against a ManualClock, or runs by
 * itself when it is given a thread name. MainThreadQueue takes posts from another thread and holds
 * them until Drain is called. The options tests need neither clock nor thread.
 */
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Sdk;

public sealed class AdsWorkerTests
{
    [Fact]
    public void Due_actions_run_in_due_order_then_post_order_and_later_ones_wait()
    {
        var clock = new ManualClock();
        using var worker = new AdsWorker(clock);
        var ran = new List<string>();
        worker.After(2, () => ran.Add("two"));
        worker.After(1, () => ran.Add("one-a"));
        worker.Post(() => ran.Add("now"));
        worker.After(1, () => ran.Add("one-b"));
        worker.After(5, () => ran.Add("five"));

        // No time has passed yet, so only the posted action is due.
        Assert.Equal(1, worker.RunDue());
        clock.Advance(2);
        // At 2 seconds both actions due at 1 run before the one due at 2, although that one was
        // added first. The action due at 5 is the one left pending.
        Assert.Equal(3, worker.RunDue());

        Assert.Equal(["now", "one-a", "one-b", "two"], ran);
        Assert.Equal(1, worker.Pending);
    }

    [Fact]
    public void Work_posted_for_now_by_a_running_action_runs_in_the_same_pass()
    {
        var clock = new ManualClock();
        using var worker = new AdsWorker(clock);
        var ran = new List<string>();
        // The clock does not move, so the chained post is due at once while the action a second
        // later stays out of the list.
        worker.Post(() => { ran.Add("first"); worker.Post(() => ran.Add("chained")); worker.After(1, () => ran.Add("later")); });

        worker.RunDue();

        Assert.Equal(["first", "chained"], ran);
    }

    [Fact]
    public void An_own_thread_runs_the_work_off_the_caller_and_survives_a_failing_action()
    {
        using var worker = new AdsWorker(new StopwatchClock(), "test sdk");
        var caller = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        using var done = new ManualResetEventSlim();
        worker.Post(() => throw new InvalidOperationException("a broken handler"));
        // This is due after the throwing action, so it can run only if the thread outlived the
        // exception. The thread id is stored before Set, so the waiting test reads it complete.
        worker.After(0.02, () => { ranOn = Environment.CurrentManagedThreadId; done.Set(); });

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(caller, ranOn); // and the throw before it did not end the thread
    }
}

public sealed class MainThreadQueueTests
{
    [Fact]
    public void A_drain_runs_what_was_queued_in_order_and_leaves_what_it_queued_for_the_next()
    {
        var q = new MainThreadQueue();
        var ran = new List<string>();
        var t = new Thread(() =>
        {
            q.Post(() => ran.Add("a"));
            q.Post(() => { ran.Add("b"); q.Post(() => ran.Add("c")); });
            q.Post(() => throw new InvalidOperationException("broken"));
            q.Post(() => ran.Add("d"));
        });
        t.Start();
        // Joining first means that all four posts are in the queue before the drain, and that they
        // came from another thread.
        t.Join();

        // The count includes the action that throws: four were taken, though only three reached
        // the list, and "d" behind the failure still ran.
        Assert.Equal(4, q.Drain());
        Assert.Equal(["a", "b", "d"], ran);
        // "c" was posted while "b" ran. Leaving it for the next drain keeps an action that posts
        // itself again from holding one drain forever.
        Assert.Equal(1, q.Count);
        Assert.Equal(1, q.Drain());
        Assert.Equal(["a", "b", "d", "c"], ran);
    }
}

public sealed class AdsOptionsTests
{
    /// <summary>
    /// Commas, semicolons and spaces all separate words, and the flags add up: " NoFill ; SHOW "
    /// gives NoFill and ShowFails together, while "explode,load" keeps only LoadFails.
    /// </summary>
    [Theory]
    [InlineData(null, AdsFailure.None)]
    [InlineData("", AdsFailure.None)]
    [InlineData("init", AdsFailure.InitNeverCompletes)]
    [InlineData("load,show", AdsFailure.LoadFails | AdsFailure.ShowFails)]
    [InlineData(" NoFill ; SHOW ", AdsFailure.NoFill | AdsFailure.ShowFails)]
    [InlineData("init load show nofill", AdsFailure.InitNeverCompletes | AdsFailure.LoadFails | AdsFailure.ShowFails | AdsFailure.NoFill)]
    [InlineData("explode,load", AdsFailure.LoadFails)]
    public void Failure_words_are_read_case_insensitively_and_unknown_ones_ignored(string? text, AdsFailure expected)
    {
        Assert.Equal(expected, AdsSimulationOptions.ParseFailures(text));
    }

    [Fact]
    public void Each_sdk_reads_its_own_failures_and_the_shared_timings()
    {
        var env = new Dictionary<string, string>
        {
            [AdsSimulationOptions.RewardedFailuresVariable] = "nofill",
            [AdsSimulationOptions.VideoFailuresVariable] = "show",
            [AdsSimulationOptions.LoadSecondsVariable] = "0.25",
            [AdsSimulationOptions.AdSecondsVariable] = "not a number",
        };

        // The dictionary lookup stands where the environment would be read; a variable that was
        // not set comes back as null.
        var rewarded = AdsSimulationOptions.From(env.GetValueOrDefault, video: false);
        var video = AdsSimulationOptions.From(env.GetValueOrDefault, video: true);

        Assert.Equal(AdsFailure.NoFill, rewarded.Failures);
        Assert.Equal(AdsFailure.ShowFails, video.Failures);
        Assert.Equal(0.25, rewarded.LoadSeconds);
        // Text that is no number leaves the default, which is taken from fresh options so that the
        // test holds when the default changes.
        Assert.Equal(new AdsSimulationOptions().AdSeconds, video.AdSeconds);
    }
}
