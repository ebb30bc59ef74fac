using Microsoft.Extensions.Logging;

namespace Quorvex.RankServer.Storage;

// Health: whether Redis still holds this server's data set and keeps what it acknowledges, and the
// fault that refuses requests while it does not.
internal sealed partial class RedisRankStore
{
    // Through the same probe round as every read: an unreachable Redis, one that lost or replaced
    // this store, or a copy that could not be read all fail here as they fail the routes.
    public async Task PingAsync(CancellationToken ct)
    {
        await FenceAsync().ConfigureAwait(false);
        if (_writeFault is { } fault) throw new StoreUnavailableException(fault);
    }

    private async Task CheckPersistenceAsync(bool atStart) =>
        _writeFault = await RedisPersistence.CheckAsync(_rdb, _options, atStart, _writeFault).ConfigureAwait(false);

    private void CheckMarker(string? marker)
    {
        var mine = _dataSet;
        if (mine is null)
        {
            // Nothing was made yet when we connected; a store made since is the one to follow.
            if (marker is not null) _dataSet = marker;
            return;
        }
        if (marker == mine)
        {
            if (_fault is not null) ClearFault();
            return;
        }
        SetFault(marker is null
            ? "Redis lost the rank store's data (its marker key is gone)"
            : "Redis holds another rank store now (its marker changed)");
        throw new StoreUnavailableException(_fault!);
    }

    private void SetFault(string fault)
    {
        if (_fault == fault) return;
        _fault = fault;
        _logger.LogError("{Fault}: refusing requests until it is back", fault);
    }

    private void ClearFault()
    {
        _logger.LogWarning("Redis holds this server's rank store again: serving");
        _fault = null;
    }

    private StoreUnavailableException LostStore()
    {
        SetFault("Redis no longer holds this server's rank store (its marker is gone or changed)");
        return new StoreUnavailableException(_fault ?? "store lost");
    }
}
