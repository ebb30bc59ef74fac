using System.Security.Cryptography;
using System.Threading.Channels;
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

    public const string DefaultPrefix = "{quorvex}:";

    // Every command goes to the primary: a replica may be behind what was acknowledged, and one
    // not yet promoted refuses writes. While there is no primary a request fails (503) at once.
    private const CommandFlags Primary = CommandFlags.DemandMaster;

    // KEYS: nick, board, seq, log, marker, unclaimed. ARGV: data set, nickname, verifier, member,
    // ..., claim cutoff in Unix ms (always last).
    // Returns {status, rank, best}: 0 ok, 1 unknown nickname, 2 another device, 3 another data set.
    private const string AuthorizeLua = """
        if redis.call('GET', KEYS[5]) ~= ARGV[1] then return {3, 0, 0} end
        local v = redis.call('HGET', KEYS[1], ARGV[2])
        if not v then return {1, 0, 0} end
        if v == '' then
          local issued = redis.call('ZSCORE', KEYS[6], ARGV[2])
          if (not issued) or tonumber(issued) <= tonumber(ARGV[#ARGV]) then return {1, 0, 0} end
          redis.call('HSET', KEYS[1], ARGV[2], ARGV[3])
          redis.call('ZREM', KEYS[6], ARGV[2])
        elseif v ~= ARGV[3] then
          return {2, 0, 0}
        end

        """;

    private const string ReplyLua = """
        local r = redis.call('ZREVRANK', KEYS[2], ARGV[4])
        if not r then return {0, 0, 0} end
        local s = tonumber(redis.call('ZSCORE', KEYS[2], ARGV[4]))
        return {0, r + 1, math.floor(s / 34359738368)}
        """;

    private const string RankLua = AuthorizeLua + ReplyLua;

    // ARGV: data set, nickname, issue time (Unix ms).
    private const string IssueLua = """
        if redis.call('GET', KEYS[5]) ~= ARGV[1] then return 3 end
        if redis.call('HSETNX', KEYS[1], ARGV[2], '') == 0 then return 0 end
        redis.call('ZADD', KEYS[6], ARGV[3], ARGV[2])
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

    private const string SubmitLua = AuthorizeLua + """
        local score = tonumber(ARGV[5])
        local cur = redis.call('ZSCORE', KEYS[2], ARGV[4])
        if (not cur) or math.floor(tonumber(cur) / 34359738368) < score then
          local seq = redis.call('INCR', KEYS[3])
          local folded = string.format('%.0f', score * 34359738368 + (34359738367 - seq))
          redis.call('ZADD', KEYS[2], folded, ARGV[4])
          redis.call('XADD', KEYS[4], 'MAXLEN', '~', ARGV[6], string.format('%.0f-0', seq), 'm', ARGV[4], 's', folded)
        end

        """ + ReplyLua;

    // KEYS: meta, marker, nick, board, seq. ARGV: candidate key, new data set id, "1" if the
    // candidate is the operator's setting. The key is made only for an empty store: players
    // without their key is lost data, and a new key would lock every one of them out.
    private const string InitLua = """
        local key = redis.call('HGET', KEYS[1], 'secret')
        local marker = redis.call('GET', KEYS[2])
        if key then
          if not marker then
            marker = ARGV[2]
            redis.call('SET', KEYS[2], marker)
          end
          return {'kept', key, marker}
        end
        local players = redis.call('EXISTS', KEYS[3], KEYS[4], KEYS[5]) > 0
        if players and ARGV[3] ~= '1' then return {'lost'} end
        redis.call('HSET', KEYS[1], 'secret', ARGV[1])
        if not marker then
          marker = ARGV[2]
          redis.call('SET', KEYS[2], marker)
        end
        if players then return {'restored', ARGV[1], marker} end
        return {'new', ARGV[1], marker}
        """;

    // Its verifier is the one Redis bound this nickname to, once a script said so.
    private sealed class Member(string nickname) : BoardMember(nickname)
    {
        public int LoadStamp;

        public static int ScoreOf(long folded) => (int)(folded >> FoldBits);
    }

    // One write through the pump: its script, then (with a wait setting) the wait that covers it.
    private sealed class ScriptOp(string script, RedisValue[] args)
    {
        public readonly string Script = script;
        public readonly RedisValue[] Args = args;
        public readonly TaskCompletionSource<RedisResult> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<RedisResult>? Reply;
    }

    private readonly ConnectionMultiplexer _writer, _reader;
    private readonly IDatabase _wdb, _rdb;
    private readonly RedisKey _nick, _board, _seq, _log, _meta, _marker, _unclaimed, _released;
    private readonly RedisKey[] _scriptKeys, _checkKeys, _nameKeys;
    private readonly ClaimPolicy _claims;
    private readonly RedisStoreOptions _options;
    private readonly ILogger _logger;
    private readonly Channel<ScriptOp> _writes = Channel.CreateUnbounded<ScriptOp>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _pump;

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

    private RedisRankStore(ConnectionMultiplexer writer, ConnectionMultiplexer reader, RedisStoreOptions options)
    {
        _writer = writer;
        _reader = reader;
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
        _pump = Task.Run(PumpLoop);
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
        // connection), reads and probes on another.
        var writer = await ConnectOneAsync(configuration).ConfigureAwait(false);
        ConnectionMultiplexer? reader = null;
        try
        {
            reader = await ConnectOneAsync(configuration).ConfigureAwait(false);
            var store = new RedisRankStore(writer, reader, options);
            try
            {
                store._dataSet = (string?)await store._rdb.StringGetAsync(store._marker, Primary).ConfigureAwait(false);
                await store.CheckPersistenceAsync(atStart: true).ConfigureAwait(false);
                await store.DateUnclaimedNamesAsync().ConfigureAwait(false);
                // Load the board now, so the first request does not wait for it.
                await store.FenceAsync().ConfigureAwait(false);
                store.BindingsLoaded = Task.Run(store.LoadBindingsAsync);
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

    // Every binding at start, in the background while requests are answered, as the SQLite store
    // reads its players before it serves: otherwise each player not seen yet costs a round trip and
    // a new entry in the copy, and a fresh server at a million players ran at a fraction of its pace.
    // A binding never changes once made; a reload that forgets them (another Redis) stops the read.
    private async Task LoadBindingsAsync()
    {
        int reloads = Volatile.Read(ref _reloads);
        var chunk = new List<(string Nickname, byte[] Verifier)>(BindingChunk);
        try
        {
            await foreach (var entry in _rdb.HashScanAsync(_nick, pageSize: BindingChunk, flags: Primary).ConfigureAwait(false))
            {
                if (_closed) return;
                var hex = (string?)entry.Value;
                if (string.IsNullOrEmpty(hex) || hex.Length % 2 != 0) continue;
                byte[] verifier;
                try
                {
                    verifier = Convert.FromHexString(hex);
                }
                catch (FormatException)
                {
                    continue;
                }
                chunk.Add(((string)entry.Name!, verifier));
                if (chunk.Count == BindingChunk && !Keep()) return;
            }
            Keep();
        }
        catch (Exception e) when (e is RedisException or ObjectDisposedException or TimeoutException)
        {
            // Only a head start: a binding not read here is read when its player first asks.
            _logger.LogDebug("Reading the bindings at start stopped: {Reason}", e.Message);
        }

        bool Keep()
        {
            lock (_copy.Gate)
            {
                if (Volatile.Read(ref _reloads) != reloads) return false;
                foreach (var (nickname, verifier) in chunk)
                {
                    ref var m = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_copy.Members, nickname, out _);
                    m ??= new Member(nickname);
                    m.Verifier ??= verifier;
                }
            }
            chunk.Clear();
            return true;
        }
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
        var parts = (RedisResult[])(await _wdb.ScriptEvaluateAsync(InitLua, [_meta, _marker, _nick, _board, _seq],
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
        var r = await RunAsync(IssueLua, [DataSetArg(), nickname, _claims.NowMs]).ConfigureAwait(false);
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
        var r = ToReply(await RunAsync(RankLua, [DataSetArg(), player.Nickname, Convert.ToHexStringLower(player.Verifier), player.StoredId, _claims.CutoffMs]).ConfigureAwait(false));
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
        var r = ToReply(await RunAsync(SubmitLua,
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
        var status = (int)await _rdb.ScriptEvaluateAsync(CheckLua, _checkKeys,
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
            var parts = (RedisResult[])(await _wdb.ScriptEvaluateAsync(ReleaseLua, _nameKeys, [cutoff, ReleaseChunk], Primary).ConfigureAwait(false))!;
            released += (long)parts[1];
            if ((long)parts[0] < ReleaseChunk) return released;
        }
    }

    public async Task<NameCounts> CountNamesAsync(CancellationToken ct)
    {
        var parts = (RedisResult[])(await _rdb.ScriptEvaluateAsync(CountLua, _nameKeys, flags: Primary).ConfigureAwait(false))!;
        long names = (long)parts[0], unclaimed = (long)parts[1];
        return new NameCounts(unclaimed, names - unclaimed, (long)parts[2]);
    }

    // Through the same probe round as every read: an unreachable Redis, one that lost or replaced
    // this store, or a copy that could not be read all fail here as they fail the routes.
    public async Task PingAsync(CancellationToken ct)
    {
        await FenceAsync().ConfigureAwait(false);
        if (_writeFault is { } fault) throw new StoreUnavailableException(fault);
    }

    /// <summary>Rate limits that every server on this Redis shares.</summary>
    internal Limits.IRateLimiter CreateRateLimiter(TimeProvider clock)
    {
        var limiter = new Limits.RedisTokenBuckets(_rdb, _options.Prefix, clock);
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
    internal Task DeleteAllAsync() => _wdb.KeyDeleteAsync([_nick, _board, _seq, _log, _meta, _marker, _unclaimed, _released, .. PlayKeys]);

    public async ValueTask DisposeAsync()
    {
        _closed = true;
        await BindingsLoaded.ConfigureAwait(false);
        _writes.Writer.TryComplete();
        await _pump.ConfigureAwait(false);
        Limits.RedisTokenBuckets[] limiters;
        lock (_limiters) limiters = _limiters.ToArray();
        foreach (var limiter in limiters) await limiter.CloseAsync().ConfigureAwait(false);
        await _writer.DisposeAsync().ConfigureAwait(false);
        await _reader.DisposeAsync().ConfigureAwait(false);
    }

    private RedisValue DataSetArg() => _dataSet ?? "";

    private StoreUnavailableException LostStore()
    {
        SetFault("Redis no longer holds this server's rank store (its marker is gone or changed)");
        return new StoreUnavailableException(_fault ?? "store lost");
    }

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
        var op = new ScriptOp(script, args);
        ObjectDisposedException.ThrowIf(!_writes.Writer.TryWrite(op), this);
        return await op.Done.Task.ConfigureAwait(false);
    }

    // One task hands every write to the client library. Many requests calling in at once would
    // contend for its write lock and spill into its backlog, which costs a thread hand-off each;
    // one caller sends them back to back. With the replica wait, the scripts sent while no WAIT is
    // out are followed by one WAIT on the same connection, which covers all of them; scripts sent
    // while one is out wait for the next. One WAIT at a time, so a Redis without its replica
    // holds writes for one timeout each round, not for a growing queue of them.
    private async Task PumpLoop()
    {
        var reader = _writes.Reader;
        var held = new List<ScriptOp>();
        Task<int>? waiting = null;
        Task<bool>? readable = null;
        while (true)
        {
            if (held.Count > 0 && (waiting is null || waiting.IsCompleted))
            {
                waiting = WaitForReplicasAsync();
                foreach (var op in held) _ = CompleteAsync(op, waiting);
                held.Clear();
            }
            readable ??= reader.WaitToReadAsync().AsTask();
            if (held.Count > 0) await Task.WhenAny(readable, waiting!).ConfigureAwait(false);
            else await readable.ConfigureAwait(false);
            if (!readable.IsCompleted) continue;
            if (!readable.Result)
            {
                // Closing: the last scripts still get their WAIT.
                if (held.Count == 0) return;
                await waiting!.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
                continue;
            }
            readable = null;
            while (reader.TryRead(out var op))
            {
                try
                {
                    op.Reply = _wdb.ScriptEvaluateAsync(op.Script, _scriptKeys, op.Args, Primary);
                }
                catch (Exception e)
                {
                    op.Reply = Task.FromException<RedisResult>(e);
                }
                if (_options.Wait == RedisWait.Replica) held.Add(op);
                else _ = CompleteAsync(op, null);
            }
        }
    }

    private int _replicasShort;

    private async Task<int> WaitForReplicasAsync()
    {
        var r = await _wdb.ExecuteAsync("WAIT", [_options.WaitReplicas, (long)_options.WaitTimeout.TotalMilliseconds], Primary).ConfigureAwait(false);
        return (int)r;
    }

    private async Task CompleteAsync(ScriptOp op, Task<int>? wait)
    {
        try
        {
            var reply = await op.Reply!.ConfigureAwait(false);
            if (wait is not null)
            {
                int replicas = await wait.ConfigureAwait(false);
                if (replicas < _options.WaitReplicas)
                {
                    // Once per change: while replicas stay short every write fails alike, and the outage counts them.
                    if (Interlocked.Exchange(ref _replicasShort, 1) == 0)
                        _logger.LogError("A write reached {Replicas} of {Wanted} Redis replicas in time: not acknowledged", replicas, _options.WaitReplicas);
                    throw new StoreUnavailableException("the write did not reach a replica in time");
                }
                if (Interlocked.Exchange(ref _replicasShort, 0) == 1)
                    _logger.LogWarning("Writes reach {Wanted} Redis replicas again", _options.WaitReplicas);
            }
            op.Done.TrySetResult(reply);
        }
        catch (Exception e)
        {
            op.Done.TrySetException(e);
        }
    }

    // ---- Reads: the probe rounds and the copy of the board ------------------------------------

    private Task FenceAsync()
    {
        Task round;
        lock (_fenceGate)
        {
            _nextRound ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            round = _nextRound.Task;
        }
        TrySendProbe();
        return round;
    }

    // What one probe asked Redis, sent in one go; its replies are read in the order probes were sent.
    private sealed class Probe
    {
        public required Task<RedisResult> Name;
        public required Task<RedisValue> Marker, Seq;
        public required Task<StreamEntry[]> Entries;
        public required int Reloads;

        public void Observe()
        {
            foreach (Task t in new Task[] { Name, Marker, Seq, Entries })
                _ = t.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
    }

    // Up to two probes are out at once, so a read that arrives while one is on its way waits for
    // less than a whole second round trip. Each takes the reads that arrived before it was sent.
    private const int MaxProbes = 2;
    private int _probesOut;
    private Task _served = Task.CompletedTask;
    private int _reloads;

    private void TrySendProbe()
    {
        lock (_fenceGate)
        {
            if (_nextRound is null || _probesOut >= MaxProbes) return;
            var round = _nextRound;
            _nextRound = null;
            Probe probe;
            try
            {
                probe = new Probe
                {
                    Name = _rdb.ExecuteAsync("CLIENT", ["GETNAME"], Primary),
                    Marker = _rdb.StringGetAsync(_marker, Primary),
                    Seq = _rdb.StringGetAsync(_seq, Primary),
                    Entries = _rdb.StreamRangeAsync(_log, $"{Volatile.Read(ref _applied) + 1}-0", "+", ReadChunk, flags: Primary),
                    Reloads = Volatile.Read(ref _reloads),
                };
            }
            catch (Exception e)
            {
                round.TrySetException(e);
                return;
            }
            probe.Observe();
            _probesOut++;
            _served = ServeInOrderAsync(_served, probe, round);
        }
    }

    private async Task ServeInOrderAsync(Task previous, Probe probe, TaskCompletionSource round)
    {
        await previous.ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            if (!await TryServeAsync(probe).ConfigureAwait(false)) await CatchUpAsync().ConfigureAwait(false);
            round.TrySetResult();
        }
        catch (Exception e)
        {
            round.TrySetException(e);
        }
        lock (_fenceGate) _probesOut--;
        TrySendProbe();
    }

    // The usual case, from the probe's own replies: the same connection, the marker, and the log
    // going on from where the copy stands. Anything else (false) goes the careful way, with reads
    // sent now, which are later than every read this probe serves.
    private async Task<bool> TryServeAsync(Probe probe)
    {
        if ((string?)await probe.Name.ConfigureAwait(false) != _connectionTag || probe.Reloads != _reloads) return false;
        CheckMarker((string?)await probe.Marker.ConfigureAwait(false));
        long target = (long?)await probe.Seq.ConfigureAwait(false) ?? 0;
        var batch = await probe.Entries.ConfigureAwait(false);
        if (target < _applied) return false;
        while (_applied < target)
        {
            if (batch.Length == 0 || IdOf(batch[0]) > _applied + 1) return false;
            Apply(batch);
            if (_applied >= target) break;
            batch = await _rdb.StreamRangeAsync(_log, $"{_applied + 1}-0", "+", ReadChunk, flags: Primary).ConfigureAwait(false);
        }
        return true;
    }

    private async Task CatchUpAsync()
    {
        var name = _rdb.ExecuteAsync("CLIENT", ["GETNAME"], Primary);
        var marker = _rdb.StringGetAsync(_marker, Primary);
        var seq = _rdb.StringGetAsync(_seq, Primary);
        var entries = _rdb.StreamRangeAsync(_log, $"{_applied + 1}-0", "+", ReadChunk, flags: Primary);
        // A connection this loop has not tagged yet may lead to another Redis: check which first.
        // A reload there read everything after this round began, so the round is served.
        if ((string?)await name.ConfigureAwait(false) != _connectionTag && await VerifyServerAsync().ConfigureAwait(false)) return;
        CheckMarker((string?)await marker.ConfigureAwait(false));
        long target = (long?)await seq.ConfigureAwait(false) ?? 0;
        var batch = await entries.ConfigureAwait(false);
        if (target < _applied)
        {
            _logger.LogError("Redis went back from {Applied} raises to {Seq}: it lost acknowledged scores. Reloading the board", _applied, target);
            await ReloadAsync(forgetBindings: true).ConfigureAwait(false);
            return;
        }
        while (true)
        {
            if (target > _applied && (batch.Length == 0 || IdOf(batch[0]) != _applied + 1))
            {
                // The log no longer reaches back to our last entry: read the board whole.
                await ReloadAsync(forgetBindings: false).ConfigureAwait(false);
                return;
            }
            if (batch.Length > 0) Apply(batch);
            if (_applied >= target) return;
            batch = await _rdb.StreamRangeAsync(_log, $"{_applied + 1}-0", "+", ReadChunk, flags: Primary).ConfigureAwait(false);
        }
    }

    private static long IdOf(StreamEntry e)
    {
        var id = (string)e.Id!;
        return long.Parse(id.AsSpan(0, id.IndexOf('-')), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Apply(StreamEntry[] batch)
    {
        lock (_copy.Gate)
        {
            foreach (var e in batch)
            {
                long id = IdOf(e);
                if (id <= _applied) continue;
                var member = (string?)e["m"];
                var folded = (long?)e["s"];
                if (member is not null && folded is long key) Raise(member, key);
                _applied = id;
            }
        }
    }

    // Under the copy's gate: a member reached a folded score (only ever upwards).
    private void Raise(string id, long key)
    {
        int cut = id.IndexOf('_');
        if (cut <= 0) return;
        var nickname = id[..cut];
        ref var m = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_copy.Members, nickname, out _);
        m ??= new Member(nickname);
        if (m.IsIndexed && key <= m.Key) return;
        m.Tag = id[(cut + 1)..];
        m.Score = Member.ScoreOf(key);
        _copy.Place(m, key);
    }

    // Reads the whole board in chunks by descending score, then the log from where the read began.
    // Scores only rise, so a member raised while the chunks go by is either read at its old score
    // or not at all, and the log brings its new one; nobody is read twice.
    private async Task ReloadAsync(bool forgetBindings)
    {
        Interlocked.Increment(ref _reloads);
        for (int attempt = 0; ; attempt++)
        {
            long from = (long?)await _rdb.StringGetAsync(_seq, Primary).ConfigureAwait(false) ?? 0;
            var rows = new List<(string Id, long Key)>();
            double below = double.PositiveInfinity;
            while (true)
            {
                var chunk = await _rdb.SortedSetRangeByScoreWithScoresAsync(_board, double.NegativeInfinity, below,
                    Exclude.Stop, Order.Descending, 0, LoadChunk, Primary).ConfigureAwait(false);
                foreach (var e in chunk) rows.Add(((string)e.Element!, (long)e.Score));
                if (chunk.Length < LoadChunk) break;
                below = chunk[^1].Score;
            }
            lock (_copy.Gate)
            {
                if (forgetBindings) _copy.Members.Clear();
                _copy.Clear();
                int stamp = ++_loadStamp;
                var sorted = new List<Member>(rows.Count);
                foreach (var (id, key) in rows)
                {
                    int cut = id.IndexOf('_');
                    if (cut <= 0) continue;
                    var nickname = id[..cut];
                    ref var m = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_copy.Members, nickname, out _);
                    m ??= new Member(nickname);
                    if (m.LoadStamp == stamp) continue;
                    m.LoadStamp = stamp;
                    m.Tag = id[(cut + 1)..];
                    m.Key = key;
                    m.Score = Member.ScoreOf(key);
                    sorted.Add(m);
                }
                _copy.Load(sorted);
                _applied = from;
            }
            long target = (long?)await _rdb.StringGetAsync(_seq, Primary).ConfigureAwait(false) ?? 0;
            var gap = false;
            while (_applied < target && !gap)
            {
                var batch = await _rdb.StreamRangeAsync(_log, $"{_applied + 1}-0", "+", ReadChunk, flags: Primary).ConfigureAwait(false);
                if (batch.Length == 0 || IdOf(batch[0]) != _applied + 1) gap = true;
                else Apply(batch);
            }
            // A log written faster than the board could be read: once more from the new point.
            if (!gap || attempt >= 3) return;
        }
    }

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

    // A fresh connection: which Redis is it? A new run id means the copy and the bindings may not
    // match it (a replica that was behind, a restart from an older file): reload them.
    private async Task<bool> VerifyServerAsync()
    {
        var tag = "quorvex-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        var info = (string?)await _rdb.ExecuteAsync("INFO", ["server"], Primary).ConfigureAwait(false) ?? "";
        var runId = InfoField(info, "run_id");
        await _rdb.ExecuteAsync("CLIENT", ["SETNAME", tag], Primary).ConfigureAwait(false);
        bool first = _runId is null;
        if (!first && runId == _runId)
        {
            _connectionTag = tag;
            return false;
        }
        // Said once per Redis: while its check keeps failing (it came back empty) every round comes here again.
        if (!first && runId != _announcedRunId)
        {
            _announcedRunId = runId;
            _logger.LogWarning("Redis changed (run id {Old} is now {New}): reloading the board and the bindings", _runId, runId);
            await CheckPersistenceAsync(atStart: false).ConfigureAwait(false);
        }
        CheckMarker((string?)await _rdb.StringGetAsync(_marker, Primary).ConfigureAwait(false));
        await ReloadAsync(forgetBindings: !first).ConfigureAwait(false);
        // Only once the copy matches this Redis: a failed reload checks again next round.
        _runId = runId;
        _connectionTag = tag;
        return true;
    }

    private static string? InfoField(string info, string field)
    {
        foreach (var line in info.Split('\n'))
            if (line.StartsWith(field + ":", StringComparison.Ordinal)) return line[(field.Length + 1)..].Trim();
        return null;
    }

    // Says at start (and after a failover) whether an acknowledged score survives a Redis restart,
    // and holds writes back where the wait setting cannot be met.
    private async Task CheckPersistenceAsync(bool atStart)
    {
        string? aof, fsync, save;
        try
        {
            aof = await ConfigAsync("appendonly").ConfigureAwait(false);
            fsync = await ConfigAsync("appendfsync").ConfigureAwait(false);
            save = await ConfigAsync("save").ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisServerException or RedisCommandException)
        {
            _logger.LogWarning("Could not read Redis's persistence settings ({Error}): make sure it keeps acknowledged scores", e.Message);
            if (_options.Wait == RedisWait.Aof) throw new InvalidOperationException("redis-wait aof needs Redis's CONFIG GET to check appendfsync");
            return;
        }
        bool logged = aof == "yes";
        if (!logged && string.IsNullOrWhiteSpace(save))
            _logger.LogWarning("Redis keeps nothing on disk (appendonly no, no save points): every score is lost when it restarts");
        else if (!logged)
            _logger.LogWarning("Redis only takes snapshots (appendonly no): scores acknowledged since the last one are lost when it restarts");
        else if (fsync != "always" && _options.Wait != RedisWait.Replica)
            _logger.LogWarning("Redis syncs its append-only file with appendfsync {Fsync}: the last second of acknowledged scores is lost if its machine stops", fsync);

        if (_options.Wait == RedisWait.Aof && !(logged && fsync == "always"))
        {
            const string need = "redis-wait aof needs Redis with appendonly yes and appendfsync always";
            if (atStart) throw new InvalidOperationException(need);
            _logger.LogError("{Need}: refusing writes", need);
            _writeFault = need;
            return;
        }
        _writeFault = null;
        if (_options.Wait == RedisWait.Replica)
        {
            var replication = (string?)await _rdb.ExecuteAsync("INFO", ["replication"], Primary).ConfigureAwait(false) ?? "";
            int connected = int.TryParse(InfoField(replication, "connected_slaves"), out var n) ? n : 0;
            if (connected < _options.WaitReplicas)
                _logger.LogWarning("Redis has {Connected} replicas and writes wait for {Wanted}: they fail until enough are connected", connected, _options.WaitReplicas);
        }
    }

    private async Task<string?> ConfigAsync(string name)
    {
        var r = (RedisResult[])(await _rdb.ExecuteAsync("CONFIG", ["GET", name], Primary).ConfigureAwait(false))!;
        return r.Length >= 2 ? (string?)r[1] : null;
    }
}
