using Quorvex.Platform;
using Raylib_cs;

namespace Quorvex.Desktop.Ui;

/// <summary>
/// Hands the mouse to the screen widgets, once per frame before <see cref="World.Step"/>: where it
/// is, whether the left button is held, and the wheel. Presses still go to the touch manager as
/// before (World.Touch.Press); the widgets claim those that land on them in the frame's input phase.
/// </summary>
public static class UiInput
{
    public static void Route(World world) =>
        Route(world, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove());

    /// <summary>The same from given values (an automatic player, a touch screen driver).</summary>
    public static void Route(World world, System.Numerics.Vector2 pointer, bool primaryDown, float wheel)
    {
        world.UI.SetPointer(pointer, primaryDown);
        if (wheel != 0) world.UI.AddWheel(wheel);
    }
}
