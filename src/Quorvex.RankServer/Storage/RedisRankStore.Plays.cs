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
    // Every script starts so: KEYS[#KEYS] is the marker, ARGV[1] the data set; -1 when Redis holds another.
    private const string MarkerLua = """
        if redis.call('GET', KEYS[#KEYS]) ~= ARGV[1] then return -1 end

        """;

    // KEYS: tickets, marker. ARGV: data set, nickname, token, seed, expires, now, most kept.
    private const string AddTicketLua = MarkerLua + """
        local raw = redis.call('HGET', KEYS[1], ARGV[2])
        local list = raw and cjson.decode(raw) or {}
        local kept = {}
        for _, t in ipairs(list) do
          if tonumber(t[3]) > tonumber(ARGV[6]) then kept[#kept + 1] = t end
        end
        table.sort(kept, function(a, b) return tonumber(a[3]) < tonumber(b[3]) end)
        while #kept >= tonumber(ARGV[7]) do table.remove(kept, 1) end
        kept[#kept + 1] = {ARGV[3], tonumber(ARGV[4]), tonumber(ARGV[5]), 0}
        redis.call('HSET', KEYS[1], ARGV[2], cjson.encode(kept))
        return #kept
        """;

    // KEYS: tickets, marker. ARGV: data set, nickname, token. Returns {seed, expires, state} or an empty list.
    private const string FindTicketLua = MarkerLua + """
        local raw = redis.call('HGET', KEYS[1], ARGV[2])
        if not raw then return {} end
        for _, t in ipairs(cjson.decode(raw)) do
          if t[1] == ARGV[3] then return {tostring(t[2]), tostring(t[3]), tostring(t[4])} end
        end
        return {}
        """;

    // KEYS: tickets, verified, marker. ARGV: data set, nickname, token, whole (1 or 0), score ('' raises nothing), now.
    // Returns a TakeOutcome: 0 taken, 1 unknown, 2 expired, 3 used.
    private const string TakeTicketLua = MarkerLua + """
        local raw = redis.call('HGET', KEYS[1], ARGV[2])
        if not raw then return 1 end
        local list = cjson.decode(raw)
        for _, t in ipairs(list) do
          if t[1] == ARGV[3] then
            if tonumber(t[3]) <= tonumber(ARGV[6]) then return 2 end
            local whole = ARGV[4] == '1'
            if (whole and t[4] == 2) or ((not whole) and t[4] ~= 0) then return 3 end
            t[4] = whole and 2 or 1
            redis.call('HSET', KEYS[1], ARGV[2], cjson.encode(list))
            if ARGV[5] ~= '' then
              local best = redis.call('HGET', KEYS[2], ARGV[2])
              if (not best) or tonumber(best) < tonumber(ARGV[5]) then redis.call('HSET', KEYS[2], ARGV[2], ARGV[5]) end
            end
            return 0
          end
        end
        return 1
        """;

    // KEYS: verified, marker. ARGV: data set, nickname. Returns the best as a string, or false.
    private const string VerifiedLua = MarkerLua + """
        return redis.call('HGET', KEYS[1], ARGV[2])
        """;

    private RedisKey Tickets => PlayKey("tickets");
    private RedisKey Verified => PlayKey("verified");

    // The store's keys share one prefix; "nick" is one of them.
    private RedisKey PlayKey(string name) => ((string)_nick!)[..^"nick".Length] + name;

    public async Task AddTicketAsync(string nickname, PlayTicket ticket, long nowMs, CancellationToken ct) =>
        await PlayScriptAsync(AddTicketLua, [Tickets, _marker], [nickname, ticket.Token, ticket.Seed, ticket.ExpiresMs, nowMs, IPlayStore.MaxTickets]).ConfigureAwait(false);

    public async Task<PlayTicket?> FindTicketAsync(string nickname, string token, CancellationToken ct)
    {
        var parts = (RedisResult[])(await PlayScriptAsync(FindTicketLua, [Tickets, _marker], [nickname, token]).ConfigureAwait(false))!;
        if (parts.Length < 3) return null;
        return new PlayTicket(token, (int)long.Parse((string)parts[0]!), long.Parse((string)parts[1]!), (TicketState)int.Parse((string)parts[2]!));
    }

    public async Task<TakeOutcome> TakeTicketAsync(string nickname, string token, bool whole, int? score, long nowMs, CancellationToken ct) =>
        (TakeOutcome)(int)await PlayScriptAsync(TakeTicketLua, [Tickets, Verified, _marker], [nickname, token, whole ? "1" : "0", score is int s ? s : "", nowMs]).ConfigureAwait(false);

    public async Task<int?> GetVerifiedBestAsync(string nickname, CancellationToken ct)
    {
        var best = await PlayScriptAsync(VerifiedLua, [Verified, _marker], [nickname]).ConfigureAwait(false);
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
