using System.Numerics;
using Quorvex.Platform;
using Raylib_cs;

namespace Quorvex.Desktop.Ui;

/// <summary>
/// The mouse cursor says what a click would do: a hand over a button that takes clicks now (the
/// panels', the ad card's, the veil's), the aiming cross over the planet while a play runs (the
/// hammer strikes there), the arrow elsewhere. Raylib is told only when the shape changes.
/// </summary>
internal sealed class CursorShape
{
    private MouseCursor _shown = MouseCursor.Default;

    /// <summary>What the cursor shows at this point of the window; <paramref name="coverButton"/>: a cover is up, and whether a button of it is there.</summary>
    public static MouseCursor At(World world, Vector2 pixels, bool? coverButton)
    {
        if (coverButton is bool onButton)
            return onButton ? MouseCursor.PointingHand : MouseCursor.Default;
        var hit = world.UI.HitTest(pixels);
        if (hit.Button is { IsClickable: true })
            return MouseCursor.PointingHand;
        if (hit.Blocks || Global.Inst is not { IsGaming: true } || world.MainCamera is not { } cam)
            return MouseCursor.Default;
        return world.Physics.Raycast(cam.ScreenPointToRay(pixels), 1000f, out _) ? MouseCursor.Crosshair : MouseCursor.Default;
    }

    public void Show(MouseCursor shape)
    {
        if (shape == _shown)
            return;
        _shown = shape;
        Raylib.SetMouseCursor(shape);
    }
}
