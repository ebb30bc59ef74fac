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
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            _keys.Add(key);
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
