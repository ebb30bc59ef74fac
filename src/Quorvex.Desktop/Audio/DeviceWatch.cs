namespace Quorvex.Desktop.Audio;

/// <summary>
/// Tells a sound device that has stopped asking for sound (its server killed, its card gone) from
/// one that is just quiet: an open device mixes a block every few milliseconds whether anything
/// plays or not. Times are seconds on one clock. A gap in the game's own checks (the machine
/// asleep, the process stopped) is not held against the device: its watch starts again.
/// </summary>
internal sealed class DeviceWatch(double silentFor = DeviceWatch.SilentSeconds, double ownGap = DeviceWatch.OwnGapSeconds)
{
    public const double SilentSeconds = 2;
    public const double OwnGapSeconds = 1;

    private double _since;
    private double _lastCheck = double.NaN;

    /// <summary>The device was (re)opened at <paramref name="now"/>: it has until <see cref="SilentSeconds"/> later to mix.</summary>
    public void Opened(double now)
    {
        _since = now;
        _lastCheck = now;
    }

    /// <summary>True once the device has mixed nothing for the whole silent stretch while the game was running.</summary>
    public bool IsSilent(double now, double lastBlock)
    {
        if (double.IsNaN(_lastCheck) || now - _lastCheck > ownGap)
            _since = now;
        _lastCheck = now;
        return now - Math.Max(_since, lastBlock) > silentFor;
    }
}
