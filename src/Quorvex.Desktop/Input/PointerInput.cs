using System.Numerics;
using Quorvex.Platform;
using Raylib_cs;

namespace Quorvex.Desktop.Input;

/// <summary>
/// What the window's input did since the last frame: the pointer's events in the order they came
/// (press, move, release, wheel) and the keys pressed, in order. Raylib's desktop backend (GLFW
/// on X11) has no touch events of its own: X turns a touch screen's taps into left-button presses,
/// so the left button covers both.
/// <para>
/// Buttons come from the window system's events (<see cref="GlfwPointerHook"/>, on Windows
/// <see cref="WindowProcHook"/>), so no click is lost however short. Where those cannot be hooked, the button state is read once a frame
/// instead, with a warning: a click that begins and ends between two frames is lost there.
/// Keys come from raylib's queue of key presses, which keeps every press of the frame, however
/// quick its release.
/// </para>
/// </summary>
internal sealed class PointerInput : IDisposable
{
    private readonly List<PointerEvent> _events = new(64);
    private readonly List<KeyboardKey> _keys = new(16);
    private Vector2 _polledAt = new(float.NaN);
    private bool _polledDown;

    private PointerInput(bool hooked) => Hooked = hooked;

    /// <summary>Whether button events come as they arrive (not polled once a frame).</summary>
    public bool Hooked { get; }

    /// <summary>This frame's pointer events, in order, after <see cref="Collect"/>.</summary>
    public List<PointerEvent> Events => _events;

    /// <summary>This frame's key presses, in order, after <see cref="Collect"/>.</summary>
    public List<KeyboardKey> Keys => _keys;

    /// <summary>Takes the open window's input; says so in the log when its button events cannot be hooked.</summary>
    /// <param name="library">Where to read raylib's symbols from (tests); by default the library loaded.</param>
    public static PointerInput Open(DesktopLog log, string? library = null)
    {
        Raylib.SetMouseScale(1, 1);
        string? why = OperatingSystem.IsWindows() ? WindowProcHook.TryInstall() : GlfwPointerHook.TryInstall(library);
        if (why != null)
            log.Error($"pointer: {why}; the mouse button is read once a frame (a click shorter than a frame may be lost)");
        return new PointerInput(why == null);
    }

    /// <summary>Once a frame, after raylib has polled the window's events (BeginDrawing/EndDrawing of the last frame).</summary>
    public void Collect()
    {
        _events.Clear();
        _keys.Clear();
        if (Hooked && OperatingSystem.IsWindows())
            WindowProcHook.Drain(_events);
        else if (Hooked)
            GlfwPointerHook.Drain(_events);
        else
            Poll();
        ToFramebuffer(_events, Window.GameWindow.PixelsPerWindowUnit);
        // Raylib scales the pointer by its own idea of the window's size, which its full-screen
        // switch leaves wrong on a scaled desktop: it hands over the window system's coordinates.
        Raylib.SetMouseScale(1, 1);
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            _keys.Add(key);
    }

    /// <summary>
    /// The pointer comes in the window system's coordinates; the game lays out, draws and records
    /// presses in framebuffer pixels (twice as many as points on a Retina screen). Mapped here, once,
    /// so the widgets, the hammer and the play's record all see the one system.
    /// </summary>
    internal static void ToFramebuffer(List<PointerEvent> events, float pixelsPerUnit)
    {
        if (pixelsPerUnit == 1f || !(pixelsPerUnit > 0))
            return;
        for (int i = 0; i < events.Count; i++)
            events[i] = events[i] with { Position = events[i].Position * pixelsPerUnit };
    }

    private void Poll()
    {
        var at = Raylib.GetMousePosition();
        if (at != _polledAt)
        {
            _polledAt = at;
            _events.Add(PointerEvent.Moved(0, at));
        }
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != _polledDown)
        {
            _polledDown = down;
            _events.Add(down ? PointerEvent.Down(0, at) : PointerEvent.Up(0, at));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            _events.Add(PointerEvent.Scrolled(0, at, wheel));
    }

    public void Dispose()
    {
        WindowProcHook.Uninstall();
        GlfwPointerHook.Uninstall();
    }
}
