namespace Quorvex.RankServer.Storage;

/// <summary>
/// An order-statistic set of distinct 64-bit keys, best (largest) first, each carrying a value.
/// Keys live in sorted blocks of at most <see cref="MaxBlock"/>; a Fenwick tree over the block
/// sizes turns "how many keys are better than this one" into O(log n) work, so a rank lookup
/// costs about the same at a thousand players as at a million. Not thread-safe: the owner locks.
/// </summary>
internal sealed class RankIndex<T>
{
    internal const int MaxBlock = 512;
    private const int MinBlock = MaxBlock / 4;

    private sealed class Block
    {
        public readonly long[] Keys = new long[MaxBlock];
        public readonly T[] Values = new T[MaxBlock];
        public int Count;
    }

    private readonly List<Block> _blocks = new();
    // Each block's first key, side by side: the block search then reads one array, not every block.
    private long[] _firstKeys = new long[1];
    private int[] _tree = new int[1];
    private int _count;

    public int Count => _count;

    /// <summary>Adds a key that is not in the set yet.</summary>
    public void Add(long key, T value)
    {
        if (_blocks.Count == 0)
        {
            var first = new Block();
            _blocks.Add(first);
            RebuildTree();
        }
        int b = BlockFor(key);
        var block = _blocks[b];
        int i = IndexInBlock(block, key);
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
        Array.Copy(block.Keys, i, block.Keys, i + 1, block.Count - i);
        Array.Copy(block.Values, i, block.Values, i + 1, block.Count - i);
        block.Keys[i] = key;
        block.Values[i] = value;
        block.Count++;
        if (i == 0) _firstKeys[b] = key;
        _count++;
        TreeAdd(b, 1);
    }

    /// <summary>Removes a key; false if it was not there.</summary>
    public bool Remove(long key)
    {
        if (_blocks.Count == 0) return false;
        int b = BlockFor(key);
        var block = _blocks[b];
        int i = IndexInBlock(block, key);
        if (i >= block.Count || block.Keys[i] != key) return false;
        block.Count--;
        Array.Copy(block.Keys, i + 1, block.Keys, i, block.Count - i);
        Array.Copy(block.Values, i + 1, block.Values, i, block.Count - i);
        block.Values[block.Count] = default!;
        if (i == 0 && block.Count > 0) _firstKeys[b] = block.Keys[0];
        _count--;
        if (!(block.Count < MinBlock && _blocks.Count > 1 && TryMerge(b)))
            TreeAdd(b, -1);
        return true;
    }

    /// <summary>1-based position of a key in best-first order, or 0 if the key is absent.</summary>
    public int RankOf(long key)
    {
        if (_blocks.Count == 0) return 0;
        int b = BlockFor(key);
        var block = _blocks[b];
        int i = IndexInBlock(block, key);
        if (i >= block.Count || block.Keys[i] != key) return 0;
        return TreePrefix(b) + i + 1;
    }

    /// <summary>Copies up to <paramref name="count"/> best entries, best first.</summary>
    public void CopyTop(int count, List<(long Key, T Value)> into)
    {
        foreach (var block in _blocks)
        {
            for (int i = 0; i < block.Count; i++)
            {
                if (into.Count >= count) return;
                into.Add((block.Keys[i], block.Values[i]));
            }
        }
    }

    /// <summary>Copies up to <paramref name="count"/> entries from 0-based position <paramref name="skip"/> on, best first.</summary>
    public void CopyRange(int skip, int count, List<(long Key, T Value)> into)
    {
        int end = into.Count + count;
        foreach (var block in _blocks)
        {
            if (skip >= block.Count)
            {
                skip -= block.Count;
                continue;
            }
            for (int i = skip; i < block.Count && into.Count < end; i++) into.Add((block.Keys[i], block.Values[i]));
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

    // First index whose key is <= the given key (keys descend within a block).
    private static int IndexInBlock(Block block, long key)
    {
        int lo = 0, hi = block.Count;
        var keys = block.Keys;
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
        Array.Copy(full.Keys, half, right.Keys, 0, moved);
        Array.Copy(full.Values, half, right.Values, 0, moved);
        Array.Clear(full.Values, half, moved);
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
        Array.Copy(r.Keys, 0, l.Keys, l.Count, r.Count);
        Array.Copy(r.Values, 0, l.Values, l.Count, r.Count);
        l.Count += r.Count;
        _blocks.RemoveAt(right);
        RebuildTree();
        return true;
    }

    private void RebuildTree()
    {
        int n = _blocks.Count;
        if (_firstKeys.Length < n) _firstKeys = new long[Math.Max(n, _firstKeys.Length * 2)];
        for (int i = 0; i < n; i++) _firstKeys[i] = _blocks[i].Count > 0 ? _blocks[i].Keys[0] : long.MaxValue;
        _tree = new int[n + 1];
        for (int i = 0; i < n; i++)
        {
            int j = i + 1;
            _tree[j] += _blocks[i].Count;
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
