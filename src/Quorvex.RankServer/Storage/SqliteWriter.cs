using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Quorvex.RankServer.Storage;

/// <summary>One write of the store: a step inside a batch's transaction, answered once the batch is committed.</summary>
internal abstract class WriteOp
{
    public abstract void Execute();
    public abstract void Complete();
    /// <summary>Whether the step writes to the file: a committed write proves writes work again.</summary>
    public virtual bool Writes => true;
    public abstract void Fail(Exception error);
}

/// <summary>A write whose answer is what its step found (<see cref="Answer"/> may look again after the commit).</summary>
internal abstract class WriteOp<T> : WriteOp
{
    private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T _ran = default!;

    public Task<T> Done => _done.Task;

    protected abstract T Run();

    protected virtual T Answer(T ran) => ran;

    public sealed override void Execute() => _ran = Run();
    public sealed override void Complete() => _done.TrySetResult(Answer(_ran));
    public sealed override void Fail(Exception error) => _done.TrySetException(error);
}

/// <summary>
/// What the writer's batches change besides the file: begun with each batch, kept when it commits
/// (under <see cref="Gate"/>, and the batch's writes are answered before it is let go), dropped when it fails.
/// </summary>
internal interface IBatchState
{
    Lock Gate { get; }
    void Begin();
    void Commit();
    void Discard();
}

/// <summary>
/// The store file and its one writer. The file is in WAL mode with synchronous=FULL, so a commit
/// is on disk before anyone hears of it. All writes go through one task that folds whatever is
/// waiting into a single transaction and answers each write after the commit; one sync then serves
/// a whole batch instead of capping the server at one sync per update. Checkpoints run beside it
/// on a connection of their own (see <see cref="CheckpointLoop"/>).
///
/// Commands made through <see cref="Command"/> and <see cref="Prepared"/> run in the running batch's transaction and are
/// disposed with the writer.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxBatch = 2048;
    /// <summary>The log's size, in pages, past which it is folded in whole and starts over.</summary>
    public const long DefaultLogLimit = 16_384;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(200);

    private readonly SqliteConnection _db;
    private readonly SqliteConnection _checkpoints;
    private readonly FileStream _owner;
    // The store file itself, held open for the writer's life (closing a descriptor of it would drop
    // SQLite's locks on it in this process), to sync it ahead of a checkpoint that ends the log.
    private readonly FileStream _file;
    private readonly long _logLimit;
    private readonly List<SqliteCommand> _commands = new();
    private readonly Channel<WriteOp> _queue = Channel.CreateUnbounded<WriteOp>(new UnboundedChannelOptions { SingleReader = true });
    // Released by the writer after a commit; the checkpoint loop takes it as "the log grew".
    private readonly SemaphoreSlim _committed = new(0, 1);
    // Held by the writer for each transaction, and by the checkpoint loop to reset the log.
    private readonly SemaphoreSlim _fileGate = new(1, 1);
    private readonly CancellationTokenSource _closing = new();
    private IBatchState? _state;
    private Task? _writer, _checkpointer;
    // The last failed write's reason, until a later batch commits a write (or it grows old).
    private volatile string? _failure;
    private long _failedAt;

    private SqliteWriter(SqliteConnection db, SqliteConnection checkpoints, FileStream owner, FileStream file, long logLimit, string connectionString)
    {
        _logLimit = logLimit;
        _db = db;
        _checkpoints = checkpoints;
        _owner = owner;
        _file = file;
        ConnectionString = connectionString;
    }

    /// <summary>For readers of their own at start (the file is not shared while the writer runs).</summary>
    public string ConnectionString { get; }

    public SqliteConnection Connection => _db;

    /// <summary>The running batch's transaction; null between batches.</summary>
    public SqliteTransaction? Transaction { get; private set; }

    // EACCES and EROFS: a folder (or disk) nobody may write, which is not another server's lock.
    private static bool ReadOnly(Exception e) =>
        e is UnauthorizedAccessException || (e is IOException && !OperatingSystem.IsWindows() && (e.HResult & 0xFFFF) is 13 or 30);

    /// <summary>Opens (or creates) the file as its only writer; nothing is written until <see cref="Start"/>.</summary>
    public static SqliteWriter Open(string path, long logLimit = DefaultLogLimit)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // What the store keeps in memory is only right while this process is the file's only
        // writer. A lock file says so to any other server (in this process or another) instead of
        // SQLite's exclusive locking mode, which would also lock out our own checkpoint connection.
        FileStream owner;
        try
        {
            owner = new FileStream(full + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (ReadOnly(e))
        {
            throw new InvalidOperationException($"the rank store's folder {dir} is read-only ({e.Message})", e);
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
        FileStream? file = null;
        try
        {
            db.Open();
            var mode = db.Scalar("PRAGMA journal_mode = WAL");
            if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"the rank store could not switch to WAL (got {mode})");
            db.Exec("PRAGMA synchronous = FULL");
            // Checkpoints run on a connection of their own (see CheckpointLoop), never inside a commit.
            db.Exec("PRAGMA wal_autocheckpoint = 0");
            checkpoints = new SqliteConnection(cs);
            checkpoints.Open();
            checkpoints.Exec("PRAGMA synchronous = FULL");
            file = new FileStream(full, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
            return new SqliteWriter(db, checkpoints, owner, file, logLimit, cs);
        }
        catch
        {
            checkpoints?.Dispose();
            db.Dispose();
            file?.Dispose();
            owner.Dispose();
            throw;
        }
    }

    /// <summary>A command on the writer's connection; its parameters are the caller's to set.</summary>
    public SqliteCommand Command(string sql)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = Transaction;
        _commands.Add(cmd);
        return cmd;
    }

    /// <summary>A command compiled now, with these parameters to set before each run.</summary>
    public SqliteCommand Prepared(string sql, params string[] parameters)
    {
        var cmd = Command(sql);
        foreach (var name in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
        cmd.Prepare();
        return cmd;
    }

    /// <summary>Starts writing: every batch from now on begins, commits or discards <paramref name="state"/> with the file.</summary>
    public void Start(IBatchState state)
    {
        _state = state;
        _writer = Task.Run(WriteLoop);
        _checkpointer = Task.Run(CheckpointLoop);
    }

    /// <summary>How long a failed write keeps the store reported as failing when no write comes after it.</summary>
    internal static readonly TimeSpan FailureMemory = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Why writes fail now (a full disk, an I/O error): set by a batch that could not commit, cleared
    /// by the next one that commits a write, or once <see cref="FailureMemory"/> passes without another failure.
    /// </summary>
    public string? Failure =>
        _failure is { } f && System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref _failedAt)) < FailureMemory ? f : null;

    /// <summary>Queues a write; its task ends once its batch is committed (or has failed).</summary>
    public Task<T> Run<T>(WriteOp<T> op, CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite(op), typeof(SqliteRankStore));
        return op.Done.WaitAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        bool started = _writer is not null;
        if (_writer is not null) await _writer.ConfigureAwait(false);
        _closing.Cancel();
        if (_checkpointer is not null) await _checkpointer.ConfigureAwait(false);
        foreach (var cmd in _commands) cmd.Dispose();
        if (started)
        {
            try
            {
                // Fold the log into the file on a clean stop, so the next start reads one file.
                _checkpoints.Exec("PRAGMA wal_checkpoint(TRUNCATE)");
            }
            catch (SqliteException)
            {
                // A busy file only leaves the log for the next start to read.
            }
        }
        await _checkpoints.DisposeAsync().ConfigureAwait(false);
        await _db.DisposeAsync().ConfigureAwait(false);
        await _file.DisposeAsync().ConfigureAwait(false);
        _closing.Dispose();
        _committed.Dispose();
        _fileGate.Dispose();
        await _owner.DisposeAsync().ConfigureAwait(false);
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
        var state = _state!;
        state.Begin();
        _fileGate.Wait();
        try
        {
            using (var tx = _db.BeginTransaction())
            {
                foreach (var cmd in _commands) cmd.Transaction = tx;
                Transaction = tx;
                foreach (var op in batch) op.Execute();
                tx.Commit();
            }
        }
        catch (Exception e)
        {
            state.Discard();
            if (e is SqliteException)
            {
                Volatile.Write(ref _failedAt, System.Diagnostics.Stopwatch.GetTimestamp());
                _failure = e.Message;
            }
            foreach (var op in batch) op.Fail(e);
            return;
        }
        finally
        {
            Transaction = null;
            _fileGate.Release();
        }
        if (_failure is not null)
        {
            foreach (var op in batch)
                if (op.Writes) { _failure = null; break; }
        }
        lock (state.Gate)
        {
            state.Commit();
            foreach (var op in batch) op.Complete();
        }
        if (_committed.CurrentCount == 0)
        {
            try { _committed.Release(); } catch (SemaphoreFullException) { }
        }
    }

    // WAL pages wait in the log until a checkpoint copies them into the file. SQLite would do that
    // inside whichever commit crossed its threshold, syncing the whole file while every update in
    // that batch waits; here it happens on a connection of its own while the writer goes on.
    // A passive checkpoint never blocks the writer and, while the writer keeps adding to the log,
    // copies without syncing the file (the log still holds every page). The log only starts over
    // once a checkpoint has copied all of it and synced the file, and that one must not race the
    // writer. So when the log has grown past its limit, the loop syncs the file itself first, with
    // the writer going on (the big sync: every page the passive ones copied), copies what came
    // meanwhile, and only then takes the file from the writer between two batches (a handover in
    // this process, not SQLite's sleeping busy handler) for a last checkpoint whose copy and sync
    // are of the few pages of a batch or two. The next batch writes the log from its start.
    private async Task CheckpointLoop()
    {
        var ct = _closing.Token;
        long copied = 0;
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
                var (log, done) = Checkpoint("PASSIVE");
                // What it copied is synced now, in the writer's stride, so the sync before the log
                // starts over finds little left.
                if (done != copied) _file.Flush(flushToDisk: true);
                copied = done;
                if (log > _logLimit)
                {
                    Checkpoint("PASSIVE");
                    _file.Flush(flushToDisk: true);
                    await _fileGate.WaitAsync(ct).ConfigureAwait(false);
                    try
                    {
                        Checkpoint("PASSIVE");
                        copied = 0;
                    }
                    finally
                    {
                        _fileGate.Release();
                    }
                }
            }
            catch (Exception e) when (e is SqliteException or IOException)
            {
                // Busy or failing now: the pages stay in the log, which is durable; try again later.
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private (long Log, long Done) Checkpoint(string mode)
    {
        using var cmd = _checkpoints.CreateCommand();
        cmd.CommandText = $"PRAGMA wal_checkpoint({mode})";
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt64(1), r.GetInt64(2));
    }
}

internal static class SqliteConnectionExtensions
{
    public static void Exec(this SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
