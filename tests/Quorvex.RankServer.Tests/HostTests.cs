/*
 * Starts the server inside the test process with different settings and checks what whoever embeds
 * it depends on: data that outlives a restart, a Redis prefix, clear refusal of bad store
 * settings, 503 when the store dies, 429 past the rate limit, and a log free of device parts. Each
 * test starts its own host on port 0 and reads the real address from it. Where a test makes a
 * directory, Redis process or key prefix, a finally block removes it after the host is disposed,
 * because the host is declared inside the try.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Quorvex.RankServer.Tests;

/// <summary>The server as a host: embedding, settings, the rate limit and what reaches the log.</summary>
public class HostTests
{
    private static HttpClient Client(RankServerHost host) => new() { BaseAddress = new Uri(host.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public async Task The_embedded_server_starts_on_a_file_stops_and_keeps_its_data()
    {
        var dir = TestStore.NewDir();
        // Nothing in the test creates nested/folder, so the start has to make the missing
        // directories itself.
        var path = Path.Combine(dir, "nested", "folder", "rank.db");
        try
        {
            string id;
            Uri address;
            await using (var host = await RankServerHost.StartAsync("http://127.0.0.1:0", path))
            {
                // Kept outside the block because the host is gone by the time the probe below
                // needs its address.
                address = new Uri(host.BaseAddress);
                Assert.NotEqual(0, address.Port);
                using var http = Client(host);
                var nickname = (await Wire.GetAsync(http, "/get_nickname")).Json.GetProperty("nickname").GetString()!;
                id = Wire.Encode(nickname + "_embedded-device");
                Assert.Equal(42, (await Wire.GetAsync(http, $"/update_score/{id}/42")).Json.GetProperty("score").GetInt32());

                // The file belongs to this server while it runs; a second one on it must not start.
                await Assert.ThrowsAnyAsync<Exception>(() => RankServerHost.StartAsync("http://127.0.0.1:0", path));
                // The failed second start must not have disturbed the first server, which still
                // answers for the same player.
                Assert.Equal(200, (await Wire.GetAsync(http, $"/get_rank/{id}")).Status);
                // The block disposes the host as well, so a stop followed by a dispose has to
                // work.
                await host.StopAsync();
            }
            // A refused connection shows that the listening socket is closed, not merely that
            // requests go unanswered.
            using (var probe = new TcpClient())
                await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(address.Host, address.Port));

            // Opening the same path again works only if the first server let go of the file. Its
            // single player must come back first with 42 points.
            await using var again = await RankServerHost.StartAsync("http://127.0.0.1:0", path);
            using var http2 = Client(again);
            var rank = (await Wire.GetAsync(http2, $"/get_rank/{id}")).Json;
            Assert.Equal((1, 42), (rank.GetProperty("rank").GetInt32(), rank.GetProperty("score").GetInt32()));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }

    [Fact]
    public async Task A_redis_server_keeps_its_keys_under_its_prefix()
    {
        var (store, prefix) = TestStore.NewSetting(TestStore.Redis);
        try
        {
            string nickname;
            await using (var host = await RankServerHost.StartAsync(new RankServerSettings
            {
                Urls = "http://127.0.0.1:0", Store = store, RedisPrefix = prefix, ConfigureLogging = _ => { },
            }))
            {
                using var http = Client(host);
                nickname = (await Wire.GetAsync(http, "/get_nickname")).Json.GetProperty("nickname").GetString()!;
                Assert.Equal(200, (await Wire.GetAsync(http, $"/update_score/{nickname}_dev1/5")).Status);
            }
            // Reads the store directly under the same prefix, without a server in between. Single
            // fails if the prefix holds any other player, and the part before the underscore is
            // the nickname: Abc1_dev1 gives Abc1.
            await using var direct = await Storage.RedisRankStore.ConnectAsync(TestStore.RedisEndpoint, prefix);
            var top = await direct.GetTopAsync(99, default);
            Assert.Equal(nickname, top.Single().Id.Split('_')[0]);
        }
        finally
        {
            await TestStore.Cleanup(prefix);
        }
    }

    [Fact]
    public async Task A_store_that_goes_away_gets_503_with_json_and_the_server_stays_up()
    {
        // This test kills its Redis, so it runs one of its own on a free port instead of the one
        // other tests use.
        var port = LocalPorts.Free();
        var dir = TestStore.NewDir();
        var redis = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("redis-server",
            $"--port {port} --bind 127.0.0.1 --save '' --appendonly no --dir {dir}")
        { RedirectStandardOutput = true })!;
        try
        {
            // The process exists before it listens; the host must not try to connect until the
            // port is open.
            await LocalPorts.WaitOpenAsync(port);
            await using var host = await RankServerHost.StartAsync(new RankServerSettings
            {
                Urls = "http://127.0.0.1:0",
                Store = $"redis:127.0.0.1:{port},asyncTimeout=500,connectTimeout=500",
                ConfigureLogging = _ => { },
            });
            using var http = Client(host);
            Assert.Equal(200, (await Wire.GetAsync(http, "/get_nickname")).Status);

            redis.Kill();
            // Kill only asks for the end. Waiting for the exit makes sure that the next request
            // meets a dead store.
            await redis.WaitForExitAsync();
            var reply = await Wire.GetAsync(http, "/get_ranklist/99");
            Assert.Equal(503, reply.Status);
            Assert.Equal(503, reply.Json.GetProperty("code").GetInt32());
            var health = await Wire.GetAsync(http, "/healthz"); // what a load balancer sees
            Assert.Equal((503, "store unavailable"), (health.Status, health.Json.GetProperty("error").GetString()));
            Assert.Equal(404, (await Wire.GetAsync(http, "/no_such_request")).Status); // still serving
        }
        finally
        {
            // The process is still running here if an assertion failed before the kill. Dispose
            // only releases the handle, so without this Kill a Redis would be left behind, still
            // using the directory deleted below.
            if (!redis.HasExited) redis.Kill();
            redis.Dispose();
            TestStore.TryDelete(dir);
        }
    }

    [Theory]
    [InlineData("mysql:rank")]
    [InlineData("sqlite:")]
    [InlineData("rank.db")]
    public async Task An_unknown_store_setting_is_refused_clearly(string store)
    {
        // The three cases are an unknown kind, a known kind with no path, and a bare path with no
        // kind. ThrowsAsync wants exactly ArgumentException, not a type derived from it, and the
        // message has to name the accepted forms.
        var e = await Assert.ThrowsAsync<ArgumentException>(() => RankServerHost.StartAsync(new RankServerSettings { Urls = "http://127.0.0.1:0", Store = store }));
        Assert.Contains("sqlite:PATH or redis:HOST:PORT", e.Message);
    }

    [Fact]
    public async Task Requests_past_the_rate_limit_get_429_with_json_per_client_address()
    {
        var dir = TestStore.NewDir();
        try
        {
            await using var host = await RankServerHost.StartAsync(new RankServerSettings
            {
                Urls = "http://127.0.0.1:0",
                Store = "sqlite:" + Path.Combine(dir, "rank.db"),
                RateLimitPerSecond = 1,
                RateLimitBurst = 5,
                ConfigureLogging = _ => { },
            });
            var address = new Uri(host.BaseAddress);
            var replies = new List<Wire.Reply>();
            // The requests go one after another, so replies are in sending order and the first
            // five are the burst.
            for (int i = 0; i < 12; i++) replies.Add(await Wire.GetRawAsync(address, "/get_ranklist/99"));
            Assert.True(replies.Take(5).All(r => r.Status == 200), "the burst is allowed");
            var refused = replies.Where(r => r.Status == 429).ToList();
            // With no refill, 12 requests less a burst of 5 leave 7 refused. At one token a
            // second, a slow run may let one or two more through, hence the lower end of 5.
            Assert.InRange(refused.Count, 5, 7);
            Assert.All(refused, r => Assert.Equal(429, r.Json.GetProperty("code").GetInt32()));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }

    [Fact]
    public async Task The_bench_floor_replies_constant_json_when_switched_on()
    {
        var dir = TestStore.NewDir();
        try
        {
            await using var host = await RankServerHost.StartAsync(new RankServerSettings
            {
                Urls = "http://127.0.0.1:0",
                Store = "sqlite:" + Path.Combine(dir, "rank.db"),
                BenchFloor = true,
                ConfigureLogging = _ => { },
            });
            using var http = Client(host);
            // The body is compared as text, so spacing and property order count too.
            var reply = await Wire.GetAsync(http, "/bench/floor");
            Assert.Equal((200, """{"rank":1,"score":1}"""), (reply.Status, reply.Body));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }

    [Fact]
    public async Task The_log_never_holds_a_device_part_even_at_trace_level()
    {
        var dir = TestStore.NewDir();
        var lines = new ConcurrentQueue<string>();
        const string device = "SecretDevice7f3a9c";
        try
        {
            // The block disposes the host before the lines are checked, so whatever it logs while
            // shutting down is searched as well.
            await using (var host = await RankServerHost.StartAsync(new RankServerSettings
            {
                Urls = "http://127.0.0.1:0",
                Store = "sqlite:" + Path.Combine(dir, "rank.db"),
                RateLimitPerSecond = 1,
                RateLimitBurst = 6,
                ConfigureLogging = b => b.AddProvider(new CapturingProvider(lines)).SetMinimumLevel(LogLevel.Trace),
            }))
            {
                var address = new Uri(host.BaseAddress);
                var nickname = (await Wire.GetRawAsync(address, "/get_nickname")).Json.GetProperty("nickname").GetString()!;
                // Order matters: the update to 12 ties the nickname to this device, so the next
                // target, with an x added, comes from a wrong device. Counting get_nickname, that
                // is the fourth request, inside the burst of 6; past the burst it would be refused
                // by the limit, and the line the last assertion looks for would be missing.
                string[] targets =
                [
                    $"/get_rank/{nickname}_{device}",
                    $"/update_score/{nickname}_{device}/12",
                    $"/update_score/{nickname}_{device}x/13",
                    $"/update_score/{nickname}_{device}/abc",
                    $"/update_score/{nickname}_{device}%FF/1",
                    $"/get_rank/Nobody1_{device}",
                    $"/get_rank/{nickname}_{device}", // past the burst: refused by the rate limit
                    $"/get_rank/{nickname}_{device}",
                ];
                foreach (var target in targets) await Wire.GetRawAsync(address, target);
            }
            // An empty queue would pass the next check without proving anything.
            Assert.NotEmpty(lines);
            // A substring search also catches the longer device ending in x.
            Assert.DoesNotContain(lines, l => l.Contains(device, StringComparison.Ordinal));
            // The wrong device's refusal is logged by nickname: proof that the capture was listening.
            Assert.Contains(lines, l => l.Contains("belongs to another device", StringComparison.Ordinal));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }
}
