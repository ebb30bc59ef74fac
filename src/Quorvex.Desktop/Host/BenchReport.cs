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

    /// <summary>
    /// What is resident now, by owner, from /proc/self/smaps: the GL driver (Mesa and the LLVM it
    /// compiles shaders with), the .NET runtime's code and assemblies, code the JIT made (mapped
    /// twice, for writing and for running, and counted twice), the managed heap, the C heap
    /// (raylib's and Mesa's buffers), other anonymous memory (thread stacks, the GC's bookkeeping).
    /// </summary>
    public static string MemorySplit()
    {
        var kb = new Dictionary<string, long>();
        string owner = "other";
        try
        {
            foreach (string line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    owner = OwnerOf(line);
                    continue;
                }
                if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    kb[owner] = kb.GetValueOrDefault(owner) + long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
            return "no /proc/self/smaps";
        }
        long managed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1024;
        // The managed heap lives in anonymous memory; take it out of the rest.
        if (kb.TryGetValue("anonymous", out long anon))
            kb["anonymous"] = Math.Max(0, anon - managed);
        kb["managed heap"] = managed;
        return string.Join(", ", kb.OrderByDescending(p => p.Value).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value / 1024.0:F0} MB")));
    }

    private static string OwnerOf(string mapping)
    {
        string[] parts = mapping.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        string path = parts.Length > 5 ? parts[5].Trim() : "";
        string file = Path.GetFileName(path);
        if (path.Length == 0 || path.StartsWith("[anon", StringComparison.Ordinal) || path == "[stack]")
            return "anonymous";
        if (path == "[heap]")
            return "C heap";
        if (file.StartsWith("libLLVM", StringComparison.Ordinal) || file.Contains("_dri", StringComparison.Ordinal) || file.StartsWith("libgallium", StringComparison.Ordinal)
            || file.StartsWith("libGL", StringComparison.Ordinal) || file.StartsWith("libglapi", StringComparison.Ordinal) || file.StartsWith("libz3", StringComparison.Ordinal))
            return "GL driver";
        if (path.Contains("doublemapper", StringComparison.Ordinal))
            return "JIT code";
        if (file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal) || file.StartsWith("libSystem.", StringComparison.Ordinal)
            || file.StartsWith("libhostfxr", StringComparison.Ordinal) || file.StartsWith("libhostpolicy", StringComparison.Ordinal)
            || path.Contains("/shared/Microsoft.", StringComparison.Ordinal))
            return ".NET runtime";
        if (file.EndsWith(".dll", StringComparison.Ordinal))
            return "our assemblies and packages";
        if (file == "libraylib.so")
            return "raylib";
        return "other libraries";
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
