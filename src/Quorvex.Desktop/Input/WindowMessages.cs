using System.Numerics;

namespace Quorvex.Desktop.Input;

/// <summary>
/// Turns the Windows messages of the game window's pointer into queued events. Touch and pen
/// come as the mouse messages Windows promotes them to, so a tap is a left press and release.
/// </summary>
internal static class WindowMessages
{
    public const uint WM_MOUSEMOVE = 0x0200;
    public const uint WM_LBUTTONDOWN = 0x0201;
    public const uint WM_LBUTTONUP = 0x0202;
    public const uint WM_LBUTTONDBLCLK = 0x0203;
    public const uint WM_MOUSEWHEEL = 0x020A;
    private const float WheelNotch = 120; // WHEEL_DELTA

    /// <summary>
    /// Queues what <paramref name="message"/> says of the pointer; false for any other message.
    /// Button and move messages carry the position in client pixels in <paramref name="lParam"/>;
    /// a wheel message carries it in screen pixels, so the caller passes it already mapped to the
    /// window as <paramref name="wheelAt"/>.
    /// </summary>
    public static bool Take(PointerQueue queue, uint message, nint wParam, nint lParam, Vector2 wheelAt)
    {
        switch (message)
        {
            case WM_MOUSEMOVE:
                queue.MoveTo(Position(lParam));
                return true;
            // A second press in quick succession comes as a double click where the window class asks for them.
            case WM_LBUTTONDOWN or WM_LBUTTONDBLCLK:
                queue.Button(true, Position(lParam));
                return true;
            case WM_LBUTTONUP:
                queue.Button(false, Position(lParam));
                return true;
            case WM_MOUSEWHEEL:
                queue.Wheel(wheelAt, (short)((long)wParam >> 16 & 0xFFFF) / WheelNotch);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The signed 16-bit x and y packed in a message's lParam (left or above the window is negative).</summary>
    public static Vector2 Position(nint lParam) => new((short)((long)lParam & 0xFFFF), (short)((long)lParam >> 16 & 0xFFFF));

    /// <summary>Packs a position the way Windows does (tests).</summary>
    public static nint Pack(int x, int y) => (nint)(((long)(ushort)(short)y << 16) | (ushort)(short)x);

    /// <summary>A wheel message's wParam for <paramref name="delta"/> (multiples of 120 a notch) (tests).</summary>
    public static nint WheelParam(int delta) => (nint)((long)(ushort)(short)delta << 16);
}
