namespace Quorvex.Platform;

/// <summary>
/// What the host lets the game switch while it runs: the sound and full screen. The window sets
/// its own; headless worlds get <see cref="MemorySwitches"/>. Setters run on the main thread.
/// </summary>
public interface IHostSwitches
{
    bool SoundOn { get; set; }
    /// <summary>False when the sound was asked for and nothing can play it (no sound library, no device).</summary>
    bool SoundAvailable => true;
    bool FullScreen { get; set; }
}

/// <summary>Switches that only remember their state: no sound device, no window.</summary>
public sealed class MemorySwitches : IHostSwitches
{
    public bool SoundOn { get; set; } = true;
    public bool SoundAvailable { get; set; } = true;
    public bool FullScreen { get; set; }
}
