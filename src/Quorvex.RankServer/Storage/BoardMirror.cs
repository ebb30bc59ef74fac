using Quorvex.RankServer.Input;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// A player as a store keeps one in memory: on the board (in the index, at its key) while it holds
/// a score. Each store folds score and arrival into the key its own way.
/// </summary>
internal abstract class BoardMember(string nickname) : RankEntry
{
    public readonly string Nickname = nickname;
    public string? Tag;
    public int Score;
    // The device verifier the nickname is bound to, once the store knows it.
    public byte[]? Verifier;

    public BoardEntry Entry => new(Nickname + "_" + Tag, Score);
}

/// <summary>
/// The board in memory that a store answers reads from: its players by nickname, their order in a
/// <see cref="RankIndex{T}"/>, and the best players as the list shows them, built once per change
/// of the board rather than once per request under the lock. Readers and the one task that
/// changes it take <see cref="Gate"/>; what follows "under Gate" expects the caller to hold it.
/// </summary>
internal sealed class BoardMirror<T> where T : BoardMember
{
    public readonly Lock Gate = new();
    /// <summary>Under Gate. Players leave the board only through <see cref="Clear"/>.</summary>
    public readonly Dictionary<string, T> Members = new(StringComparer.Ordinal);
    private readonly RankIndex<T> _index = new();
    // The best players as the list shows them, until the next change; null when it must be built.
    private BoardEntry[]? _top;

    /// <summary>Under Gate: puts a member at a new key, on the board or not yet.</summary>
    public void Place(T member, long key)
    {
        if (member.IsIndexed) _index.Remove(member);
        member.Key = key;
        _index.Add(member);
        _top = null;
    }

    /// <summary>Under Gate: fills an empty board from members sorted best first.</summary>
    public void Load(IReadOnlyList<T> sorted)
    {
        _index.Load(sorted);
        _top = null;
    }

    /// <summary>Under Gate: takes everyone off the board (the members stay known).</summary>
    public void Clear()
    {
        _index.Clear();
        _top = null;
    }

    /// <summary>Under Gate: what get_rank answers for a player allowed to ask.</summary>
    public RankReply ReplyFor(T member) =>
        member.IsIndexed ? new RankReply(PlayerStatus.Ok, _index.RankOf(member), member.Score) : new RankReply(PlayerStatus.Ok, 0, 0);

    public int CountRanked()
    {
        lock (Gate) return _index.Count;
    }

    /// <summary>The nicknames of the best <paramref name="count"/> players, for more than the list shows.</summary>
    public HashSet<string> TopNicknames(int count)
    {
        var best = new List<T>(Math.Min(count, 4096));
        lock (Gate) _index.CopyTop(count, best);
        var names = new HashSet<string>(best.Count, StringComparer.Ordinal);
        foreach (var m in best) names.Add(m.Nickname);
        return names;
    }

    public IReadOnlyList<BoardEntry> Top(int count)
    {
        BoardEntry[] top;
        lock (Gate)
        {
            if (_top is null)
            {
                var best = new List<T>(InputRules.MaxCount);
                _index.CopyTop(InputRules.MaxCount, best);
                _top = best.Select(m => m.Entry).ToArray();
            }
            top = _top;
        }
        return count >= top.Length ? top : new ArraySegment<BoardEntry>(top, 0, count);
    }

    public BoardWindow Around(string nickname, int around)
    {
        var rows = new List<T>(2 * around + 1);
        lock (Gate)
        {
            long ranked = _index.Count;
            // A member known only by its binding has no score, so no place on the board.
            if (!Members.TryGetValue(nickname, out var m) || !m.IsIndexed) return new BoardWindow(ranked, 0, 0, []);
            int rank = _index.RankOf(m), first = Math.Max(1, rank - around);
            _index.CopyRange(first - 1, rank + around - first + 1, rows);
            var list = new BoardEntry[rows.Count];
            for (int i = 0; i < list.Length; i++) list[i] = rows[i].Entry;
            return new BoardWindow(ranked, rank, first, list);
        }
    }
}
