namespace Quorvex.Platform;

/// <summary>
/// What the host lets the game switch while it runs: the sound and full screen. The window sets
/// its own; headless worlds get <see cref="MemorySwitches"/>. Setters run on the main thread.
/// </summary>
public interface IHostSwitches
{
    bool SoundOn { get; set; }
    bool FullScreen { get; set; }
}

/// <summary>Switches that only remember their state: no sound device, no window.</summary>
public sealed class MemorySwitches : IHostSwitches
{
    public bool SoundOn { get; set; } = true;
    public bool FullScreen { get; set; }
}
