using System.Numerics;
using Raylib_cs;

namespace Quorvex.Desktop.Input;

/// <summary>What the pointer did in one frame, in window pixels.</summary>
internal readonly record struct PointerFrame(Vector2 Position, bool Down, bool Pressed, float Wheel)
{
    /// <summary>Where the press of this frame was, if there was one.</summary>
    public Vector2? Press => Pressed ? Position : null;
}

/// <summary>
/// The mouse, once per frame. Raylib's desktop backend (GLFW on X11) has no touch events of its
/// own: X turns a touch screen's taps into left-button presses, so the left button covers both.
/// </summary>
internal static class PointerInput
{
    /// <summary>After raylib has polled its events (BeginDrawing/EndDrawing of the last frame).</summary>
    public static PointerFrame Poll() => new(
        Raylib.GetMousePosition(),
        Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib.IsMouseButtonPressed(MouseButton.Left),
        Raylib.GetMouseWheelMove());
}
