/*
 * Runs real servers against a store that is broken on purpose and compares what /healthz says with
 * what the ordinary routes do. Each test starts healthy, breaks the store by killing Redis,
 * flushing it or stopping the SQLite file from growing, and then reads the reason from the 503
 * reply. The Redis kill and the SQLite test also mend the store and expect 200 again. Settings and
 * Client build the server and its caller, while ReasonAsync and AssertServingAsync hold the two
 * health replies that count as correct.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// /healthz answers 503 with the reason whenever the routes would refuse, for each way a store can
/// fail, and 200 again once they serve; a load balancer takes the server out exactly then.
/// </summary>
public class HealthTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only from the started host.
    /// Both limits are 0 because the tests poll and ask for up to 5000 names in a row, and a 429
    /// there would be taken for the store's answer.
    /// </summary>
    private static RankServerSettings Settings(string store, ConcurrentQueue<string>? log = null) => new()
    {
        Urls = "http://127.0.0.1:0",
        Store = store,
        RateLimitPerSecond = 0,
        NicknameLimitPerMinute = 0,
        ConfigureLogging = b => { if (log is not null) b.AddProvider(new CapturingProvider(log)); },
    };

    private static HttpClient Client(RankServerHost host) => new() { BaseAddress = new Uri(host.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Checks the 503 in the status line and again in the JSON body before handing back the reason,
    /// so callers need only compare its text.
    /// </summary>
    private static async Task<string> ReasonAsync(HttpClient http)
    {
        var health = await Wire.GetAsync(http, "/healthz");
        Assert.Equal(503, health.Status);
        Assert.Equal((503, "store unavailable"), (health.Json.GetProperty("code").GetInt32(), health.Json.GetProperty("error").GetString()));
        return health.Json.GetProperty("reason").GetString()!;
    }

    private static async Task AssertServingAsync(HttpClient http)
    {
        var health = await Wire.GetAsync(http, "/healthz");
        Assert.Equal((200, "ok"), (health.Status, health.Json.GetProperty("status").GetString()));
    }

    // Polls a route until it gives the status, for a failure the server only sees on its next round.
    private static async Task<Wire.Reply> UntilAsync(HttpClient http, string target, int status)
    {
        // After 30 seconds the last reply is returned whatever its status, so the caller has to
        // assert the status itself.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var reply = await Wire.GetAsync(http, target);
            if (reply.Status == status || clock.Elapsed > TimeSpan.FromSeconds(30)) return reply;
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task A_redis_that_cannot_be_reached_fails_the_health_check_until_it_is_back()
    {
        // With every write synced to the append-only file, the kill loses nothing, and the
        // restarted Redis holds the same data. Without that, the restart would look like the data
        // loss tested below.
        await using var redis = await RedisProcess.StartAsync("--appendonly", "yes", "--appendfsync", "always");
        await using var host = await RankServerHost.StartAsync(Settings($"redis:{redis.Endpoint},connectTimeout=1000,asyncTimeout=1000"));
        using var http = Client(host);
        await AssertServingAsync(http);

        await redis.KillAsync();
        Assert.Equal(503, (await UntilAsync(http, "/get_ranklist/5", 503)).Status);
        Assert.StartsWith("Redis cannot be reached", await ReasonAsync(http), StringComparison.Ordinal);

        // With its data on disk the same store comes back: so does the server.
        await redis.RunAsync();
        Assert.Equal(200, (await UntilAsync(http, "/get_ranklist/5", 200)).Status);
        await AssertServingAsync(http);
    }

    [Fact]
    public async Task A_redis_that_lost_its_data_fails_the_health_check_of_every_server_sharing_it()
    {
        await using var redis = await RedisProcess.StartAsync("--save", "", "--appendonly", "no");
        await using var first = await RankServerHost.StartAsync(Settings($"redis:{redis.Endpoint}"));
        await using var second = await RankServerHost.StartAsync(Settings($"redis:{redis.Endpoint}"));
        using var a = Client(first);
        using var b = Client(second);
        Assert.Equal(200, (await Wire.GetAsync(a, "/get_nickname")).Status);
        await AssertServingAsync(a);
        await AssertServingAsync(b);

        // StackExchange.Redis refuses a flush unless the connection was opened with allowAdmin.
        await using (var direct = await ConnectionMultiplexer.ConnectAsync(redis.Endpoint + ",allowAdmin=true"))
            await direct.GetServers()[0].FlushAllDatabasesAsync();

        // Neither server sent a request since: the health check alone must find it.
        foreach (var http in new[] { a, b })
        {
            // Health is asked before the ranklist route; the other way round, the route's own
            // failure could be what told the server.
            Assert.Contains("marker key is gone", await ReasonAsync(http), StringComparison.Ordinal);
            Assert.Equal(503, (await Wire.GetAsync(http, "/get_ranklist/5")).Status);
        }
    }

    [Fact]
    public async Task A_sqlite_file_whose_writes_fail_fails_the_health_check_until_a_write_commits()
    {
        var dir = TestStore.NewDir();
        try
        {
            await using var host = await RankServerHost.StartAsync(Settings("sqlite:" + Path.Combine(dir, "rank.db")));
            using var http = Client(host);
            var store = (Storage.SqliteRankStore)host.Store;
            await AssertServingAsync(http);

            // The file may not grow: what a full disk does to every write that needs a page.
            await store.PragmaAsync("PRAGMA max_page_count = 1");
            Wire.Reply? refused = null;
            // Pages already in the file may still have room, so some names can be issued before a
            // write needs a new page. The loop stops at the first refusal.
            for (int i = 0; i < 5000; i++)
            {
                refused = await Wire.GetAsync(http, "/get_nickname");
                if (refused.Status != 200) break;
            }
            Assert.Equal(503, refused!.Status);
            var reason = await ReasonAsync(http);
            Assert.Contains("full", reason, StringComparison.Ordinal);
            Assert.StartsWith("the store file fails: ", reason, StringComparison.Ordinal);

            await store.PragmaAsync("PRAGMA max_page_count = 1073741823");
            // This request has to write, and its commit comes before the health check that expects
            // 200.
            Assert.Equal(200, (await Wire.GetAsync(http, "/get_nickname")).Status);
            await AssertServingAsync(http);
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }
}
