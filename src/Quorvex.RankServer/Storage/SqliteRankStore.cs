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
internal sealed class SqliteRankStore : IRankStore
{
    private const int MaxBatch = 2048;
    // Names one release step deletes at most, so a backlog never holds the writer for long.
    private const int ReleaseChunk = 2048;
    private const int SeqBits = 40;
    private const long SeqMask = (1L << SeqBits) - 1;

    private sealed class Player(string nickname)
    {
        public readonly string Nickname = nickname;
        public byte[]? Verifier;
        public string? Tag;
        public bool HasScore;
        public int Score;
        public long Seq;
        public long Issued;
        public long Key => OrderKey(Score, Seq);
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
    private long _unclaimed, _bound, _released;

    // Writer only: unbound names in issue order (bound ones are skipped when they reach the head),
    // and what the running batch has released.
    private readonly Queue<Player> _unclaimedOrder = new();
    private int _examinedInBatch;
    private long _releasedInBatch;

    private SqliteRankStore(SqliteConnection db, ClaimPolicy claims)
    {
        _db = db;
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
        Load();
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>Opens (or creates) the store file and rebuilds the rank index from it.</summary>
    public static SqliteRankStore Open(string path, ClaimPolicy? claims = null)
    {
        claims ??= ClaimPolicy.Default;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Only another process holding the file makes it busy; say so soon instead of after 30 s.
            DefaultTimeout = 2,
        }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            // Exclusive: the index in memory is only right while this process is the file's only writer.
            Exec(db, "PRAGMA locking_mode = EXCLUSIVE");
            var mode = Scalar(db, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"the rank store could not switch to WAL (got {mode})");
            Exec(db, "PRAGMA synchronous = FULL");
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
            return new SqliteRankStore(db, claims);
        }
        catch
        {
            db.Dispose();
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
        var top = new List<(long Key, Player Value)>(Math.Min(count, 128));
        lock (_gate) _index.CopyTop(count, top);
        var list = new BoardEntry[top.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var p = top[i].Value;
            // Score and tag are fixed by the key read under the lock: a raise gives a player a new key,
            // and a tag never changes once bound.
            list[i] = new BoardEntry(p.Nickname + "_" + p.Tag, ScoreOf(top[i].Key));
        }
        return new(list);
    }

    public ValueTask<long> CountRankedAsync(CancellationToken ct)
    {
        lock (_gate) return new(_index.Count);
    }

    public ValueTask<BoardWindow> GetAroundAsync(string nickname, int around, CancellationToken ct)
    {
        var rows = new List<(long Key, Player Value)>(2 * around + 1);
        int rank = 0, first = 0;
        long ranked;
        lock (_gate)
        {
            ranked = _index.Count;
            if (_players.TryGetValue(nickname, out var p) && p.HasScore)
            {
                rank = _index.RankOf(p.Key);
                first = Math.Max(1, rank - around);
                _index.CopyRange(first - 1, rank + around - first + 1, rows);
            }
        }
        var list = new BoardEntry[rows.Count];
        for (int i = 0; i < list.Length; i++) list[i] = new BoardEntry(rows[i].Value.Nickname + "_" + rows[i].Value.Tag, ScoreOf(rows[i].Key));
        return new(new BoardWindow(ranked, rank, first, list));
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
        _issue.Dispose();
        _bind.Dispose();
        _raise.Dispose();
        _secretInsert.Dispose();
        _secretSelect.Dispose();
        _release.Dispose();
        _releasedCount.Dispose();
        _ping.Dispose();
        await _db.DisposeAsync().ConfigureAwait(false);
    }

    // Larger is better: the score first, then the earlier arrival at that score.
    internal static long OrderKey(int score, long seq) =>
        ((long)(score - InputRules.MinScore) << SeqBits) | (SeqMask - seq);

    private static int ScoreOf(long key) => (int)(key >> SeqBits) + InputRules.MinScore;

    private RankReply ReplyFor(Player p) =>
        p.HasScore ? new RankReply(PlayerStatus.Ok, _index.RankOf(p.Key), p.Score) : new RankReply(PlayerStatus.Ok, 0, 0);

    private void Enqueue(WriteOp op)
    {
        if (!_queue.Writer.TryWrite(op)) throw new ObjectDisposedException(nameof(SqliteRankStore));
    }

    private void Load()
    {
        if (Scalar(_db, "SELECT value FROM meta WHERE key = 'released'") is long released) _released = released;
        var unbound = new List<Player>();
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT nickname, verifier, tag, score, seq, issued FROM players";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var p = new Player(r.GetString(0))
            {
                Verifier = r.IsDBNull(1) ? null : (byte[])r.GetValue(1),
                Tag = r.IsDBNull(2) ? null : r.GetString(2),
                Issued = r.IsDBNull(5) ? 0 : r.GetInt64(5),
            };
            if (p.Verifier is null) unbound.Add(p);
            else _bound++;
            if (!r.IsDBNull(3))
            {
                p.HasScore = true;
                p.Score = r.GetInt32(3);
                p.Seq = r.GetInt64(4);
                _index.Add(p.Key, p);
                if (p.Seq >= _nextSeq) _nextSeq = p.Seq + 1;
            }
            _players.Add(p.Nickname, p);
        }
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
        try
        {
            using (var tx = _db.BeginTransaction())
            {
                _issue.Transaction = _bind.Transaction = _raise.Transaction = tx;
                _secretInsert.Transaction = _secretSelect.Transaction = tx;
                _release.Transaction = _releasedCount.Transaction = _ping.Transaction = tx;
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
        lock (_gate)
        {
            Apply();
            foreach (var op in batch) op.Complete(this);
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
                if (p.HasScore) _index.Remove(p.Key);
                p.HasScore = true;
                p.Score = change.Score;
                p.Seq = change.Seq;
                _index.Add(p.Key, p);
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
