using Microsoft.Data.Sqlite;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// Play tickets and verified bests in the same file, through the same writer: table "tickets"
/// (token, nickname, seed, expires in Unix ms, state) and table "verified" (nickname, best). The
/// tables are made the first time one of these operations runs.
/// </summary>
internal sealed partial class SqliteRankStore : IPlayStore
{
    // The transaction of the batch being written; every command of a batch runs in it.
    private SqliteTransaction? _batch;
    // The batch the play tables were last made sure of in: a batch that failed may have taken them back.
    private SqliteTransaction? _playTablesIn;
    private SqliteCommand? _ticketPrune, _ticketInsert, _ticketSelect, _ticketState, _verifiedRaise, _verifiedSelect;

    private sealed class AddTicketOp(string nickname, PlayTicket ticket, long nowMs) : WriteOp
    {
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override void Execute(SqliteRankStore s) => s.ExecAddTicket(nickname, ticket, nowMs);
        public override void Complete(SqliteRankStore s) => Done.TrySetResult();
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    private sealed class FindTicketOp(string nickname, string token) : WriteOp
    {
        public readonly TaskCompletionSource<PlayTicket?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private PlayTicket? _found;
        public override void Execute(SqliteRankStore s) => _found = s.ExecFindTicket(nickname, token);
        public override void Complete(SqliteRankStore s) => Done.TrySetResult(_found);
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    private sealed class TakeTicketOp(string nickname, string token, bool whole, int score, long nowMs) : WriteOp
    {
        public readonly TaskCompletionSource<TakeOutcome> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private TakeOutcome _outcome;
        public override void Execute(SqliteRankStore s) => _outcome = s.ExecTakeTicket(nickname, token, whole, score, nowMs);
        public override void Complete(SqliteRankStore s) => Done.TrySetResult(_outcome);
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    private sealed class VerifiedBestOp(string nickname) : WriteOp
    {
        public readonly TaskCompletionSource<int?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int? _best;
        public override void Execute(SqliteRankStore s) => _best = s.ExecVerifiedBest(nickname);
        public override void Complete(SqliteRankStore s) => Done.TrySetResult(_best);
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    public Task AddTicketAsync(string nickname, PlayTicket ticket, long nowMs, CancellationToken ct)
    {
        var op = new AddTicketOp(nickname, ticket, nowMs);
        Enqueue(op);
        return op.Done.Task.WaitAsync(ct);
    }

    public Task<PlayTicket?> FindTicketAsync(string nickname, string token, CancellationToken ct)
    {
        var op = new FindTicketOp(nickname, token);
        Enqueue(op);
        return op.Done.Task.WaitAsync(ct);
    }

    public Task<TakeOutcome> TakeTicketAsync(string nickname, string token, bool whole, int score, long nowMs, CancellationToken ct)
    {
        var op = new TakeTicketOp(nickname, token, whole, score, nowMs);
        Enqueue(op);
        return op.Done.Task.WaitAsync(ct);
    }

    public Task<int?> GetVerifiedBestAsync(string nickname, CancellationToken ct)
    {
        var op = new VerifiedBestOp(nickname);
        Enqueue(op);
        return op.Done.Task.WaitAsync(ct);
    }

    private void ExecAddTicket(string nickname, PlayTicket ticket, long nowMs)
    {
        PlayTables();
        // Expired ones go, and the oldest beyond the cap, so the new one makes at most MaxTickets.
        Run(_ticketPrune!, ("$n", nickname), ("$now", nowMs), ("$keep", IPlayStore.MaxTickets - 1));
        Run(_ticketInsert!, ("$t", ticket.Token), ("$n", nickname), ("$s", ticket.Seed), ("$e", ticket.ExpiresMs), ("$st", (int)ticket.State));
    }

    private PlayTicket? ExecFindTicket(string nickname, string token)
    {
        PlayTables();
        var cmd = Bind(_ticketSelect!, ("$t", token), ("$n", nickname));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new PlayTicket(token, r.GetInt32(0), r.GetInt64(1), (TicketState)r.GetInt32(2));
    }

    private TakeOutcome ExecTakeTicket(string nickname, string token, bool whole, int score, long nowMs)
    {
        if (ExecFindTicket(nickname, token) is not { } ticket) return TakeOutcome.Unknown;
        if (ticket.ExpiresMs <= nowMs) return TakeOutcome.Expired;
        if (!ticket.Takes(whole)) return TakeOutcome.Used;
        Run(_ticketState!, ("$t", token), ("$st", (int)(whole ? TicketState.Spent : TicketState.NormalTaken)));
        Run(_verifiedRaise!, ("$n", nickname), ("$s", score));
        return TakeOutcome.Taken;
    }

    private int? ExecVerifiedBest(string nickname)
    {
        PlayTables();
        return Bind(_verifiedSelect!, ("$n", nickname)).ExecuteScalar() is long best ? (int)best : null;
    }

    private void PlayTables()
    {
        if (_playTablesIn == _batch && _ticketPrune != null) return;
        using (var make = _db.CreateCommand())
        {
            make.Transaction = _batch;
            make.CommandText = """
                CREATE TABLE IF NOT EXISTS tickets(
                    token TEXT PRIMARY KEY,
                    nickname TEXT NOT NULL,
                    seed INTEGER NOT NULL,
                    expires INTEGER NOT NULL,
                    state INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS tickets_of ON tickets(nickname, expires);
                CREATE TABLE IF NOT EXISTS verified(nickname TEXT PRIMARY KEY, best INTEGER NOT NULL);
                """;
            make.ExecuteNonQuery();
        }
        _playTablesIn = _batch;
        if (_ticketPrune == null)
        {
            _ticketPrune = _db.CreateCommand();
            _ticketPrune.CommandText = """
                DELETE FROM tickets WHERE nickname = $n AND expires <= $now;
                DELETE FROM tickets WHERE token IN (
                    SELECT token FROM tickets WHERE nickname = $n ORDER BY expires DESC, rowid DESC LIMIT -1 OFFSET $keep);
                """;
            _ticketInsert = _db.CreateCommand();
            _ticketInsert.CommandText = "INSERT INTO tickets(token, nickname, seed, expires, state) VALUES($t, $n, $s, $e, $st)";
            _ticketSelect = _db.CreateCommand();
            _ticketSelect.CommandText = "SELECT seed, expires, state FROM tickets WHERE token = $t AND nickname = $n";
            _ticketState = _db.CreateCommand();
            _ticketState.CommandText = "UPDATE tickets SET state = $st WHERE token = $t";
            // Like the board's, the one step that keeps a verified best can only raise it.
            _verifiedRaise = _db.CreateCommand();
            _verifiedRaise.CommandText = "INSERT INTO verified(nickname, best) VALUES($n, $s) ON CONFLICT(nickname) DO UPDATE SET best = max(best, excluded.best)";
            _verifiedSelect = _db.CreateCommand();
            _verifiedSelect.CommandText = "SELECT best FROM verified WHERE nickname = $n";
        }
    }

    private SqliteCommand Bind(SqliteCommand cmd, params (string Name, object Value)[] values)
    {
        cmd.Transaction = _batch;
        cmd.Parameters.Clear();
        foreach (var (name, value) in values) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private void Run(SqliteCommand cmd, params (string Name, object Value)[] values) => Bind(cmd, values).ExecuteNonQuery();
}
