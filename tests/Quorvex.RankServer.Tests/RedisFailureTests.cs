/*
 * Runs rank servers against Redis processes started for a single test and checks both the HTTP
 * replies and the log when that Redis loses data, lacks the hashing key or persists too little. A
 * test starts Redis, starts a host whose log lines land in a queue, scores a player through
 * NewPlayerAsync, then breaks something and asks again. Log and exception texts are matched by
 * fragment, so rewording those messages in the server fails these tests.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Quorvex.RankServer.Tests;

/// <summary>A Redis of each test's own that loses data, restarts or runs without persistence.</summary>
public class RedisFailureTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real address has to be read from the host's
    /// BaseAddress afterwards. The 2000 ms Redis timeouts are well below the 10 s that Client
    /// allows, which leaves the server time to answer while Redis is down.
    /// </summary>
    private static Task<RankServerHost> StartAsync(string endpoint, ConcurrentQueue<string> log, string? hashKeyFile = null, string wait = "none") =>
        RankServerHost.StartAsync(new RankServerSettings
        {
            Urls = "http://127.0.0.1:0",
            Store = $"redis:{endpoint},connectTimeout=2000,asyncTimeout=2000",
            RateLimitPerSecond = 0,
            HashKeyFile = hashKeyFile,
            RedisWait = wait,
            ConfigureLogging = b => b.AddProvider(new CapturingProvider(log)),
        });

    private static HttpClient Client(RankServerHost host) => new() { BaseAddress = new Uri(host.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The id is the issued nickname, an underscore and a random device part. The first update
    /// binds the name to that device, so a caller has to reuse the returned id: the same nickname
    /// with another suffix counts as a wrong device. The status check makes a failed setup stop
    /// here.
    /// </summary>
    private static async Task<string> NewPlayerAsync(HttpClient http, int score)
    {
        var nickname = (await Wire.GetAsync(http, "/get_nickname")).Json.GetProperty("nickname").GetString()!;
        var id = nickname + "_" + Guid.NewGuid().ToString("N");
        Assert.Equal(200, (await Wire.GetAsync(http, $"/update_score/{id}/{score}")).Status);
        return id;
    }

    [Fact]
    public async Task A_redis_that_lost_its_data_gets_503_and_an_error_never_an_answer_from_memory()
    {
        await using var redis = await RedisProcess.StartAsync("--save", "", "--appendonly", "no");
        var log = new ConcurrentQueue<string>();
        await using var host = await StartAsync(redis.Endpoint, log);
        using var http = Client(host);
        var id = await NewPlayerAsync(http, 50);
        // Proves the player was on the board before the loss, so the refusals further down can't
        // come from a failed setup.
        Assert.Equal((1, 50), Rank((await Wire.GetAsync(http, $"/get_rank/{id}")).Json));

        // Without persistence a restart is a Redis with nothing in it.
        await redis.KillAsync();
        // The host still holds the endpoint it was started with, so the new process has to answer
        // on that same one.
        await redis.RunAsync();
        var clock = Stopwatch.StartNew();
        // Detection is awaited through the log; after 30 s the loop gives up and the assertion
        // below it reports the missing line.
        while (!log.Any(l => l.Contains("marker key is gone", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Refused while the client reconnects and after: never the lost player at rank 0.
            Assert.NotEqual(200, (await Wire.GetAsync(http, $"/get_rank/{id}")).Status);
            await Task.Delay(50);
        }
        Assert.Contains(log, l => l.Contains("Error: Redis lost the rank store's data", StringComparison.Ordinal));
        // Covers a rank read, a score write, the list and the issuing of names; the 503 must be in
        // the HTTP status and in the body's code alike.
        foreach (var request in new[] { $"/get_rank/{id}", $"/update_score/{id}/60", "/get_ranklist/99", "/get_nickname" })
        {
            var reply = await Wire.GetAsync(http, request);
            Assert.Equal(503, reply.Status);
            Assert.Equal(503, reply.Json.GetProperty("code").GetInt32());
        }
        // Every request meets the same empty Redis: it is announced once, not once a request.
        for (int i = 0; i < 20; i++) await Wire.GetAsync(http, "/get_ranklist/99");
        Assert.Single(log, l => l.Contains("Warning: Redis changed (run id", StringComparison.Ordinal));
        Assert.Equal(2, log.Count(l => l.Contains("Warning: Redis keeps nothing on disk", StringComparison.Ordinal))); // at start, and for the new one
    }

    [Fact]
    public async Task A_lost_hashing_key_is_never_made_anew_while_players_exist_and_comes_back_from_its_setting()
    {
        await using var redis = await RedisProcess.StartAsync("--save", "", "--appendonly", "no");
        var keyFile = Path.Combine(redis.Dir, "hash-key");
        await File.WriteAllTextAsync(keyFile, Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        var log = new ConcurrentQueue<string>();
        string id;
        await using (var first = await StartAsync(redis.Endpoint, log, keyFile))
        {
            using var http = Client(first);
            id = await NewPlayerAsync(http, 70);
        }
        // Only the meta key goes and the player's data stays. The result must be true, which shows
        // the key existed under this name and the deletion really took something away.
        await using (var direct = await ConnectionMultiplexer.ConnectAsync(redis.Endpoint))
            Assert.True(await direct.GetDatabase().KeyDeleteAsync(Storage.RedisRankStore.DefaultPrefix + "meta"));

        // Started without a key file, the server has nothing to restore the key from and must
        // refuse to start.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync(redis.Endpoint, log));
        Assert.Contains("hashing key", refused.Message);
        Assert.Contains(log, l => l.Contains("Error: Redis holds players but not their hashing key", StringComparison.Ordinal));

        // Stored ids are hashed with the key, so finding the player again at rank 1 with 70 shows
        // that the very same key came back.
        await using var restored = await StartAsync(redis.Endpoint, log, keyFile);
        Assert.Contains(log, l => l.Contains("Warning: Redis had lost the hashing key", StringComparison.Ordinal));
        using var again = Client(restored);
        Assert.Equal((1, 70), Rank((await Wire.GetAsync(again, $"/get_rank/{id}")).Json));

        // A key file that disagrees with the store is refused too.
        var otherKey = Path.Combine(redis.Dir, "other-key");
        await File.WriteAllTextAsync(otherKey, Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        var differs = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync(redis.Endpoint, log, otherKey));
        Assert.Contains("differs from hash-key-file", differs.Message);
    }

    /// <summary>
    /// Each row pairs redis-server arguments with the warning expected at start; null means none.
    /// Only syncing on every write is silent: everysec can lose about the last second, and "900 1"
    /// snapshots after 900 s if at least one key changed.
    /// </summary>
    public static TheoryData<string[], string?> Persistence => new()
    {
        { ["--appendonly", "no", "--save", ""], "Warning: Redis keeps nothing on disk" },
        { ["--appendonly", "no", "--save", "900 1"], "Warning: Redis only takes snapshots" },
        { ["--appendonly", "yes", "--appendfsync", "everysec"], "Warning: Redis syncs its append-only file with appendfsync everysec" },
        { ["--appendonly", "yes", "--appendfsync", "always"], null },
    };

    [Theory, MemberData(nameof(Persistence))]
    public async Task The_start_warns_when_redis_would_not_keep_acknowledged_scores(string[] settings, string? warning)
    {
        await using var redis = await RedisProcess.StartAsync(settings);
        var log = new ConcurrentQueue<string>();
        await using var host = await StartAsync(redis.Endpoint, log);
        // Keeps just the persistence warnings, so an unrelated warning can't fail the null row,
        // which demands an empty list.
        var persistence = log.Where(l => l.Contains("Warning: Redis keeps", StringComparison.Ordinal) || l.Contains("Warning: Redis only", StringComparison.Ordinal)
            || l.Contains("Warning: Redis syncs", StringComparison.Ordinal)).ToList();
        if (warning is null) Assert.Empty(persistence);
        else Assert.Contains(persistence, l => l.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Waiting_for_the_aof_needs_a_redis_that_syncs_every_write()
    {
        await using var everysec = await RedisProcess.StartAsync("--appendonly", "yes", "--appendfsync", "everysec");
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync(everysec.Endpoint, new ConcurrentQueue<string>(), wait: "aof"));
        Assert.Contains("appendfsync always", e.Message);

        // The counterpart: with appendfsync always the same setting starts, and a write is
        // acknowledged and read back.
        await using var always = await RedisProcess.StartAsync("--appendonly", "yes", "--appendfsync", "always");
        await using var host = await StartAsync(always.Endpoint, new ConcurrentQueue<string>(), wait: "aof");
        using var http = Client(host);
        var id = await NewPlayerAsync(http, 5);
        Assert.Equal((1, 5), Rank((await Wire.GetAsync(http, $"/get_rank/{id}")).Json));
    }

    [Fact]
    public async Task Waiting_for_a_replica_refuses_a_write_no_replica_took()
    {
        await using var alone = await RedisProcess.StartAsync("--save", "", "--appendonly", "no");
        var log = new ConcurrentQueue<string>();
        // Built by hand because StartAsync has no parameter for the wait timeout; 200 ms keeps the
        // hopeless wait for a replica short.
        await using var host = await RankServerHost.StartAsync(new RankServerSettings
        {
            Urls = "http://127.0.0.1:0",
            Store = $"redis:{alone.Endpoint}",
            RateLimitPerSecond = 0,
            RedisWait = "replica",
            RedisWaitTimeoutMs = 200,
            ConfigureLogging = b => b.AddProvider(new CapturingProvider(log)),
        });
        // A missing replica only warns at start; it is the write that gets refused.
        Assert.Contains(log, l => l.Contains("Warning: Redis has 0 replicas", StringComparison.Ordinal));
        using var http = Client(host);
        // Issuing a nickname is already a write, so no score is needed to meet the refusal.
        Assert.Equal(503, (await Wire.GetAsync(http, "/get_nickname")).Status);
        Assert.Contains(log, l => l.Contains("Error: A write reached 0 of 1 Redis replicas", StringComparison.Ordinal));
    }

    /// <summary>
    /// GetProperty throws when a field is absent, so a reply without rank or score fails the test.
    /// SharedRedisTests uses this too.
    /// </summary>
    internal static (int Rank, int Score) Rank(System.Text.Json.JsonElement json) =>
        (json.GetProperty("rank").GetInt32(), json.GetProperty("score").GetInt32());
}
