using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

public class RankIndexTests
{
    private sealed class Item : RankEntry
    {
        public Item(long key) => Key = key;
    }

    // Random adds and removes against a sorted model; sizes past one block force splits and merges,
    // a narrow key range forces removals of keys that sit in the middle of blocks, and lookups of
    // entries whose block shifted since they were last seen check the remembered positions.
    [Theory]
    [InlineData(1, 3_000, 10_000, false)]
    [InlineData(2, 20_000, 4_000, false)]
    [InlineData(3, 40_000, 1_000_000, false)]
    [InlineData(4, 40_000, 1_000_000, true)]
    public void Ranks_and_top_match_a_sorted_model(int seed, int steps, int keyRange, bool bulkLoad)
    {
        var random = new Random(seed);
        var index = new RankIndex<Item>();
        var model = new SortedDictionary<long, Item>(Comparer<long>.Create((a, b) => b.CompareTo(a)));
        if (bulkLoad)
        {
            for (int i = 0; i < 5_000; i++)
            {
                long key = random.Next(keyRange) - keyRange / 3;
                model.TryAdd(key, new Item(key));
            }
            index.Load(model.Values.ToList());
            AssertSame(index, model, random);
        }
        for (int step = 0; step < steps; step++)
        {
            long key = random.Next(keyRange) - keyRange / 3;
            // Grow for the first two thirds, then mostly shrink, so blocks thin out and merge.
            bool add = step < steps * 2 / 3 ? random.Next(4) != 0 : random.Next(4) == 0;
            if (add && !model.ContainsKey(key))
            {
                var item = new Item(key);
                model.Add(key, item);
                index.Add(item);
            }
            else if (!add && model.Remove(key, out var gone))
            {
                Assert.True(index.Remove(gone));
                Assert.False(index.Remove(gone));
                Assert.Equal(0, index.RankOf(gone));
            }
            // A few lookups in between, so remembered positions go stale in varied ways.
            if (model.Count > 0 && step % 7 == 0)
            {
                var probe = model.ElementAt(random.Next(model.Count));
                Assert.Equal(model.Keys.TakeWhile(k => k != probe.Key).Count() + 1, index.RankOf(probe.Value));
            }

            if (step % 997 == 0 || step == steps - 1) AssertSame(index, model, random);
        }
    }

    [Fact]
    public void Adding_a_key_twice_or_an_entry_twice_is_refused()
    {
        var index = new RankIndex<Item>();
        var first = new Item(5);
        index.Add(first);
        Assert.Throws<InvalidOperationException>(() => index.Add(new Item(5)));
        Assert.Throws<InvalidOperationException>(() => index.Add(first));
        Assert.Equal(1, index.Count);
        Assert.Equal(1, index.RankOf(first));
    }

    [Fact]
    public void Bulk_load_refuses_entries_out_of_order()
    {
        var index = new RankIndex<Item>();
        Assert.Throws<ArgumentException>(() => index.Load([new Item(3), new Item(7)]));
        Assert.Throws<ArgumentException>(() => new RankIndex<Item>().Load([new Item(7), new Item(7)]));
    }

    private static void AssertSame(RankIndex<Item> index, SortedDictionary<long, Item> model, Random random)
    {
        Assert.Equal(model.Count, index.Count);
        var ordered = model.Values.ToArray();
        // In a shuffled order, so no lookup is helped by the one before it.
        foreach (int i in Enumerable.Range(0, ordered.Length).OrderBy(_ => random.Next()))
            Assert.Equal(i + 1, index.RankOf(ordered[i]));
        Assert.Equal(0, index.RankOf(new Item(long.MaxValue)));
        var top = new List<Item>();
        index.CopyTop(99, top);
        Assert.Equal(ordered.Take(99), top);
        // Stretches that start anywhere, block edges and the very end included.
        foreach (int skip in new[] { 0, 1, RankIndex<Item>.MaxBlock - 1, RankIndex<Item>.MaxBlock, ordered.Length - 3, ordered.Length, random.Next(ordered.Length + 1) })
        {
            if (skip < 0) continue;
            var range = new List<Item>();
            index.CopyRange(skip, 5, range);
            Assert.Equal(ordered.Skip(skip).Take(5), range);
        }
    }
}
