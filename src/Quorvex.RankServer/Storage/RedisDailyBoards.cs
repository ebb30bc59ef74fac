using StackExchange.Redis;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// Day boards and kept plays in Redis, under the store's prefix: "day:yyyy-mm-dd" a sorted set of
/// stored ids folded as "board" folds them (arrivals counted in "dayseq"), "days" the set of days
/// that have a board, and per board ("all" or a day) "keep:BOARD" a hash of nickname to "score
/// stored-id" and "play:BOARD" a hash of nickname to the kept record. Each operation is one script
/// that checks the data set's marker first, as the play scripts do.
/// </summary>
internal sealed partial class RedisRankStore : IDailyStore
{
    // KEYS: day, dayseq, days, marker. ARGV: data set, member, score, day. Returns {rank, best}.
    private const string RaiseDayLua = """
        if redis.call('GET', KEYS[#KEYS]) ~= ARGV[1] then return -1 end
        local score = tonumber(ARGV[3])
        local cur = redis.call('ZSCORE', KEYS[1], ARGV[2])
        if (not cur) or math.floor(tonumber(cur) / 34359738368) < score then
          local seq = redis.call('INCR', KEYS[2])
          redis.call('ZADD', KEYS[1], string.format('%.0f', score * 34359738368 + (34359738367 - seq)), ARGV[2])
          redis.call('SADD', KEYS[3], ARGV[4])
          cur = redis.call('ZSCORE', KEYS[1], ARGV[2])
        end
        return {redis.call('ZREVRANK', KEYS[1], ARGV[2]) + 1, math.floor(tonumber(cur) / 34359738368)}
        """;

    // KEYS: day, marker. ARGV: data set, member. Returns {rank, best}, {0, 0} when not on the board.
    private const string DayRankLua = """
        if redis.call('GET', KEYS[#KEYS]) ~= ARGV[1] then return -1 end
        local cur = redis.call('ZSCORE', KEYS[1], ARGV[2])
        if not cur then return {0, 0} end
        return {redis.call('ZREVRANK', KEYS[1], ARGV[2]) + 1, math.floor(tonumber(cur) / 34359738368)}
        """;

    // KEYS: keep, play, board (the all-time one or a day's), marker. ARGV: data set, nickname, member, score, record, most kept.
    // A member '' keeps nothing new: the script only deletes the records of players pushed out.
    private const string KeepLua = """
        if redis.call('GET', KEYS[#KEYS]) ~= ARGV[1] then return -1 end
        local most = tonumber(ARGV[6])
        local best = {}
        if most > 0 then
          for _, m in ipairs(redis.call('ZREVRANGE', KEYS[3], 0, most - 1)) do best[m] = true end
        end
        if ARGV[3] ~= '' and best[ARGV[3]] then
          local old = redis.call('HGET', KEYS[1], ARGV[2])
          if (not old) or tonumber(string.match(old, '^(%S+)')) < tonumber(ARGV[4]) then
            redis.call('HSET', KEYS[1], ARGV[2], ARGV[4] .. ' ' .. ARGV[3])
            redis.call('HSET', KEYS[2], ARGV[2], ARGV[5])
          end
        end
        local kept = redis.call('HGETALL', KEYS[1])
        for i = 1, #kept, 2 do
          if not best[string.match(kept[i + 1], ' (%S+)$')] then
            redis.call('HDEL', KEYS[1], kept[i])
            redis.call('HDEL', KEYS[2], kept[i])
          end
        end
        return 0
        """;

    // KEYS: keep, play, board, marker. ARGV: data set, nickname. Returns {score, rank, record} or an empty list.
    private const string KeptLua = """
        if redis.call('GET', KEYS[#KEYS]) ~= ARGV[1] then return -1 end
        local kept = redis.call('HGET', KEYS[1], ARGV[2])
        local record = redis.call('HGET', KEYS[2], ARGV[2])
        if (not kept) or (not record) then return {} end
        local score, member = string.match(kept, '^(%S+) (%S+)$')
        local rank = redis.call('ZREVRANK', KEYS[3], member)
        return {score, rank and tostring(rank + 1) or '0', record}
        """;

    // KEYS: keep, marker. ARGV: data set, nicknames... Returns 1 or 0 for each.
    private const string KeptAmongLua = """
        if redis.call('GET', KEYS[#KEYS]) ~= ARGV[1] then return -1 end
        local out = {}
        for i = 2, #ARGV do out[#out + 1] = redis.call('HEXISTS', KEYS[1], ARGV[i]) end
        return out
        """;

    // KEYS: day, keep, play, days, marker. ARGV: data set, day.
    private const string DropDayLua = """
        if redis.call('GET', KEYS[#KEYS]) ~= ARGV[1] then return -1 end
        redis.call('DEL', KEYS[1], KEYS[2], KEYS[3])
        redis.call('SREM', KEYS[4], ARGV[2])
        return 0
        """;

    private RedisKey DayBoard(string day) => PlayKey("day:" + day);
    private RedisKey DaySeq => PlayKey("dayseq");
    private RedisKey Days => PlayKey("days");
    private RedisKey KeepOf(string board) => PlayKey("keep:" + board);
    private RedisKey PlaysOf(string board) => PlayKey("play:" + board);
    private RedisKey BoardOf(string board) => board == IDailyStore.AllTime ? _board : DayBoard(board);

    public async Task<RankReply> RaiseDayAsync(string day, PlayerCredential player, int score, CancellationToken ct)
    {
        var r = (RedisResult[])(await PlayScriptAsync(RaiseDayLua, [DayBoard(day), DaySeq, Days, _marker], [player.StoredId, score, day]).ConfigureAwait(false))!;
        return new RankReply(PlayerStatus.Ok, (int)r[0], (int)r[1]);
    }

    public async Task<RankReply> GetDayRankAsync(string day, PlayerCredential player, CancellationToken ct)
    {
        var r = (RedisResult[])(await PlayScriptAsync(DayRankLua, [DayBoard(day), _marker], [player.StoredId]).ConfigureAwait(false))!;
        return new RankReply(PlayerStatus.Ok, (int)r[0], (int)r[1]);
    }

    public async Task<IReadOnlyList<BoardEntry>> GetDayTopAsync(string day, int count, CancellationToken ct)
    {
        if (_fault is not null) await FenceAsync().ConfigureAwait(false);
        var rows = await _wdb.SortedSetRangeByRankWithScoresAsync(DayBoard(day), 0, count - 1, Order.Descending, Primary).ConfigureAwait(false);
        var top = new BoardEntry[rows.Length];
        for (int i = 0; i < rows.Length; i++) top[i] = new BoardEntry(rows[i].Element!, (int)Math.Floor(rows[i].Score / Fold));
        return top;
    }

    public async Task DeleteDaysBeforeAsync(string firstKept, CancellationToken ct)
    {
        if (_fault is not null) await FenceAsync().ConfigureAwait(false);
        foreach (var member in await _wdb.SetMembersAsync(Days, Primary).ConfigureAwait(false))
        {
            var day = (string)member!;
            if (string.CompareOrdinal(day, firstKept) >= 0) continue;
            await PlayScriptAsync(DropDayLua, [DayBoard(day), KeepOf(day), PlaysOf(day), Days, _marker], [day]).ConfigureAwait(false);
        }
    }

    public async Task KeepPlayAsync(string board, PlayerCredential player, int score, string record, int keep, CancellationToken ct) =>
        await PlayScriptAsync(KeepLua, [KeepOf(board), PlaysOf(board), BoardOf(board), _marker], [player.Nickname, player.StoredId, score, record, keep]).ConfigureAwait(false);

    public async Task DropPushedOutAsync(string board, int keep, CancellationToken ct) =>
        await PlayScriptAsync(KeepLua, [KeepOf(board), PlaysOf(board), BoardOf(board), _marker], ["", "", 0, "", keep]).ConfigureAwait(false);

    public async Task<KeptPlay?> GetKeptPlayAsync(string board, string nickname, CancellationToken ct)
    {
        var r = (RedisResult[])(await PlayScriptAsync(KeptLua, [KeepOf(board), PlaysOf(board), BoardOf(board), _marker], [nickname]).ConfigureAwait(false))!;
        if (r.Length < 3) return null;
        return new KeptPlay(int.Parse((string)r[1]!), int.Parse((string)r[0]!), (string)r[2]!);
    }

    public async Task<IReadOnlyList<string>> KeptAmongAsync(string board, IReadOnlyList<string> nicknames, CancellationToken ct)
    {
        var args = new RedisValue[nicknames.Count];
        for (int i = 0; i < args.Length; i++) args[i] = nicknames[i];
        var r = (RedisResult[])(await PlayScriptAsync(KeptAmongLua, [KeepOf(board), _marker], args).ConfigureAwait(false))!;
        var kept = new List<string>();
        for (int i = 0; i < r.Length; i++) if ((long)r[i] == 1) kept.Add(nicknames[i]);
        return kept;
    }

    /// <summary>Every day board and kept play under the prefix (tests clean up with it).</summary>
    private async Task DeleteDailyAsync()
    {
        var keys = new List<RedisKey> { DaySeq, Days, KeepOf(IDailyStore.AllTime), PlaysOf(IDailyStore.AllTime) };
        foreach (var member in await _wdb.SetMembersAsync(Days, Primary).ConfigureAwait(false))
        {
            var day = (string)member!;
            keys.AddRange([DayBoard(day), KeepOf(day), PlaysOf(day)]);
        }
        await _wdb.KeyDeleteAsync([.. keys], Primary).ConfigureAwait(false);
    }
}
