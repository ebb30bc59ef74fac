using System.Collections.Concurrent;
using System.Security.Cryptography;
using StackExchange.Redis;
using Quorvex.RankServer.Input;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// The store for a deployment that outgrows one machine: any number of servers share one Redis.
/// Keys (all under one prefix, by default "{quorvex}:" so that a cluster keeps them in one slot):
/// "nick" is a hash of issued nicknames to the hex verifier of their device ("" while unbound),
/// "board" a sorted set of stored ids, "seq" the arrival counter, "meta" the store's secret,
/// "unclaimed" a sorted set of the unbound nicknames by issue time (Unix ms), "released" the
/// count of names deleted unused, and "member" a hash of nicknames on the board to their stored
/// id there, so the board's page finds a player by nickname. A nickname is "" in "nick" exactly
/// while it is in "unclaimed".
///
/// The board's sorted-set score folds the tie-break into one number: best * 2^35 plus
/// (2^35 - 1 - arrival), so a higher score always wins and an equal score keeps whoever got there
/// first (arrivals count raises, 2^35 of them before the fold runs out). Scores stay within
/// ±100,000, so the folded value stays below 2^52 and a double holds it exactly. Every write is
/// one Lua script, so checking the device, binding it and raising the best are one atomic step;
/// ZREVRANK makes a rank O(log n).
///
/// Two things are remembered in-process, both safe with several servers on one Redis. A binding
/// once made never changes, so a known binding lets get_rank skip the device check and read with
/// three plain commands instead of a script (Redis is what all servers share, and a script costs
/// it several times more). And every change to the board bumps "seq" in the same script, so a
/// copy of the top 99 tagged with the "seq" it was read at is exactly the board while "seq" stays.
/// </summary>
internal sealed class RedisRankStore : IRankStore
{
    internal const double Fold = 34359738368d; // 2^35

    // KEYS: nick, board, ..., unclaimed (always last). ARGV: nickname, verifier, member, ..., claim
    // cutoff in Unix ms (always last). Returns {status, rank, best}.
    private const string AuthorizeLua = """
        local v = redis.call('HGET', KEYS[1], ARGV[1])
        if not v then return {1, 0, 0} end
        if v == '' then
          local issued = redis.call('ZSCORE', KEYS[#KEYS], ARGV[1])
          if (not issued) or tonumber(issued) <= tonumber(ARGV[#ARGV]) then return {1, 0, 0} end
          redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
          redis.call('ZREM', KEYS[#KEYS], ARGV[1])
        elseif v ~= ARGV[2] then
          return {2, 0, 0}
        end

        """;

    private const string ReplyLua = """
        local r = redis.call('ZREVRANK', KEYS[2], ARGV[3])
        if not r then return {0, 0, 0} end
        local s = tonumber(redis.call('ZSCORE', KEYS[2], ARGV[3]))
        return {0, r + 1, math.floor(s / 34359738368)}
        """;

    private const string RankLua = AuthorizeLua + ReplyLua;

    // KEYS: nick (unused), board. ARGV: nickname, verifier (unused), member. For a binding known to be ours.
    private const string ReadLua = ReplyLua;

    // KEYS: seq, board. The top of the board with the version it belongs to, in one step.
    private const string TopLua = """
        return {redis.call('GET', KEYS[1]) or '0', redis.call('ZREVRANGE', KEYS[2], 0, 98, 'WITHSCORES')}
        """;

    private const int MaxKnownBindings = 1_000_000;

    private sealed record TopCopy(string Version, BoardEntry[] Entries);

    // KEYS: nick, unclaimed. ARGV: nickname, issue time (Unix ms).
    private const string IssueLua = """
        if redis.call('HSETNX', KEYS[1], ARGV[1], '') == 0 then return 0 end
        redis.call('ZADD', KEYS[2], ARGV[2], ARGV[1])
        return 1
        """;

    // KEYS: nick, unclaimed. ARGV: nickname, verifier, claim cutoff. Returns a PlayerStatus; changes nothing.
    private const string CheckLua = """
        local v = redis.call('HGET', KEYS[1], ARGV[1])
        if not v then return 1 end
        if v == '' then
          local issued = redis.call('ZSCORE', KEYS[2], ARGV[1])
          if (not issued) or tonumber(issued) <= tonumber(ARGV[3]) then return 1 end
          return 0
        end
        if v ~= ARGV[2] then return 2 end
        return 0
        """;

    // KEYS: nick, unclaimed, released. ARGV: claim cutoff, most names to look at. Returns {looked at, released}.
    private const string ReleaseLua = """
        local names = redis.call('ZRANGEBYSCORE', KEYS[2], '-inf', ARGV[1], 'LIMIT', 0, tonumber(ARGV[2]))
        local released = 0
        for _, name in ipairs(names) do
          if redis.call('HGET', KEYS[1], name) == '' then
            redis.call('HDEL', KEYS[1], name)
            released = released + 1
          end
          redis.call('ZREM', KEYS[2], name)
        end
        if released > 0 then redis.call('INCRBY', KEYS[3], released) end
        return {#names, released}
        """;

    // KEYS: nick, unclaimed, released. Returns {names, unclaimed, released}.
    private const string CountLua = """
        return {redis.call('HLEN', KEYS[1]), redis.call('ZCARD', KEYS[2]), tonumber(redis.call('GET', KEYS[3]) or '0')}
        """;

    private const int ReleaseChunk = 1000;

    // KEYS: nick, board, seq, member, unclaimed. ARGV: nickname, verifier, member, score, claim cutoff.
    private const string SubmitLua = AuthorizeLua + """
        local score = tonumber(ARGV[4])
        local cur = redis.call('ZSCORE', KEYS[2], ARGV[3])
        if (not cur) or math.floor(tonumber(cur) / 34359738368) < score then
          local seq = redis.call('INCR', KEYS[3])
          local folded = score * 34359738368 + (34359738367 - seq)
          redis.call('ZADD', KEYS[2], 'GT', string.format('%.0f', folded), ARGV[3])
          redis.call('HSET', KEYS[4], ARGV[1], ARGV[3])
        end

        """ + ReplyLua;

    // KEYS: member, board. ARGV: nickname, rows on each side. Returns {ranked, rank, first rank, rows with scores}.
    private const string AroundLua = """
        local ranked = redis.call('ZCARD', KEYS[2])
        local m = redis.call('HGET', KEYS[1], ARGV[1])
        if not m then return {ranked, 0} end
        local r = redis.call('ZREVRANK', KEYS[2], m)
        if not r then return {ranked, 0} end
        local first = math.max(0, r - tonumber(ARGV[2]))
        return {ranked, r + 1, first + 1, redis.call('ZREVRANGE', KEYS[2], first, r + tonumber(ARGV[2]), 'WITHSCORES')}
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly RedisKey _nick, _board, _seq, _meta, _unclaimed, _released, _member;
    private readonly RedisKey[] _rankKeys, _submitKeys, _topKeys, _issueKeys, _nameKeys, _aroundKeys;
    private readonly ClaimPolicy _claims;
    private readonly ConcurrentDictionary<string, byte[]> _bindings = new(StringComparer.Ordinal);
    private volatile TopCopy? _top;
    private int _knownBindings;

    private RedisRankStore(ConnectionMultiplexer redis, string prefix, ClaimPolicy claims)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _claims = claims;
        _nick = prefix + "nick";
        _board = prefix + "board";
        _seq = prefix + "seq";
        _meta = prefix + "meta";
        _unclaimed = prefix + "unclaimed";
        _released = prefix + "released";
        _member = prefix + "member";
        _rankKeys = [_nick, _board, _unclaimed];
        _submitKeys = [_nick, _board, _seq, _member, _unclaimed];
        _topKeys = [_seq, _board];
        _issueKeys = [_nick, _unclaimed];
        _nameKeys = [_nick, _unclaimed, _released];
        _aroundKeys = [_member, _board];
    }

    public const string DefaultPrefix = "{quorvex}:";

    /// <param name="configuration">"HOST:PORT", or any StackExchange.Redis configuration string.</param>
    public static async Task<RedisRankStore> ConnectAsync(string configuration, string prefix = DefaultPrefix, ClaimPolicy? claims = null)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = true;
        var redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        var store = new RedisRankStore(redis, prefix, claims ?? ClaimPolicy.Default);
        try
        {
            await store.DateUnclaimedNamesAsync().ConfigureAwait(false);
            await store.IndexMembersAsync().ConfigureAwait(false);
        }
        catch
        {
            await redis.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return store;
    }

    // Names issued before claim windows existed sit in "nick" as "" with no issue time: give each
    // a full window from now, once per Redis, so they are released like any other.
    private async Task DateUnclaimedNamesAsync()
    {
        if (await _db.HashExistsAsync(_meta, "claims").ConfigureAwait(false)) return;
        long now = _claims.NowMs;
        var chunk = new List<SortedSetEntry>(ReleaseChunk);
        await foreach (var entry in _db.HashScanAsync(_nick, pageSize: ReleaseChunk).ConfigureAwait(false))
        {
            if (entry.Value != "") continue;
            chunk.Add(new SortedSetEntry(entry.Name, now));
            if (chunk.Count == ReleaseChunk) await FlushAsync().ConfigureAwait(false);
        }
        await FlushAsync().ConfigureAwait(false);
        await _db.HashSetAsync(_meta, "claims", 1).ConfigureAwait(false);

        async Task FlushAsync()
        {
            if (chunk.Count == 0) return;
            await _db.SortedSetAddAsync(_unclaimed, chunk.ToArray(), SortedSetWhen.NotExists).ConfigureAwait(false);
            chunk.Clear();
        }
    }

    // A board from before "member" existed: note each of its players once per Redis.
    private async Task IndexMembersAsync()
    {
        if (await _db.HashExistsAsync(_meta, "members").ConfigureAwait(false)) return;
        var chunk = new List<HashEntry>(ReleaseChunk);
        await foreach (var entry in _db.SortedSetScanAsync(_board, pageSize: ReleaseChunk).ConfigureAwait(false))
        {
            var id = (string)entry.Element!;
            int cut = id.IndexOf('_');
            if (cut <= 0) continue;
            chunk.Add(new HashEntry(id[..cut], id));
            if (chunk.Count == ReleaseChunk) await FlushAsync().ConfigureAwait(false);
        }
        await FlushAsync().ConfigureAwait(false);
        await _db.HashSetAsync(_meta, "members", 1).ConfigureAwait(false);

        async Task FlushAsync()
        {
            if (chunk.Count == 0) return;
            await _db.HashSetAsync(_member, chunk.ToArray()).ConfigureAwait(false);
            chunk.Clear();
        }
    }

    public async Task<byte[]> GetOrCreateSecretAsync(byte[] candidate, CancellationToken ct)
    {
        await _db.HashSetAsync(_meta, "secret", candidate, When.NotExists).ConfigureAwait(false);
        var value = await _db.HashGetAsync(_meta, "secret").ConfigureAwait(false);
        return (byte[])value!;
    }

    public async Task<bool> TryIssueNicknameAsync(string nickname, CancellationToken ct) =>
        (int)await _db.ScriptEvaluateAsync(IssueLua, _issueKeys, [nickname, _claims.NowMs]).ConfigureAwait(false) == 1;

    public async ValueTask<RankReply> GetRankAsync(PlayerCredential player, CancellationToken ct)
    {
        if (_bindings.TryGetValue(player.Nickname, out var known))
        {
            if (!CryptographicOperations.FixedTimeEquals(known, player.Verifier)) return RankReply.Wrong;
            // Only a raise changes a player's folded score, and every raise changes it: if it reads
            // the same on both sides of the rank, that rank belongs to exactly that score. Three
            // plain commands in one round trip cost Redis far less than a script.
            var batch = _db.CreateBatch();
            var before = batch.SortedSetScoreAsync(_board, player.StoredId);
            var rank = batch.SortedSetRankAsync(_board, player.StoredId, Order.Descending);
            var after = batch.SortedSetScoreAsync(_board, player.StoredId);
            batch.Execute();
            double? b = await before.ConfigureAwait(false), a = await after.ConfigureAwait(false);
            long? at = await rank.ConfigureAwait(false);
            if (b == a && (at is null) == (a is null))
                return a is double folded ? new RankReply(PlayerStatus.Ok, (int)at!.Value + 1, (int)Math.Floor(folded / Fold)) : new RankReply(PlayerStatus.Ok, 0, 0);
            return ToReply(await _db.ScriptEvaluateAsync(ReadLua, _rankKeys, [player.Nickname, "", player.StoredId]).ConfigureAwait(false));
        }
        var r = ToReply(await _db.ScriptEvaluateAsync(RankLua, _rankKeys,
            [player.Nickname, Convert.ToHexStringLower(player.Verifier), player.StoredId, _claims.CutoffMs]).ConfigureAwait(false));
        Remember(player, r);
        return r;
    }

    public async ValueTask<RankReply> SubmitScoreAsync(PlayerCredential player, int score, CancellationToken ct)
    {
        if (score is < InputRules.MinScore or > InputRules.MaxScore) throw new ArgumentOutOfRangeException(nameof(score));
        // Always checked inside the script: a write must never rest on a copy.
        var r = ToReply(await _db.ScriptEvaluateAsync(SubmitLua, _submitKeys,
            [player.Nickname, Convert.ToHexStringLower(player.Verifier), player.StoredId, score, _claims.CutoffMs]).ConfigureAwait(false));
        Remember(player, r);
        return r;
    }

    public async ValueTask<IReadOnlyList<BoardEntry>> GetTopAsync(int count, CancellationToken ct)
    {
        var top = _top;
        if (top is not null && ((string?)await _db.StringGetAsync(_seq).ConfigureAwait(false) ?? "0") == top.Version)
            return Prefix(top.Entries, count);
        var parts = (RedisResult[])(await _db.ScriptEvaluateAsync(TopLua, _topKeys).ConfigureAwait(false))!;
        var rows = (RedisResult[])parts[1]!;
        var entries = new BoardEntry[rows.Length / 2];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = new BoardEntry((string)rows[2 * i]!, (int)Math.Floor((double)rows[2 * i + 1] / Fold));
        _top = new TopCopy((string)parts[0]!, entries);
        return Prefix(entries, count);
    }

    public async ValueTask<long> CountRankedAsync(CancellationToken ct) =>
        await _db.SortedSetLengthAsync(_board).ConfigureAwait(false);

    public async ValueTask<BoardWindow> GetAroundAsync(string nickname, int around, CancellationToken ct)
    {
        var parts = (RedisResult[])(await _db.ScriptEvaluateAsync(AroundLua, _aroundKeys, [nickname, around]).ConfigureAwait(false))!;
        long ranked = (long)parts[0];
        if ((int)parts[1] == 0) return new BoardWindow(ranked, 0, 0, []);
        var rows = (RedisResult[])parts[3]!;
        var entries = new BoardEntry[rows.Length / 2];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = new BoardEntry((string)rows[2 * i]!, (int)Math.Floor((double)rows[2 * i + 1] / Fold));
        return new BoardWindow(ranked, (int)parts[1], (int)parts[2], entries);
    }

    public async ValueTask<PlayerStatus> CheckAsync(PlayerCredential player, CancellationToken ct)
    {
        if (_bindings.TryGetValue(player.Nickname, out var known))
            return CryptographicOperations.FixedTimeEquals(known, player.Verifier) ? PlayerStatus.Ok : PlayerStatus.WrongDevice;
        var status = (int)await _db.ScriptEvaluateAsync(CheckLua, _issueKeys,
            [player.Nickname, Convert.ToHexStringLower(player.Verifier), _claims.CutoffMs]).ConfigureAwait(false);
        return status switch { 0 => PlayerStatus.Ok, 1 => PlayerStatus.UnknownNickname, _ => PlayerStatus.WrongDevice };
    }

    public async Task<long> ReleaseUnclaimedAsync(CancellationToken ct)
    {
        long cutoff = _claims.CutoffMs, released = 0;
        // In chunks, so one release never holds Redis for long however many names are due.
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            var parts = (RedisResult[])(await _db.ScriptEvaluateAsync(ReleaseLua, _nameKeys, [cutoff, ReleaseChunk]).ConfigureAwait(false))!;
            released += (long)parts[1];
            if ((long)parts[0] < ReleaseChunk) return released;
        }
    }

    public async Task<NameCounts> CountNamesAsync(CancellationToken ct)
    {
        var parts = (RedisResult[])(await _db.ScriptEvaluateAsync(CountLua, _nameKeys).ConfigureAwait(false))!;
        long names = (long)parts[0], unclaimed = (long)parts[1];
        return new NameCounts(unclaimed, names - unclaimed, (long)parts[2]);
    }

    public Task PingAsync(CancellationToken ct) => _db.PingAsync();

    private static IReadOnlyList<BoardEntry> Prefix(BoardEntry[] entries, int count) =>
        count >= entries.Length ? entries : new ArraySegment<BoardEntry>(entries, 0, count);

    private void Remember(PlayerCredential player, RankReply reply)
    {
        if (reply.Status != PlayerStatus.Ok || _bindings.ContainsKey(player.Nickname)) return;
        // ConcurrentDictionary.Count takes every lock; keep a rough count of our own instead.
        if (Interlocked.Increment(ref _knownBindings) > MaxKnownBindings)
        {
            _bindings.Clear();
            Interlocked.Exchange(ref _knownBindings, 0);
        }
        _bindings.TryAdd(player.Nickname, player.Verifier);
    }

    /// <summary>Deletes every key of this store (tests use a prefix of their own).</summary>
    internal Task DeleteAllAsync() => _db.KeyDeleteAsync([_nick, _board, _seq, _meta, _unclaimed, _released, _member]);

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync().ConfigureAwait(false);

    private static RankReply ToReply(RedisResult result)
    {
        var parts = (RedisResult[])result!;
        return (int)parts[0] switch
        {
            0 => new RankReply(PlayerStatus.Ok, (int)parts[1], (int)parts[2]),
            1 => RankReply.Unknown,
            _ => RankReply.Wrong,
        };
    }
}
