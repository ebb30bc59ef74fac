/*
 * Checks the float and int ranges of SharedRandom, and how a World's seed governs its random
 * sources. Float ranges can reach both bounds, while int ranges leave out the upper one. The range
 * tests use fixed seeds, so their draws repeat from run to run. The world tests compare whole
 * sequences, and because a generator moves on with each draw, the number and order of draws are
 * part of what is compared.
 */
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Services;

public sealed class RandomTests : EngineTest
{
    // Seeds found once by search: the 53rd draw of the first is the top step of the float range,
    // the 21st draw of the second its bottom step.
    private const int TopSeed = 144837;
    private const int BottomSeed = 246798;

    private static List<float> Draw(SharedRandom rng, float min, float max, int count)
    {
        var list = new List<float>();
        for (var i = 0; i < count; i++) list.Add(rng.Range(min, max));
        return list;
    }

    [Theory]
    [InlineData(-10f, 0.1f)]  // min + (max - min) overshoots max in float arithmetic
    [InlineData(-10f, 0.2f)]  // and here falls short of it
    [InlineData(0f, 1f)]
    [InlineData(-5f, -0.1f)]
    [InlineData(2.5f, 7f)]
    [InlineData(-3f, 0.3f)]
    [InlineData(1f, -1f)]     // the bounds given the other way round
    public void AFloatRangeCanGiveEitherBound_AndNothingOutside(float a, float b)
    {
        // 64 draws take in both the 53rd of one seed and the 21st of the other. The seeds fit the
        // generator's present sequence; if that changes, new ones have to be searched for.
        var top = Draw(new SharedRandom(TopSeed), a, b, 64);
        var bottom = Draw(new SharedRandom(BottomSeed), a, b, 64);

        Assert.Contains(b, top);
        Assert.Contains(a, bottom);
        // InRange needs ordered bounds, and the (1, -1) case passes them reversed.
        var (lo, hi) = a <= b ? (a, b) : (b, a);
        Assert.All(top.Concat(bottom), v => Assert.InRange(v, lo, hi));
    }

    [Fact]
    public void Float_ranges_stay_in_range_over_many_draws()
    {
        var rng = new SharedRandom(99);
        var bounds = new (float min, float max)[] { (-10f, 0.1f), (0f, 1f), (-0.7f, 3f), (100f, 100.5f), (-1e-3f, 1e4f), (4f, 4f) };
        foreach (var (min, max) in bounds)
        {
            // Summed as double so that 50,000 additions don't drift. For (0, 1) the mean must lie
            // between 0.49 and 0.51; for (4, 4) each draw must be exactly 4.
            var sum = 0.0;
            for (var i = 0; i < 50_000; i++)
            {
                var v = rng.Range(min, max);
                Assert.InRange(v, min, max);
                sum += v;
            }
            // Uniform: the mean sits in the middle.
            Assert.InRange(sum / 50_000, min + (max - min) * 0.49, min + (max - min) * 0.51 + 1e-6);
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    public void An_int_range_never_gives_its_top(int min, int max)
    {
        var rng = new SharedRandom(5);
        var seen = new HashSet<int>();
        // With at most four possible values, 5,000 draws hit each of them, so (0, 3) must give
        // exactly 0, 1 and 2.
        for (var i = 0; i < 5_000; i++) seen.Add(rng.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_int_range_gives_its_minimum(int min, int max)
    {
        // Reversed int bounds are not swapped as float bounds are: (5, 2) gives 5.
        Assert.Equal(min, new SharedRandom(5).Range(min, max));
    }

    [Fact]
    public void A_seeded_world_repeats_its_random_sequences()
    {
        static (List<float> shared, List<int> clock) Run(int seed)
        {
            using var w = new World(new WorldOptions { Seed = seed, Templates = new TemplateStore(Path.GetTempPath()) });
            var shared = Draw(w.Random, 0, 1, 20);
            var g1 = w.NewClockSeededGenerator();
            var g2 = w.NewClockSeededGenerator();
            // g1 gives its ten values before g2 starts, so the two halves of the list belong to
            // different generators; the Take and Skip check below relies on that.
            var clock = Enumerable.Range(0, 10).Select(_ => g1.Next()).Concat(Enumerable.Range(0, 10).Select(_ => g2.Next())).ToList();
            return (shared, clock);
        }

        var a = Run(7);
        var b = Run(7);
        var c = Run(8);

        Assert.Equal(a.shared, b.shared);
        Assert.Equal(a.clock, b.clock);
        Assert.NotEqual(a.shared, c.shared);
        Assert.NotEqual(a.clock, c.clock);
        Assert.NotEqual(a.clock.Take(10), a.clock.Skip(10)); // each generator has its own seed
    }

    [Fact]
    public void A_reseeded_world_draws_as_a_world_made_with_that_seed_and_its_decoration_source_is_left_alone()
    {
        static (List<float> shared, List<int> clock) From(World w)
        {
            var shared = Draw(w.Random, 0, 1, 20);
            var g = w.NewClockSeededGenerator();
            return (shared, Enumerable.Range(0, 10).Select(_ => g.Next()).ToList());
        }

        using var fresh = new World(new WorldOptions { Seed = 42, Templates = new TemplateStore(Path.GetTempPath()) });
        var expected = From(fresh);
        using var used = new World(new WorldOptions { Seed = 3, Templates = new TemplateStore(Path.GetTempPath()) });
        // Moves the used world off its starting point, so the match below shows that Reseed
        // restarts both the shared sequence and the seeds of new generators.
        Draw(used.Random, 0, 1, 7);
        used.NewClockSeededGenerator();
        var decoration = Draw(used.DecorationRandom, 0, 1, 5);
        used.Reseed(42);
        var again = From(used);
        Assert.Equal(expected.shared, again.shared);
        Assert.Equal(expected.clock, again.clock);

        // What decorates draws on from where it was, and never moves what the play draws.
        using var twin = new World(new WorldOptions { Seed = 3, Templates = new TemplateStore(Path.GetTempPath()) });
        Assert.Equal(decoration, Draw(twin.DecorationRandom, 0, 1, 5));
        // Only the used world has been reseeded at this point. Equal sixth to tenth draws show
        // that Reseed left its decoration sequence in place.
        Assert.Equal(Draw(twin.DecorationRandom, 0, 1, 5), Draw(used.DecorationRandom, 0, 1, 5));
        twin.Reseed(42);
        Draw(twin.DecorationRandom, 0, 1, 50);
        Assert.Equal(expected.shared, Draw(twin.Random, 0, 1, 20));
    }

    [Fact]
    public void Unseeded_worlds_differ()
    {
        using var w1 = new World(new WorldOptions { Templates = new TemplateStore(Path.GetTempPath()) });
        using var w2 = new World(new WorldOptions { Templates = new TemplateStore(Path.GetTempPath()) });
        Assert.NotEqual(Draw(w1.Random, 0, 1, 10), Draw(w2.Random, 0, 1, 10));
    }
}
