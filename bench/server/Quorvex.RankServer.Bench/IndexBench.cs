using System.Diagnostics;
using Quorvex.RankServer.Storage;

/// <summary>
/// Rank lookups on the index alone as it grows: entries added in random order (as a live board
/// gets them, so remembered positions drift), then ranks of randomly picked entries.
/// </summary>
internal static class IndexBench
{
    private sealed class Entry(long key) : RankEntry
    {
        public readonly long Value = key;
    }

    public static int Run(int[] sizes, int lookups, int seed)
    {
        var random = new Random(seed);
        Console.WriteLine($"rank index alone: RankOf cost by size ({lookups} lookups of random entries each)");
        var results = new List<(int Size, double Nanos)>();
        foreach (int size in sizes)
        {
            var index = new RankIndex<Entry>();
            var entries = new Entry[size];
            var keys = new HashSet<long>();
            for (int i = 0; i < size; i++)
            {
                long key;
                do key = random.NextInt64(1L << 50); while (!keys.Add(key));
                entries[i] = new Entry(key) { Key = key };
                index.Add(entries[i]);
            }
            var picks = new Entry[lookups];
            for (int i = 0; i < lookups; i++) picks[i] = entries[random.Next(size)];
            long sum = 0;
            for (int i = 0; i < Math.Min(lookups, 100_000); i++) sum += index.RankOf(picks[i]); // warm up
            var clock = Stopwatch.StartNew();
            // Each lookup's pick depends on the one before, as a server's requests come one after another.
            int rank = 0;
            for (int i = 0; i < lookups; i++)
            {
                rank = index.RankOf(picks[(i + (rank & 1)) % lookups]);
                sum += rank;
            }
            double nanos = clock.Elapsed.TotalNanoseconds / lookups;
            results.Add((size, nanos));
            Console.WriteLine($"{size,10} entries {nanos,8:F1} ns/op ({sum % 7})");
        }
        Console.WriteLine($"cost ratio {results[^1].Size} vs {results[0].Size} entries: {results[^1].Nanos / results[0].Nanos:F2}x");
        return 0;
    }
}
