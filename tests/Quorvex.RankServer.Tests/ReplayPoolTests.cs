using Microsoft.Extensions.Logging.Abstractions;
using Quorvex.RankServer.Plays;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// The pool of replay workers on bad days, with stand-in workers (small Python programs that speak
/// the workers' line protocol) that are slow, die, hang or grow, and one real worker.
/// </summary>
public class ReplayPoolTests
{
    /// <summary>A stand-in worker: ready at once, then for each line the given Python statements, then an answer.</summary>
    private static ReplayCommand Worker(string each, string answer = "{\"score\":7,\"steps\":1}") =>
        ReplayCommand.Of(["python3", "-c", $$"""
            import sys, time
            print('{"ready":true}', flush=True)
            kept = []
            for line in sys.stdin:
                {{each}}
                print('{{answer}}', flush=True)
            """]);

    /// <summary>
    /// The defaults keep limits a test is not about out of its way, such as 300 s of idling. With a
    /// queue of 0 nothing may wait behind the single worker, so tests that overlap their replays
    /// must ask for room.
    /// </summary>
    private static ReplayPool Pool(ReplayCommand command, int workers = 1, int queue = 0, int seconds = 10, int memoryMb = 256, int idleSeconds = 300) =>
        new(command, workers, queue, TimeSpan.FromSeconds(seconds), memoryMb, TimeSpan.FromSeconds(idleSeconds), NullLogger.Instance);

    [Fact]
    public async Task A_worker_replays_one_record_at_a_time_and_a_full_pool_is_busy_at_once()
    {
        // The 1.5 s of work is longer than the 1 s the third call is given below, so a Busy reply
        // within that time cannot come from waiting for the worker to finish.
        await using var pool = Pool(Worker("time.sleep(1.5)"), workers: 1, queue: 1);
        var first = pool.ReplayAsync("{}");
        var second = pool.ReplayAsync("{}");
        // One replaying, one waiting: a third finds no room and is told so without waiting.
        var third = await pool.ReplayAsync("{}").WaitAsync(TimeSpan.FromSeconds(1));
        Assert.Equal(ReplayStatus.Busy, third.Status);
        Assert.Equal((ReplayStatus.Scored, 7), ((await first).Status, (await first).Score));
        Assert.Equal(ReplayStatus.Scored, (await second).Status);
        Assert.Equal(1, pool.WorkersStarted);
        // Room again once they are done.
        Assert.Equal(ReplayStatus.Scored, (await pool.ReplayAsync("{}")).Status);
    }

    [Fact]
    public async Task One_record_at_a_time_keeps_one_worker_and_records_at_once_start_up_to_the_pools_size()
    {
        await using var pool = Pool(Worker("time.sleep(0.3)"), workers: 3, queue: 10);
        // Each replay is awaited before the next begins, so the first worker is free again every
        // time and the pool has no reason to start another.
        for (var i = 0; i < 4; i++) Assert.Equal(ReplayStatus.Scored, (await pool.ReplayAsync("{}")).Status);
        Assert.Equal(1, pool.WorkersStarted);
        // Nine at once fill three workers and leave six waiting, within the queue of 10, so none
        // is turned away as busy. The count then goes from 1 to 3: the earlier worker is kept and
        // two join it.
        var together = await Task.WhenAll(Enumerable.Range(0, 9).Select(_ => pool.ReplayAsync("{}")));
        Assert.All(together, r => Assert.Equal(ReplayStatus.Scored, r.Status));
        Assert.Equal(3, pool.WorkersStarted);
    }

    [Fact]
    public async Task A_worker_that_dies_fails_its_replay_and_the_next_one_gets_a_new_worker()
    {
        // The worker reports ready and exits on its first record without answering, so the failure
        // falls in the middle of a replay and not at the start.
        await using var pool = Pool(Worker("sys.exit(3)"));
        var died = await pool.ReplayAsync("{}");
        Assert.Equal(ReplayStatus.Failed, died.Status);
        Assert.Contains("ended", died.Why);
        Assert.Equal(ReplayStatus.Failed, (await pool.ReplayAsync("{}")).Status);
        Assert.Equal(2, pool.WorkersStarted);
    }

    [Fact]
    public async Task A_replay_past_the_time_limit_ends_its_worker()
    {
        await using var pool = Pool(Worker("time.sleep(3600)"), seconds: 1);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var hung = await pool.ReplayAsync("{}");
        Assert.Equal(ReplayStatus.Failed, hung.Status);
        Assert.Contains("longer than 1 s", hung.Why);
        // The lower bound, a little under the 1 s limit, shows that the replay was given its time.
        // The loose upper one allows for a slow machine but is far from the 3600 s sleep.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 30);
        Assert.Equal(ReplayStatus.Failed, (await pool.ReplayAsync("{}")).Status);
        Assert.Equal(2, pool.WorkersStarted);
    }

    [Fact]
    public async Task A_worker_that_grows_past_the_memory_limit_is_replaced_after_its_replay()
    {
        // Each record makes the stand-in hold 160 MB more: past 64 MB and half as much again.
        await using var pool = Pool(Worker("kept.append(b'x' * (160 * 1024 * 1024))"), memoryMb: 64);
        // Both replies are Scored because the limit acts only after an answer, so no finished
        // replay is lost. The count of 2 shows that the second record went to a fresh process.
        Assert.Equal(ReplayStatus.Scored, (await pool.ReplayAsync("{}")).Status);
        Assert.Equal(ReplayStatus.Scored, (await pool.ReplayAsync("{}")).Status);
        Assert.Equal(2, pool.WorkersStarted);
    }

    [Fact]
    public async Task An_idle_worker_goes_and_one_that_cannot_start_fails_its_replays()
    {
        await using (var pool = Pool(Worker("pass"), idleSeconds: 1))
        {
            Assert.Equal(ReplayStatus.Scored, (await pool.ReplayAsync("{}")).Status);
            // 2.5 s leaves a margin over the 1 s idle limit for the pool to notice and end the
            // worker. The next replay must then start a second one.
            await Task.Delay(2500);
            Assert.Equal(ReplayStatus.Scored, (await pool.ReplayAsync("{}")).Status);
            Assert.Equal(2, pool.WorkersStarted);
        }
        await using var broken = Pool(ReplayCommand.Of(["/nonexistent/quorvex-replayer"]));
        // A program that does not exist must come back as a Failed result with a reason, not as an
        // exception thrown at the caller.
        var failed = await broken.ReplayAsync("{}");
        Assert.Equal((ReplayStatus.Failed, "the replay worker could not start"), (failed.Status, failed.Why));
    }

    [Fact]
    public async Task The_servers_own_worker_refuses_what_is_no_record_and_keeps_serving()
    {
        await using var pool = Pool(ReplayCommand.ServerProgram());
        // The 999 in the press exceeds both the width of 540 and the height of 960. Refused is a
        // verdict on the record, unlike Failed, so the worker survives it: the next record is
        // scored and the count stays at 1.
        var refused = await pool.ReplayAsync("""{"v":1,"seed":1,"w":540,"h":960,"t0":1,"score":0,"presses":[0,999,1]}""");
        Assert.Equal((ReplayStatus.Refused, "a press is off the screen"), (refused.Status, refused.Why));
        var played = await pool.ReplayAsync("""{"v":1,"seed":1,"w":540,"h":960,"t0":1,"score":0,"presses":[]}""");
        Assert.Equal((ReplayStatus.Scored, 0), (played.Status, played.Score));
        Assert.Equal(1, pool.WorkersStarted);
    }
}
