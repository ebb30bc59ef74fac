using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

/// <summary>Several servers on one Redis: what one of them remembers must never hide another's change.</summary>
public class SharedRedisTests
{
    [Fact]
    public Task Two_servers_on_one_redis_see_each_others_changes() =>
        WithTwoStoresAsync(async (a, serviceA, b, serviceB, _) =>
        {
            var nickname = (await serviceA.IssueNicknameAsync(default))!;
            var rival = (await serviceB.IssueNicknameAsync(default))!;

            // Both servers hash with the store's one secret, so ids agree.
            Assert.Equal(serviceA.Credential(nickname, "dev1").StoredId, serviceB.Credential(nickname, "dev1").StoredId);
            Assert.Equal(1, (await a.SubmitScoreAsync(serviceA.Credential(nickname, "dev1"), 10, default)).Rank);
            Assert.Equal([10], (await a.GetTopAsync(99, default)).Select(e => e.Score)); // a keeps a copy of the list

            // b binds the rival and raises past; a's copy must not survive that.
            Assert.Equal(1, (await b.SubmitScoreAsync(serviceB.Credential(rival, "dev2"), 20, default)).Rank);
            Assert.Equal([20, 10], (await a.GetTopAsync(99, default)).Select(e => e.Score));
            Assert.Equal(new RankReply(PlayerStatus.Ok, 2, 10), await a.GetRankAsync(serviceA.Credential(nickname, "dev1"), default));

            // A binding made through b holds on a, for reads and for writes.
            Assert.Equal(RankReply.Wrong, await a.GetRankAsync(serviceA.Credential(rival, "dev1"), default));
            Assert.Equal(RankReply.Wrong, await a.SubmitScoreAsync(serviceA.Credential(rival, "dev1"), 99, default));
            Assert.Equal(new RankReply(PlayerStatus.Ok, 1, 20), await a.GetRankAsync(serviceA.Credential(rival, "dev2"), default));
        });

    [Fact]
    public async Task A_store_reads_every_binding_at_start_so_known_players_cost_no_round_trip()
    {
        await using var redis = await RedisProcess.StartAsync("--save", "", "--appendonly", "no");
        var players = new List<(string Nickname, string Device)>();
        await using (var first = await RedisRankStore.ConnectAsync(redis.Endpoint))
        {
            var service = await RankService.CreateAsync(first);
            for (int i = 0; i < 3000; i++)
            {
                var nickname = (await service.IssueNicknameAsync(default))!;
                players.Add((nickname, "dev" + i));
                // A third are bound without a score: a binding is not a place on the board.
                if (i % 3 == 0) await first.GetRankAsync(service.Credential(nickname, "dev" + i), default);
                else await first.SubmitScoreAsync(service.Credential(nickname, "dev" + i), i % 100, default);
            }
            // One name issued and never used: no binding to read.
            players.Add(((await service.IssueNicknameAsync(default))!, "never"));
        }

        await using var fresh = await RedisRankStore.ConnectAsync(redis.Endpoint);
        var again = await RankService.CreateAsync(fresh);
        await fresh.BindingsLoaded;
        await using var direct = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Endpoint + ",allowAdmin=true");
        var server = direct.GetServers()[0];
        await server.ExecuteAsync("CONFIG", "RESETSTAT");
        foreach (var (nickname, device) in players.Take(3000))
        {
            Assert.Equal(PlayerStatus.Ok, (await fresh.GetRankAsync(again.Credential(nickname, device), default)).Status);
            Assert.Equal(PlayerStatus.WrongDevice, (await fresh.GetRankAsync(again.Credential(nickname, "thief"), default)).Status);
        }
        var stats = (string)(await server.ExecuteAsync("INFO", "commandstats"))!;
        Assert.DoesNotContain("cmdstat_hget:", stats, StringComparison.Ordinal);
        Assert.DoesNotContain("cmdstat_evalsha:", stats, StringComparison.Ordinal);
        // The unused name is still the write path's to bind, as before.
        var (unused, never) = players[^1];
        Assert.Equal(PlayerStatus.Ok, (await fresh.GetRankAsync(again.Credential(unused, never), default)).Status);
    }

    // Two stores on one fresh Redis prefix, each with its service; the prefix is removed after.
    private static async Task WithTwoStoresAsync(Func<RedisRankStore, RankService, RedisRankStore, RankService, string, Task> body)
    {
        var prefix = "quorvex-test:" + Guid.NewGuid().ToString("N") + ":";
        try
        {
            await using var a = await RedisRankStore.ConnectAsync(TestStore.RedisEndpoint, prefix);
            await using var b = await RedisRankStore.ConnectAsync(TestStore.RedisEndpoint, prefix);
            await body(a, await RankService.CreateAsync(a), b, await RankService.CreateAsync(b), prefix);
        }
        finally
        {
            await TestStore.Cleanup(prefix);
        }
    }

    // Two servers on one fresh Redis prefix and a client for each; the prefix is removed after.
    private static async Task WithTwoServersAsync(Action<RankServerSettings> adjust, Func<HttpClient, HttpClient, Task> body)
    {
        var (store, prefix) = TestStore.NewSetting(TestStore.Redis);
        try
        {
            var settings = new RankServerSettings { Urls = "http://127.0.0.1:0", Store = store, RedisPrefix = prefix, RateLimitPerSecond = 0, ConfigureLogging = _ => { } };
            adjust(settings);
            await using var one = await RankServerHost.StartAsync(settings);
            await using var two = await RankServerHost.StartAsync(settings);
            using var a = new HttpClient { BaseAddress = new Uri(one.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
            using var b = new HttpClient { BaseAddress = new Uri(two.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
            await body(a, b);
        }
        finally
        {
            await TestStore.Cleanup(prefix);
        }
    }

    [Fact]
    public Task An_update_through_one_server_is_in_the_next_read_through_the_other() =>
        WithTwoServersAsync(s => s.MaxScore = 100_000, async (a, b) =>
        {
            var rival = (await Wire.GetAsync(b, "/get_nickname")).Json.GetProperty("nickname").GetString() + "_rival";
            Assert.Equal(200, (await Wire.GetAsync(b, $"/update_score/{rival}/500")).Status);
            var id = (await Wire.GetAsync(a, "/get_nickname")).Json.GetProperty("nickname").GetString() + "_climber";
            for (int score = 1; score <= 1000; score += 37)
            {
                var (write, read) = score % 2 == 0 ? (a, b) : (b, a);
                Assert.Equal(200, (await Wire.GetAsync(write, $"/update_score/{id}/{score}")).Status);
                var expected = (score > 500 ? 1 : 2, score);
                Assert.Equal(expected, RedisFailureTests.Rank((await Wire.GetAsync(read, $"/get_rank/{id}")).Json));
                var list = (await Wire.GetAsync(read, "/get_ranklist/99")).Json.GetProperty("data").EnumerateArray().Select(e => e.GetString()).ToList();
                Assert.Equal(score.ToString(), list[list.FindIndex(x => x!.StartsWith(id.Split('_')[0] + "_", StringComparison.Ordinal)) + 1]);
            }
        });

    [Fact]
    public Task A_server_whose_copy_fell_behind_the_log_reads_the_board_again() =>
        WithTwoStoresAsync(async (a, serviceA, b, serviceB, prefix) =>
        {
            var players = new List<PlayerCredential>();
            for (int i = 0; i < 5; i++) players.Add(serviceA.Credential((await serviceA.IssueNicknameAsync(default))!, "dev" + i));
            for (int i = 0; i < 5; i++) await a.SubmitScoreAsync(players[i], 10 + i, default);
            Assert.Equal(5, (await a.GetTopAsync(99, default)).Count);

            // The log loses what a has not read yet (as a trimmed log would): a must not miss those raises.
            using var direct = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(TestStore.RedisEndpoint);
            for (int i = 0; i < 5; i++) await b.SubmitScoreAsync(serviceB.Credential(players[i].Nickname, "dev" + i), 100 - i, default);
            await direct.GetDatabase().KeyDeleteAsync(prefix + "log");
            await b.SubmitScoreAsync(serviceB.Credential(players[4].Nickname, "dev4"), 200, default);

            Assert.Equal([200, 100, 99, 98, 97], (await a.GetTopAsync(99, default)).Select(e => e.Score));
            Assert.Equal(new RankReply(PlayerStatus.Ok, 3, 99), await a.GetRankAsync(players[1], default));
        });

    [Fact]
    public Task A_client_spreading_its_requests_over_two_servers_is_limited_as_by_one() =>
        WithTwoServersAsync(s => (s.NicknameLimitPerMinute, s.NicknameBurst) = (1, 3), async (a, b) =>
        {
            var statuses = new List<int>();
            for (int i = 0; i < 8; i++) statuses.Add((await Wire.GetAsync(i % 2 == 0 ? a : b, "/get_nickname")).Status);
            // Three names a minute at most from one address, wherever it asks; one server alone would have allowed six.
            Assert.Equal([200, 200, 200, 429, 429, 429, 429, 429], statuses);
            using var refused = await b.GetAsync("/get_nickname");
            Assert.Equal(429, (int)refused.StatusCode);
            Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        });
}
