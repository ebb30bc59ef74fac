/*
 * Ranks players by score within a day and keeps the records of plays that stand among a board's
 * best. Public operations start with Tables, which makes sure the tables exist in the writer's
 * current transaction and the commands are built, then bind values to those shared commands. A
 * rank is counted from the stored score and arrival, so no rank is stored. Kept records follow the
 * boards: TopNames gives the current best, from the days table or from the mirror for the all-time
 * board, and records outside that set are deleted. Commands and the arrival counter are unlocked
 * state, so the code must stay on the writer's task.
 */
using Microsoft.Data.Sqlite;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// The day boards and kept plays in the store file: table "days" (day, nickname, id, score, seq:
/// one row per player and day, seq the arrival that ordering ties needs) and table "kept" (board,
/// nickname, score, record). They are made the first time an operation runs, in its batch, as the
/// play tables are. The day boards are small beside the all-time one, so they are read from the
/// file rather than kept in memory; the all-time board's best come from memory.
/// </summary>
internal sealed class SqliteDailyTables(SqliteWriter writer, SqliteMirror mirror)
{
    /// <summary>
    /// The transaction the tables were last ensured in; another one means they must be ensured
    /// again.
    /// </summary>
    private SqliteTransaction? _madeIn;
    private SqliteCommand? _dayBest, _dayRaise, _dayRank, _dayTop, _dayTopNames, _daysDelete, _keptDelete, _keptOne, _keptNames, _keptPut, _keptDrop;
    // The next arrival on any day board; read from the file once, then counted here (the writer is one task).
    private long _nextSeq;

    /// <summary>
    /// Only a higher score replaces the day's best. An equal one leaves the row alone, so the
    /// player keeps the earlier arrival and with it the better place in a tie.
    /// </summary>
    public RankReply Raise(string day, PlayerCredential player, int score)
    {
        Tables();
        var best = Best(day, player.Nickname);
        if (best is not { } b || b.Score < score)
        {
            // With _nextSeq at 7 the row stores 7 and the counter moves to 8, so the 8 - 1 below
            // gives back the stored arrival without another read.
            Run(_dayRaise!, ("$d", day), ("$n", player.Nickname), ("$i", player.StoredId), ("$s", score), ("$q", _nextSeq++));
            best = (score, _nextSeq - 1);
        }
        return new RankReply(PlayerStatus.Ok, RankOf(day, best.Value.Score, best.Value.Seq), best.Value.Score);
    }

    /// <summary>
    /// A player with no row for the day still gets Ok, with rank 0 and score 0; real ranks start at
    /// 1.
    /// </summary>
    public RankReply Rank(string day, string nickname)
    {
        Tables();
        return Best(day, nickname) is { } b ? new RankReply(PlayerStatus.Ok, RankOf(day, b.Score, b.Seq), b.Score) : new RankReply(PlayerStatus.Ok, 0, 0);
    }

    public IReadOnlyList<BoardEntry> Top(string day, int count)
    {
        Tables();
        var rows = new List<BoardEntry>(count);
        using var r = With(_dayTop!, ("$d", day), ("$k", count)).ExecuteReader();
        while (r.Read()) rows.Add(new BoardEntry(r.GetString(0), r.GetInt32(1)));
        return rows;
    }

    /// <summary>
    /// Days are compared as text, so their text order must be their date order. The day firstKept
    /// itself stays, and the all-time board's records are exempt by name.
    /// </summary>
    public void DeleteBefore(string firstKept)
    {
        Tables();
        Run(_daysDelete!, ("$d", firstKept));
        Run(_keptDelete!, ("$d", firstKept), ("$all", IDailyStore.AllTime));
    }

    /// <summary>
    /// The score must already be on the board when this runs, because the player's place is looked
    /// up there and not worked out from the score passed in.
    /// </summary>
    public void Keep(string board, PlayerCredential player, int score, string record, int keep)
    {
        Tables();
        var best = TopNames(board, keep);
        if (best.Contains(player.Nickname))
        {
            // The first column, score, comes back as a long, or null without a row. A record is
            // written when there is none or the old score is lower; on an equal score the old
            // record stays.
            var kept = With(_keptOne!, ("$b", board), ("$n", player.Nickname)).ExecuteScalar();
            if (kept is not long old || old < score)
                Run(_keptPut!, ("$b", board), ("$n", player.Nickname), ("$s", score), ("$r", record));
        }
        DropPushedOut(board, best);
    }

    public void DropPushedOut(string board, int keep)
    {
        Tables();
        DropPushedOut(board, TopNames(board, keep));
    }

    // Whoever a raise pushed out of the best loses the record.
    private void DropPushedOut(string board, HashSet<string> best)
    {
        // The names are collected and the reader closed first, so the deletes don't change the
        // table while it is still being read.
        var names = new List<string>();
        using (var r = With(_keptNames!, ("$b", board)).ExecuteReader())
            while (r.Read()) names.Add(r.GetString(0));
        foreach (var name in names)
            if (!best.Contains(name)) Run(_keptDrop!, ("$b", board), ("$n", name));
    }

    /// <summary>
    /// Null when the player has no record on this board. The score is the one saved with the
    /// record, while the rank is worked out now, so it moves as others raise theirs.
    /// </summary>
    public KeptPlay? Kept(string board, string nickname)
    {
        Tables();
        using var r = With(_keptOne!, ("$b", board), ("$n", nickname)).ExecuteReader();
        if (!r.Read()) return null;
        int score = r.GetInt32(0);
        var record = r.GetString(1);
        r.Close();
        int rank;
        if (board == IDailyStore.AllTime) rank = mirror.Board.Around(nickname, 0).Rank;
        else rank = Best(board, nickname) is { } b ? RankOf(board, b.Score, b.Seq) : 0;
        return new KeptPlay(rank, score, record);
    }

    /// <summary>
    /// Returns the names that have a record, in the order given; score is NOT NULL, so a null
    /// scalar can only mean no row.
    /// </summary>
    public IReadOnlyList<string> KeptAmong(string board, IReadOnlyList<string> nicknames)
    {
        Tables();
        var kept = new List<string>();
        foreach (var n in nicknames)
            if (With(_keptOne!, ("$b", board), ("$n", n)).ExecuteScalar() is not null) kept.Add(n);
        return kept;
    }

    private HashSet<string> TopNames(string board, int keep)
    {
        // SQLite takes a negative LIMIT as no limit, so this must stop here. The empty set makes
        // DropPushedOut delete all of the board's records.
        if (keep <= 0) return new HashSet<string>(StringComparer.Ordinal);
        if (board == IDailyStore.AllTime) return mirror.Board.TopNicknames(keep);
        var names = new HashSet<string>(StringComparer.Ordinal);
        using var r = With(_dayTopNames!, ("$d", board), ("$k", keep)).ExecuteReader();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    private (int Score, long Seq)? Best(string day, string nickname)
    {
        using var r = With(_dayBest!, ("$d", day), ("$n", nickname)).ExecuteReader();
        return r.Read() ? (r.GetInt32(0), r.GetInt64(1)) : null;
    }

    /// <summary>
    /// One more than the rows ahead. With scores 50 (arrival 1), 40 (arrival 2) and 40 (arrival 5),
    /// the last has one higher score and one earlier tie: 1 + 1 + 1 = 3.
    /// </summary>
    private int RankOf(string day, int score, long seq) =>
        1 + Convert.ToInt32(With(_dayRank!, ("$d", day), ("$s", score), ("$q", seq)).ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);

    private void Tables()
    {
        var batch = writer.Transaction;
        // Ensured once per transaction, not once per process: a rollback also undoes the CREATE
        // statements, so the next batch has to repeat them.
        if (_madeIn == batch && _dayBest != null) return;
        using (var make = writer.Connection.CreateCommand())
        {
            make.Transaction = batch;
            make.CommandText = """
                CREATE TABLE IF NOT EXISTS days(
                    day TEXT NOT NULL,
                    nickname TEXT NOT NULL,
                    id TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    seq INTEGER NOT NULL,
                    PRIMARY KEY(day, nickname));
                CREATE INDEX IF NOT EXISTS days_order ON days(day, score DESC, seq);
                CREATE TABLE IF NOT EXISTS kept(
                    board TEXT NOT NULL,
                    nickname TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    record TEXT NOT NULL,
                    PRIMARY KEY(board, nickname));
                """;
            make.ExecuteNonQuery();
            // An empty table gives 1, so 0 can only mean not read yet. A failed batch doesn't set
            // the counter back; the gap is harmless, since only the order of arrivals matters.
            if (_nextSeq == 0)
            {
                make.CommandText = "SELECT coalesce(max(seq), 0) + 1 FROM days";
                _nextSeq = (long)make.ExecuteScalar()!;
            }
        }
        _madeIn = batch;
        if (_dayBest != null) return;
        _dayBest = writer.Command("SELECT score, seq FROM days WHERE day = $d AND nickname = $n");
        _dayRaise = writer.Command("""
            INSERT INTO days(day, nickname, id, score, seq) VALUES($d, $n, $i, $s, $q)
            ON CONFLICT(day, nickname) DO UPDATE SET id = excluded.id, score = excluded.score, seq = excluded.seq WHERE excluded.score > days.score
            """);
        // Two ranges of the order index rather than an OR, which would read the whole day.
        _dayRank = writer.Command("""
            SELECT (SELECT count(*) FROM days WHERE day = $d AND score > $s)
                 + (SELECT count(*) FROM days WHERE day = $d AND score = $s AND seq < $q)
            """);
        _dayTop = writer.Command("SELECT id, score FROM days WHERE day = $d ORDER BY score DESC, seq LIMIT $k");
        _dayTopNames = writer.Command("SELECT nickname FROM days WHERE day = $d ORDER BY score DESC, seq LIMIT $k");
        _daysDelete = writer.Command("DELETE FROM days WHERE day < $d");
        _keptDelete = writer.Command("DELETE FROM kept WHERE board <> $all AND board < $d");
        _keptOne = writer.Command("SELECT score, record FROM kept WHERE board = $b AND nickname = $n");
        _keptNames = writer.Command("SELECT nickname FROM kept WHERE board = $b");
        _keptPut = writer.Command("""
            INSERT INTO kept(board, nickname, score, record) VALUES($b, $n, $s, $r)
            ON CONFLICT(board, nickname) DO UPDATE SET score = excluded.score, record = excluded.record
            """);
        _keptDrop = writer.Command("DELETE FROM kept WHERE board = $b AND nickname = $n");
    }

    /// <summary>
    /// The commands are reused, so the old parameters must go before new ones are added. Finish
    /// with a command's reader before binding that command again.
    /// </summary>
    private static SqliteCommand With(SqliteCommand cmd, params (string Name, object Value)[] values)
    {
        cmd.Parameters.Clear();
        foreach (var (name, value) in values) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static void Run(SqliteCommand cmd, params (string Name, object Value)[] values) => With(cmd, values).ExecuteNonQuery();
}
