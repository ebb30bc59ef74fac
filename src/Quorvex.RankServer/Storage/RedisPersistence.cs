/*
 * Reads Redis's appendonly, appendfsync and save settings, logs which acknowledged scores a
 * restart could lose, and turns an append-only wait that Redis cannot honour into an exception or
 * a fault text. The rank store keeps the returned string in _writeFault, where null means no fault
 * and any text makes PingAsync throw. It checks again, with atStart false, when a new connection
 * shows another run id. The INFO parser here also gives the store that run id.
 */
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Quorvex.RankServer.Storage;

/// <summary>What a Redis keeps on disk, read from its settings, and whether writes may go on it.</summary>
internal static class RedisPersistence
{
    // Says at start (and after a failover) whether an acknowledged score survives a Redis restart,
    // and holds writes back where the wait setting cannot be met: returns the write fault, the one
    // given where the settings could not be read.
    public static async Task<string?> CheckAsync(IDatabase db, RedisStoreOptions options, bool atStart, string? writeFault)
    {
        string? aof, fsync, save;
        try
        {
            aof = await ConfigAsync(db, "appendonly").ConfigureAwait(false);
            fsync = await ConfigAsync(db, "appendfsync").ConfigureAwait(false);
            save = await ConfigAsync(db, "save").ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisServerException or RedisCommandException)
        {
            options.Log.LogWarning("Could not read Redis's persistence settings ({Error}): make sure it keeps acknowledged scores", e.Message);
            // Waiting for the append-only file rests on appendfsync, so unreadable settings throw
            // here even after start; other wait modes go on with the warning.
            if (options.Wait == RedisWait.Aof) throw new InvalidOperationException("redis-wait aof needs Redis's CONFIG GET to check appendfsync");
            return writeFault;
        }
        bool logged = aof == "yes";
        if (!logged && string.IsNullOrWhiteSpace(save))
            options.Log.LogWarning("Redis keeps nothing on disk (appendonly no, no save points): every score is lost when it restarts");
        else if (!logged)
            options.Log.LogWarning("Redis only takes snapshots (appendonly no): scores acknowledged since the last one are lost when it restarts");
        else if (fsync != "always" && options.Wait != RedisWait.Replica)
            options.Log.LogWarning("Redis syncs its append-only file with appendfsync {Fsync}: the last second of acknowledged scores is lost if its machine stops", fsync);

        // Both settings must hold: appendonly yes with appendfsync everysec still fails here.
        if (options.Wait == RedisWait.Aof && !(logged && fsync == "always"))
        {
            const string need = "redis-wait aof needs Redis with appendonly yes and appendfsync always";
            if (atStart) throw new InvalidOperationException(need);
            options.Log.LogError("{Need}: refusing writes", need);
            return need;
        }
        if (options.Wait == RedisWait.Replica)
        {
            var replication = (string?)await db.ExecuteAsync("INFO", ["replication"], RedisRankStore.Primary).ConfigureAwait(false) ?? "";
            // A missing or unreadable count is taken as 0, which leads to the warning below and
            // not to an exception.
            int connected = int.TryParse(InfoField(replication, "connected_slaves"), out var n) ? n : 0;
            if (connected < options.WaitReplicas)
                options.Log.LogWarning("Redis has {Connected} replicas and writes wait for {Wanted}: they fail until enough are connected", connected, options.WaitReplicas);
        }
        // Null also clears a fault from an earlier check, once the settings pass.
        return null;
    }

    private static async Task<string?> ConfigAsync(IDatabase db, string name)
    {
        var r = (RedisResult[])(await db.ExecuteAsync("CONFIG", ["GET", name], RedisRankStore.Primary).ConfigureAwait(false))!;
        // CONFIG GET answers name then value, and an empty list for a name it does not know.
        return r.Length >= 2 ? (string?)r[1] : null;
    }

    internal static string? InfoField(string info, string field)
    {
        // Lines end in \r\n, so Trim drops the \r: "connected_slaves:2\r" gives "2". The colon
        // keeps a longer field name from matching.
        foreach (var line in info.Split('\n'))
            if (line.StartsWith(field + ":", StringComparison.Ordinal)) return line[(field.Length + 1)..].Trim();
        return null;
    }
}
