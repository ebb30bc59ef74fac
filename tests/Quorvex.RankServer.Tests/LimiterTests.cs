/*
 * Covers the rate limiter, the key a client is counted under, the parsing of trusted proxies, and
 * the server's settings. The bucket tests run TokenBuckets on a FakeTimeProvider, so tokens come
 * back only when a test advances the clock, and a refusal's wait can be checked to within
 * milliseconds. The address and settings tests call static methods and compare what they return or
 * throw. The last test hands spoiled settings to RankServerHost.StartAsync, which has to refuse
 * them before a store file appears.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;
using Quorvex.RankServer.Limits;

namespace Quorvex.RankServer.Tests;

/// <summary>The allowances, on a clock the test steps, and who a request counts against.</summary>
public class LimiterTests
{
    /// <summary>
    /// The expected wait is the period divided by the tokens, in whole seconds: 60 / 5 = 12 and
    /// 3600 / 3 = 1200. At 20 per second a token comes every 50 ms, which is still reported as 1.
    /// </summary>
    [Theory]
    // tokens per period, period in seconds, burst: how many go at once, then the first refusal's Retry-After
    [InlineData(5, 60, 5, 5, 12)]
    [InlineData(1, 60, 1, 1, 60)]
    [InlineData(20, 1, 60, 60, 1)]
    [InlineData(1, 1, 0, 1, 1)]      // a burst of 0 still lets one through
    [InlineData(3, 3600, 2, 2, 1200)]
    public async Task A_bucket_lets_its_burst_through_then_says_when_the_next_request_may_come(int tokens, int periodSeconds, int burst, int atOnce, int retryAfter)
    {
        var clock = new FakeTimeProvider();
        var limiter = new TokenBuckets(clock);
        var policy = new RatePolicy("p", tokens, TimeSpan.FromSeconds(periodSeconds), burst);
        // The clock stands still here, so these requests can only be paid from the burst a new
        // bucket starts with.
        for (int i = 0; i < atOnce; i++) Assert.True((await limiter.AcquireAsync(policy, "a", default)).Allowed, $"request {i + 1}");
        var refused = await limiter.AcquireAsync(policy, "a", default);
        Assert.False(refused.Allowed);
        Assert.Equal(retryAfter, refused.RetryAfterSeconds);

        // Just short of the time it named, still no; at that time, exactly one more.
        clock.Advance(refused.RetryAfter - TimeSpan.FromMilliseconds(5));
        // RetryAfter has to be the exact wait, not the rounded seconds. In the row of 20 per
        // second it is about 50 ms; if it were 1 s, nearly 20 tokens would be back by now and this
        // request would pass.
        Assert.False((await limiter.AcquireAsync(policy, "a", default)).Allowed);
        clock.Advance(TimeSpan.FromMilliseconds(5));
        // Also shows that the two refusals cost nothing: had either taken tokens or restarted the
        // wait, this request would still be refused.
        Assert.True((await limiter.AcquireAsync(policy, "a", default)).Allowed);
        Assert.False((await limiter.AcquireAsync(policy, "a", default)).Allowed);
    }

    [Fact]
    public async Task Clients_and_policies_have_allowances_of_their_own_and_a_policy_of_0_is_off()
    {
        var clock = new FakeTimeProvider();
        var limiter = new TokenBuckets(clock);
        var nick = new RatePolicy("nickname", 1, TimeSpan.FromMinutes(1), 1);
        var requests = new RatePolicy("requests", 1, TimeSpan.FromSeconds(1), 1);
        var off = new RatePolicy("off", 0, TimeSpan.FromSeconds(1), 0);
        Assert.True((await limiter.AcquireAsync(nick, "a", default)).Allowed);
        Assert.False((await limiter.AcquireAsync(nick, "a", default)).Allowed);
        // Same policy, other client, then same client, other policy: a bucket belongs to the pair,
        // so neither is touched by the refusal above.
        Assert.True((await limiter.AcquireAsync(nick, "b", default)).Allowed);
        Assert.True((await limiter.AcquireAsync(requests, "a", default)).Allowed);
        // Zero tokens per period switches a policy off, whereas a burst of 0 with tokens above
        // zero still limits, to one at a time.
        for (int i = 0; i < 1000; i++) Assert.True((await limiter.AcquireAsync(off, "a", default)).Allowed);
        // Time never fills a bucket past its burst.
        clock.Advance(TimeSpan.FromDays(1));
        // A day at one per minute would add 1440 tokens; the burst of 1 caps them, so the second
        // request is refused.
        Assert.True((await limiter.AcquireAsync(nick, "a", default)).Allowed);
        Assert.False((await limiter.AcquireAsync(nick, "a", default)).Allowed);
    }

    [Fact]
    public async Task Buckets_that_filled_up_again_are_dropped_and_busy_ones_kept()
    {
        var clock = new FakeTimeProvider();
        var limiter = new TokenBuckets(clock);
        var policy = new RatePolicy("p", 1, TimeSpan.FromMinutes(10), 1);
        // Each bucket is emptied by its one request and needs the full 10 minutes to be full
        // again.
        for (int i = 0; i < 500; i++) await limiter.AcquireAsync(policy, "client" + i, default);
        Assert.Equal(500, limiter.Count);
        clock.Advance(TimeSpan.FromMinutes(5));
        await limiter.AcquireAsync(policy, "client0", default); // half refilled: nobody is dropped yet
        Assert.Equal(500, limiter.Count);
        clock.Advance(TimeSpan.FromMinutes(6));
        var again = await limiter.AcquireAsync(policy, "client1", default);
        Assert.True(again.Allowed);
        // After 11 minutes all 500 buckets are full again, client0's too, as its refused request
        // at 5 minutes took nothing. Client1's remains because it was just emptied.
        Assert.Equal(1, limiter.Count); // only the bucket just drawn from
        // Dropping a full bucket loses nothing, since a new one starts full as well. Client1 got
        // one request out of it, not two.
        Assert.False((await limiter.AcquireAsync(policy, "client1", default)).Allowed);
    }

    [Theory]
    [InlineData("203.0.113.9", "203.0.113.9")]
    [InlineData("::ffff:203.0.113.9", "203.0.113.9")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData(null, "unknown")]
    public void An_ipv4_client_counts_by_address_an_ipv6_one_by_its_64(string? address, string key)
    {
        // A mapped IPv4 address has to give the same key as the plain one, or one client would
        // have two allowances. For IPv6 the first four groups count, so addresses that differ only
        // in the last four share a key. Requests without an address share "unknown".
        Assert.Equal(key, ClientAddress.Key(address is null ? null : IPAddress.Parse(address)));
    }

    [Theory]
    [InlineData("", new string[0])]
    [InlineData("10.0.0.1", new[] { "10.0.0.1/32" })]
    [InlineData("10.0.0.0/8, 192.168.1.7 ::1", new[] { "10.0.0.0/8", "192.168.1.7/32", "::1/128" })]
    [InlineData("2001:db8::/32;127.0.0.1", new[] { "2001:db8::/32", "127.0.0.1/32" })]
    public void The_trusted_proxies_setting_reads_addresses_and_networks(string setting, string[] networks)
    {
        // A bare address becomes a network of one, /32 for IPv4 and /128 for IPv6. Commas,
        // semicolons and spaces all separate, and a comma followed by a space yields no empty
        // entry between.
        Assert.Equal(networks, ClientAddress.ParseNetworks(setting).Select(n => n.ToString()));
    }

    [Theory]
    [InlineData("proxy.example")]
    [InlineData("10.0.0.1/33")]
    [InlineData("10.0.0.1/8")] // host bits set: say which network was meant
    [InlineData("10.0.0.0/8,*")]
    public void A_trusted_proxy_that_is_no_address_is_refused_by_name(string setting)
    {
        // The result is not enumerated here, so the parse must throw in the call itself and not
        // lazily. One bad entry refuses the whole list, as in the row with the asterisk.
        var e = Assert.Throws<ArgumentException>(() => ClientAddress.ParseNetworks(setting));
        Assert.Contains("trusted-proxies", e.Message);
    }

    [Fact]
    public void The_settings_are_read_from_configuration()
    {
        var config = new ConfigurationBuilder().AddCommandLine(
        [
            "--nickname-limit", "3", "--nickname-burst", "2", "--claim-window", "120", "--max-score", "900",
            "--min-score", "-40", "--trusted-proxies", "10.0.0.0/8", "--metrics-urls", "http://127.0.0.1:9464",
        ]).Build();
        var s = RankServerSettings.FromConfiguration(config);
        Assert.Equal((3, 2, 120, 900, -40, "10.0.0.0/8", "http://127.0.0.1:9464"),
            (s.NicknameLimitPerMinute, s.NicknameBurst, s.ClaimWindowSeconds, s.MaxScore, s.MinScore, s.TrustedProxies, s.MetricsUrls));
        var defaults = RankServerSettings.FromConfiguration(new ConfigurationBuilder().Build());
        Assert.Equal((5, 5, 600, 500, -500, "", ""),
            (defaults.NicknameLimitPerMinute, defaults.NicknameBurst, defaults.ClaimWindowSeconds, defaults.MaxScore, defaults.MinScore, defaults.TrustedProxies, defaults.MetricsUrls));
        // A negative limit is refused while the settings are read, before any server is started.
        Assert.Throws<ArgumentException>(() => RankServerSettings.FromConfiguration(
            new ConfigurationBuilder().AddCommandLine(["--nickname-limit", "-1"]).Build()));
    }

    /// <summary>
    /// Each row pairs the setting the message must name with an edit that spoils otherwise good
    /// settings. Both score bounds are reported under min-score, and 100,001 either way is one past
    /// the widest range.
    /// </summary>
    public static TheoryData<string, Action<RankServerSettings>> BadSettings => new()
    {
        { "claim-window", s => s.ClaimWindowSeconds = 0 },
        { "min-score", s => (s.MinScore, s.MaxScore) = (10, 5) },
        { "min-score", s => s.MaxScore = 100_001 },
        { "min-score", s => s.MinScore = -100_001 },
        { "trusted-proxies", s => s.TrustedProxies = "10.0.0.0/8, nonsense" },
    };

    [Theory, MemberData(nameof(BadSettings))]
    public async Task A_server_with_a_setting_it_cannot_keep_does_not_start(string named, Action<RankServerSettings> spoil)
    {
        var dir = TestStore.NewDir();
        try
        {
            // The store lies in a folder of this test's own, so a rank.db found there afterwards
            // could only come from this start. Port 0 leaves the choice of port to the system.
            var settings = new RankServerSettings { Urls = "http://127.0.0.1:0", Store = "sqlite:" + Path.Combine(dir, "rank.db"), ConfigureLogging = _ => { } };
            spoil(settings);
            var e = await Assert.ThrowsAsync<ArgumentException>(() => RankServerHost.StartAsync(settings));
            Assert.Contains(named, e.Message);
            Assert.False(File.Exists(Path.Combine(dir, "rank.db")), "nothing was opened");
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }
}
