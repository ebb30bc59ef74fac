using System.Globalization;

namespace Quorvex.Desktop.Host;

/// <summary>What the bench prints: frame times of the whole play and of its crazy part, the start, the memory.</summary>
internal static class BenchReport
{
    public static string Line(string what, FrameTimes t) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{what}: {t.Count} frames, p50 {t.Quantile(0.5):F2} ms, p99 {t.Quantile(0.99):F2} ms, max {t.Max:F2} ms (frame {t.IndexOfMax + 1}), {1000.0 / Math.Max(1e-9, t.Mean):F0} fps");

    /// <summary>The managed heap now and the collections so far, to tell .NET's share of the memory from the rest.</summary>
    public static string ManagedHeap()
    {
        var info = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"managed heap {info.HeapSizeBytes / (1024 * 1024)} MB (committed {info.TotalCommittedBytes / (1024 * 1024)} MB), collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
    }

    /// <summary>The process's peak resident memory (VmHWM) in MB; 0 where /proc does not tell.</summary>
    public static long PeakResidentMb()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    continue;
                string kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) / 1024;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }
}
