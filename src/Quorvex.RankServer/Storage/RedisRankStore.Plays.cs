using StackExchange.Redis;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// Play tickets and verified bests in two more hashes under the store's prefix, shared by every
/// server on the Redis: "tickets" maps a nickname to its tickets, a JSON list of
/// [token, seed, expires (Unix ms), state], and "verified" a nickname to its verified best. Each
/// operation is one script that first checks the data set's marker, as the board's writes do, so
/// taking a ticket and raising the verified best are one atomic step of the right data set. The
/// board's own raise that follows a verified play waits for the replicas as every raise does, and
/// takes these writes with it.
/// </summary>
internal sealed partial class RedisRankStore : IPlayStore
{
    private RedisKey Tickets => PlayKey("tickets");
    private RedisKey Verified => PlayKey("verified");

    // The store's keys share one prefix; "nick" is one of them.
    private RedisKey PlayKey(string name) => ((string)_nick!)[..^"nick".Length] + name;

    public async Task AddTicketAsync(string nickname, PlayTicket ticket, long nowMs, CancellationToken ct) =>
        await PlayScriptAsync(RedisScripts.AddTicketLua, [Tickets, _marker], [nickname, ticket.Token, ticket.Seed, ticket.ExpiresMs, nowMs, IPlayStore.MaxTickets]).ConfigureAwait(false);

    public async Task<PlayTicket?> FindTicketAsync(string nickname, string token, CancellationToken ct)
    {
        var parts = (RedisResult[])(await PlayScriptAsync(RedisScripts.FindTicketLua, [Tickets, _marker], [nickname, token]).ConfigureAwait(false))!;
        if (parts.Length < 3) return null;
        return new PlayTicket(token, (int)long.Parse((string)parts[0]!), long.Parse((string)parts[1]!), (TicketState)int.Parse((string)parts[2]!));
    }

    public async Task<TakeOutcome> TakeTicketAsync(string nickname, string token, bool whole, int? score, long nowMs, CancellationToken ct) =>
        (TakeOutcome)(int)await PlayScriptAsync(RedisScripts.TakeTicketLua, [Tickets, Verified, _marker], [nickname, token, whole ? "1" : "0", score is int s ? s : "", nowMs]).ConfigureAwait(false);

    public async Task<int?> GetVerifiedBestAsync(string nickname, CancellationToken ct)
    {
        var best = await PlayScriptAsync(RedisScripts.VerifiedLua, [Verified, _marker], [nickname]).ConfigureAwait(false);
        return best.IsNull ? null : (int)best;
    }

    /// <summary>One play script on the primary, for this data set; a store that lost it is refused as the board's writes refuse it.</summary>
    private async Task<RedisResult> PlayScriptAsync(string script, RedisKey[] keys, RedisValue[] args)
    {
        if (_fault is not null) await FenceAsync().ConfigureAwait(false);
        var result = await _wdb.ScriptEvaluateAsync(script, keys, [DataSetArg(), .. args], Primary).ConfigureAwait(false);
        if (result.Resp2Type == ResultType.Integer && (long)result == -1) throw LostStore();
        return result;
    }

    private RedisKey[] PlayKeys => [Tickets, Verified];
}
