using System.Numerics;
using Raylib_cs;

namespace Quorvex.Desktop.Input;

/// <summary>
/// The pointers pressed this frame, in window pixels. Raylib's desktop backend (GLFW on
/// X11) has no touch events of its own: X turns a touch screen's taps into left-button
/// presses, so the mouse's left button covers both.
/// </summary>
internal sealed class PointerInput
{
    private readonly List<Vector2> _pressed = new(4);

    public IReadOnlyList<Vector2> PressedThisFrame => _pressed;

    /// <summary>Once per frame, after raylib has polled its events (BeginDrawing/EndDrawing).</summary>
    public void Poll()
    {
        _pressed.Clear();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            _pressed.Add(Raylib.GetMousePosition());
    }
}
