using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Data.Sqlite;
using Prometheus;
using Quorvex.RankServer.Board;
using Quorvex.RankServer.Limits;
using Quorvex.RankServer.Operations;
using Quorvex.RankServer.Plays;
using Quorvex.RankServer.Protocol;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;
using StackExchange.Redis;

namespace Quorvex.RankServer;

/// <summary>
/// A running rank server. The desktop game hosts one in-process with
/// <see cref="StartAsync(string, string, CancellationToken)"/> and disposes it on exit;
/// the standalone program runs the same server.
/// </summary>
/// <example><code>
/// await using var server = await RankServerHost.StartAsync("http://127.0.0.1:3000", dataFolder + "/rank.db");
/// // ... the game talks to server.BaseAddress ...
/// </code></example>
public sealed class RankServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly WebApplication? _metricsApp;
    private readonly IRankStore _store;
    private readonly ReplayPool _replays;
    private readonly CancellationTokenSource _stopping;
    private readonly Task _releases;
    private readonly Task _watch;
    private int _stopped;

    private RankServerHost(WebApplication app, WebApplication? metricsApp, IRankStore store, ReplayPool replays, CancellationTokenSource stopping, Task releases, Task watch)
    {
        _watch = watch;
        _app = app;
        _metricsApp = metricsApp;
        _store = store;
        _replays = replays;
        _stopping = stopping;
        _releases = releases;
        Addresses = BoundAddresses(app);
        MetricsAddresses = metricsApp is null ? [] : BoundAddresses(metricsApp);
    }

    /// <summary>The addresses actually bound (a requested port 0 shows the chosen port).</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>Where the metrics listener is bound; empty when metrics are off.</summary>
    public IReadOnlyList<string> MetricsAddresses { get; }

    /// <summary>The store the server runs on (tests reach behind the routes with it).</summary>
    internal IRankStore Store => _store;

    /// <summary>The first bound address, for example "http://127.0.0.1:3000".</summary>
    public string BaseAddress => Addresses[0];

    /// <summary>
    /// Starts a server on <paramref name="url"/> with its SQLite store at <paramref name="sqlitePath"/>
    /// (created with its folder if missing). Throws if the address is taken or the file is in use.
    /// </summary>
    public static Task<RankServerHost> StartAsync(string url, string sqlitePath, CancellationToken ct = default) =>
        StartAsync(new RankServerSettings { Urls = url, Store = "sqlite:" + sqlitePath }, ct);

    /// <summary>Starts a server with explicit settings.</summary>
    public static Task<RankServerHost> StartAsync(RankServerSettings settings, CancellationToken ct = default) =>
        StartAsync(WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory }), settings, ct);

    internal static async Task<RankServerHost> StartAsync(WebApplicationBuilder builder, RankServerSettings settings, CancellationToken ct)
    {
        settings.Validate();
        var claims = new ClaimPolicy(TimeSpan.FromSeconds(settings.ClaimWindowSeconds), settings.Clock);
        // The app is built first, so the store logs (persistence warnings, Redis faults) where it does.
        // Kestrel's own refusals are counted once the counters exist (before the port opens).
        ServerMetrics? counters = null;
        var app = Build(builder, settings, () => counters?.Refused("malformed_request"));
        WebApplication? metricsApp = null;
        IRankStore? store = null;
        ReplayPool? replays = null;
        var created = CreatedOnFailure(settings.Store);
        try
        {
            var storeLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvex.RankServer");
            var hashKey = ReadHashKey(settings.HashKeyFile);
            store = await OpenStoreAsync(settings, storeLog, hashKey is not null, claims).ConfigureAwait(false);
            var service = await RankService.CreateAsync(store, hashKey, candidateIsSetting: hashKey is not null, ct: ct).ConfigureAwait(false);
            var metrics = counters = new ServerMetrics(store);
            var outage = new StoreOutage(storeLog, TimeProvider.System);
            var daily = new DailyBoards(store, service, settings.Clock, settings.KeepPlays);
            replays = Configure(app, settings, service, metrics, outage, daily);
            if (settings.MetricsUrls.Length > 0) metricsApp = BuildMetrics(settings, metrics);
            await app.StartAsync(ct).ConfigureAwait(false);
            if (metricsApp is not null) await metricsApp.StartAsync(ct).ConfigureAwait(false);
            var stopping = new CancellationTokenSource();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvex.RankServer");
            var releases = ReleaseLoop(store, claims, log, outage, daily, stopping.Token);
            var watch = outage.WatchAsync(store, TimeSpan.FromMilliseconds(250), stopping.Token);
            return new RankServerHost(app, metricsApp, store, replays!, stopping, releases, watch);
        }
        catch
        {
            if (metricsApp is not null) await metricsApp.DisposeAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            if (replays is not null) await replays.DisposeAsync().ConfigureAwait(false);
            if (store is not null) await store.DisposeAsync().ConfigureAwait(false);
            // A start that failed (the port taken, say) leaves no new store file behind.
            foreach (var path in created)
            {
                try
                {
                    if (File.Exists(path)) File.Delete(path);
                    else if (Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any()) Directory.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            throw;
        }
    }

    // What opening a SQLite store would create that is not there yet: the file and its companions,
    // then the folders, deepest first.
    private static List<string> CreatedOnFailure(string store)
    {
        var paths = new List<string>();
        if (!store.StartsWith("sqlite:", StringComparison.Ordinal) || store.Length <= "sqlite:".Length) return paths;
        string full;
        try
        {
            full = Path.GetFullPath(store["sqlite:".Length..]);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return paths;
        }
        if (File.Exists(full)) return paths;
        paths.AddRange([full, full + "-wal", full + "-shm", full + ".lock"]);
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
            paths.Add(dir);
        return paths;
    }

    private static byte[]? ReadHashKey(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var text = File.ReadAllText(path).Trim();
        byte[] key;
        try
        {
            key = Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"hash-key-file {path} must hold the key in hex");
        }
        if (key.Length < 16) throw new ArgumentException($"hash-key-file {path} must hold at least 16 bytes (32 hex digits)");
        return key;
    }

    /// <summary>Stops taking requests, finishes the ones under way, then closes the store.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            await _app.StopAsync(ct).ConfigureAwait(false);
            if (_metricsApp is not null) await _metricsApp.StopAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            _stopping.Cancel();
            await _releases.ConfigureAwait(false);
            await _watch.ConfigureAwait(false);
            _stopping.Dispose();
            await _app.DisposeAsync().ConfigureAwait(false);
            if (_metricsApp is not null) await _metricsApp.DisposeAsync().ConfigureAwait(false);
            await _replays.DisposeAsync().ConfigureAwait(false);
            await _store.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static string[] BoundAddresses(WebApplication app) =>
        app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.ToArray();

    /// <summary>How often unused names are looked for: a tenth of the window, from 1 s to a minute.</summary>
    internal static TimeSpan ReleaseInterval(TimeSpan window) =>
        TimeSpan.FromSeconds(Math.Clamp(window.TotalSeconds / 10, 1, 60));

    // Deletes names nobody used in time, so a flood of get_nickname leaves nothing lasting behind; then
    // the days that left the window, and the kept plays of players a typed score pushed out.
    private static async Task ReleaseLoop(IRankStore store, ClaimPolicy claims, ILogger log, StoreOutage outage, DailyBoards daily, CancellationToken ct)
    {
        var interval = ReleaseInterval(claims.Window);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, claims.Clock, ct).ConfigureAwait(false);
                long released = await store.ReleaseUnclaimedAsync(ct).ConfigureAwait(false);
                if (released > 0) log.LogInformation("Released {Count} nicknames nobody used in time", released);
                // The day boards that have left the window go too, whether or not anyone asks for a day.
                await daily.DeleteOldDaysAsync(ct).ConfigureAwait(false);
                await daily.DropPushedOutAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (StoreOutage.IsStoreFailure(e))
            {
                // The store is down for now: the outage's own lines say so; the next round tries again.
                outage.Failed(e, refused: false);
            }
            catch (Exception e)
            {
                log.LogError(e, "Could not release unused nicknames, delete old days or drop kept plays");
            }
        }
    }

    /// <summary>Completes when the host is told to shut down (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    internal static Task<IRankStore> OpenStoreAsync(string store, string redisPrefix, ClaimPolicy? claims = null) =>
        OpenStoreAsync(new RankServerSettings { Store = store, RedisPrefix = redisPrefix }, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, false, claims);

    internal static async Task<IRankStore> OpenStoreAsync(RankServerSettings settings, ILogger log, bool hashKeyConfigured, ClaimPolicy? claims)
    {
        var store = settings.Store;
        if (store.StartsWith("sqlite:", StringComparison.Ordinal) && store.Length > "sqlite:".Length)
            return SqliteRankStore.Open(store["sqlite:".Length..], claims);
        if (store.StartsWith("redis:", StringComparison.Ordinal) && store.Length > "redis:".Length)
        {
            var wait = settings.RedisWait switch
            {
                "none" => RedisWait.None,
                "aof" => RedisWait.Aof,
                "replica" => RedisWait.Replica,
                _ => throw new ArgumentException($"setting redis-wait must be none, aof or replica, got \"{settings.RedisWait}\""),
            };
            return await RedisRankStore.ConnectAsync(store["redis:".Length..], new RedisStoreOptions
            {
                Prefix = settings.RedisPrefix,
                Wait = wait,
                WaitReplicas = Math.Max(1, settings.RedisWaitReplicas),
                WaitTimeout = TimeSpan.FromMilliseconds(Math.Max(1, settings.RedisWaitTimeoutMs)),
                HashKeyConfigured = hashKeyConfigured,
                Claims = claims ?? ClaimPolicy.Default,
                Log = log,
            }).ConfigureAwait(false);
        }
        throw new ArgumentException($"store must be sqlite:PATH or redis:HOST:PORT, got \"{store}\"");
    }

    private static WebApplication Build(WebApplicationBuilder builder, RankServerSettings settings, Action parserRefused)
    {
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // What Kestrel refuses before any middleware still answers with the JSON error.
            k.ConfigureEndpointDefaults(listen => ParserRefusals.Use(listen, parserRefused));
            // An absolute-form target names the host itself; it wins over the Host header, as HTTP/1.1 says.
            k.AllowHostHeaderOverride = true;
        });
        ConfigureLogging(builder.Logging, settings);
        // The board's page and stylesheet go out compressed (Brotli, else gzip); the API's short JSON,
        // the font and the pictures do not gain enough to be worth it.
        builder.Services.AddResponseCompression(o =>
        {
            o.EnableForHttps = true;
            o.MimeTypes = ["text/html", "text/css"];
            o.Providers.Add<Microsoft.AspNetCore.ResponseCompression.BrotliCompressionProvider>();
            o.Providers.Add<Microsoft.AspNetCore.ResponseCompression.GzipCompressionProvider>();
        });
        builder.Services.Configure<Microsoft.AspNetCore.ResponseCompression.BrotliCompressionProviderOptions>(o => o.Level = System.IO.Compression.CompressionLevel.Fastest);
        builder.Services.Configure<Microsoft.AspNetCore.ResponseCompression.GzipCompressionProviderOptions>(o => o.Level = System.IO.Compression.CompressionLevel.Fastest);
        return builder.Build();
    }

    /// <summary>The routes and what they share; the pool of replay workers is the caller's to dispose.</summary>
    private static ReplayPool Configure(WebApplication app, RankServerSettings settings, RankService service, ServerMetrics metrics, StoreOutage outage, DailyBoards daily)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvex.RankServer");
        // Servers on one Redis share the allowances there; a lone SQLite server keeps them in memory.
        IRateLimiter limiter = service.Store is RedisRankStore redis ? redis.CreateRateLimiter(settings.Clock) : new TokenBuckets(settings.Clock);
        var requests = new RatePolicy("requests", settings.RateLimitPerSecond, TimeSpan.FromSeconds(1), settings.RateLimitBurst);
        var nicknames = new RatePolicy("nickname", settings.NicknameLimitPerMinute, TimeSpan.FromMinutes(1), settings.NicknameBurst);
        var plays = new RatePolicy("play", settings.PlayLimitPerMinute, TimeSpan.FromMinutes(1), settings.PlayBurst);
        var pool = new ReplayPool(settings.ReplayCommand ?? ReplayCommand.ServerProgram(), settings.ReplayWorkers, settings.ReplayQueue, TimeSpan.FromSeconds(settings.ReplaySeconds),
            settings.ReplayMemoryMb, TimeSpan.FromSeconds(settings.ReplayIdleSeconds), log);
        var playerReplays = new RatePolicy("player_replay", settings.PlayerReplayLimitPerMinute, TimeSpan.FromMinutes(1), settings.PlayerReplayBurst);
        var playService = new PlayService(service.Store, pool, TimeSpan.FromSeconds(settings.TicketSeconds), settings.Clock, limiter, playerReplays, daily);

        app.Use(async (ctx, next) =>
        {
            await next(ctx);
            metrics.Answered(ServerMetrics.RouteOf(ctx.Request.Path), ctx.Response.StatusCode, ctx.Items.ContainsKey(RankEndpoints.WrongDeviceMark));
        });
        if (ClientAddress.ParseNetworks(settings.TrustedProxies) is { Count: > 0 } proxies)
            app.UseForwardedHeaders(ForwardedFor(proxies));
        app.Use((ctx, next) => Faults(ctx, next, outage, log));
        app.UseResponseCompression();
        app.Use(async (ctx, next) =>
        {
            var allowed = await limiter.AcquireAsync(requests, ClientAddress.Key(ctx.Connection.RemoteIpAddress), ctx.RequestAborted);
            if (allowed.Allowed) await next(ctx);
            else await RankEndpoints.TooMany(ctx, metrics, requests, allowed);
        });
        RankEndpoints.Map(app, new RankEndpoints.Api(service, settings, limiter, nicknames, metrics, log, playService, plays, outage, daily));
        new BoardPage(service, settings.Clock, outage, daily).Map(app, RankEndpoints.Readable);
        return pool;
    }

    // Believe X-Forwarded-For only from the operator's proxies; walk it from the right past them,
    // so the first address a trusted proxy did not add is the client.
    private static ForwardedHeadersOptions ForwardedFor(IReadOnlyList<System.Net.IPNetwork> proxies)
    {
        var o = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var network in proxies) o.KnownIPNetworks.Add(network);
        return o;
    }

    // Metrics get a listener of their own, so the public port never shows them.
    private static WebApplication BuildMetrics(RankServerSettings settings, ServerMetrics metrics)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(settings.MetricsUrls);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        ConfigureLogging(builder.Logging, settings);
        var app = builder.Build();
        app.MapMetrics("/metrics", metrics.Registry);
        return app;
    }

    private static void ConfigureLogging(ILoggingBuilder logging, RankServerSettings settings)
    {
        if (settings.ConfigureLogging is { } configure)
        {
            logging.ClearProviders();
            configure(logging);
        }
        // The framework's request logs carry the path, and a path carries the player's device part.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A start that fails (the port taken) is thrown to the caller, who says so in one line.
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
    }

    // A store that cannot answer is the server's fault, never the caller's: 503 with a short reason,
    // counted by the outage rather than logged once a request. A body that breaks off or comes too
    // slowly is the client's: its status (400, 408, 413) and no more than a debug line.
    private static async Task Faults(HttpContext ctx, RequestDelegate next, StoreOutage outage, ILogger log)
    {
        try
        {
            await next(ctx);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            log.LogDebug("Refused a request: {Reason}", e.Message);
            ctx.Response.Clear();
            await RankEndpoints.TryError(ctx, e.StatusCode, e.StatusCode == StatusCodes.Status408RequestTimeout ? "request body too slow" : "bad request");
        }
        catch (Exception e) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
        {
            bool store = StoreOutage.IsStoreFailure(e);
            if (store) outage.Failed(e);
            else log.LogError(e, "Request failed: server fault");
            ctx.Response.Clear();
            await RankEndpoints.Error(ctx, store ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError,
                store ? "store unavailable" : "server fault");
        }
    }
}
