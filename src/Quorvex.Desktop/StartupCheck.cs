using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorvex.Desktop;

/// <summary>
/// What the Linux archive needs from the system, looked at before raylib or the runtime's crypto
/// is touched: either of those missing its library ends the process with a stack trace and 134,
/// and the one line that says why is buried in it. Each missing piece here is one line naming the
/// library and its Debian package, and its own exit code. The C library comes first, as raylib
/// and SQLite are built against glibc 2.35. Windows and macOS carry these in the system itself:
/// there nothing is looked at.
/// </summary>
internal static partial class StartupCheck
{
    public const int ExitOldCLibrary = 5;
    public const int ExitNoX11 = 6;
    public const int ExitNoOpenGl = 7;
    public const int ExitNoOpenSsl = 8;

    public static readonly Version NeededCLibrary = new(2, 35);

    /// <summary>One library the game loads, the Debian package it comes in, and what is said when it is missing.</summary>
    internal sealed record Needed(string What, string[] Files, string Package, int ExitCode);

    internal static readonly Needed[] Libraries =
    [
        new("the X client library", ["libX11.so.6"], "libx11-6", ExitNoX11),
        new("OpenGL", ["libGL.so.1"], "libgl1", ExitNoOpenGl),
        // The runtime takes OpenSSL 3 or 1.1 for the device identifier and the embedded server.
        new("OpenSSL", ["libssl.so.3", "libssl.so.1.1"], "libssl3", ExitNoOpenSsl),
    ];

    /// <summary>The first thing missing, as (exit code, the line for the player); null when all is there or this is not Linux.</summary>
    public static (int exitCode, string message)? Run()
    {
        if (!OperatingSystem.IsLinux()) return null;
        return Check(CLibraryVersion(), CanLoad);
    }

    /// <param name="cLibrary">glibc's version, or null for another C library (which is not judged).</param>
    internal static (int exitCode, string message)? Check(string? cLibrary, Func<string, bool> canLoad)
    {
        if (cLibrary != null && TryVersion(cLibrary) is Version v && v < NeededCLibrary)
        {
            return (ExitOldCLibrary, $"this system's C library is glibc {cLibrary}, and the game needs glibc {NeededCLibrary} or later: " +
                "it runs on Debian 12, Ubuntu 22.04, Fedora 36 or later");
        }
        foreach (var lib in Libraries)
        {
            if (!lib.Files.Any(canLoad))
                return (lib.ExitCode, $"{lib.What} ({lib.Files[0]}) is missing: install the package {lib.Package} (sudo apt install {lib.Package})");
        }
        return null;
    }

    private static Version? TryVersion(string text)
    {
        var parts = text.Split('.');
        if (parts.Length < 2) return null;
        return int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            && int.TryParse(new string(parts[1].TakeWhile(char.IsAsciiDigit).ToArray()), NumberStyles.None, CultureInfo.InvariantCulture, out var minor)
            ? new Version(major, minor) : null;
    }

    private static string? CLibraryVersion()
    {
        try
        {
            return Marshal.PtrToStringUTF8(GnuGetLibcVersion());
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // musl and the like: whatever is wrong shows when its library is loaded.
            return null;
        }
    }

    // Left loaded: raylib and the runtime load the same ones a moment later.
    private static bool CanLoad(string file) => NativeLibrary.TryLoad(file, out _);

    [LibraryImport("libc.so.6", EntryPoint = "gnu_get_libc_version")]
    private static partial nint GnuGetLibcVersion();
}
