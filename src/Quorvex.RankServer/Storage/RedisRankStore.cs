using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Quorvex.RankServer.Input;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// The store for a deployment that outgrows one machine: any number of servers share one Redis.
/// Keys, all under one prefix (by default "{quorvex}:" so that a cluster keeps them in one slot):
/// "nick" a hash of issued nicknames to the hex verifier of their device ("" while unbound),
/// "board" a sorted set of stored ids, "seq" the count of raises, "log" a stream with one entry
/// per raise (id "seq-0": member and folded score), "meta" the hashing key, "marker" the id of
/// this data set, "unclaimed" a sorted set of the unbound nicknames by issue time (Unix ms) and
/// "released" the count of names deleted unused. A nickname is "" in "nick" exactly while it is
/// in "unclaimed".
///
/// The board's sorted-set score folds the tie-break into one number: best * 2^35 plus
/// (2^35 - 1 - seq), so a higher score always wins and an equal score keeps whoever got there
/// first. Scores stay within ±100,000, so the folded value stays below 2^52 and a double holds it
/// exactly. Every write is one Lua script (check the data set, check or bind the device, raise,
/// append to the log), so it is one atomic step, and its reply (rank and best) comes from Redis.
///
/// Reads do not leave the process one by one. Each server keeps a copy of the board (a
/// <see cref="BoardMirror{T}"/>, as the SQLite store does) that follows the log, and the bindings it has seen (a binding
/// never changes within a data set). A read first waits for the next probe: one round trip that
/// reads the marker and "seq" and the log since the copy's last entry, shared by every read that
/// arrived before it was sent. So a read answers from a copy that holds at least every write
/// acknowledged, by any server, before the read arrived: a player's own update is visible to
/// their next request on any server, and so is everyone else's.
///
/// A probe that finds the marker gone or changed refuses (503, an error in the log) rather than
/// answer from memory: Redis lost the data or holds another data set. A restarted or replaced
/// Redis (a new connection, a new run id, "seq" going back) makes the copy reload from the board.
/// </summary>
internal sealed partial class RedisRankStore : IRankStore
{
    internal const double Fold = 34359738368d; // 2^35
    private const int FoldBits = 35;
    // Entries the log keeps; a server further behind than that (or starting) reads the whole board.
    private const int LogLength = 200_000;
    private const int ReadChunk = 4096;
    private const int LoadChunk = 20_000;
    private const int BindingChunk = 4096;
    // Bindings read at start past which the start compacts the heap.
    private const long CompactAfter = 100_000;

    public const string DefaultPrefix = "{quorvex}:";

    // Every command goes to the primary: a replica may be behind what was acknowledged, and one
    // not yet promoted refuses writes. While there is no primary a request fails (503) at once.
    internal const CommandFlags Primary = CommandFlags.DemandMaster;

    private const int ReleaseChunk = 1000;

    // Its verifier is the one Redis bound this nickname to, once a script said so.
    private sealed class Member(string nickname) : BoardMember(nickname)
    {
        public int LoadStamp;

        public static int ScoreOf(long folded) => (int)(folded >> FoldBits);
    }

    private readonly ConnectionMultiplexer _writer, _reader, _limits;
    private readonly IDatabase _wdb, _rdb;
    private readonly RedisKey _nick, _board, _seq, _log, _meta, _marker, _unclaimed, _released;
    private readonly RedisKey[] _scriptKeys, _checkKeys, _nameKeys;
    private readonly ClaimPolicy _claims;
    private readonly RedisStoreOptions _options;
    private readonly ILogger _logger;
    private readonly RedisWritePump _writes;

    /// <summary>Done once every binding Redis held at start is in the copy (or the read gave up).</summary>
    internal Task BindingsLoaded { get; private set; } = Task.CompletedTask;

    // The copy of the board, with what it has applied; guarded by its gate. Only the probe loop
    // changes the board; a reply adds the bindings it saw.
    private readonly BoardMirror<Member> _copy = new();
    private long _applied;
    private int _loadStamp;

    // Probe rounds: every read waits for the next probe sent after it arrived.
    private readonly Lock _fenceGate = new();
    private TaskCompletionSource? _nextRound;

    // What this server believes Redis is; the probe loop checks it.
    private volatile string? _dataSet;
    private string? _runId;
    private string? _announcedRunId;
    private string _connectionTag = "";
    private volatile string? _fault;
    private volatile string? _writeFault;
    private volatile bool _closed;

    private RedisRankStore(ConnectionMultiplexer writer, ConnectionMultiplexer reader, ConnectionMultiplexer limits, RedisStoreOptions options)
    {
        _writer = writer;
        _reader = reader;
        _limits = limits;
        _wdb = writer.GetDatabase();
        _rdb = reader.GetDatabase();
        _options = options;
        _logger = options.Log;
        var prefix = options.Prefix;
        _nick = prefix + "nick";
        _board = prefix + "board";
        _seq = prefix + "seq";
        _log = prefix + "log";
        _meta = prefix + "meta";
        _marker = prefix + "marker";
        _unclaimed = prefix + "unclaimed";
        _released = prefix + "released";
        _scriptKeys = [_nick, _board, _seq, _log, _marker, _unclaimed];
        _checkKeys = [_nick, _unclaimed];
        _nameKeys = [_nick, _unclaimed, _released];
        _claims = options.Claims;
        _writes = new RedisWritePump(_wdb, _scriptKeys, options);
    }

    /// <param name="configuration">
    /// "HOST:PORT", or any StackExchange.Redis configuration string; with serviceName=NAME the
    /// endpoints are Sentinels and the store follows whichever primary they name.
    /// </param>
    public static Task<RedisRankStore> ConnectAsync(string configuration, string prefix = DefaultPrefix, ClaimPolicy? claims = null) =>
        ConnectAsync(configuration, new RedisStoreOptions { Prefix = prefix, Claims = claims ?? ClaimPolicy.Default });

    public static async Task<RedisRankStore> ConnectAsync(string configuration, RedisStoreOptions options)
    {
        // Writes and their WAITs on one connection (a WAIT holds back what follows it on its
        // connection), reads and probes on another, the rate limits' takes on a third: a flood of
        // refused requests (two takes each) queued ahead of the probes held every read back
        // behind it (get_rank's p99 under one: 1.5-3.0 times its quiet one, 1.15-1.6 with this).
        var writer = await ConnectOneAsync(configuration).ConfigureAwait(false);
        ConnectionMultiplexer? reader = null, limits = null;
        try
        {
            reader = await ConnectOneAsync(configuration).ConfigureAwait(false);
            limits = await ConnectOneAsync(configuration).ConfigureAwait(false);
            var store = new RedisRankStore(writer, reader, limits, options);
            try
            {
                store._dataSet = (string?)await store._rdb.StringGetAsync(store._marker, Primary).ConfigureAwait(false);
                await store.CheckPersistenceAsync(atStart: true).ConfigureAwait(false);
                await store.DateUnclaimedNamesAsync().ConfigureAwait(false);
                // Load the board now, so the first request does not wait for it.
                await store.FenceAsync().ConfigureAwait(false);
                // Every binding before the first request, as the SQLite store reads its players: a
                // fresh server answers from the copy at once (about 4 s more start at a million).
                var bindings = store.LoadBindingsAsync();
                store.BindingsLoaded = bindings;
                if (await bindings.ConfigureAwait(false) >= CompactAfter)
                {
                    // What the start read stays for good; moved to the oldest generation now, before
                    // the port opens, instead of being promoted through the young ones by the first
                    // requests' collections (pauses of a third of a second at a million players).
                    // Twice: one collection moves each survivor up a single generation only.
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                }
                return store;
            }
            catch
            {
                await store.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
        catch
        {
            if (limits is not null) await limits.DisposeAsync().ConfigureAwait(false);
            if (reader is not null) await reader.DisposeAsync().ConfigureAwait(false);
            await writer.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static async Task<ConnectionMultiplexer> ConnectOneAsync(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = true;
        // INFO and CONFIG GET (read only) tell which Redis this is and what it keeps on disk.
        options.AllowAdmin = true;
        // While no connection is up a request fails at once (503), instead of waiting in the
        // client's backlog for seconds while its player waits too.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        return await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
    }

    // Names issued before claim windows existed sit in "nick" as "" with no issue time: give each
    // a full window from now, once per Redis, so they are released like any other.
    private async Task DateUnclaimedNamesAsync()
    {
        if (await _wdb.HashExistsAsync(_meta, "claims", Primary).ConfigureAwait(false)) return;
        long now = _claims.NowMs;
        var chunk = new List<SortedSetEntry>(ReleaseChunk);
        await foreach (var entry in _wdb.HashScanAsync(_nick, pageSize: ReleaseChunk, flags: Primary).ConfigureAwait(false))
        {
            if (entry.Value != "") continue;
            chunk.Add(new SortedSetEntry(entry.Name, now));
            if (chunk.Count == ReleaseChunk) await FlushAsync().ConfigureAwait(false);
        }
        await FlushAsync().ConfigureAwait(false);
        await _wdb.HashSetAsync(_meta, "claims", 1, flags: Primary).ConfigureAwait(false);

        async Task FlushAsync()
        {
            if (chunk.Count == 0) return;
            await _wdb.SortedSetAddAsync(_unclaimed, chunk.ToArray(), SortedSetWhen.NotExists, Primary).ConfigureAwait(false);
            chunk.Clear();
        }
    }

    public async Task<byte[]> GetOrCreateSecretAsync(byte[] candidate, CancellationToken ct)
    {
        var newSet = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var parts = (RedisResult[])(await _wdb.ScriptEvaluateAsync(RedisScripts.InitLua, [_meta, _marker, _nick, _board, _seq],
            [candidate, newSet, _options.HashKeyConfigured ? "1" : "0"], Primary).ConfigureAwait(false))!;
        var outcome = (string)parts[0]!;
        if (outcome == "lost")
        {
            _logger.LogError("Redis holds players but not their hashing key: it lost data. Restore it, or give the key with hash-key-file");
            throw new InvalidOperationException("Redis holds players but not their hashing key (restore Redis, or set hash-key-file)");
        }
        if (outcome == "restored") _logger.LogWarning("Redis had lost the hashing key; stored it again from hash-key-file");
        else if (outcome == "new") _logger.LogInformation("New rank store in Redis under {Prefix}", _options.Prefix);
        _dataSet = (string)parts[2]!;
        return (byte[])parts[1]!;
    }

    public async Task<bool> TryIssueNicknameAsync(string nickname, CancellationToken ct)
    {
        var r = await RunAsync(RedisScripts.IssueLua, [DataSetArg(), nickname, _claims.NowMs]).ConfigureAwait(false);
        if ((int)r == 3) throw LostStore();
        return (int)r == 1;
    }

    public async ValueTask<RankReply> GetRankAsync(PlayerCredential player, CancellationToken ct)
    {
        await FenceAsync().ConfigureAwait(false);
        if (TryAnswer(player, out var answer)) return answer;
        // A binding not seen yet: read it; only a nickname still unbound needs the write path.
        var bound = await _rdb.HashGetAsync(_nick, player.Nickname, Primary).ConfigureAwait(false);
        if (bound.IsNull) return RankReply.Unknown;
        if (((byte[])bound!).Length > 0)
        {
            if (!CryptographicOperations.FixedTimeEquals((byte[])bound!, System.Text.Encoding.ASCII.GetBytes(Convert.ToHexStringLower(player.Verifier))))
                return RankReply.Wrong;
            Remember(player, new RankReply(PlayerStatus.Ok, 0, 0));
            if (TryAnswer(player, out answer)) return answer;
        }
        var r = ToReply(await RunAsync(RedisScripts.RankLua, [DataSetArg(), player.Nickname, Convert.ToHexStringLower(player.Verifier), player.StoredId, _claims.CutoffMs]).ConfigureAwait(false));
        Remember(player, r);
        return r;
    }

    // From the copy, for a nickname whose binding this server has seen.
    private bool TryAnswer(PlayerCredential player, out RankReply answer)
    {
        lock (_copy.Gate)
        {
            if (_copy.Members.TryGetValue(player.Nickname, out var m) && m.Verifier is { } known)
            {
                answer = !CryptographicOperations.FixedTimeEquals(known, player.Verifier) ? RankReply.Wrong : _copy.ReplyFor(m);
                return true;
            }
        }
        answer = default;
        return false;
    }

    public async ValueTask<RankReply> SubmitScoreAsync(PlayerCredential player, int score, CancellationToken ct)
    {
        if (score is < InputRules.MinScore or > InputRules.MaxScore) throw new ArgumentOutOfRangeException(nameof(score));
        // Always checked inside the script: a write never rests on the copy.
        var r = ToReply(await RunAsync(RedisScripts.SubmitLua,
            [DataSetArg(), player.Nickname, Convert.ToHexStringLower(player.Verifier), player.StoredId, score, LogLength, _claims.CutoffMs]).ConfigureAwait(false));
        Remember(player, r);
        return r;
    }

    public async ValueTask<IReadOnlyList<BoardEntry>> GetTopAsync(int count, CancellationToken ct)
    {
        await FenceAsync().ConfigureAwait(false);
        return _copy.Top(count);
    }

    public async ValueTask<PlayerStatus> CheckAsync(PlayerCredential player, CancellationToken ct)
    {
        lock (_copy.Gate)
        {
            if (_copy.Members.TryGetValue(player.Nickname, out var m) && m.Verifier is { } known)
                return CryptographicOperations.FixedTimeEquals(known, player.Verifier) ? PlayerStatus.Ok : PlayerStatus.WrongDevice;
        }
        var status = (int)await _rdb.ScriptEvaluateAsync(RedisScripts.CheckLua, _checkKeys,
            [player.Nickname, Convert.ToHexStringLower(player.Verifier), _claims.CutoffMs], Primary).ConfigureAwait(false);
        return status switch { 0 => PlayerStatus.Ok, 1 => PlayerStatus.UnknownNickname, _ => PlayerStatus.WrongDevice };
    }

    public async Task<long> ReleaseUnclaimedAsync(CancellationToken ct)
    {
        long cutoff = _claims.CutoffMs, released = 0;
        // In chunks, so one release never holds Redis for long however many names are due.
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            var parts = (RedisResult[])(await _wdb.ScriptEvaluateAsync(RedisScripts.ReleaseLua, _nameKeys, [cutoff, ReleaseChunk], Primary).ConfigureAwait(false))!;
            released += (long)parts[1];
            if ((long)parts[0] < ReleaseChunk) return released;
        }
    }

    public async Task<NameCounts> CountNamesAsync(CancellationToken ct)
    {
        var parts = (RedisResult[])(await _rdb.ScriptEvaluateAsync(RedisScripts.CountLua, _nameKeys, flags: Primary).ConfigureAwait(false))!;
        long names = (long)parts[0], unclaimed = (long)parts[1];
        return new NameCounts(unclaimed, names - unclaimed, (long)parts[2]);
    }
    /// <summary>Rate limits that every server on this Redis shares.</summary>
    internal Limits.IRateLimiter CreateRateLimiter(TimeProvider clock)
    {
        var limiter = new Limits.RedisTokenBuckets(_limits.GetDatabase(), _options.Prefix, clock);
        lock (_limiters) _limiters.Add(limiter);
        return limiter;
    }

    private readonly List<Limits.RedisTokenBuckets> _limiters = new();

    public async ValueTask<long> CountRankedAsync(CancellationToken ct)
    {
        await FenceAsync().ConfigureAwait(false);
        return _copy.CountRanked();
    }

    public async ValueTask<BoardWindow> GetAroundAsync(string nickname, int around, CancellationToken ct)
    {
        await FenceAsync().ConfigureAwait(false);
        return _copy.Around(nickname, around);
    }

    /// <summary>Deletes every key of this store (tests use a prefix of their own).</summary>
    internal async Task DeleteAllAsync()
    {
        await DeleteDailyAsync().ConfigureAwait(false);
        await _wdb.KeyDeleteAsync([_nick, _board, _seq, _log, _meta, _marker, _unclaimed, _released, .. PlayKeys]).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        _closed = true;
        await BindingsLoaded.ConfigureAwait(false);
        await _writes.CloseAsync().ConfigureAwait(false);
        Limits.RedisTokenBuckets[] limiters;
        lock (_limiters) limiters = _limiters.ToArray();
        foreach (var limiter in limiters) await limiter.CloseAsync().ConfigureAwait(false);
        await _writer.DisposeAsync().ConfigureAwait(false);
        await _reader.DisposeAsync().ConfigureAwait(false);
        await _limits.DisposeAsync().ConfigureAwait(false);
    }

    private RedisValue DataSetArg() => _dataSet ?? "";

    private void Remember(PlayerCredential player, RankReply reply)
    {
        if (reply.Status != PlayerStatus.Ok) return;
        lock (_copy.Gate)
        {
            ref var m = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_copy.Members, player.Nickname, out _);
            m ??= new Member(player.Nickname);
            m.Verifier ??= player.Verifier;
        }
    }

    private RankReply ToReply(RedisResult result)
    {
        var parts = (RedisResult[])result!;
        switch ((int)parts[0])
        {
            case 0: return new RankReply(PlayerStatus.Ok, (int)parts[1], (int)parts[2]);
            case 1: return RankReply.Unknown;
            case 2: return RankReply.Wrong;
            default: throw LostStore();
        }
    }

    // ---- Writes ----------------------------------------------------------------------------

    private async Task<RedisResult> RunAsync(string script, RedisValue[] args)
    {
        // While the store is refused only a probe can find it back; it clears the fault or throws.
        if (_fault is not null)
        {
            await FenceAsync().ConfigureAwait(false);
            args[0] = DataSetArg();
        }
        if (_writeFault is { } fault) throw new StoreUnavailableException(fault);
        return await _writes.SendAsync(script, args).ConfigureAwait(false);
    }
}
