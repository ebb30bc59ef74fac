/*
 * Starts a server for each kind in TestStore.All before the class's tests run and keeps it, with
 * its Redis prefix and folder, under that kind; disposal stops the servers and removes their data.
 * Address and Client work only once InitializeAsync has filled the dictionary, and throw for a
 * kind it doesn't hold.
 */
namespace Quorvex.RankServer.Tests;

/// <summary>One real server per store kind on a free loopback port, shared by a test class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private readonly Dictionary<string, (RankServerHost Host, string RedisPrefix, string? Dir)> _servers = new();

    public Uri Address(string kind) => new(_servers[kind].Host.BaseAddress);

    public HttpClient Client(string kind) => new() { BaseAddress = Address(kind), Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync()
    {
        foreach (var kind in TestStore.All)
        {
            var (store, prefix) = TestStore.NewSetting(kind);
            var dir = TestStore.FolderOf(store);
            var host = await RankServerHost.StartAsync(new RankServerSettings
            {
                Urls = "http://127.0.0.1:0",
                Store = store,
                RedisPrefix = prefix.Length > 0 ? prefix : Storage.RedisRankStore.DefaultPrefix,
                RateLimitPerSecond = 0,
                NicknameLimitPerMinute = 0,
                ConfigureLogging = _ => { },
            });
            _servers[kind] = (host, prefix, dir);
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var (host, prefix, dir) in _servers.Values)
        {
            // The server stops before its keys and folder are removed, so it can't write to them
            // during the cleanup.
            await host.DisposeAsync();
            await TestStore.Cleanup(prefix);
            if (dir is not null) TestStore.TryDelete(dir);
        }
    }
}
