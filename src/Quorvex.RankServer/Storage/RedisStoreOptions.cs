using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quorvex.RankServer.Storage;

/// <summary>What a write waits for in Redis before the server acknowledges it.</summary>
internal enum RedisWait
{
    /// <summary>The primary took it (in memory; on disk as Redis's own persistence has it).</summary>
    None,
    /// <summary>The primary's append-only file is synced: Redis must run with appendfsync always.</summary>
    Aof,
    /// <summary>At least <see cref="RedisStoreOptions.WaitReplicas"/> replicas have it (Redis WAIT).</summary>
    Replica,
}

internal sealed class RedisStoreOptions
{
    public string Prefix { get; init; } = RedisRankStore.DefaultPrefix;
    public RedisWait Wait { get; init; } = RedisWait.None;
    public int WaitReplicas { get; init; } = 1;
    public TimeSpan WaitTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The hashing key came from the operator's setting, not from a random candidate: it may then
    /// be stored again where Redis has players but lost their key.
    /// </summary>
    public bool HashKeyConfigured { get; init; }

    /// <summary>How long an issued nickname stays claimable.</summary>
    public ClaimPolicy Claims { get; init; } = ClaimPolicy.Default;

    public ILogger Log { get; init; } = NullLogger.Instance;
}
