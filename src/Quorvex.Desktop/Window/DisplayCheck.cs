using System.Runtime.InteropServices;

namespace Quorvex.Desktop.Window;

/// <summary>
/// Finds out whether a window can be opened at all. On X11 systems raylib's InitWindow kills the
/// process (segfault) when there is no X display, or when DISPLAY names one that does not answer,
/// so we open and close an X connection ourselves first. Windows and macOS have no DISPLAY: their
/// window library opens the window without X, and a window that cannot open is seen after
/// InitWindow (IsWindowReady false) instead.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise why not, for the player to read.</summary>
    public static string? WhyNoDisplay() => UsesX11 ? WhyNoDisplay(
        Environment.GetEnvironmentVariable("DISPLAY"),
        Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
        TryOpenX) : null;

    /// <summary>Whether the window library reaches the screen through X11 here (raylib's GLFW on Linux and the BSDs).</summary>
    public static bool UsesX11 => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();

    /// <param name="tryOpen">Opens and closes a connection to the named display; null on success, else why not.</param>
    internal static string? WhyNoDisplay(string? display, string? waylandDisplay, Func<string, string?> tryOpen)
    {
        if (string.IsNullOrEmpty(display))
        {
            // Raylib's GLFW is built for X11 only: a Wayland session needs XWayland's DISPLAY.
            return string.IsNullOrEmpty(waylandDisplay)
                ? "no display: DISPLAY is not set (run under a desktop session, or xvfb-run for a virtual screen)"
                : "no X display: only WAYLAND_DISPLAY is set and the window needs X11 (start XWayland so that DISPLAY is set)";
        }
        return tryOpen(display);
    }

    private static string? TryOpenX(string display)
    {
        try
        {
            // A server that goes away while we talk to it must end the start with the no-display
            // code, not with Xlib's own exit(1): our handler goes in before our first connection.
            DisplayLoss.Install();
            nint connection = XOpenDisplay(display);
            if (connection == 0)
                return $"cannot open the X display '{display}' named by DISPLAY";
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no X client library: libX11.so.6 could not be loaded (apt-get install libx11-6)";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
