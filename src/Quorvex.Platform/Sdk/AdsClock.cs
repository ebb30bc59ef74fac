using System.Diagnostics;

namespace Quorvex.Platform;

/// <summary>
/// Real time in seconds for the simulated ads. Ads count down on real time because the game clock
/// is paused while one is on screen; tests use a <see cref="ManualClock"/>.
/// </summary>
public interface IRealClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IRealClock
{
    private long _ticks;

    public double Now => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
}
