namespace Quorvex.Platform;

/// <summary>
/// What the host lets the game switch while it runs: the sound, full screen, the pause and the
/// end of the game. The window sets its own; headless worlds get <see cref="MemorySwitches"/>.
/// Setters run on the main thread.
/// </summary>
public interface IHostSwitches
{
    bool SoundOn { get; set; }
    /// <summary>False when the sound was asked for and nothing can play it (no sound library, no device).</summary>
    bool SoundAvailable => true;
    bool FullScreen { get; set; }
    /// <summary>The pause of a running play: the window holds the game under its veil.</summary>
    bool Paused { get; set; }
    /// <summary>The player asked to leave the game; the window closes after this frame.</summary>
    bool QuitRequested { get; }
    void RequestQuit();
}

/// <summary>Switches that only remember their state: no sound device, no window.</summary>
public sealed class MemorySwitches : IHostSwitches
{
    public bool SoundOn { get; set; } = true;
    public bool SoundAvailable { get; set; } = true;
    public bool FullScreen { get; set; }
    public bool Paused { get; set; }
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;
}
