using System.Numerics;

namespace Quorvex.Platform;

public enum PointerEventKind : byte
{
    /// <summary>A button or a finger went down.</summary>
    Press,
    /// <summary>The pointer moved, held or not.</summary>
    Move,
    /// <summary>The button or finger came up.</summary>
    Release,
    /// <summary>The press ended where it may not click anything (a veil came over it while it was held).</summary>
    Cancel,
    /// <summary>Wheel notches at the pointer (positive: away from the player, scrolls up).</summary>
    Wheel,
}

/// <summary>One thing a pointer did, in the pixels the game draws in (the framebuffer's) from the top-left corner.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int PointerId, Vector2 Position, float Notches = 0)
{
    public static PointerEvent Down(int id, Vector2 at) => new(PointerEventKind.Press, id, at);
    public static PointerEvent Moved(int id, Vector2 to) => new(PointerEventKind.Move, id, to);
    public static PointerEvent Up(int id, Vector2 at) => new(PointerEventKind.Release, id, at);
    public static PointerEvent Cancelled(int id, Vector2 at) => new(PointerEventKind.Cancel, id, at);
    public static PointerEvent Scrolled(int id, Vector2 at, float notches) => new(PointerEventKind.Wheel, id, at, notches);
}
