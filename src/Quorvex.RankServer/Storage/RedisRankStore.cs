using System.Collections.Concurrent;
using System.Security.Cryptography;
using StackExchange.Redis;
using Quorvex.RankServer.Input;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// The store for a deployment that outgrows one machine: any number of servers share one Redis.
/// Keys (all under one prefix, by default "{quorvex}:" so that a cluster keeps them in one slot):
/// "nick" is a hash of issued nicknames to the hex verifier of their device ("" while unbound),
/// "board" a sorted set of stored ids, "seq" the arrival counter, "meta" the store's secret.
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

    // KEYS: nick, board. ARGV: nickname, verifier, member. Returns {status, rank, best}.
    private const string AuthorizeLua = """
        local v = redis.call('HGET', KEYS[1], ARGV[1])
        if not v then return {1, 0, 0} end
        if v == '' then
          redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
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

    // KEYS: nick, board, seq. ARGV: nickname, verifier, member, score.
    private const string SubmitLua = AuthorizeLua + """
        local score = tonumber(ARGV[4])
        local cur = redis.call('ZSCORE', KEYS[2], ARGV[3])
        if (not cur) or math.floor(tonumber(cur) / 34359738368) < score then
          local seq = redis.call('INCR', KEYS[3])
          local folded = score * 34359738368 + (34359738367 - seq)
          redis.call('ZADD', KEYS[2], 'GT', string.format('%.0f', folded), ARGV[3])
        end

        """ + ReplyLua;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly RedisKey _nick, _board, _seq, _meta;
    private readonly RedisKey[] _rankKeys, _submitKeys, _topKeys;
    private readonly ConcurrentDictionary<string, byte[]> _bindings = new(StringComparer.Ordinal);
    private volatile TopCopy? _top;
    private int _knownBindings;

    private RedisRankStore(ConnectionMultiplexer redis, string prefix)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _nick = prefix + "nick";
        _board = prefix + "board";
        _seq = prefix + "seq";
        _meta = prefix + "meta";
        _rankKeys = [_nick, _board];
        _submitKeys = [_nick, _board, _seq];
        _topKeys = [_seq, _board];
    }

    public const string DefaultPrefix = "{quorvex}:";

    /// <param name="configuration">"HOST:PORT", or any StackExchange.Redis configuration string.</param>
    public static async Task<RedisRankStore> ConnectAsync(string configuration, string prefix = DefaultPrefix)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = true;
        var redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        return new RedisRankStore(redis, prefix);
    }

    public async Task<byte[]> GetOrCreateSecretAsync(byte[] candidate, CancellationToken ct)
    {
        await _db.HashSetAsync(_meta, "secret", candidate, When.NotExists).ConfigureAwait(false);
        var value = await _db.HashGetAsync(_meta, "secret").ConfigureAwait(false);
        return (byte[])value!;
    }

    public Task<bool> TryIssueNicknameAsync(string nickname, CancellationToken ct) =>
        _db.HashSetAsync(_nick, nickname, "", When.NotExists);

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
            [player.Nickname, Convert.ToHexStringLower(player.Verifier), player.StoredId]).ConfigureAwait(false));
        Remember(player, r);
        return r;
    }

    public async ValueTask<RankReply> SubmitScoreAsync(PlayerCredential player, int score, CancellationToken ct)
    {
        if (score is < InputRules.MinScore or > InputRules.MaxScore) throw new ArgumentOutOfRangeException(nameof(score));
        // Always checked inside the script: a write must never rest on a copy.
        var r = ToReply(await _db.ScriptEvaluateAsync(SubmitLua, _submitKeys,
            [player.Nickname, Convert.ToHexStringLower(player.Verifier), player.StoredId, score]).ConfigureAwait(false));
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
    internal Task DeleteAllAsync() => _db.KeyDeleteAsync([_nick, _board, _seq, _meta]);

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
