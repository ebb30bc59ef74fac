using System.Globalization;
using Microsoft.Extensions.Time.Testing;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// A real server of either store kind on a free loopback port, with its metrics listener and a
/// clock the test steps; settings beyond those are the caller's. Cleans its store up on dispose.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string _redisPrefix;
    private readonly string? _dir;

    public RankServerHost Host { get; }
    public FakeTimeProvider Clock { get; }
    public Uri Address => new(Host.BaseAddress);
    public Uri MetricsAddress => new(Host.MetricsAddresses[0]);

    private TestServer(RankServerHost host, FakeTimeProvider clock, string redisPrefix, string? dir)
    {
        Host = host;
        Clock = clock;
        _redisPrefix = redisPrefix;
        _dir = dir;
    }

    /// <param name="seed">Fills the store straight through its own operations before the server opens it,
    /// for what no request could store (a nickname the server would never issue, many players at once).</param>
    public static async Task<TestServer> StartAsync(string kind, Action<RankServerSettings>? configure = null,
        Func<Storage.IRankStore, Ranking.RankService, Task>? seed = null)
    {
        var clock = new FakeTimeProvider(Start);
        var (store, prefix) = TestStore.NewSetting(kind);
        var dir = TestStore.FolderOf(store);
        var settings = new RankServerSettings
        {
            Urls = "http://127.0.0.1:0",
            MetricsUrls = "http://127.0.0.1:0",
            Store = store,
            RedisPrefix = prefix.Length > 0 ? prefix : Storage.RedisRankStore.DefaultPrefix,
            Clock = clock,
            ConfigureLogging = _ => { },
        };
        configure?.Invoke(settings);
        try
        {
            if (seed is not null)
            {
                await using var fill = await RankServerHost.OpenStoreAsync(settings.Store, settings.RedisPrefix);
                await seed(fill, await Ranking.RankService.CreateAsync(fill));
            }
            return new TestServer(await RankServerHost.StartAsync(settings), clock, prefix, dir);
        }
        catch
        {
            await TestStore.Cleanup(prefix);
            if (dir is not null) TestStore.TryDelete(dir);
            throw;
        }
    }

    public HttpClient Client() => new() { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(10) };

    public async Task<string> NicknameAsync()
    {
        using var http = Client();
        var reply = await Wire.GetAsync(http, "/get_nickname");
        Assert.Equal(200, reply.Status);
        return reply.Json.GetProperty("nickname").GetString()!;
    }

    /// <summary>The metrics page as Prometheus would read it.</summary>
    public async Task<string> MetricsAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        return await http.GetStringAsync(new Uri(MetricsAddress, "/metrics"));
    }

    /// <summary>One sample's value from the metrics page, 0 when the series is not there yet.</summary>
    public static double Sample(string page, string series)
    {
        foreach (var line in page.Split('\n'))
            if (line.StartsWith(series + " ", StringComparison.Ordinal))
                return double.Parse(line[(series.Length + 1)..], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>(unclaimed, bound, released) as the metrics page reports them.</summary>
    public async Task<(double Unclaimed, double Bound, double Released)> NamesAsync()
    {
        var page = await MetricsAsync();
        return (Sample(page, """quorvex_names{state="unclaimed"}"""), Sample(page, """quorvex_names{state="bound"}"""),
            Sample(page, "quorvex_names_released_total"));
    }

    /// <summary>Steps the clock a minute at a time (the release round sleeps on it) until the names satisfy <paramref name="done"/>, or 30 s pass.</summary>
    public async Task<(double Unclaimed, double Bound, double Released)> AdvanceUntilNamesAsync(Func<(double Unclaimed, double Bound, double Released), bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var names = await NamesAsync();
            if (done(names) || DateTime.UtcNow > deadline) return names;
            // The release round sleeps on the test's clock: nudge it past its interval again.
            Clock.Advance(TimeSpan.FromMinutes(1));
            await Task.Delay(50);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        await TestStore.Cleanup(_redisPrefix);
        if (_dir is not null) TestStore.TryDelete(_dir);
    }
}
