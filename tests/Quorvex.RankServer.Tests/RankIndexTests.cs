using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

public class RankIndexTests
{
    // Random adds and removes against a sorted model; sizes past one block force splits and merges,
    // and a narrow key range forces removals of keys that sit in the middle of blocks.
    [Theory]
    [InlineData(1, 3_000, 10_000)]
    [InlineData(2, 20_000, 4_000)]
    [InlineData(3, 40_000, 1_000_000)]
    public void Ranks_and_top_match_a_sorted_model(int seed, int steps, int keyRange)
    {
        var random = new Random(seed);
        var index = new RankIndex<long>();
        var model = new SortedSet<long>(Comparer<long>.Create((a, b) => b.CompareTo(a)));
        for (int step = 0; step < steps; step++)
        {
            long key = random.Next(keyRange) - keyRange / 3;
            // Grow for the first two thirds, then mostly shrink, so blocks thin out and merge.
            bool add = step < steps * 2 / 3 ? random.Next(4) != 0 : random.Next(4) == 0;
            if (add && model.Add(key)) index.Add(key, key * 7);
            else if (!add) Assert.Equal(model.Remove(key), index.Remove(key));

            if (step % 997 == 0 || step == steps - 1) AssertSame(index, model, random);
        }
    }

    [Fact]
    public void Adding_a_key_twice_is_refused()
    {
        var index = new RankIndex<string>();
        index.Add(5, "a");
        Assert.Throws<InvalidOperationException>(() => index.Add(5, "b"));
        Assert.Equal(1, index.Count);
    }

    private static void AssertSame(RankIndex<long> index, SortedSet<long> model, Random random)
    {
        Assert.Equal(model.Count, index.Count);
        var ordered = model.ToArray();
        for (int i = 0; i < ordered.Length; i++) Assert.Equal(i + 1, index.RankOf(ordered[i]));
        for (int probe = 0; probe < 50; probe++)
        {
            long missing = random.NextInt64(long.MinValue / 2, long.MaxValue / 2);
            if (!model.Contains(missing)) Assert.Equal(0, index.RankOf(missing));
        }
        var top = new List<(long Key, long Value)>();
        index.CopyTop(99, top);
        Assert.Equal(ordered.Take(99), top.Select(t => t.Key));
        Assert.All(top, t => Assert.Equal(t.Key * 7, t.Value));
        // Stretches that start anywhere, block edges and the very end included.
        foreach (int skip in new[] { 0, 1, RankIndex<long>.MaxBlock - 1, RankIndex<long>.MaxBlock, ordered.Length - 3, ordered.Length, random.Next(ordered.Length + 1) })
        {
            if (skip < 0) continue;
            var range = new List<(long Key, long Value)>();
            index.CopyRange(skip, 5, range);
            Assert.Equal(ordered.Skip(skip).Take(5), range.Select(t => t.Key));
        }
    }
}
