using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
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
    private readonly IRankStore _store;
    private int _stopped;

    private RankServerHost(WebApplication app, IRankStore store, IReadOnlyList<string> addresses)
    {
        _app = app;
        _store = store;
        Addresses = addresses;
    }

    /// <summary>The addresses actually bound (a requested port 0 shows the chosen port).</summary>
    public IReadOnlyList<string> Addresses { get; }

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
        var app = Build(builder, settings);
        IRankStore? store = null;
        try
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvex.RankServer");
            var hashKey = ReadHashKey(settings.HashKeyFile);
            store = await OpenStoreAsync(settings, log, hashKey is not null).ConfigureAwait(false);
            var service = await RankService.CreateAsync(store, hashKey, candidateIsSetting: hashKey is not null, ct: ct).ConfigureAwait(false);
            RankEndpoints.Map(app, service, settings);
            await app.StartAsync(ct).ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.ToArray();
            return new RankServerHost(app, store, addresses);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            if (store is not null) await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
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
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            await _store.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Completes when the host is told to shut down (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    internal static Task<IRankStore> OpenStoreAsync(string store, string redisPrefix) =>
        OpenStoreAsync(new RankServerSettings { Store = store, RedisPrefix = redisPrefix }, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, false);

    internal static async Task<IRankStore> OpenStoreAsync(RankServerSettings settings, ILogger log, bool hashKeyConfigured)
    {
        var store = settings.Store;
        if (store.StartsWith("sqlite:", StringComparison.Ordinal) && store.Length > "sqlite:".Length)
            return SqliteRankStore.Open(store["sqlite:".Length..]);
        if (store.StartsWith("redis:", StringComparison.Ordinal) && store.Length > "redis:".Length)
        {
            var wait = settings.RedisWait switch
            {
                "none" => RedisWait.None,
                "aof" => RedisWait.Aof,
                "replica" => RedisWait.Replica,
                _ => throw new ArgumentException($"redis-wait must be none, aof or replica, got \"{settings.RedisWait}\""),
            };
            return await RedisRankStore.ConnectAsync(store["redis:".Length..], new RedisStoreOptions
            {
                Prefix = settings.RedisPrefix,
                Wait = wait,
                WaitReplicas = Math.Max(1, settings.RedisWaitReplicas),
                WaitTimeout = TimeSpan.FromMilliseconds(Math.Max(1, settings.RedisWaitTimeoutMs)),
                HashKeyConfigured = hashKeyConfigured,
                Log = log,
            }).ConfigureAwait(false);
        }
        throw new ArgumentException($"store must be sqlite:PATH or redis:HOST:PORT, got \"{store}\"");
    }

    private static WebApplication Build(WebApplicationBuilder builder, RankServerSettings settings)
    {
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        if (settings.ConfigureLogging is { } configure)
        {
            builder.Logging.ClearProviders();
            configure(builder.Logging);
        }
        // The framework's request logs carry the path, and a path carries the player's device part.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (settings.RateLimitPerSecond > 0) AddRateLimit(builder.Services, settings);

        var app = builder.Build();
        app.Use(Faults);
        if (settings.RateLimitPerSecond > 0) app.UseRateLimiter();
        return app;
    }

    private static void AddRateLimit(IServiceCollection services, RankServerSettings settings)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (c, _) => new ValueTask(RankEndpoints.Error(c.HttpContext, StatusCodes.Status429TooManyRequests, "too many requests"));
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx =>
            {
                var ip = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
                if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
                return RateLimitPartition.GetTokenBucketLimiter(ip, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(settings.RateLimitBurst, 1),
                    TokensPerPeriod = settings.RateLimitPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
        });
    }

    // A store that cannot answer is the server's fault, never the caller's: 503 with a short reason.
    private static async Task Faults(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx);
        }
        catch (Exception e) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
        {
            bool store = e is RedisException or SqliteException or ObjectDisposedException or TimeoutException or StoreUnavailableException;
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvex.RankServer")
                .LogError(e, "Request failed: {Kind}", store ? "store unavailable" : "server fault");
            ctx.Response.Clear();
            await RankEndpoints.Error(ctx, store ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError,
                store ? "store unavailable" : "server fault");
        }
    }
}
