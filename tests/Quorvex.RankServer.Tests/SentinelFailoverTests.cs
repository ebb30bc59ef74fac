/*
 * Runs a failover under load and checks afterwards that no acknowledged score is missing. The
 * setup goes in strict order, each step waiting for the one before: primary, replica, Sentinel,
 * server. Eight tasks then send rising scores and record in shared dictionaries what was sent and
 * what was acknowledged. The main flow kills the primary, waits for the promotion and for the
 * server to follow, brings the old primary back and stops the stream. Only then are the boards
 * compared with the two records.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using System.Diagnostics;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// A Redis primary, a replica and a Sentinel on loopback; the server reaches Redis through the
/// Sentinel and waits for the replica before it acknowledges a write. The primary is killed in the
/// middle of a stream of updates: the server follows the promoted replica, and every update it
/// acknowledged is there.
/// </summary>
public class SentinelFailoverTests
{
    /// <summary>
    /// Runs redis-cli against a local port and returns its standard output. The output is read to
    /// its end before the wait for the exit, since a full pipe would otherwise block the child. The
    /// exit code is not looked at: callers search the text for what they expect, so a failed call
    /// simply counts as "not yet" and is polled again.
    /// </summary>
    private static async Task<string> CliAsync(int port, params string[] args)
    {
        var info = new ProcessStartInfo("redis-cli") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-p");
        info.ArgumentList.Add(port.ToString());
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return output;
    }

    /// <summary>
    /// Polls every 100 ms. The condition is tried before the clock is checked, so it runs at least
    /// once, and a slow call is not cut short, so the wait can exceed the limit by one call.
    /// Exceptions from the condition go straight to the caller.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > limit) throw new TimeoutException($"not within {limit.TotalSeconds} s: {what}");
            await Task.Delay(100);
        }
    }

    [Fact]
    public async Task The_server_follows_a_failover_and_loses_no_acknowledged_update()
    {
        // Both servers get the same settings because they swap roles during the test.
        string[] persistence = ["--save", "", "--appendonly", "yes", "--appendfsync", "everysec"];
        await using var primary = await RedisProcess.StartAsync(persistence);
        await using var replica = await RedisProcess.StartAsync([.. persistence, "--replicaof", "127.0.0.1", primary.Port.ToString()]);
        await WaitUntilAsync(async () => (await CliAsync(replica.Port, "info", "replication")).Contains("master_link_status:up"),
            TimeSpan.FromSeconds(20), "the replica follows the primary");

        var sentinelDir = TestStore.NewDir();
        var conf = Path.Combine(sentinelDir, "sentinel.conf");
        // The final 1 is the quorum: the only Sentinel can declare the primary down by itself,
        // after 1000 ms without a valid answer. The name quorvex must match the serviceName in the
        // store setting below.
        await File.WriteAllTextAsync(conf, $"""
            sentinel monitor quorvex 127.0.0.1 {primary.Port} 1
            sentinel down-after-milliseconds quorvex 1000
            sentinel failover-timeout quorvex 10000

            """);
        await using var sentinel = await RedisProcess.StartAsync("redis-sentinel", conf, []);
        // The Sentinel learns of replicas by asking the primary. Killing the primary before that
        // would leave it with nothing to promote.
        await WaitUntilAsync(async () => (await CliAsync(sentinel.Port, "sentinel", "replicas", "quorvex")).Contains(replica.Port.ToString()),
            TimeSpan.FromSeconds(30), "the Sentinel knows the replica");

        var log = new ConcurrentQueue<string>();
        // The store address is the Sentinel's port, not that of a Redis, so the server has to ask
        // where the primary is. MaxScore equals the cap the stream puts on its scores, which keeps
        // them all acceptable.
        await using var host = await RankServerHost.StartAsync(new RankServerSettings
        {
            Urls = "http://127.0.0.1:0",
            Store = $"redis:127.0.0.1:{sentinel.Port},serviceName=quorvex,connectTimeout=2000,asyncTimeout=2000",
            RateLimitPerSecond = 0,
            NicknameLimitPerMinute = 0,
            MaxScore = 100_000,
            RedisWait = "replica",
            RedisWaitTimeoutMs = 1000,
            ConfigureLogging = b => b.AddProvider(new CapturingProvider(log)),
        });
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
        var ids = new List<string>();
        for (int i = 0; i < 12; i++)
            ids.Add((await Wire.GetAsync(http, "/get_nickname")).Json.GetProperty("nickname").GetString() + "_" + Guid.NewGuid().ToString("N"));

        // For each id these bound what the board may hold: at least the highest acknowledged
        // score, at most the highest one sent. If 40 was sent but its reply was lost and 37 was
        // acknowledged, both 37 and 40 pass, while 36 would be a lost update.
        var acked = new ConcurrentDictionary<string, int>();
        var sent = new ConcurrentDictionary<string, int>();
        int acks = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90)); // the stream ends by itself at the latest then
        // Each task has its own client and a random seed fixed by its number. Eight tasks share
        // twelve ids, so updates to one player overlap.
        var workers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            using var client = new HttpClient { BaseAddress = http.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
            var random = new Random(w);
            int score = 0;
            while (!stop.IsCancellationRequested)
            {
                var id = ids[random.Next(ids.Count)];
                // Rises by 1 to 4 per round, as the upper bound of Next is exclusive. The score
                // belongs to the task, not the player, so another task may already have sent a
                // higher one for the same id; hence the Max in both dictionaries.
                score = Math.Min(100_000, score + random.Next(1, 5));
                // Recorded before the request goes out, because an update may reach the store even
                // though its reply never arrives.
                sent.AddOrUpdate(id, score, (_, old) => Math.Max(old, score));
                // A broken connection or a timeout during the failover leaves the update
                // unacknowledged and the loop goes on. A status other than 200 or 503 ends the
                // task with a failed assertion, which surfaces at Task.WhenAll.
                try
                {
                    var reply = await Wire.GetAsync(client, $"/update_score/{id}/{score}");
                    if (reply.Status == 200)
                    {
                        acked.AddOrUpdate(id, score, (_, old) => Math.Max(old, score));
                        Interlocked.Increment(ref acks);
                    }
                    else
                    {
                        Assert.Equal(503, reply.Status); // refused while there is no primary, or no replica to wait for
                        await Task.Delay(20);
                    }
                }
                catch (HttpRequestException) { await Task.Delay(20); }
                catch (TaskCanceledException) { }
            }
        })).ToArray();

        // 300 acknowledgements first, so the kill hits a stream that is flowing and there is
        // something to lose.
        await WaitUntilAsync(() => Task.FromResult(Volatile.Read(ref acks) >= 300), TimeSpan.FromSeconds(30), "updates acknowledged before the kill");
        await primary.KillAsync();
        var sinceKill = Stopwatch.StartNew();
        await WaitUntilAsync(async () => (await CliAsync(sentinel.Port, "sentinel", "get-master-addr-by-name", "quorvex")).Contains(replica.Port.ToString()),
            TimeSpan.FromSeconds(30), "the Sentinel promotes the replica");
        // A read is used because writes are still refused here: the promoted server has no replica
        // to wait for yet.
        await WaitUntilAsync(async () => (await Wire.GetAsync(http, $"/get_rank/{ids[0]}")).Status == 200, TimeSpan.FromSeconds(30),
            "the server answers from the promoted replica");
        var followed = sinceKill.Elapsed;

        // The old primary comes back as the new one's replica, so writes have a replica to wait for again.
        await primary.RunAsync();
        // Taken after the restart, so the 100 further acknowledgements have to be new ones.
        int before = Volatile.Read(ref acks);
        await WaitUntilAsync(() => Task.FromResult(Volatile.Read(ref acks) >= before + 100), TimeSpan.FromSeconds(45),
            "updates acknowledged again once the old primary is a replica");
        stop.Cancel();
        // All tasks must have ended before the check, or a late update could change the board and
        // the records while they are compared.
        await Task.WhenAll(workers);

        foreach (var id in ids)
        {
            var reply = await Wire.GetAsync(http, $"/get_rank/{id}");
            Assert.Equal(200, reply.Status);
            int score = reply.Json.GetProperty("score").GetInt32();
            // An id without any acknowledged update counts as 0 here, so it passes whatever the
            // board holds.
            Assert.True(score >= acked.GetValueOrDefault(id), $"acknowledged {acked.GetValueOrDefault(id)} but the board holds {score}");
            Assert.True(score <= sent.GetValueOrDefault(id), "a score that was never sent");
        }
        Assert.Contains(log, l => l.Contains("Warning: Redis changed (run id", StringComparison.Ordinal));
        // The two waits since the kill may take 30 s each, so this holds their sum to a tighter
        // limit than they do.
        Assert.True(followed < TimeSpan.FromSeconds(30), $"followed the failover after {followed.TotalSeconds:F1} s");
        TestStore.TryDelete(sentinelDir);
    }
}
