using System.Globalization;

namespace Quorvex.Desktop.Host;

/// <summary>What the bench prints: frame times of the whole play and of its crazy part, the start, the memory.</summary>
internal static class BenchReport
{
    public static string Line(string what, FrameTimes t) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{what}: {t.Count} frames, p50 {t.Quantile(0.5):F2} ms, p99 {t.Quantile(0.99):F2} ms, max {t.Max:F2} ms, {1000.0 / Math.Max(1e-9, t.Mean):F0} fps");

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
