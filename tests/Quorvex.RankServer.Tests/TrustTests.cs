/*
 * Checks over HTTP how the rank server guards names, request rates and score bounds, running each
 * case on the store kinds the test data supplies. A test starts its own server with the settings
 * it needs, sends requests through Wire, moves the server's clock by hand, then compares replies
 * with name counts or metrics. Name counts read as unclaimed, claimed, released. Because time
 * moves by Clock.Advance, limiter refills and name expiry can be asserted as exact numbers. The
 * static row methods cross a table of cases with the store kinds.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// What an attacker on the network tries, over real HTTP on both stores: taking names other
/// players were issued, filling the store through get_nickname, posting a score no play reaches,
/// and dodging the limits with a forged X-Forwarded-For.
/// </summary>
public class TrustTests
{
    /// <summary>
    /// Name and device travel together in one encoded path segment, so the same nickname with
    /// another device gives a different id. That is how the tests below pose as a second device
    /// asking for a name already in use.
    /// </summary>
    private static string Id(string nickname, string device) => Wire.Encode(nickname + "_" + device);

    [Theory, EachStore]
    public async Task A_name_used_at_once_is_its_players_and_one_left_unused_is_nobodys(string kind)
    {
        // This test is about who owns a name, so the nickname limit is set to 0; both names it
        // asks for below are still issued.
        await using var server = await TestServer.StartAsync(kind, s => s.NicknameLimitPerMinute = 0);
        using var http = server.Client();

        // The game's flow: the nickname, then at once a rank request, which binds it.
        var mine = await server.NicknameAsync();
        // This first request ties the name to player-device, although no score exists yet. The
        // rank and score of 0 are therefore the reply to a known player without a result, as
        // opposed to the 404 for an unknown name.
        var first = await Wire.GetAsync(http, $"/get_rank/{Id(mine, "player-device")}");
        Assert.Equal((200, """{"rank":0,"score":0}"""), (first.Status, first.Body));
        // Another device learns no more than of a name never issued: the same answer, byte for byte.
        var probed = await Wire.GetAsync(http, $"/get_rank/{Id(mine, "prober")}");
        var never = await Wire.GetAsync(http, $"/get_rank/{Id("NeverIssued5", "prober")}");
        Assert.Equal((404, """{"code":404,"error":"unknown nickname"}"""), (probed.Status, probed.Body));
        // Comparing the two replies with each other, besides the literal above, keeps them
        // identical if the wording ever changes. A difference would tell a stranger which names
        // are in use.
        Assert.Equal((never.Status, never.Body), (probed.Status, probed.Body));

        // A name nobody used within the window: refused to the prober and to its player alike.
        var unused = await server.NicknameAsync();
        // Ten minutes pass with no request for this name, which ends its claim window. The name
        // bound above is untouched by the same jump, as the update further down shows.
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        // The player's own device comes last on purpose: neither the two earlier requests nor its
        // own may bind the name once the window has passed. Reading and writing are both tried, so
        // update_score cannot serve as a way around the check.
        foreach (var target in new[] { $"/get_rank/{Id(unused, "prober")}", $"/update_score/{Id(unused, "prober")}/5", $"/get_rank/{Id(unused, "player-device")}" })
        {
            var reply = await Wire.GetAsync(http, target);
            Assert.Equal(404, reply.Status);
            Assert.Equal("unknown nickname", reply.Json.GetProperty("error").GetString());
        }
        Assert.Equal(200, (await Wire.GetAsync(http, $"/update_score/{Id(mine, "player-device")}/12")).Status);

        // The server's own release round deletes it.
        Assert.Equal((0, 1, 1), await server.AdvanceUntilNamesAsync(n => n.Released == 1));
        // The release round must take the unclaimed name and leave the bound one, so the player
        // can still read a rank after it.
        Assert.Equal(200, (await Wire.GetAsync(http, $"/get_rank/{Id(mine, "player-device")}")).Status);
    }

    /// <summary>
    /// The expected wait is the time one request takes to refill, 60 seconds divided by the rate:
    /// 60 / 5 = 12, 60 / 1 = 60 and 60 / 30 = 2. The burst has no influence on it, which the last
    /// row shows by pairing a rate of 30 with a burst of 2.
    /// </summary>
    public static TheoryData<string, int, int, int> NicknameLimits()
    {
        var rows = new TheoryData<string, int, int, int>();
        // (per minute, burst, Retry-After of the first refusal)
        foreach (var kind in TestStore.All)
        {
            rows.Add(kind, 5, 5, 12);
            rows.Add(kind, 1, 1, 60);
            rows.Add(kind, 30, 2, 2);
        }
        return rows;
    }

    [Theory, MemberData(nameof(NicknameLimits))]
    public async Task Get_nickname_has_its_own_tight_limit_and_every_429_says_when_to_retry(string kind, int perMinute, int burst, int retryAfter)
    {
        await using var server = await TestServer.StartAsync(kind, s => (s.NicknameLimitPerMinute, s.NicknameBurst) = (perMinute, burst));
        using var http = server.Client();
        // Uses up the whole burst while the clock stands still, so the next request is refused
        // without any refill in between.
        for (int i = 0; i < burst; i++) Assert.Equal(200, (await Wire.GetAsync(http, "/get_nickname")).Status);
        var refused = await Wire.GetAsync(http, "/get_nickname");
        Assert.Equal(429, refused.Status);
        Assert.Equal(429, refused.Json.GetProperty("code").GetInt32());
        Assert.Equal(retryAfter.ToString(CultureInfo.InvariantCulture), refused.Header("Retry-After"));
        // HEAD draws on the same allowance as GET. This is the second refusal that the metrics at
        // the end count.
        Assert.Equal(429, (await Wire.SendRawAsync(server.Address, "HEAD", "/get_nickname")).Status);

        // The other requests have their own allowance: a limited client still plays.
        Assert.Equal(200, (await Wire.GetAsync(http, "/get_ranklist/99")).Status);
        // The name count equals the burst, so the refused GET and HEAD created no names in the
        // store.
        Assert.Equal((burst, 0, 0), await server.NamesAsync());

        // Advancing by exactly the promised wait must give back one request and no more: the first
        // call passes and the second is refused. That makes three refusals in all, counted once
        // under the policy and once under the route.
        server.Clock.Advance(TimeSpan.FromSeconds(retryAfter));
        Assert.Equal(200, (await Wire.GetAsync(http, "/get_nickname")).Status);
        Assert.Equal(429, (await Wire.GetAsync(http, "/get_nickname")).Status);
        var page = await server.MetricsAsync();
        Assert.Equal(3, TestServer.Sample(page, """quorvex_rate_limited_total{policy="nickname"}"""));
        Assert.Equal(3, TestServer.Sample(page, """quorvex_requests_total{route="get_nickname",outcome="rate_limited"}"""));
    }

    [Theory, EachStore]
    public async Task The_request_limits_429_says_when_to_retry_too(string kind)
    {
        await using var server = await TestServer.StartAsync(kind, s => (s.RateLimitPerSecond, s.RateLimitBurst) = (2, 3));
        var replies = new List<Wire.Reply>();
        for (int i = 0; i < 5; i++) replies.Add(await Wire.GetRawAsync(server.Address, "/get_ranklist/99"));
        // With the clock still, a burst of 3 lets three of the five requests through. At 2 per
        // second the next one is due after half a second, which Retry-After, a header in whole
        // seconds, gives as 1.
        Assert.Equal([200, 200, 200, 429, 429], replies.Select(r => r.Status));
        Assert.All(replies.Skip(3), r => Assert.Equal("1", r.Header("Retry-After")));
        Assert.Equal(2, TestServer.Sample(await server.MetricsAsync(), """quorvex_rate_limited_total{policy="requests"}"""));
    }

    [Theory, EachStore]
    public async Task A_loopback_flood_of_get_nickname_leaves_a_bounded_store_that_empties_itself(string kind)
    {
        // The default limits, a clock that stands still during the flood: exactly the burst gets through.
        await using var server = await TestServer.StartAsync(kind);
        // Eight workers update these counts at once, hence the concurrent dictionary here and the
        // Interlocked increment for the missing headers.
        var statuses = new ConcurrentDictionary<int, int>();
        int withoutRetryAfter = 0;
        // The flood is timed by real time while the server's clock stays put. However many
        // requests fit into the two seconds, no allowance refills, so the number accepted stays
        // exact.
        var flood = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            using var http = server.Client();
            while (flood.Elapsed < TimeSpan.FromSeconds(2))
            {
                var reply = await Wire.GetAsync(http, "/get_nickname");
                statuses.AddOrUpdate(reply.Status, 1, (_, n) => n + 1);
                if (reply.Status == 429 && reply.Header("Retry-After") is null) Interlocked.Increment(ref withoutRetryAfter);
            }
        })).ToArray();
        await Task.WhenAll(workers);

        // Checks the complete set of statuses, so a single server error or any other reply under
        // load fails the test.
        Assert.Equal([200, 429], statuses.Keys.Order());
        Assert.Equal(5, statuses[200]);
        // Guards against an empty success: if the workers had hardly sent anything, the other
        // assertions would prove little about a flood.
        Assert.True(statuses[429] > 50, $"the flood sent only {statuses[429]} refused requests");
        Assert.Equal(0, withoutRetryAfter);
        Assert.Equal((5, 0, 0), await server.NamesAsync());

        // Nobody used the five names, so after the window the release rounds must bring unclaimed
        // from 5 to 0 and released from 0 to 5, with no name claimed.
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal((0, 0, 5), await server.AdvanceUntilNamesAsync(n => n.Unclaimed == 0));
    }

    /// <summary>
    /// The rows pin down how the client is chosen. A header counts only when the connection comes
    /// from a listed proxy; trusted hops are skipped from the right, and the next entry is the
    /// client. IPv6 addresses that differ only in their last group count as one client, while
    /// another fourth group makes a new one. Without a usable address, two requests share one
    /// allowance whatever text they carry.
    /// </summary>
    public static TheoryData<string, string, string[], string[], bool> Proxies()
    {
        var rows = new TheoryData<string, string, string[], string[], bool>();
        // (trusted proxies, headers of the first request, of the second, whether the second is a client of its own)
        (string Trusted, string[] First, string[] Second, bool Own)[] table =
        [
            ("", ["X-Forwarded-For: 203.0.113.1"], ["X-Forwarded-For: 203.0.113.2"], false),
            ("10.0.0.0/8", ["X-Forwarded-For: 203.0.113.1"], ["X-Forwarded-For: 203.0.113.2"], false),
            ("127.0.0.1", [], [], false),
            ("127.0.0.1", ["X-Forwarded-For: 203.0.113.1"], ["X-Forwarded-For: 203.0.113.2"], true),
            ("127.0.0.1", ["X-Forwarded-For: 203.0.113.1"], ["X-Forwarded-For: 203.0.113.1"], false),
            ("127.0.0.0/8", ["X-Forwarded-For: 203.0.113.1, 127.0.0.9"], ["X-Forwarded-For: 203.0.113.2, 127.0.0.9"], true),
            // The client wrote the left part itself; the proxy appended who really connected.
            ("127.0.0.1", ["X-Forwarded-For: 198.51.100.7, 203.0.113.1"], ["X-Forwarded-For: 198.51.100.8, 203.0.113.1"], false),
            ("127.0.0.1", ["X-Forwarded-For: 2001:db8:1:2::1"], ["X-Forwarded-For: 2001:db8:1:2::99"], false),
            ("127.0.0.1", ["X-Forwarded-For: 2001:db8:1:2::1"], ["X-Forwarded-For: 2001:db8:1:3::1"], true),
            ("127.0.0.1", ["X-Forwarded-For: not-an-address"], ["X-Forwarded-For: also-not"], false),
        ];
        foreach (var kind in TestStore.All)
            foreach (var (trusted, first, second, own) in table)
                rows.Add(kind, trusted, first, second, own);
        return rows;
    }

    [Theory, MemberData(nameof(Proxies))]
    public async Task Forwarded_for_is_believed_only_from_trusted_proxies(string kind, string trusted, string[] first, string[] second, bool own)
    {
        // One request per minute with a burst of 1 turns the limiter into a test of identity: the
        // second request gets 200 if it counts as another client, and 429 if it shares the first
        // one's allowance.
        await using var server = await TestServer.StartAsync(kind, s => (s.TrustedProxies, s.NicknameLimitPerMinute, s.NicknameBurst) = (trusted, 1, 1));
        Assert.Equal(200, (await Wire.SendRawAsync(server.Address, "GET", "/get_nickname", null, first)).Status);
        var reply = await Wire.SendRawAsync(server.Address, "GET", "/get_nickname", null, second);
        Assert.Equal(own ? 200 : 429, reply.Status);
    }

    /// <summary>
    /// The rows sit on both edges of a range, which are inclusive: 500 passes and 501 does not, -3
    /// passes and -4 does not. The last row shows that a score refused under the narrow range
    /// passes once the range is widened.
    /// </summary>
    public static TheoryData<string, string, string, int> Scores()
    {
        var rows = new TheoryData<string, string, string, int>();
        // (score sent, accepted range "min..max" or "" for the default, status)
        (string Score, string Range, int Status)[] table =
        [
            ("486", "", 200),
            ("500", "", 200),
            ("501", "", 400),
            ("100000", "", 400),
            ("-500", "", 200),
            ("-501", "", 400),
            ("-100000", "", 400),
            ("10", "-3..10", 200),
            ("11", "-3..10", 400),
            ("-3", "-3..10", 200),
            ("-4", "-3..10", 400),
            ("100000", "-100000..100000", 200),
        ];
        foreach (var kind in TestStore.All)
            foreach (var (score, range, status) in table)
                rows.Add(kind, score, range, status);
        return rows;
    }

    [Theory, MemberData(nameof(Scores))]
    public async Task Only_scores_a_play_can_reach_are_taken(string kind, string score, string range, int status)
    {
        // An empty range means these two values, which are written into the server's settings
        // below. The rows therefore do not depend on the default the server has itself.
        int min = -500, max = 500;
        if (range.Length > 0)
        {
            // The two dots separate the bounds, so a minus sign stays with its number: "-3..10"
            // gives -3 and 10.
            var parts = range.Split("..");
            (min, max) = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        await using var server = await TestServer.StartAsync(kind, s => (s.MinScore, s.MaxScore) = (min, max));
        using var http = server.Client();
        var id = Id(await server.NicknameAsync(), "device");
        // Stores a first score of -3, which lies inside each range in the table. Since it differs
        // from the 0 of a player without a score, the later read can tell a kept score from a
        // missing one.
        Assert.Equal(200, (await Wire.GetAsync(http, $"/update_score/{id}/{Math.Max(min, -3)}")).Status);

        var reply = await Wire.GetAsync(http, $"/update_score/{id}/{score}");

        Assert.Equal(status, reply.Status);
        var mine = (await Wire.GetAsync(http, $"/get_rank/{id}")).Json.GetProperty("score").GetInt32();
        if (status == 200)
        {
            // The store keeps the better score, so an accepted one shows up only if it beats -3:
            // 486 reads back as 486, while an accepted -500 still reads back as -3.
            Assert.Equal(Math.Max(Math.Max(min, -3), int.Parse(score, CultureInfo.InvariantCulture)), mine);
            return;
        }
        Assert.Equal($"score must be a whole number from {min} to {max}", reply.Json.GetProperty("error").GetString());
        Assert.Equal(Math.Max(min, -3), mine); // nothing stored
        // Exactly one refusal is counted, so the accepted first score did not add to this metric.
        Assert.Equal(1, TestServer.Sample(await server.MetricsAsync(), """quorvex_refused_inputs_total{reason="score_out_of_bounds"}"""));
    }
}
