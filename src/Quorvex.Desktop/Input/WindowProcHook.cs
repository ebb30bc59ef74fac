using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvex.Platform;
using Raylib_cs;

namespace Quorvex.Desktop.Input;

/// <summary>
/// The game window's pointer messages on Windows, one at a time as they are dispatched, in front
/// of GLFW's own window procedure (which still gets every message, so raylib's state stays right).
/// Raylib's Windows library exports nothing of GLFW, so the window procedure itself is subclassed:
/// messages are dispatched on the main thread from raylib's event poll, so a press and its release
/// that come between two frames are both kept, in order, each at its own position.
/// </summary>
internal static unsafe partial class WindowProcHook
{
    private const int GWLP_WNDPROC = -4;

    private static readonly PointerQueue Queue = new();
    private static nint _window;
    private static nint _glfwProc;

    public static bool IsInstalled => _window != 0;

    /// <summary>Subclasses the open window. Null when done; otherwise why not, with nothing changed.</summary>
    public static string? TryInstall()
    {
        if (IsInstalled)
            return null;
        if (!OperatingSystem.IsWindows())
            return "the window procedure is Windows' own";
        try
        {
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
                return "no window is open";
            nint ours = (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&WindowProc;
            Marshal.SetLastPInvokeError(0);
            nint old = SetWindowLongPtrW(window, GWLP_WNDPROC, ours);
            if (old == 0)
                return $"the window procedure could not be replaced (error {Marshal.GetLastPInvokeError()})";
            _glfwProc = old;
            Queue.Reset();
            _window = window;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>Gives the window GLFW's procedure back.</summary>
    public static void Uninstall()
    {
        if (!IsInstalled)
            return;
        SetWindowLongPtrW(_window, GWLP_WNDPROC, _glfwProc);
        _window = 0;
        Queue.Reset();
    }

    /// <summary>Moves the events since the last call into <paramref name="into"/>, in order, then a move to where the pointer is now.</summary>
    public static void Drain(List<PointerEvent> into) => Queue.Drain(into, Raylib.GetMousePosition());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint WindowProc(nint window, uint message, nint wParam, nint lParam)
    {
        if (window == _window)
        {
            try
            {
                Vector2 wheelAt = message == WindowMessages.WM_MOUSEWHEEL ? ClientPoint(window, lParam) : default;
                WindowMessages.Take(Queue, message, wParam, lParam, wheelAt);
            }
            catch (Exception)
            {
                // Nothing may cross into the window system; the event is lost, the game goes on.
            }
        }
        return CallWindowProcW(_glfwProc, window, message, wParam, lParam);
    }

    private static Vector2 ClientPoint(nint window, nint screenLParam)
    {
        var p = WindowMessages.Position(screenLParam);
        var point = new Point { X = (int)p.X, Y = (int)p.Y };
        return ScreenToClient(window, ref point) ? new Vector2(point.X, point.Y) : Queue.At;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Point
    {
        public int X;
        public int Y;
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool ScreenToClient(nint window, ref Point point);
}
