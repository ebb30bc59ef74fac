namespace Quorvex.RankServer.Storage;

/// <summary>
/// Something ranked by a <see cref="RankIndex{T}"/>: its key, and where in the index it sits.
/// The key must not change while the entry is in an index: remove, change, add again.
/// </summary>
internal abstract class RankEntry
{
    public long Key;

    // The block that holds the entry, kept by the index; null while the entry is in no index.
    internal RankBlock? Home;

    // Where in its block the entry was last seen: a lookup starts there, and keys only shift by
    // the adds and removes in that one block since.
    internal int Hint;

    public bool IsIndexed => Home is not null;
}

[System.Runtime.CompilerServices.InlineArray(RankIndexLayout.MaxBlock)]
internal struct BlockKeys
{
    private long _first;
}

internal abstract class RankBlock
{
    public int Count;
    // Position among the blocks, refreshed whenever blocks are added or removed.
    public int Index;
    // Inside the block object, so a lookup's one pointer from entry to block also lands on the keys.
    public BlockKeys Keys;
}

internal static class RankIndexLayout
{
    public const int MaxBlock = 512;
    public const int MinBlock = MaxBlock / 4;
}

/// <summary>
/// An order-statistic set of entries with distinct 64-bit keys, best (largest) first.
/// Keys live in sorted blocks of at most <see cref="RankIndexLayout.MaxBlock"/>; a Fenwick tree
/// over the block sizes turns "how many keys are better than this one" into O(log n) work.
///
/// The layout is what keeps a lookup at a million entries close to its cost at a thousand, where
/// the time goes to cache misses, not to steps: each entry knows its block and its last position
/// there, the keys sit inside the block object, and the Fenwick tree is a few KiB that stays in
/// cache. A rank is then the entry, its block's line at the remembered position (found again by a
/// short gallop when adds or removes in that block moved it) and the tree: no search over all
/// blocks, no binary search across a block's lines. Not thread-safe: the owner locks.
/// </summary>
internal sealed class RankIndex<T> where T : RankEntry
{
    internal const int MaxBlock = RankIndexLayout.MaxBlock;
    private const int MinBlock = RankIndexLayout.MinBlock;

    private sealed class Block : RankBlock
    {
        public readonly T?[] Values = new T?[MaxBlock];
    }

    private readonly List<Block> _blocks = new();
    // Each block's first key, side by side: finding the block for a new key reads one array.
    private long[] _firstKeys = new long[1];
    private int[] _tree = new int[1];
    private int _count;

    public int Count => _count;

    /// <summary>Adds an entry that is in no index, at its <see cref="RankEntry.Key"/>.</summary>
    public void Add(T entry)
    {
        if (entry.Home is not null) throw new InvalidOperationException("entry already in an index");
        long key = entry.Key;
        if (_blocks.Count == 0)
        {
            _blocks.Add(new Block());
            RebuildTree();
        }
        int b = BlockFor(key);
        var block = _blocks[b];
        int i = CountAbove(block, key);
        if (i < block.Count && block.Keys[i] == key)
            throw new InvalidOperationException("key already in the index");
        if (block.Count == MaxBlock)
        {
            Split(b);
            if (i > MaxBlock / 2)
            {
                b++;
                i -= MaxBlock / 2;
            }
            block = _blocks[b];
        }
        Span<long> keys = block.Keys;
        keys[i..block.Count].CopyTo(keys[(i + 1)..]);
        Array.Copy(block.Values, i, block.Values, i + 1, block.Count - i);
        keys[i] = key;
        block.Values[i] = entry;
        block.Count++;
        entry.Home = block;
        entry.Hint = i;
        if (i == 0) _firstKeys[b] = key;
        _count++;
        TreeAdd(b, 1);
    }

    /// <summary>Removes an entry; false if it was in no index.</summary>
    public bool Remove(T entry)
    {
        if (entry.Home is not Block block) return false;
        int i = PositionOf(block, entry);
        int b = block.Index;
        block.Count--;
        Span<long> keys = block.Keys;
        keys[(i + 1)..(block.Count + 1)].CopyTo(keys[i..]);
        Array.Copy(block.Values, i + 1, block.Values, i, block.Count - i);
        block.Values[block.Count] = null;
        entry.Home = null;
        if (i == 0 && block.Count > 0) _firstKeys[b] = keys[0];
        _count--;
        if (!(block.Count < MinBlock && _blocks.Count > 1 && TryMerge(b)))
            TreeAdd(b, -1);
        return true;
    }

    /// <summary>1-based position of an entry in best-first order, or 0 if it is in no index.</summary>
    public int RankOf(T entry)
    {
        if (entry.Home is not Block block) return 0;
        return TreePrefix(block.Index) + PositionOf(block, entry) + 1;
    }

    /// <summary>Removes every entry.</summary>
    public void Clear()
    {
        foreach (var block in _blocks)
            for (int i = 0; i < block.Count; i++) block.Values[i]!.Home = null;
        _blocks.Clear();
        _count = 0;
        RebuildTree();
    }

    /// <summary>
    /// Fills an empty index from entries already sorted best first (distinct keys): blocks are
    /// cut three quarters full, so later adds rarely split at once. Much faster than adding one by one.
    /// </summary>
    public void Load(IReadOnlyList<T> sorted)
    {
        if (_count != 0) throw new InvalidOperationException("index not empty");
        const int fill = MaxBlock * 3 / 4;
        for (int start = 0; start < sorted.Count; start += fill)
        {
            var block = new Block();
            int n = Math.Min(fill, sorted.Count - start);
            for (int i = 0; i < n; i++)
            {
                var e = sorted[start + i];
                if (e.Home is not null) throw new InvalidOperationException("entry already in an index");
                if (start + i > 0 && sorted[start + i - 1].Key <= e.Key) throw new ArgumentException("entries not sorted best first with distinct keys");
                block.Keys[i] = e.Key;
                block.Values[i] = e;
                e.Home = block;
                e.Hint = i;
            }
            block.Count = n;
            _blocks.Add(block);
        }
        _count = sorted.Count;
        RebuildTree();
    }

    /// <summary>Copies up to <paramref name="count"/> best entries, best first.</summary>
    public void CopyTop(int count, List<T> into)
    {
        foreach (var block in _blocks)
        {
            for (int i = 0; i < block.Count; i++)
            {
                if (into.Count >= count) return;
                into.Add(block.Values[i]!);
            }
        }
    }

    /// <summary>Copies up to <paramref name="count"/> entries from 0-based position <paramref name="skip"/> on, best first.</summary>
    public void CopyRange(int skip, int count, List<T> into)
    {
        int end = into.Count + count;
        foreach (var block in _blocks)
        {
            if (skip >= block.Count)
            {
                skip -= block.Count;
                continue;
            }
            for (int i = skip; i < block.Count && into.Count < end; i++) into.Add(block.Values[i]!);
            if (into.Count >= end) return;
            skip = 0;
        }
    }

    // The block whose range holds the key: the last block whose first key is >= key (keys descend).
    private int BlockFor(long key)
    {
        // Only a lone first block can be empty, and then the loop does not run.
        int lo = 0, hi = _blocks.Count - 1;
        var first = _firstKeys;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (first[mid] >= key) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    // The entry's index in its block: first at its hint, then galloping out from there towards
    // where its key must be, then a binary search in the last stride.
    private static int PositionOf(Block block, T entry)
    {
        ReadOnlySpan<long> keys = block.Keys[..block.Count];
        long key = entry.Key;
        int i = Math.Min(entry.Hint, keys.Length - 1);
        if (keys[i] != key)
        {
            int lo, hi; // the key's index is in [lo, hi)
            if (keys[i] > key)
            {
                int step = 1;
                lo = i + 1;
                while (lo + step < keys.Length && keys[lo + step - 1] > key) { lo += step; step <<= 1; }
                hi = Math.Min(keys.Length, lo + step);
            }
            else
            {
                int step = 1;
                hi = i;
                while (hi - step > 0 && keys[hi - step] < key) { hi -= step; step <<= 1; }
                lo = Math.Max(0, hi - step);
            }
            i = lo + CountAbove(keys[lo..hi], key);
            if (i >= keys.Length || keys[i] != key)
                throw new InvalidOperationException("an entry's key changed while it was in the index");
            entry.Hint = i;
        }
        return i;
    }

    private static int CountAbove(Block block, long key) => CountAbove(((ReadOnlySpan<long>)block.Keys)[..block.Count], key);

    // How many keys are larger than the given one: its index if present, else where it would go
    // (keys descend, so the larger ones are a prefix).
    private static int CountAbove(ReadOnlySpan<long> keys, long key)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid] > key) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void Split(int b)
    {
        var full = _blocks[b];
        var right = new Block();
        int half = MaxBlock / 2;
        int moved = full.Count - half;
        ((Span<long>)full.Keys)[half..full.Count].CopyTo(right.Keys);
        Array.Copy(full.Values, half, right.Values, 0, moved);
        Array.Clear(full.Values, half, moved);
        for (int i = 0; i < moved; i++)
        {
            right.Values[i]!.Home = right;
            right.Values[i]!.Hint = i;
        }
        right.Count = moved;
        full.Count = half;
        _blocks.Insert(b + 1, right);
        RebuildTree();
    }

    // Keeps blocks from thinning out after many removals: fold a small block into a neighbour
    // when both fit in one. The caller's size change is then already counted by the rebuild.
    private bool TryMerge(int b)
    {
        int other = b + 1 < _blocks.Count ? b + 1 : b - 1;
        int left = Math.Min(b, other), right = Math.Max(b, other);
        var l = _blocks[left];
        var r = _blocks[right];
        if (l.Count + r.Count > MaxBlock) return false;
        ((Span<long>)r.Keys)[..r.Count].CopyTo(((Span<long>)l.Keys)[l.Count..]);
        Array.Copy(r.Values, 0, l.Values, l.Count, r.Count);
        for (int i = 0; i < r.Count; i++)
        {
            r.Values[i]!.Home = l;
            r.Values[i]!.Hint = l.Count + i;
        }
        l.Count += r.Count;
        _blocks.RemoveAt(right);
        RebuildTree();
        return true;
    }

    private void RebuildTree()
    {
        int n = _blocks.Count;
        if (_firstKeys.Length < n) _firstKeys = new long[Math.Max(n, _firstKeys.Length * 2)];
        if (_tree.Length != n + 1) _tree = new int[n + 1];
        else Array.Clear(_tree);
        for (int i = 0; i < n; i++)
        {
            var block = _blocks[i];
            block.Index = i;
            _firstKeys[i] = block.Count > 0 ? block.Keys[0] : long.MaxValue;
            int j = i + 1;
            _tree[j] += block.Count;
            int parent = j + (j & -j);
            if (parent <= n) _tree[parent] += _tree[j];
        }
    }

    private void TreeAdd(int blockIndex, int delta)
    {
        for (int j = blockIndex + 1; j < _tree.Length; j += j & -j) _tree[j] += delta;
    }

    // Number of keys in the blocks before blockIndex.
    private int TreePrefix(int blockIndex)
    {
        int sum = 0;
        for (int j = blockIndex; j > 0; j -= j & -j) sum += _tree[j];
        return sum;
    }
}
