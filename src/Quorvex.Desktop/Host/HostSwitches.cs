using Quorvex.Desktop.Audio;
using Quorvex.Desktop.Window;
using Quorvex.Platform;

namespace Quorvex.Desktop.Host;

/// <summary>
/// The window's sound and full-screen switches, as the game and the keys flip them. Sound off
/// mutes; sound on opens the device first if the game started without it (the bench never does).
/// </summary>
internal sealed class HostSwitches(GameWindow window, AudioOutput output, bool soundOn, bool deviceAllowed) : IHostSwitches
{
    private bool _soundOn = soundOn;

    public bool SoundOn
    {
        get => _soundOn;
        set
        {
            _soundOn = value;
            if (value && deviceAllowed)
                output.OpenDevice();
            output.IsMuted = !value;
        }
    }

    public bool SoundAvailable => output.IsAvailable;

    public bool FullScreen
    {
        get => window.IsFullScreen;
        set
        {
            if (value != window.IsFullScreen)
                window.ToggleFullScreen();
        }
    }
}
