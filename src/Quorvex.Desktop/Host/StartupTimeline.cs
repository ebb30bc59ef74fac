using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quorvex.Desktop.Host;

/// <summary>
/// Where the start's time goes, from the process's start to the first frame on screen: each step
/// notes the moment it ended. The bench prints the split; the runtime's own start is the time
/// before <see cref="Program.Main"/> ran.
/// </summary>
internal static class StartupTimeline
{
    private static readonly List<(string Step, double Ms)> s_marks = [];
    private static readonly DateTime s_processStart = ProcessStart();

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (DateTime.Now - s_processStart).TotalMilliseconds;

    public static void Mark(string step)
    {
        double now = Now;
        lock (s_marks)
            s_marks.Add((step, now));
    }

    /// <summary>"step +ms" for each step in order, each the time since the one before.</summary>
    public static string Split()
    {
        var b = new StringBuilder();
        double last = 0;
        lock (s_marks)
        {
            foreach (var (step, ms) in s_marks)
            {
                b.Append(CultureInfo.InvariantCulture, $"{(b.Length > 0 ? ", " : "")}{step} {ms - last:F0}");
                last = ms;
            }
        }
        return b.Append(" ms").ToString();
    }

    public static double? At(string step)
    {
        lock (s_marks)
            return s_marks.FindLast(m => m.Step == step) is { Step: not null } m ? m.Ms : null;
    }

    private static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }
}
