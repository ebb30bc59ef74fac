using Microsoft.Data.Sqlite;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// The store file's tables and every statement on them. Table "players" (nickname, verifier, tag,
/// score, seq, issued: a name's issue time in Unix ms until it is bound) and table "meta" (the
/// hashing key "secret", "schema", and "released", the count of names deleted unused); the play
/// tables "tickets" (token, nickname, seed, expires in Unix ms, state) and "verified" (nickname,
/// best) are made the first time a play operation runs. Statements run on the writer's connection,
/// inside its running batch; they check nothing the caller has not checked against memory.
/// </summary>
internal sealed class SqliteTables
{
    private readonly SqliteWriter _writer;
    private readonly SqliteCommand _issue, _bind, _raise, _secretInsert, _secretSelect, _release, _releasedCount, _ping;
    // The batch the play tables were last made sure of in: a batch that failed may have taken them back.
    private SqliteTransaction? _playTablesIn;
    private SqliteCommand? _ticketPrune, _ticketInsert, _ticketSelect, _ticketState, _verifiedRaise, _verifiedSelect;

    private SqliteTables(SqliteWriter writer)
    {
        _writer = writer;
        _issue = writer.Prepared("INSERT INTO players(nickname, issued) VALUES($n, $i) ON CONFLICT(nickname) DO NOTHING", "$n", "$i");
        _bind = writer.Prepared("UPDATE players SET verifier = $v, tag = $t, issued = NULL WHERE nickname = $n AND verifier IS NULL", "$n", "$v", "$t");
        _release = writer.Prepared("DELETE FROM players WHERE nickname = $n AND verifier IS NULL", "$n");
        _releasedCount = writer.Prepared("INSERT INTO meta(key, value) VALUES('released', $c) ON CONFLICT(key) DO UPDATE SET value = excluded.value", "$c");
        _ping = writer.Prepared("SELECT count(*) FROM meta");
        // The one step that keeps the best: it can only raise, whatever the caller believed.
        _raise = writer.Prepared("UPDATE players SET score = $s, seq = $q WHERE nickname = $n AND (score IS NULL OR score < $s)", "$n", "$s", "$q");
        _secretInsert = writer.Prepared("INSERT INTO meta(key, value) VALUES('secret', $v) ON CONFLICT(key) DO NOTHING", "$v");
        _secretSelect = writer.Prepared("SELECT value FROM meta WHERE key = 'secret'");
    }

    /// <summary>Makes (or brings up to date) the tables of the writer's file, then its statements.</summary>
    public static SqliteTables Create(SqliteWriter writer, long nowMs)
    {
        var db = writer.Connection;
        db.Exec("""
            CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value BLOB NOT NULL);
            CREATE TABLE IF NOT EXISTS players(
                nickname TEXT PRIMARY KEY,
                verifier BLOB,
                tag TEXT,
                score INTEGER,
                seq INTEGER,
                issued INTEGER);
            """);
        if (db.Scalar("SELECT count(*) FROM pragma_table_info('players') WHERE name = 'issued'") is 0L)
        {
            // A file from before claim windows: its unused names get a full window from now.
            db.Exec("ALTER TABLE players ADD COLUMN issued INTEGER");
        }
        using (var start = db.CreateCommand())
        {
            start.CommandText = """
                UPDATE players SET issued = $now WHERE verifier IS NULL AND issued IS NULL;
                INSERT INTO meta(key, value) VALUES('schema', 2) ON CONFLICT(key) DO UPDATE SET value = excluded.value;
                """;
            start.Parameters.AddWithValue("$now", nowMs);
            start.ExecuteNonQuery();
        }
        return new SqliteTables(writer);
    }

    /// <summary>The count of names released unused, as last stored.</summary>
    public long ReadReleased() => _writer.Connection.Scalar("SELECT value FROM meta WHERE key = 'released'") is long released ? released : 0;

    // The players table is read in rowid ranges on several connections at once (reading a row
    // costs more than anything done with it).
    /// <summary>Every player in the file, in parts of no particular order, and how many there are.</summary>
    public (int Rows, List<SqlitePlayer>[] Parts) ReadPlayers()
    {
        var db = _writer.Connection;
        int rows = Convert.ToInt32(db.Scalar("SELECT count(*) FROM players"), System.Globalization.CultureInfo.InvariantCulture);
        long maxRowid = Convert.ToInt64(db.Scalar("SELECT coalesce(max(rowid), 0) FROM players"), System.Globalization.CultureInfo.InvariantCulture);
        int parts = rows < 50_000 ? 1 : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var read = new List<SqlitePlayer>[parts];
        long span = maxRowid / parts + 1;
        Parallel.For(0, parts, part =>
        {
            using var c = new SqliteConnection(_writer.ConnectionString);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT nickname, verifier, tag, score, seq, issued FROM players WHERE rowid > $lo AND rowid <= $hi";
            cmd.Parameters.AddWithValue("$lo", part * span);
            cmd.Parameters.AddWithValue("$hi", part == parts - 1 ? long.MaxValue : (part + 1) * span);
            var into = read[part] = new List<SqlitePlayer>(rows / parts + 1);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var p = new SqlitePlayer(r.GetString(0))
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
                    p.Key = SqlitePlayer.OrderKey(p.Score, p.Seq);
                }
                into.Add(p);
            }
        });
        return (rows, read);
    }

    /// <summary>The stored hashing key; the candidate becomes it if there is none.</summary>
    public byte[] Secret(byte[] candidate)
    {
        _secretInsert.Parameters[0].Value = candidate;
        _secretInsert.ExecuteNonQuery();
        return (byte[])_secretSelect.ExecuteScalar()!;
    }

    /// <summary>Stores a newly issued name; false if the name is in the file already.</summary>
    public bool Issue(string nickname, long issuedMs)
    {
        _issue.Parameters[0].Value = nickname;
        _issue.Parameters[1].Value = issuedMs;
        return _issue.ExecuteNonQuery() == 1;
    }

    /// <summary>Binds an unbound name to the player's device.</summary>
    public void Bind(PlayerCredential player)
    {
        _bind.Parameters[0].Value = player.Nickname;
        _bind.Parameters[1].Value = player.Verifier;
        _bind.Parameters[2].Value = player.Tag;
        if (_bind.ExecuteNonQuery() != 1) throw FileChanged();
    }

    /// <summary>Raises a best score at this arrival; false if the stored best is as high already.</summary>
    public bool Raise(string nickname, int score, long seq)
    {
        _raise.Parameters[0].Value = nickname;
        _raise.Parameters[1].Value = score;
        _raise.Parameters[2].Value = seq;
        return _raise.ExecuteNonQuery() == 1;
    }

    /// <summary>Deletes a name that was never bound.</summary>
    public void Release(string nickname)
    {
        _release.Parameters[0].Value = nickname;
        if (_release.ExecuteNonQuery() != 1) throw FileChanged();
    }

    public void StoreReleasedCount(long released)
    {
        _releasedCount.Parameters[0].Value = released;
        _releasedCount.ExecuteNonQuery();
    }

    /// <summary>Reads the file: proves it answers.</summary>
    public void Ping() => _ping.ExecuteScalar();

    public void AddTicket(string nickname, PlayTicket ticket, long nowMs)
    {
        PlayTables();
        // Expired ones go, and the oldest beyond the cap, so the new one makes at most MaxTickets.
        Run(_ticketPrune!, ("$n", nickname), ("$now", nowMs), ("$keep", IPlayStore.MaxTickets - 1));
        Run(_ticketInsert!, ("$t", ticket.Token), ("$n", nickname), ("$s", ticket.Seed), ("$e", ticket.ExpiresMs), ("$st", (int)ticket.State));
    }

    public PlayTicket? FindTicket(string nickname, string token)
    {
        PlayTables();
        var cmd = WithValues(_ticketSelect!, ("$t", token), ("$n", nickname));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new PlayTicket(token, r.GetInt32(0), r.GetInt64(1), (TicketState)r.GetInt32(2));
    }

    public TakeOutcome TakeTicket(string nickname, string token, bool whole, int? score, long nowMs)
    {
        if (FindTicket(nickname, token) is not { } ticket) return TakeOutcome.Unknown;
        if (ticket.ExpiresMs <= nowMs) return TakeOutcome.Expired;
        if (!ticket.Takes(whole)) return TakeOutcome.Used;
        Run(_ticketState!, ("$t", token), ("$st", (int)(whole ? TicketState.Spent : TicketState.NormalTaken)));
        if (score is int best) Run(_verifiedRaise!, ("$n", nickname), ("$s", best));
        return TakeOutcome.Taken;
    }

    public int? VerifiedBest(string nickname)
    {
        PlayTables();
        return WithValues(_verifiedSelect!, ("$n", nickname)).ExecuteScalar() is long best ? (int)best : null;
    }

    private void PlayTables()
    {
        var batch = _writer.Transaction;
        if (_playTablesIn == batch && _ticketPrune != null) return;
        using (var make = _writer.Connection.CreateCommand())
        {
            make.Transaction = batch;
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
        _playTablesIn = batch;
        if (_ticketPrune == null)
        {
            _ticketPrune = _writer.Command("""
                DELETE FROM tickets WHERE nickname = $n AND expires <= $now;
                DELETE FROM tickets WHERE token IN (
                    SELECT token FROM tickets WHERE nickname = $n ORDER BY expires DESC, rowid DESC LIMIT -1 OFFSET $keep);
                """);
            _ticketInsert = _writer.Command("INSERT INTO tickets(token, nickname, seed, expires, state) VALUES($t, $n, $s, $e, $st)");
            _ticketSelect = _writer.Command("SELECT seed, expires, state FROM tickets WHERE token = $t AND nickname = $n");
            _ticketState = _writer.Command("UPDATE tickets SET state = $st WHERE token = $t");
            // Like the board's, the one step that keeps a verified best can only raise it.
            _verifiedRaise = _writer.Command("INSERT INTO verified(nickname, best) VALUES($n, $s) ON CONFLICT(nickname) DO UPDATE SET best = max(best, excluded.best)");
            _verifiedSelect = _writer.Command("SELECT best FROM verified WHERE nickname = $n");
        }
    }

    private static SqliteCommand WithValues(SqliteCommand cmd, params (string Name, object Value)[] values)
    {
        cmd.Parameters.Clear();
        foreach (var (name, value) in values) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static void Run(SqliteCommand cmd, params (string Name, object Value)[] values) => WithValues(cmd, values).ExecuteNonQuery();

    private static InvalidOperationException FileChanged() => new("rank store file changed under the server");
}
