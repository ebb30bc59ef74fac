using System.Security.Cryptography;
using Quorvex.RankServer.Input;

namespace Quorvex.RankServer.Storage;

/// <summary>A player of the SQLite store as memory holds it; its key is <see cref="OrderKey"/> while <see cref="HasScore"/>.</summary>
internal sealed class SqlitePlayer(string nickname) : BoardMember(nickname)
{
    private const int SeqBits = 40;
    private const long SeqMask = (1L << SeqBits) - 1;

    // Set with the first score, loaded or raised: the same as being on the board.
    public bool HasScore;
    public long Seq;
    public long Issued;

    // Larger is better: the score first, then the earlier arrival at that score.
    internal static long OrderKey(int score, long seq) =>
        ((long)(score - InputRules.MinScore) << SeqBits) | (SeqMask - seq);
}

/// <summary>
/// The SQLite store's players in memory. The players table is read once at start into the board
/// (an order-statistic index keyed by best score and when it was reached), and each committed
/// batch of the writer is applied to it. A rank lookup is then O(log n) and never touches the
/// disk, and because get_rank and the list read the same index under the same lock they always
/// agree on a position. The table stays the durable truth; this is rebuilt from it at every start.
///
/// A batch stages what it does to each player (<see cref="StateOf"/>); the stage reaches the
/// players only once the batch is committed (<see cref="Commit"/>), and is dropped if it fails.
///
/// An issued name carries its issue time until it is bound. Issue times only grow in the writer,
/// so the unbound names wait in a queue in issue order and a release takes them from its head.
/// </summary>
internal sealed class SqliteMirror : IBatchState
{
    /// <summary>What one batch did to a player; applied to memory only after the batch commits.</summary>
    public sealed class Staged
    {
        public SqlitePlayer? Existing;
        public bool IsNew;
        public byte[]? Verifier;
        public string? Tag;
        public int Score;
        public long Seq;
        public long Issued;
        public bool Bound;
        public bool Raised;
        public bool Released;
    }

    private readonly ClaimPolicy _claims;
    // Guarded by Board.Gate for readers; only the writer task changes them, so it reads them without it.
    public readonly BoardMirror<SqlitePlayer> Board = new();
    private long _unclaimed, _bound, _released;
    private long _nextSeq = 1;

    // Writer only: unbound names in issue order (bound ones are skipped when they reach the head),
    // and the running batch's stage.
    private readonly Queue<SqlitePlayer> _unclaimedOrder = new();
    private readonly Dictionary<string, Staged> _staged = new(StringComparer.Ordinal);
    private long _seqBefore;
    private int _examinedInBatch;
    private long _releasedInBatch;

    private Dictionary<string, SqlitePlayer> Players => Board.Members;

    private SqliteMirror(ClaimPolicy claims) => _claims = claims;

    /// <summary>Indexes what the file holds: one sort of plain keys and a bulk load, instead of a million inserts into the index.</summary>
    public static SqliteMirror Load(SqliteTables tables, ClaimPolicy claims)
    {
        var m = new SqliteMirror(claims);
        m._released = tables.ReadReleased();
        var (rows, read) = tables.ReadPlayers();
        m.Players.EnsureCapacity(rows);
        var keys = new List<long>(rows);
        var scored = new List<SqlitePlayer>(rows);
        var unbound = new List<SqlitePlayer>();
        foreach (var part in read)
        {
            foreach (var p in part)
            {
                m.Players.Add(p.Nickname, p);
                if (p.Verifier is null) unbound.Add(p);
                else m._bound++;
                if (!p.HasScore) continue;
                keys.Add(-p.Key); // ascending sort of the negated keys: best first
                scored.Add(p);
                if (p.Seq >= m._nextSeq) m._nextSeq = p.Seq + 1;
            }
        }
        var keyArray = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(keys);
        var playerArray = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scored);
        keyArray.Sort(playerArray);
        m.Board.Load(scored);
        unbound.Sort((a, b) => a.Issued.CompareTo(b.Issued));
        foreach (var p in unbound) m._unclaimedOrder.Enqueue(p);
        m._unclaimed = unbound.Count;
        return m;
    }

    /// <summary>Whether a request of this player may go on: a bound name on its device, or a name still claimable.</summary>
    public PlayerStatus Standing(byte[]? verifier, long issued, PlayerCredential player)
    {
        if (verifier is not null)
            return CryptographicOperations.FixedTimeEquals(verifier, player.Verifier) ? PlayerStatus.Ok : PlayerStatus.WrongDevice;
        return issued <= _claims.CutoffMs ? PlayerStatus.UnknownNickname : PlayerStatus.Ok;
    }

    /// <summary>The player's standing as committed.</summary>
    public PlayerStatus Standing(PlayerCredential player)
    {
        lock (Board.Gate)
        {
            return Players.TryGetValue(player.Nickname, out var p) ? Standing(p.Verifier, p.Issued, player) : PlayerStatus.UnknownNickname;
        }
    }

    /// <summary>
    /// get_rank's answer from memory, where memory can give it: false only for a claimable name
    /// not bound yet, whose first use binds it.
    /// </summary>
    public bool TryAnswer(PlayerCredential player, out RankReply reply)
    {
        lock (Board.Gate)
        {
            if (!Players.TryGetValue(player.Nickname, out var p))
            {
                reply = RankReply.Unknown;
                return true;
            }
            var status = Standing(p.Verifier, p.Issued, player);
            if (status != PlayerStatus.Ok || p.Verifier is not null)
            {
                reply = status == PlayerStatus.Ok ? Board.ReplyFor(p) : new RankReply(status, 0, 0);
                return true;
            }
        }
        reply = default;
        return false;
    }

    /// <summary>Under Gate, after a commit: the player's answer as the batch left it.</summary>
    public RankReply ReplyFor(string nickname) => Board.ReplyFor(Players[nickname]);

    public NameCounts CountNames()
    {
        lock (Board.Gate) return new NameCounts(_unclaimed, _bound, _released);
    }

    public Lock Gate => Board.Gate;

    void IBatchState.Begin()
    {
        _seqBefore = _nextSeq;
        _staged.Clear();
        _examinedInBatch = 0;
        _releasedInBatch = 0;
    }

    void IBatchState.Discard()
    {
        _nextSeq = _seqBefore;
        _staged.Clear();
    }

    /// <summary>The state of a player as this batch sees it: committed memory plus the batch's changes.</summary>
    public Staged? StateOf(string nickname)
    {
        if (_staged.TryGetValue(nickname, out var s)) return s;
        if (!Players.TryGetValue(nickname, out var p)) return null;
        s = new Staged
        {
            Existing = p,
            Verifier = p.Verifier,
            Tag = p.Tag,
            Score = p.Score,
            Seq = p.Seq,
            Issued = p.Issued,
        };
        _staged.Add(nickname, s);
        return s;
    }

    public void StageIssued(string nickname, long issuedMs) => _staged.Add(nickname, new Staged { IsNew = true, Issued = issuedMs });

    public static void StageBound(Staged s, PlayerCredential player)
    {
        s.Verifier = player.Verifier;
        s.Tag = player.Tag;
        s.Bound = true;
    }

    /// <summary>The arrival a raise in this batch is stored with.</summary>
    public long NextSeq => _nextSeq;

    public void StageRaised(Staged s, int score)
    {
        s.Score = score;
        s.Seq = _nextSeq++;
        s.Raised = true;
    }

    /// <summary>The unbound names from the head of the issue order on, past those this batch has looked at.</summary>
    public IEnumerable<SqlitePlayer> Unexamined() => _unclaimedOrder.Skip(_examinedInBatch);

    /// <summary>One more name at the head has been looked at: it leaves the queue when the batch commits.</summary>
    public void Examined() => _examinedInBatch++;

    /// <summary>Stages this many more names released; returns the count the file should hold then.</summary>
    public long StageReleased(long count)
    {
        _releasedInBatch += count;
        return _released + _releasedInBatch;
    }

    void IBatchState.Commit()
    {
        foreach (var (nickname, change) in _staged)
        {
            var p = change.Existing;
            if (change.Released)
            {
                Players.Remove(nickname);
                _unclaimed--;
                continue;
            }
            if (p is null)
            {
                if (!change.IsNew) continue;
                p = new SqlitePlayer(nickname) { Issued = change.Issued };
                Players.Add(nickname, p);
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
                p.HasScore = true;
                p.Score = change.Score;
                p.Seq = change.Seq;
                Board.Place(p, SqlitePlayer.OrderKey(p.Score, p.Seq));
            }
        }
        _staged.Clear();
        for (int i = 0; i < _examinedInBatch; i++) _unclaimedOrder.Dequeue();
        _released += _releasedInBatch;
    }
}
