using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Quorvex.RankServer.Input;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode with synchronous=FULL, so a commit is on disk
/// before anyone hears of it. All writes go through one writer task that folds whatever is
/// waiting into a single transaction and answers each request after the commit; one sync then
/// serves a whole batch instead of capping the server at one sync per update.
///
/// Ranks come from memory: the players table is read once at start into an order-statistic
/// index keyed by (best score, when it was reached), and the writer updates it after each commit.
/// A rank lookup is then O(log n) and never touches the disk, and because get_rank and the list
/// read the same index under the same lock they always agree on a position. The table stays the
/// durable truth; the index is rebuilt from it at every start.
///
/// An issued name carries its issue time until it is bound. Issue times only grow in the writer,
/// so the unbound names wait in a queue in issue order and a release takes them from its head.
/// </summary>
internal sealed partial class SqliteRankStore : IRankStore
{
    private const int MaxBatch = 2048;
    // Names one release step deletes at most, so a backlog never holds the writer for long.
    private const int ReleaseChunk = 2048;
    private const int SeqBits = 40;
    private const long SeqMask = (1L << SeqBits) - 1;

    // Key (from the index's entry) is OrderKey(Score, Seq) while HasScore.
    private sealed class Player(string nickname) : RankEntry
    {
        public readonly string Nickname = nickname;
        public byte[]? Verifier;
        public string? Tag;
        public bool HasScore;
        public int Score;
        public long Seq;
        public long Issued;
    }

    // What one batch did to a player; applied to memory only after the batch commits.
    private sealed class Pending
    {
        public Player? Existing;
        public bool IsNew;
        public byte[]? Verifier;
        public string? Tag;
        public bool HasScore;
        public int Score;
        public long Seq;
        public long Issued;
        public bool Bound;
        public bool Raised;
        public bool Released;
    }

    private abstract class WriteOp
    {
        public abstract void Execute(SqliteRankStore store);
        public abstract void Complete(SqliteRankStore store);
        public abstract void Fail(Exception error);
    }

    private sealed class SecretOp(byte[] candidate) : WriteOp
    {
        public readonly TaskCompletionSource<byte[]> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private byte[]? _secret;
        public override void Execute(SqliteRankStore s) => _secret = s.ExecSecret(candidate);
        public override void Complete(SqliteRankStore s) => Done.TrySetResult(_secret!);
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    private sealed class IssueOp(string nickname) : WriteOp
    {
        public readonly TaskCompletionSource<bool> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private bool _issued;
        public override void Execute(SqliteRankStore s) => _issued = s.ExecIssue(nickname);
        public override void Complete(SqliteRankStore s) => Done.TrySetResult(_issued);
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    // A score update, or (Score null) the binding that a first get_rank of a nickname makes.
    private sealed class PlayerOp(PlayerCredential player, int? score) : WriteOp
    {
        public readonly TaskCompletionSource<RankReply> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private PlayerStatus _status;
        public override void Execute(SqliteRankStore s)
        {
            _status = s.ExecAuthorize(player);
            if (_status == PlayerStatus.Ok && score is int value) s.ExecRaise(player.Nickname, value);
        }
        public override void Complete(SqliteRankStore s) =>
            Done.TrySetResult(_status == PlayerStatus.Ok ? s.ReplyFor(s._players[player.Nickname]) : new RankReply(_status, 0, 0));
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    private sealed class ReleaseOp(long cutoffMs) : WriteOp
    {
        public readonly TaskCompletionSource<(int Examined, long Released)> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private (int, long) _result;
        public override void Execute(SqliteRankStore s) => _result = s.ExecRelease(cutoffMs);
        public override void Complete(SqliteRankStore s) => Done.TrySetResult(_result);
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    // Proves the writer runs and the file answers.
    private sealed class PingOp : WriteOp
    {
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override void Execute(SqliteRankStore s) => s._ping.ExecuteScalar();
        public override void Complete(SqliteRankStore s) => Done.TrySetResult();
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    private readonly SqliteConnection _db;
    private readonly SqliteConnection _checkpoints;
    private readonly FileStream _owner;
    private readonly Task _checkpointer;
    // Released by the writer after a commit; the checkpoint loop takes it as "the log grew".
    private readonly SemaphoreSlim _committed = new(0, 1);
    // Held by the writer for each transaction, and by the checkpoint loop to reset the log.
    private readonly SemaphoreSlim _fileGate = new(1, 1);
    private readonly CancellationTokenSource _closing = new();
    private readonly ClaimPolicy _claims;
    private readonly SqliteCommand _issue, _bind, _raise, _secretInsert, _secretSelect, _release, _releasedCount, _ping;
    private readonly Channel<WriteOp> _queue = Channel.CreateUnbounded<WriteOp>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private readonly Dictionary<string, Pending> _pending = new(StringComparer.Ordinal);

    // Guarded by _gate for readers; only the writer task changes them, so it reads them without it.
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Player> _players = new(StringComparer.Ordinal);
    private readonly RankIndex<Player> _index = new();
    private long _nextSeq = 1;
    // The best players as the list shows them, until the next raise; null when it must be built.
    private BoardEntry[]? _top;
    private long _unclaimed, _bound, _released;

    // Writer only: unbound names in issue order (bound ones are skipped when they reach the head),
    // and what the running batch has released.
    private readonly Queue<Player> _unclaimedOrder = new();
    private int _examinedInBatch;
    private long _releasedInBatch;

    private SqliteRankStore(SqliteConnection db, SqliteConnection checkpoints, FileStream owner, string connectionString, ClaimPolicy claims)
    {
        _db = db;
        _checkpoints = checkpoints;
        _owner = owner;
        _claims = claims;
        _issue = Command("INSERT INTO players(nickname, issued) VALUES($n, $i) ON CONFLICT(nickname) DO NOTHING", "$n", "$i");
        _bind = Command("UPDATE players SET verifier = $v, tag = $t, issued = NULL WHERE nickname = $n AND verifier IS NULL", "$n", "$v", "$t");
        _release = Command("DELETE FROM players WHERE nickname = $n AND verifier IS NULL", "$n");
        _releasedCount = Command("INSERT INTO meta(key, value) VALUES('released', $c) ON CONFLICT(key) DO UPDATE SET value = excluded.value", "$c");
        _ping = Command("SELECT count(*) FROM meta");
        // The one step that keeps the best: it can only raise, whatever the caller believed.
        _raise = Command("UPDATE players SET score = $s, seq = $q WHERE nickname = $n AND (score IS NULL OR score < $s)", "$n", "$s", "$q");
        _secretInsert = Command("INSERT INTO meta(key, value) VALUES('secret', $v) ON CONFLICT(key) DO NOTHING", "$v");
        _secretSelect = Command("SELECT value FROM meta WHERE key = 'secret'");
        Load(connectionString);
        _writer = Task.Run(WriteLoop);
        _checkpointer = Task.Run(CheckpointLoop);
    }

    /// <summary>Opens (or creates) the store file and rebuilds the rank index from it.</summary>
    public static SqliteRankStore Open(string path, ClaimPolicy? claims = null)
    {
        claims ??= ClaimPolicy.Default;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The index in memory is only right while this process is the file's only writer. A lock
        // file says so to any other server (in this process or another) instead of SQLite's
        // exclusive locking mode, which would also lock out our own checkpoint connection.
        FileStream owner;
        try
        {
            owner = new FileStream(full + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new InvalidOperationException($"the rank store {full} is in use by another server", e);
        }
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Only a checkpoint that must restart the log makes the file busy, and briefly.
            DefaultTimeout = 10,
        }.ToString();
        var db = new SqliteConnection(cs);
        SqliteConnection? checkpoints = null;
        try
        {
            db.Open();
            var mode = Scalar(db, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"the rank store could not switch to WAL (got {mode})");
            Exec(db, "PRAGMA synchronous = FULL");
            // Checkpoints run on a connection of their own (see CheckpointLoop), never inside a commit.
            Exec(db, "PRAGMA wal_autocheckpoint = 0");
            Exec(db, """
                CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value BLOB NOT NULL);
                CREATE TABLE IF NOT EXISTS players(
                    nickname TEXT PRIMARY KEY,
                    verifier BLOB,
                    tag TEXT,
                    score INTEGER,
                    seq INTEGER,
                    issued INTEGER);
                """);
            if (Scalar(db, "SELECT count(*) FROM pragma_table_info('players') WHERE name = 'issued'") is 0L)
            {
                // A file from before claim windows: its unused names get a full window from now.
                Exec(db, "ALTER TABLE players ADD COLUMN issued INTEGER");
            }
            using (var start = db.CreateCommand())
            {
                start.CommandText = """
                    UPDATE players SET issued = $now WHERE verifier IS NULL AND issued IS NULL;
                    INSERT INTO meta(key, value) VALUES('schema', 2) ON CONFLICT(key) DO UPDATE SET value = excluded.value;
                    """;
                start.Parameters.AddWithValue("$now", claims.NowMs);
                start.ExecuteNonQuery();
            }
            checkpoints = new SqliteConnection(cs);
            checkpoints.Open();
            Exec(checkpoints, "PRAGMA synchronous = FULL");
            return new SqliteRankStore(db, checkpoints, owner, cs, claims);
        }
        catch
        {
            checkpoints?.Dispose();
            db.Dispose();
            owner.Dispose();
            throw;
        }
    }

    public Task<byte[]> GetOrCreateSecretAsync(byte[] candidate, CancellationToken ct)
    {
        var op = new SecretOp(candidate);
        Enqueue(op);
        return op.Done.Task.WaitAsync(ct);
    }

    public Task<bool> TryIssueNicknameAsync(string nickname, CancellationToken ct)
    {
        var op = new IssueOp(nickname);
        Enqueue(op);
        return op.Done.Task.WaitAsync(ct);
    }

    public ValueTask<RankReply> GetRankAsync(PlayerCredential player, CancellationToken ct)
    {
        lock (_gate)
        {
            if (!_players.TryGetValue(player.Nickname, out var p)) return new(RankReply.Unknown);
            if (p.Verifier is not null)
                return new(CryptographicOperations.FixedTimeEquals(p.Verifier, player.Verifier) ? ReplyFor(p) : RankReply.Wrong);
            if (p.Issued <= _claims.CutoffMs) return new(RankReply.Unknown);
        }
        // First use of an issued nickname: binding it is a write.
        var op = new PlayerOp(player, null);
        Enqueue(op);
        return new(op.Done.Task.WaitAsync(ct));
    }

    public ValueTask<RankReply> SubmitScoreAsync(PlayerCredential player, int score, CancellationToken ct)
    {
        if (score is < InputRules.MinScore or > InputRules.MaxScore) throw new ArgumentOutOfRangeException(nameof(score));
        lock (_gate)
        {
            // Refusals need no trip through the writer.
            if (!_players.TryGetValue(player.Nickname, out var p)) return new(RankReply.Unknown);
            if (p.Verifier is not null && !CryptographicOperations.FixedTimeEquals(p.Verifier, player.Verifier))
                return new(RankReply.Wrong);
            if (p.Verifier is null && p.Issued <= _claims.CutoffMs) return new(RankReply.Unknown);
        }
        var op = new PlayerOp(player, score);
        Enqueue(op);
        return new(op.Done.Task.WaitAsync(ct));
    }

    public ValueTask<IReadOnlyList<BoardEntry>> GetTopAsync(int count, CancellationToken ct)
    {
        BoardEntry[] top;
        lock (_gate)
        {
            // Built once per change of the board, not once per request under the readers' lock.
            if (_top is null)
            {
                var best = new List<Player>(InputRules.MaxCount);
                _index.CopyTop(InputRules.MaxCount, best);
                _top = best.Select(p => new BoardEntry(p.Nickname + "_" + p.Tag, p.Score)).ToArray();
            }
            top = _top;
        }
        return new(count >= top.Length ? top : new ArraySegment<BoardEntry>(top, 0, count));
    }

    public ValueTask<long> CountRankedAsync(CancellationToken ct)
    {
        lock (_gate) return new(_index.Count);
    }

    public ValueTask<BoardWindow> GetAroundAsync(string nickname, int around, CancellationToken ct)
    {
        var rows = new List<Player>(2 * around + 1);
        lock (_gate)
        {
            long ranked = _index.Count;
            if (!_players.TryGetValue(nickname, out var p) || !p.HasScore) return new(new BoardWindow(ranked, 0, 0, []));
            int rank = _index.RankOf(p), first = Math.Max(1, rank - around);
            _index.CopyRange(first - 1, rank + around - first + 1, rows);
            var list = new BoardEntry[rows.Count];
            for (int i = 0; i < list.Length; i++) list[i] = new BoardEntry(rows[i].Nickname + "_" + rows[i].Tag, rows[i].Score);
            return new(new BoardWindow(ranked, rank, first, list));
        }
    }

    public ValueTask<PlayerStatus> CheckAsync(PlayerCredential player, CancellationToken ct)
    {
        lock (_gate)
        {
            if (!_players.TryGetValue(player.Nickname, out var p)) return new(PlayerStatus.UnknownNickname);
            if (p.Verifier is not null)
                return new(CryptographicOperations.FixedTimeEquals(p.Verifier, player.Verifier) ? PlayerStatus.Ok : PlayerStatus.WrongDevice);
            return new(p.Issued <= _claims.CutoffMs ? PlayerStatus.UnknownNickname : PlayerStatus.Ok);
        }
    }

    public async Task<long> ReleaseUnclaimedAsync(CancellationToken ct)
    {
        long cutoff = _claims.CutoffMs, released = 0;
        while (true)
        {
            var op = new ReleaseOp(cutoff);
            Enqueue(op);
            var (examined, deleted) = await op.Done.Task.WaitAsync(ct).ConfigureAwait(false);
            released += deleted;
            if (examined < ReleaseChunk) return released;
        }
    }

    public Task<NameCounts> CountNamesAsync(CancellationToken ct)
    {
        lock (_gate) return Task.FromResult(new NameCounts(_unclaimed, _bound, _released));
    }

    public Task PingAsync(CancellationToken ct)
    {
        var op = new PingOp();
        Enqueue(op);
        return op.Done.Task.WaitAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
        _closing.Cancel();
        await _checkpointer.ConfigureAwait(false);
        _issue.Dispose();
        _bind.Dispose();
        _raise.Dispose();
        _secretInsert.Dispose();
        _secretSelect.Dispose();
        _release.Dispose();
        _releasedCount.Dispose();
        _ping.Dispose();
        try
        {
            // Fold the log into the file on a clean stop, so the next start reads one file.
            Exec(_checkpoints, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException)
        {
            // A busy file only leaves the log for the next start to read.
        }
        await _checkpoints.DisposeAsync().ConfigureAwait(false);
        await _db.DisposeAsync().ConfigureAwait(false);
        _closing.Dispose();
        _committed.Dispose();
        _fileGate.Dispose();
        await _owner.DisposeAsync().ConfigureAwait(false);
    }

    // WAL pages wait in the log until a checkpoint copies them into the file. SQLite would do that
    // inside whichever commit crossed its threshold, syncing the whole file while every update in
    // that batch waits; here it happens on a connection of its own while the writer goes on.
    // A passive checkpoint never blocks the writer, but under steady writes it never catches the
    // log's end either, and the log only starts over once all of it is in the file. So when the
    // log has grown past logLimit, the loop takes the file from the writer between two batches
    // (a handover in this process, not SQLite's sleeping busy handler) for a restarting checkpoint
    // of the little the passive one left; the next batch then writes the log from its start.
    private async Task CheckpointLoop()
    {
        const long logLimit = 16_384; // pages
        var ct = _closing.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await _committed.WaitAsync(ct).ConfigureAwait(false);
                await Task.Delay(CheckpointInterval, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                var (log, _) = Checkpoint("PASSIVE");
                if (log > logLimit)
                {
                    await _fileGate.WaitAsync(ct).ConfigureAwait(false);
                    try
                    {
                        Checkpoint("RESTART");
                    }
                    finally
                    {
                        _fileGate.Release();
                    }
                }
            }
            catch (SqliteException)
            {
                // Busy or failing now: the pages stay in the log, which is durable; try again later.
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(200);

    private (long Log, long Done) Checkpoint(string mode)
    {
        using var cmd = _checkpoints.CreateCommand();
        cmd.CommandText = $"PRAGMA wal_checkpoint({mode})";
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt64(1), r.GetInt64(2));
    }

    // Larger is better: the score first, then the earlier arrival at that score.
    internal static long OrderKey(int score, long seq) =>
        ((long)(score - InputRules.MinScore) << SeqBits) | (SeqMask - seq);

    private RankReply ReplyFor(Player p) =>
        p.HasScore ? new RankReply(PlayerStatus.Ok, _index.RankOf(p), p.Score) : new RankReply(PlayerStatus.Ok, 0, 0);

    private void Enqueue(WriteOp op)
    {
        if (!_queue.Writer.TryWrite(op)) throw new ObjectDisposedException(nameof(SqliteRankStore));
    }

    // The players table is read in rowid ranges on several connections at once (reading a row
    // costs more than anything done with it), then indexed with one sort of plain keys and a bulk
    // load, instead of a million inserts into the index.
    private void Load(string connectionString)
    {
        if (Scalar(_db, "SELECT value FROM meta WHERE key = 'released'") is long released) _released = released;
        int rows = Convert.ToInt32(Scalar(_db, "SELECT count(*) FROM players"), System.Globalization.CultureInfo.InvariantCulture);
        long maxRowid = Convert.ToInt64(Scalar(_db, "SELECT coalesce(max(rowid), 0) FROM players"), System.Globalization.CultureInfo.InvariantCulture);
        int parts = rows < 50_000 ? 1 : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var read = new List<Player>[parts];
        long span = maxRowid / parts + 1;
        Parallel.For(0, parts, part =>
        {
            using var c = new SqliteConnection(connectionString);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT nickname, verifier, tag, score, seq, issued FROM players WHERE rowid > $lo AND rowid <= $hi";
            cmd.Parameters.AddWithValue("$lo", part * span);
            cmd.Parameters.AddWithValue("$hi", part == parts - 1 ? long.MaxValue : (part + 1) * span);
            var into = read[part] = new List<Player>(rows / parts + 1);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var p = new Player(r.GetString(0))
                {
                    Verifier = r.IsDBNull(1) ? null : r.GetFieldValue<byte[]>(1),
                    Tag = r.IsDBNull(2) ? null : r.GetString(2),
                    Issued = r.IsDBNull(5) ? 0 : r.GetInt64(5),
                };
                if (!r.IsDBNull(3))
                {
                    p.HasScore = true;
                    p.Score = r.GetInt32(3);
                    p.Seq = r.GetInt64(4);
                    p.Key = OrderKey(p.Score, p.Seq);
                }
                into.Add(p);
            }
        });

        _players.EnsureCapacity(rows);
        var keys = new List<long>(rows);
        var scored = new List<Player>(rows);
        var unbound = new List<Player>();
        foreach (var part in read)
        {
            foreach (var p in part)
            {
                _players.Add(p.Nickname, p);
                if (p.Verifier is null) unbound.Add(p);
                else _bound++;
                if (!p.HasScore) continue;
                keys.Add(-p.Key); // ascending sort of the negated keys: best first
                scored.Add(p);
                if (p.Seq >= _nextSeq) _nextSeq = p.Seq + 1;
            }
        }
        var keyArray = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(keys);
        var playerArray = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scored);
        keyArray.Sort(playerArray);
        _index.Load(scored);
        unbound.Sort((a, b) => a.Issued.CompareTo(b.Issued));
        foreach (var p in unbound) _unclaimedOrder.Enqueue(p);
        _unclaimed = unbound.Count;
    }

    private async Task WriteLoop()
    {
        var reader = _queue.Reader;
        var batch = new List<WriteOp>(MaxBatch);
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var op)) batch.Add(op);
            RunBatch(batch);
            batch.Clear();
        }
    }

    private void RunBatch(List<WriteOp> batch)
    {
        long seqBefore = _nextSeq;
        _pending.Clear();
        _examinedInBatch = 0;
        _releasedInBatch = 0;
        _fileGate.Wait();
        try
        {
            using (var tx = _db.BeginTransaction())
            {
                _issue.Transaction = _bind.Transaction = _raise.Transaction = tx;
                _secretInsert.Transaction = _secretSelect.Transaction = tx;
                _release.Transaction = _releasedCount.Transaction = _ping.Transaction = tx;
                _batch = tx;
                foreach (var op in batch) op.Execute(this);
                tx.Commit();
            }
        }
        catch (Exception e)
        {
            _nextSeq = seqBefore;
            _pending.Clear();
            foreach (var op in batch) op.Fail(e);
            return;
        }
        finally
        {
            _fileGate.Release();
        }
        lock (_gate)
        {
            Apply();
            foreach (var op in batch) op.Complete(this);
        }
        if (_committed.CurrentCount == 0)
        {
            try { _committed.Release(); } catch (SemaphoreFullException) { }
        }
    }

    private void Apply()
    {
        foreach (var (nickname, change) in _pending)
        {
            var p = change.Existing;
            if (change.Released)
            {
                _players.Remove(nickname);
                _unclaimed--;
                continue;
            }
            if (p is null)
            {
                if (!change.IsNew) continue;
                p = new Player(nickname) { Issued = change.Issued };
                _players.Add(nickname, p);
                _unclaimedOrder.Enqueue(p);
                _unclaimed++;
            }
            if (change.Bound)
            {
                p.Verifier = change.Verifier;
                p.Tag = change.Tag;
                _unclaimed--;
                _bound++;
            }
            if (change.Raised)
            {
                if (p.HasScore) _index.Remove(p);
                p.HasScore = true;
                p.Score = change.Score;
                p.Seq = change.Seq;
                p.Key = OrderKey(p.Score, p.Seq);
                _index.Add(p);
                _top = null;
            }
        }
        _pending.Clear();
        for (int i = 0; i < _examinedInBatch; i++) _unclaimedOrder.Dequeue();
        _released += _releasedInBatch;
    }

    // The state of a player as this transaction sees it: committed memory plus this batch's changes.
    private Pending? StateOf(string nickname)
    {
        if (_pending.TryGetValue(nickname, out var s)) return s;
        if (!_players.TryGetValue(nickname, out var p)) return null;
        s = new Pending
        {
            Existing = p,
            Verifier = p.Verifier,
            Tag = p.Tag,
            HasScore = p.HasScore,
            Score = p.Score,
            Seq = p.Seq,
            Issued = p.Issued,
        };
        _pending.Add(nickname, s);
        return s;
    }

    private byte[] ExecSecret(byte[] candidate)
    {
        _secretInsert.Parameters[0].Value = candidate;
        _secretInsert.ExecuteNonQuery();
        return (byte[])_secretSelect.ExecuteScalar()!;
    }

    private bool ExecIssue(string nickname)
    {
        // A name released earlier in this batch counts as taken until the batch is done.
        if (StateOf(nickname) is not null) return false;
        long now = _claims.NowMs;
        _issue.Parameters[0].Value = nickname;
        _issue.Parameters[1].Value = now;
        if (_issue.ExecuteNonQuery() != 1) return false;
        _pending.Add(nickname, new Pending { IsNew = true, Issued = now });
        return true;
    }

    private PlayerStatus ExecAuthorize(PlayerCredential player)
    {
        var s = StateOf(player.Nickname);
        if (s is null || s.Released) return PlayerStatus.UnknownNickname;
        if (s.Verifier is not null)
            return CryptographicOperations.FixedTimeEquals(s.Verifier, player.Verifier) ? PlayerStatus.Ok : PlayerStatus.WrongDevice;
        if (s.Issued <= _claims.CutoffMs) return PlayerStatus.UnknownNickname;
        _bind.Parameters[0].Value = player.Nickname;
        _bind.Parameters[1].Value = player.Verifier;
        _bind.Parameters[2].Value = player.Tag;
        if (_bind.ExecuteNonQuery() != 1)
            throw new InvalidOperationException("rank store file changed under the server");
        s.Verifier = player.Verifier;
        s.Tag = player.Tag;
        s.Bound = true;
        return PlayerStatus.Ok;
    }

    // Deletes the unbound names at the head of the issue order that are due, a chunk at most.
    // Names bound since they were issued leave the queue here too.
    private (int Examined, long Released) ExecRelease(long cutoffMs)
    {
        long released = 0;
        int examined = 0;
        foreach (var p in _unclaimedOrder.Skip(_examinedInBatch))
        {
            if (p.Issued > cutoffMs || examined == ReleaseChunk) break;
            examined++;
            _examinedInBatch++;
            if (p.Verifier is not null) continue;
            var s = StateOf(p.Nickname)!;
            if (s.Released || s.Verifier is not null) continue;
            _release.Parameters[0].Value = p.Nickname;
            if (_release.ExecuteNonQuery() != 1)
                throw new InvalidOperationException("rank store file changed under the server");
            s.Released = true;
            released++;
        }
        if (released > 0)
        {
            _releasedInBatch += released;
            _releasedCount.Parameters[0].Value = _released + _releasedInBatch;
            _releasedCount.ExecuteNonQuery();
        }
        return (examined, released);
    }

    private void ExecRaise(string nickname, int score)
    {
        var s = _pending[nickname];
        _raise.Parameters[0].Value = nickname;
        _raise.Parameters[1].Value = score;
        _raise.Parameters[2].Value = _nextSeq;
        if (_raise.ExecuteNonQuery() != 1) return;
        s.HasScore = true;
        s.Score = score;
        s.Seq = _nextSeq++;
        s.Raised = true;
    }

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var name in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
        cmd.Prepare();
        return cmd;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
