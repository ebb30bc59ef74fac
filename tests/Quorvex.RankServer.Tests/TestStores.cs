using System.Reflection;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;
using Xunit.Sdk;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// A fresh store of either kind for one test: a SQLite file in a temp folder, or a key prefix of
/// its own in the tests' Redis (<see cref="RedisEndpoint"/>; removed again on dispose).
/// </summary>
internal sealed class TestStore : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Redis = "redis";

    /// <summary>Every kind of store the server opens: what runs "on each store" runs on these.</summary>
    public static IReadOnlyList<string> All { get; } = [Sqlite, Redis];

    private readonly string _kind;
    private readonly string _location;
    private readonly ClaimPolicy? _claims;

    public IRankStore Store { get; private set; }

    private TestStore(string kind, string location, IRankStore store, ClaimPolicy? claims)
    {
        _kind = kind;
        _location = location;
        _claims = claims;
        Store = store;
    }

    /// <summary>
    /// The Redis the store tests share: QUORVEX_TEST_REDIS when it names one, else a redis-server of
    /// this test run's own on a free loopback port, started on first use and stopped when the run ends.
    /// </summary>
    public static string RedisEndpoint =>
        Environment.GetEnvironmentVariable("QUORVEX_TEST_REDIS") is { Length: > 0 } e ? e : SharedRedis.Value.Endpoint;

    private static readonly Lazy<RedisProcess> SharedRedis = new(() =>
    {
        var redis = RedisProcess.Start("redis-server", null, ["--save", "", "--appendonly", "no"]);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => redis.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return redis;
    });

    /// <summary>The --store setting for a fresh store of this kind (the caller cleans a Redis prefix with <see cref="Cleanup"/>).</summary>
    public static (string Store, string RedisPrefix) NewSetting(string kind)
    {
        var location = NewLocation(kind);
        return kind == Sqlite ? ("sqlite:" + location, "") : ("redis:" + RedisEndpoint, location);
    }

    // Where a fresh store of this kind keeps its data: a file in a folder of its own, or a key prefix of its own.
    private static string NewLocation(string kind) => kind switch
    {
        Sqlite => Path.Combine(NewDir(), "rank.db"),
        Redis => "quorvex-test:" + Guid.NewGuid().ToString("N") + ":",
        _ => throw new ArgumentException("no such store kind: " + kind, nameof(kind)),
    };

    private static async Task<IRankStore> OpenAtAsync(string kind, string location, ClaimPolicy? claims) =>
        kind == Sqlite ? SqliteRankStore.Open(location, claims) : await RedisRankStore.ConnectAsync(RedisEndpoint, location, claims);

    /// <summary>The folder a SQLite setting of <see cref="NewSetting"/> made its file in; null for Redis.</summary>
    public static string? FolderOf(string store) =>
        store.StartsWith("sqlite:", StringComparison.Ordinal) ? Path.GetDirectoryName(store["sqlite:".Length..]) : null;

    /// <param name="claims">The claim window and the clock it runs on; the server's default when null.</param>
    public static async Task<TestStore> OpenAsync(string kind, ClaimPolicy? claims = null)
    {
        var location = NewLocation(kind);
        return new TestStore(kind, location, await OpenAtAsync(kind, location, claims), claims);
    }

    /// <summary>A fresh store of this kind and the rank service over it, as the server makes them.</summary>
    public static async Task<(TestStore Store, RankService Service)> OpenWithServiceAsync(string kind, ClaimPolicy? claims = null)
    {
        var store = await OpenAsync(kind, claims);
        return (store, await RankService.CreateAsync(store.Store));
    }

    /// <summary>The file or key prefix the data lives under.</summary>
    public string Location => _location;

    /// <summary>Closes the store and opens the same data again, as a restart would.</summary>
    public async Task ReopenAsync()
    {
        await Store.DisposeAsync();
        Store = await OpenAtAsync(_kind, _location, _claims);
    }

    public async ValueTask DisposeAsync()
    {
        if (Store is RedisRankStore redis) await redis.DeleteAllAsync();
        await Store.DisposeAsync();
        if (_kind == Sqlite) TryDelete(Path.GetDirectoryName(_location)!);
    }

    public static async Task Cleanup(string redisPrefix)
    {
        if (redisPrefix.Length == 0) return;
        await using var store = await RedisRankStore.ConnectAsync(RedisEndpoint, redisPrefix);
        await store.DeleteAllAsync();
    }

    public static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvex-rank-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A theory's cases: one for each store of <see cref="TestStore.All"/>, its kind the argument.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class EachStoreAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => TestStore.All.Select(kind => new object[] { kind });
}
