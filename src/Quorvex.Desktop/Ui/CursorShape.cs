using System.Numerics;
using Quorvex.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quorvex.Desktop.Ui;

/// <summary>The pointer's look: the system's arrow and hand, or our hammer drawn at the pointer.</summary>
internal enum PointerLook { Arrow, Hand, Hammer }

/// <summary>
/// The mouse cursor says what a click would do: a hand over a button that takes clicks now (the
/// panels', the ad card's, the veil's), the hammer over the planet while a play runs (it strikes
/// there), the arrow elsewhere. Raylib has no cursor of our own making, so over the planet the
/// system's is hidden and the frame draws the hammer last, at the pointer (<see cref="HammerCursor"/>).
/// Raylib is told only when the look changes.
/// </summary>
internal sealed class CursorShape
{
    private PointerLook _shown = PointerLook.Arrow;

    /// <summary>What the last frame's look is; the drawing reads it.</summary>
    public PointerLook Shown => _shown;

    /// <summary>Where the pointer was, framebuffer pixels, when the look was last chosen.</summary>
    public Vector2 At { get; private set; }

    /// <summary>What the cursor shows at this point of the window (framebuffer pixels); <paramref name="coverButton"/>: a cover is up, and whether a button of it is there.</summary>
    public static PointerLook LookAt(World world, Vector2 pixels, bool? coverButton)
    {
        if (coverButton is bool onButton)
            return onButton ? PointerLook.Hand : PointerLook.Arrow;
        var hit = world.UI.HitTest(pixels);
        if (hit.Button is { IsClickable: true })
            return PointerLook.Hand;
        // A watched play strikes nothing of the player's own: no hammer over it.
        if (hit.Blocks || Global.Inst is not { IsGaming: true, IsWatching: false } || world.MainCamera is not { } cam)
            return PointerLook.Arrow;
        return world.Physics.Raycast(cam.ScreenPointToRay(pixels), 1000f, out _) ? PointerLook.Hammer : PointerLook.Arrow;
    }

    public void Show(PointerLook look, Vector2 at)
    {
        At = at;
        if (look == _shown)
            return;
        if (look == PointerLook.Hammer)
            Raylib.HideCursor();
        else
        {
            if (_shown == PointerLook.Hammer)
                Raylib.ShowCursor();
            Raylib.SetMouseCursor(look == PointerLook.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
        _shown = look;
    }
}

/// <summary>
/// The hammer the pointer becomes over the planet, drawn from rectangles: a wooden handle and a
/// red head with gold ends, its striking face on the pointer's point, tilted back, and swung
/// upright while the button is held. Drawn over everything, last in the frame; it reads nothing of the world.
/// </summary>
internal static class HammerCursor
{
    // Reference pixels of a 1x screen, the point at the origin, y down, the hammer upright.
    private const float HeadWidth = 34, HeadHeight = 17, HandleWidth = 8, HandleLength = 30, Band = 6, Outline = 2;
    private const float RestTilt = 35, StrikeTilt = 5;

    public static readonly Color Head = new(232, 56, 72, 255);
    public static readonly Color Ends = new(255, 216, 77, 255);
    private static readonly Color Wood = new(150, 96, 52, 255);
    private static readonly Color Ink = new(27, 16, 56, 255);

    /// <summary>Draws the hammer with its point at <paramref name="at"/>, <paramref name="scale"/> framebuffer pixels per unit.</summary>
    public static void Draw(Vector2 at, float scale, bool held)
    {
        float tilt = held ? StrikeTilt : RestTilt;
        float s = MathF.Max(1, scale);
        // The head's face at the point, the head above it, the handle up from the head's middle.
        var head = new Vector2(0, -HeadHeight / 2 - 1);
        var handle = new Vector2(0, -HeadHeight - 1 - HandleLength / 2);
        Part(at, handle, HandleWidth + 2 * Outline, HandleLength + 2 * Outline, tilt, s, Ink);
        Part(at, head, HeadWidth + 2 * Outline, HeadHeight + 2 * Outline, tilt, s, Ink);
        Part(at, handle, HandleWidth, HandleLength, tilt, s, Wood);
        Part(at, head, HeadWidth, HeadHeight, tilt, s, Head);
        Part(at, head + new Vector2(-(HeadWidth - Band) / 2, 0), Band, HeadHeight, tilt, s, Ends);
        Part(at, head + new Vector2((HeadWidth - Band) / 2, 0), Band, HeadHeight, tilt, s, Ends);
    }

    // A rectangle of the hammer centred at centre (units from the point), the whole turned about the point.
    private static void Part(Vector2 at, Vector2 centre, float width, float height, float degrees, float scale, Color color)
    {
        float r = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        var turned = new Vector2(centre.X * cos - centre.Y * sin, centre.X * sin + centre.Y * cos) * scale;
        var rect = new Rectangle(at.X + turned.X, at.Y + turned.Y, width * scale, height * scale);
        Raylib.DrawRectanglePro(rect, new Vector2(width * scale / 2, height * scale / 2), degrees, color);
    }
}
