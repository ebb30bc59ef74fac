using System.Diagnostics;
using Quorvex.Platform;

namespace Quorvex.Desktop.Host;

/// <summary>
/// Real time run faster by a factor: the simulated ads count down on it, so a game clock run
/// faster for a test or a demo takes its ads along.
/// </summary>
internal sealed class ScaledClock(double scale) : IRealClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Scale { get; } = scale;

    public double Now => _watch.Elapsed.TotalSeconds * Scale;
}
