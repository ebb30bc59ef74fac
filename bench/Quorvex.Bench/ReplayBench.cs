using System.Diagnostics;
using Quorvex;
using Quorvex.Platform;

/// <summary>
/// Whole plays (the normal play, a few seconds on the additional-time panel, the additional play)
/// of the automatic player, recorded, then replayed from their records alone on one thread, as a
/// rank server's worker replays them: a fresh world and the main scene for each.
/// </summary>
static class ReplayBench
{
    public static void Run(int seed, int plays, int rounds)
    {
        Console.WriteLine($"== replay: {plays} whole plays of the automatic player, each replayed {rounds} times on one thread");
        var templates = TemplateStore.ForAssets();
        var records = new List<PlayRecord>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < plays; i++)
        {
            var (record, shown) = AutomaticPlay.Record(templates, "bench" + i, seed + i, gap: 150, worldSeed: seed + i);
            if (record.Spoiled || record.Extra == null) throw new InvalidOperationException("a bench play was not recorded whole");
            Assert(PlayRecord.TryParse(record.ToJson(), out var copy, out var error), error);
            copy.Score = shown;
            records.Add(copy);
        }
        var sizes = records.Select(r => System.Text.Encoding.UTF8.GetByteCount(r.ToJson())).ToArray();
        Console.WriteLine($"recorded in {clock.Elapsed.TotalSeconds:F1} s: {records.Average(r => r.PressCount):F0} presses and {sizes.Average():F0} bytes " +
                          $"a record on average (largest {sizes.Max()}), scores {records.Min(r => r.Score)} to {records.Max(r => r.Score)}");

        // The replays' ends, for comparing two builds: the same records must end in the same worlds.
        foreach (var r in records) Console.WriteLine($"   {r.Play}: score {r.Score}, {r.PressCount} presses, digest {PlayReplay.Run(r, templates).Digest}");
        foreach (var r in records) Check(templates, r); // warm: every code path has run once
        long steps = 0;
        var times = new List<double>();
        clock.Restart();
        for (var round = 0; round < rounds; round++)
            foreach (var r in records)
            {
                var one = Stopwatch.GetTimestamp();
                steps += Check(templates, r);
                times.Add(Stopwatch.GetElapsedTime(one).TotalMilliseconds);
            }
        var seconds = clock.Elapsed.TotalSeconds;
        times.Sort();
        Console.WriteLine($"replayed {times.Count} plays in {seconds:F2} s: {times.Count / seconds:F1} plays/s on one core " +
                          $"({times[times.Count / 2]:F1} ms a play at the median, {times[(int)(times.Count * 0.99)]:F1} ms p99; {steps / seconds:F0} steps/s)");
        Console.WriteLine($"   load average: {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    // Replays one record; its score must be the one the play showed.
    static int Check(TemplateStore templates, PlayRecord record)
    {
        var outcome = PlayReplay.Run(record, templates);
        Assert(outcome.Ok && outcome.Score == record.Score, $"replayed to {outcome.Score} ({outcome.Error}), the play showed {record.Score}");
        return outcome.Steps;
    }

    static void Assert(bool condition, string why)
    {
        if (!condition) throw new InvalidOperationException(why);
    }
}
