/*
 * Checks in which frame a routine takes each of its steps, and that running one costs no memory. A
 * routine is an IEnumerator<Wait> started on a component; each Wait it yields decides when it is
 * resumed. Most tests start routines on _host at frame 0, advance the world, and compare the log
 * in _seen or a captured frame number with the exact frames expected. Steps writes that log, while
 * QxBusyRoutine and QxStartsInUpdate are components for the cases that need a routine started from
 * a component's own callbacks.
 */
using Quorvex.Testing;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Routines;

/// <summary>Keeps a routine going for its whole life, yielding every kind of wait, with no garbage.</summary>
public sealed class QxBusyRoutine : Component
{
    /// <summary>
    /// Counts full passes of Loop. The allocation test reads it to prove that the routine really
    /// kept going while memory was measured.
    /// </summary>
    public int Laps;
    public int Updates;
    private bool _flag;
    /// <summary>
    /// Made once in the constructor: a lambda written at the yield would capture this and create a
    /// new delegate on each lap, which the allocation test would count.
    /// </summary>
    private readonly Func<bool> _flagSet;

    public QxBusyRoutine() => _flagSet = () => _flag;

    protected internal override void OnStart() => StartRoutine(Loop());

    protected internal override void OnUpdate()
    {
        Updates++;
        // True in one update out of three (3, 6, 9 and so on), so the Until wait sometimes has to
        // sit through frames in which its condition fails.
        _flag = Updates % 3 == 0;
    }

    private IEnumerator<Wait> Loop()
    {
        while (true)
        {
            yield return Wait.Seconds(0.05f);
            yield return Wait.NextFrame;
            yield return Wait.Until(_flagSet);
            Laps++;
        }
    }
}

public sealed class RoutineTests : EngineTest
{
    private readonly QxPlainHost _host;
    /// <summary>
    /// Entries in the order the routines ran, so a comparison checks both the frame and the order
    /// within a frame.
    /// </summary>
    private readonly List<string> _seen = new();

    public RoutineTests()
    {
        _host = new SceneObject("Host").AddComponent<QxPlainHost>();
    }

    /// <summary>
    /// Logs count numbered entries and one end entry, each a frame apart. Started at frame 0,
    /// Steps("a", 2) gives a0@0, a1@1 and a-end@2: the end is logged on the resume after the last
    /// yield, so the routine takes count frames to finish.
    /// </summary>
    private IEnumerator<Wait> Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _seen.Add($"{name}{i}@{World.FrameCount}");
            yield return Wait.NextFrame;
        }
        _seen.Add($"{name}-end@{World.FrameCount}");
    }

    [Fact]
    public void The_first_step_runs_before_StartRoutine_returns_then_one_step_per_frame()
    {
        var routine = _host.StartRoutine(Steps("a", 2));
        // Checked before any frame is stepped, so the entry can only have come from inside
        // StartRoutine.
        Assert.Equal(new[] { "a0@0" }, _seen);
        Assert.False(routine.IsDone);

        StepFrames(3);

        Assert.Equal(new[] { "a0@0", "a1@1", "a-end@2" }, _seen);
        Assert.True(routine.IsDone);
        Assert.Equal(0, World.RunningRoutineCount);
    }

    [Fact]
    public void A_routine_started_during_the_frame_resumes_first_in_the_next_frame()
    {
        // Moves the count to 1 before the starter exists, so the starter's first update falls in
        // frame 2.
        World.Step(0.1f);
        var starter = new SceneObject("Starter").AddComponent<QxStartsInUpdate>();
        starter.Body = Steps("u", 1);
        StepFrames(2, 0.1f);

        // Started in frame 2's update; its NextFrame wait is not over in frame 2's routine phase.
        Assert.Equal(new[] { "u0@2", "u-end@3" }, _seen);
    }

    [Theory]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.6f, 0.2f, 3)]
    [InlineData(7f, 0.7f, 10)]
    [InlineData(2f, 1f / 60f, 120)]
    [InlineData(0.05f, 0.1f, 1)]
    [InlineData(0f, 0.1f, 1)]
    public void WaitSecondsResumesInTheFirstFrameThatReachesTheTime(float seconds, float dt, int expectedFrame)
    {
        // Stays -1 until the routine resumes, which tells "never resumed" apart from any real
        // frame. The cases include times that are whole multiples of the step, such as 7 s in
        // steps of 0.7 s, where rounding must not cost or save a frame, and a wait of 0 s, which
        // still lasts until frame 1.
        long resumedAt = -1;
        _host.StartRoutine(Body());
        // Stops at the first resume, or five frames after the expected one, so a routine that
        // never wakes fails the assertion instead of looping for ever.
        for (var i = 0; i < expectedFrame + 5 && resumedAt < 0; i++) World.Step(dt);

        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(seconds);
            resumedAt = World.FrameCount;
        }
    }

    [Fact]
    public void Wait_seconds_counts_from_where_the_routine_waited()
    {
        var frames = new List<long>();
        _host.StartRoutine(Body());
        StepFrames(12, 0.1f);

        // Each wait starts where the one before ended: 0 + 2 frames, 2 + 1 for the negative time,
        // 3 + 2, then 5 + 6. If times were counted from the start of the routine, the later waits
        // would end too early.
        Assert.Equal(new long[] { 2, 3, 5, 11 }, frames);

        IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(0.2f);
            frames.Add(World.FrameCount);
            yield return Wait.Seconds(-1f); // a time already past: the next frame
            frames.Add(World.FrameCount);
            yield return Wait.Seconds(0.2f);
            frames.Add(World.FrameCount);
            yield return Wait.Seconds(0.6f);
            frames.Add(World.FrameCount);
        }
    }

    [Fact]
    public void A_nested_routine_runs_its_first_step_at_once_and_the_parent_goes_on_when_it_ends()
    {
        _host.StartRoutine(Parent());
        Assert.Equal(new[] { "p0@0", "c0@0" }, _seen);

        StepFrames(3);

        // The child ends in frame 2 and the parent logs p1 in that same frame; only the parent's
        // own NextFrame moves p-end to frame 3.
        Assert.Equal(new[] { "p0@0", "c0@0", "c1@1", "c-end@2", "p1@2", "p-end@3" }, _seen);

        IEnumerator<Wait> Parent()
        {
            _seen.Add("p0@" + World.FrameCount);
            yield return Wait.For(Steps("c", 2));
            _seen.Add("p1@" + World.FrameCount);
            yield return Wait.NextFrame;
            _seen.Add("p-end@" + World.FrameCount);
        }
    }

    [Fact]
    public void Nested_routines_that_end_at_once_cost_the_parent_no_frame()
    {
        _host.StartRoutine(Outer());
        // No frame has been stepped yet, so the whole chain ran inside StartRoutine. Inner has
        // nothing left after Deep ends, so its end must in turn release Outer at once.
        Assert.Equal(new[] { "outer", "empty", "inner", "deep", "after@0" }, _seen);

        IEnumerator<Wait> Outer()
        {
            _seen.Add("outer");
            yield return Wait.For(Empty());
            yield return Wait.For(Inner());
            _seen.Add("after@" + World.FrameCount);
        }

        IEnumerator<Wait> Empty()
        {
            _seen.Add("empty");
            yield break;
        }

        IEnumerator<Wait> Inner()
        {
            _seen.Add("inner");
            yield return Wait.For(Deep());
        }

        IEnumerator<Wait> Deep()
        {
            _seen.Add("deep");
            yield break;
        }
    }

    [Fact]
    public void Wait_for_a_started_routine_resumes_when_it_is_done()
    {
        var other = _host.StartRoutine(Steps("o", 3));
        var resumedAt = -1L;
        _host.StartRoutine(Waiter());

        StepFrames(5);

        // The older routine ends in frame 3; the waiter is resumed after it in the same pass.
        Assert.True(other.IsDone);
        Assert.Equal(3, resumedAt);

        IEnumerator<Wait> Waiter()
        {
            // Here For is given the handle of a routine that already runs by itself, not an
            // enumerator to run as a child; the waiter only watches for its end.
            yield return Wait.For(other);
            resumedAt = World.FrameCount;
        }
    }

    [Fact]
    public void Wait_until_a_condition_resumes_in_the_first_later_frame_it_holds()
    {
        var open = true; // already true when the routine waits: still not before the next frame
        var resumes = new List<long>();
        _host.StartRoutine(Body());

        World.Step(0.1f);
        Assert.Equal(new long[] { 1 }, resumes);
        StepFrames(3, 0.1f);
        Assert.Equal(new long[] { 1 }, resumes);
        // Set after frame 4 has ended, so frame 5 is the first that can see the condition hold.
        open = true;
        World.Step(0.1f);
        Assert.Equal(new long[] { 1, 5 }, resumes);

        IEnumerator<Wait> Body()
        {
            yield return Wait.Until(() => open);
            resumes.Add(World.FrameCount);
            // Closes the gate before the second wait; left open, that wait would end in frame 2
            // and the check after frame 4 would fail.
            open = false;
            yield return Wait.Until(() => open);
            resumes.Add(World.FrameCount);
        }
    }

    [Fact]
    public void Wait_until_a_request_resumes_once_it_is_done()
    {
        var request = new HttpRequest("http://127.0.0.1:1/rank");
        string? text = null;
        _host.StartRoutine(Body());

        // The request is still pending through these frames, so the routine must not get past its
        // wait and text stays null.
        StepFrames(3);
        Assert.Null(text);

        // The test finishes the request by hand, so the answer and its moment are fixed. The
        // routine notices only in the next step.
        request.Complete(200, "{\"rank\":3}");
        World.Step(1f / 60f);
        Assert.Equal("{\"rank\":3}", text);

        IEnumerator<Wait> Body()
        {
            yield return Wait.Until(request);
            text = request.Text;
        }
    }

    [Fact]
    public void Several_routines_of_one_component_resume_oldest_first()
    {
        _host.StartRoutine(Steps("a", 2));
        _host.StartRoutine(Steps("b", 2));
        _host.StartRoutine(Steps("c", 2));

        World.Step(0.1f);

        Assert.Equal(new[] { "a0@0", "b0@0", "c0@0", "a1@1", "b1@1", "c1@1" }, _seen);
    }

    [Fact]
    public void Routines_stop_with_their_components_destruction()
    {
        var ticks = 0;
        var routine = _host.StartRoutine(Forever());
        World.Step(0.1f);
        World.Destroy(_host.SceneObject);
        World.Step(0.1f); // the routine still runs in the frame the destroy was asked for
        // One tick inside StartRoutine, one in frame 1 and one in frame 2, the frame that carries
        // out the destroy. The count must still be 3 after five more frames.
        Assert.Equal(3, ticks);
        Assert.True(routine.IsDone);

        StepFrames(5, 0.1f);
        Assert.Equal(3, ticks);
        Assert.Equal(0, World.RunningRoutineCount);

        IEnumerator<Wait> Forever()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void StopAllRoutines_ends_only_its_own()
    {
        // A second component in the same world, to show that the stop is bound to the component
        // and not to the world.
        var other = new SceneObject("Other").AddComponent<QxPlainHost>();
        var a = _host.StartRoutine(Steps("a", 10));
        var b = _host.StartRoutine(Steps("b", 10));
        var c = other.StartRoutine(Steps("c", 10));

        World.Step(0.1f);
        _host.StopAllRoutines();
        World.Step(0.1f);
        Assert.True(a.IsDone);
        Assert.True(b.IsDone);
        Assert.False(c.IsDone);
        // The stop comes after frame 1, so a and b leave no entry for frame 2, not even an end
        // entry: a stopped routine does not run its remaining code.
        Assert.Equal(new[] { "a0@0", "b0@0", "c0@0", "a1@1", "b1@1", "c1@1", "c2@2" }, _seen);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_others_go_on()
    {
        // Started before the healthy routine, so it is resumed first and its exception is thrown
        // while the other still has to run in that frame.
        var failing = _host.StartRoutine(Fails());
        var fine = _host.StartRoutine(Steps("f", 3));

        StepFrames(4);

        Assert.True(failing.IsDone);
        Assert.Contains("f-end@3", _seen);
        Assert.Single(LogLines.Entries, e => e.exception is InvalidOperationException);
        Assert.True(fine.IsDone);

        IEnumerator<Wait> Fails()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void A_running_routine_allocates_nothing_per_frame()
    {
        var busy = new SceneObject("Busy").AddComponent<QxBusyRoutine>();
        // Warm-up: costs that arise only on first use, such as compiling methods and growing
        // buffers, should be over before the measurement begins.
        StepFrames(200);
        var lapsBefore = busy.Laps;

        var before = ThreadAllocations.Mark();
        StepFrames(2000);
        // Taken before the assertions, because their interpolated message allocates. The counter
        // covers the current thread only, the one that steps the world.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the zero below: a routine stuck in a wait would allocate nothing either, and the
        // test would prove nothing.
        Assert.True(busy.Laps - lapsBefore > 100, $"the routine made only {busy.Laps - lapsBefore} laps");
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// Starts the routine it is handed from inside its update, so the start falls in the middle of a
/// frame and not between two.
/// </summary>
public sealed class QxStartsInUpdate : Component
{
    [NotStored] public IEnumerator<Wait>? Body;

    protected internal override void OnUpdate()
    {
        if (Body == null) return;
        StartRoutine(Body);
        // Cleared so the routine is started once; the next update would otherwise start the same,
        // already advanced enumerator again.
        Body = null;
    }
}
