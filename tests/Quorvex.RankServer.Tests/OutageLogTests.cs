using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// A store outage of a few seconds under load, on each store: the log says it began (with the
/// cause), that it ended (with how many requests it refused), and little else, with no stack trace.
/// </summary>
public class OutageLogTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Clients = 16;

    // Requests from many clients at once until told to stop; returns how many got 503.
    private static Task<int>[] Load(Uri server, IReadOnlyList<string> targets, CancellationToken stop) =>
        Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
            int refused = 0;
            for (int i = c; !stop.IsCancellationRequested; i++)
            {
                try
                {
                    using var reply = await http.GetAsync(targets[i % targets.Count], CancellationToken.None);
                    if ((int)reply.StatusCode == 503) refused++;
                }
                catch (HttpRequestException)
                {
                }
                catch (TaskCanceledException)
                {
                }
            }
            return refused;
        })).ToArray();

    private static async Task UntilAsync(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException(what);
            await Task.Delay(50);
        }
    }

    private void AssertReadable(IReadOnlyList<string> lines, int refused)
    {
        foreach (var line in lines) output.WriteLine(line);
        output.WriteLine($"{lines.Count} log lines for the outage; {refused} requests got 503");
        Assert.True(refused > 100, $"the load saw only {refused} refusals: no outage under load");
        Assert.InRange(lines.Count, 2, 8);
        Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("Error: Store unavailable:", StringComparison.Ordinal));
        var end = Assert.Single(lines, l => l.Contains("Store answers again after", StringComparison.Ordinal));
        Assert.Matches(@"; [1-9]\d* requests were refused while it was down", end);
    }

    [Fact]
    public async Task A_redis_outage_under_load_logs_a_handful_of_lines()
    {
        await using var redis = await RedisProcess.StartAsync("--appendonly", "yes", "--appendfsync", "always");
        var log = new ConcurrentQueue<string>();
        await using var host = await RankServerHost.StartAsync(new RankServerSettings
        {
            Urls = "http://127.0.0.1:0",
            Store = $"redis:{redis.Endpoint},connectTimeout=1000,asyncTimeout=1000",
            RateLimitPerSecond = 0,
            NicknameLimitPerMinute = 0,
            ConfigureLogging = b => b.AddProvider(new CapturingProvider(log)).SetMinimumLevel(LogLevel.Information),
        });
        var server = new Uri(host.BaseAddress);
        using var http = new HttpClient { BaseAddress = server };
        var nickname = (await Wire.GetAsync(http, "/get_nickname")).Json.GetProperty("nickname").GetString()!;
        var id = nickname + "_dev-outage-01";
        Assert.Equal(200, (await Wire.GetAsync(http, $"/update_score/{id}/10")).Status);

        using var stop = new CancellationTokenSource();
        var load = Load(server, [$"/get_rank/{id}", $"/update_score/{id}/20", "/get_ranklist/10", "/get_nickname", "/healthz"], stop.Token);
        await Task.Delay(500);
        int before = log.Count;
        await redis.KillAsync();
        await Task.Delay(3000);
        await redis.RunAsync();
        await UntilAsync(() => log.Any(l => l.Contains("Store answers again", StringComparison.Ordinal)), "the outage never ended in the log");
        await Task.Delay(1000);
        stop.Cancel();
        int refused = (await Task.WhenAll(load)).Sum();
        AssertReadable(log.Skip(before).ToList(), refused);
    }

    [Fact]
    public async Task A_sqlite_file_that_cannot_grow_under_load_logs_a_handful_of_lines()
    {
        var dir = TestStore.NewDir();
        try
        {
            var log = new ConcurrentQueue<string>();
            await using var host = await RankServerHost.StartAsync(new RankServerSettings
            {
                Urls = "http://127.0.0.1:0",
                Store = "sqlite:" + Path.Combine(dir, "rank.db"),
                RateLimitPerSecond = 0,
                NicknameLimitPerMinute = 0,
                ConfigureLogging = b => b.AddProvider(new CapturingProvider(log)).SetMinimumLevel(LogLevel.Information),
            });
            var store = (Storage.SqliteRankStore)host.Store;
            var server = new Uri(host.BaseAddress);
            using var stop = new CancellationTokenSource();
            // Issuing names grows the file: refused while it may not, as on a full disk.
            var load = Load(server, ["/get_nickname", "/get_ranklist/10", "/healthz"], stop.Token);
            await Task.Delay(500);
            int before = log.Count;
            // The limit is the connection's own: it holds from the moment it runs, even when the batch it ran in
            // fails to commit because of it (as the writes after it in that batch do).
            try
            {
                await store.PragmaAsync("PRAGMA max_page_count = 1");
            }
            catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode == 13) // SQLITE_FULL
            {
            }
            await Task.Delay(3000);
            // In a batch with writes that fail, the pragma fails with them: again until it is in one that commits.
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    await store.PragmaAsync("PRAGMA max_page_count = 1073741823");
                    break;
                }
                catch (Microsoft.Data.Sqlite.SqliteException) when (attempt < 1000)
                {
                }
            }
            await UntilAsync(() => log.Any(l => l.Contains("Store answers again", StringComparison.Ordinal)), "the outage never ended in the log");
            await Task.Delay(1000);
            stop.Cancel();
            int refused = (await Task.WhenAll(load)).Sum();
            AssertReadable(log.Skip(before).ToList(), refused);
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }
}
