using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvex.Desktop.Audio;

/// <summary>
/// The system's sound libraries on Linux, which raylib's miniaudio loads itself when the device
/// opens. With none of them it falls back to a device that plays into nothing and says it is
/// ready, so the game would show the sound on and be silent: it is looked for first. ALSA prints
/// its own complaints (a missing card, unknown plugins) straight to the console, dozens of lines
/// ahead of the game's one; its error handler is set to keep them quiet. Windows and macOS have
/// their sound in the system: nothing is looked at there.
/// </summary>
internal static unsafe partial class SoundLibrary
{
    /// <summary>What miniaudio can play through here, in its order: PulseAudio (PipeWire's too), ALSA, JACK.</summary>
    internal static readonly string[] Files = ["libpulse.so.0", "libasound.so.2", "libjack.so.0"];

    private static bool _quieted;

    /// <summary>Null when a sound library can be loaded (or this is not Linux); else the line for the log.</summary>
    public static string? WhyNone() => WhyNone(OperatingSystem.IsLinux(), f => NativeLibrary.TryLoad(f, out _));

    internal static string? WhyNone(bool linux, Func<string, bool> canLoad) =>
        !linux || Files.Any(canLoad) ? null
            : "sound: no sound library (libpulse.so.0 or libasound.so.2) was found, install libpulse0 or libasound2; the game goes on silent";

    /// <summary>Sends ALSA's own error lines nowhere, once, where ALSA is there.</summary>
    public static void QuietAlsa()
    {
        if (_quieted || !OperatingSystem.IsLinux()) return;
        _quieted = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Quiet);
    }

    // ALSA calls it with a format and its arguments after them; they are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Quiet(nint file, int line, nint function, int error, nint format) { }
}
