using System.Numerics;
using Quorvex.Desktop.Input;
using Quorvex.Platform;

namespace Quorvex.Desktop.Tests;

/// <summary>The pointer in the window's units mapped once to the framebuffer's pixels, where the game lays out and records presses.</summary>
public class PointerScaleTests
{
    [Theory]
    // framebuffer pixels per window unit -> where a press at (100, 200) of the window lands
    [InlineData(1f, 100, 200)]
    [InlineData(2f, 200, 400)]
    [InlineData(1.5f, 150, 300)]
    // Nonsense (a window not open yet) leaves the events as they came.
    [InlineData(0f, 100, 200)]
    [InlineData(float.NaN, 100, 200)]
    public void Every_event_of_a_frame_is_mapped_from_the_window_to_the_framebuffer(float pixelsPerUnit, float x, float y)
    {
        var events = new List<PointerEvent>
        {
            PointerEvent.Moved(0, new Vector2(100, 200)),
            PointerEvent.Down(0, new Vector2(100, 200)),
            PointerEvent.Scrolled(0, new Vector2(100, 200), 2),
            PointerEvent.Up(0, new Vector2(100, 200)),
        };
        PointerInput.ToFramebuffer(events, pixelsPerUnit);
        Assert.All(events, e => Assert.Equal(new Vector2(x, y), e.Position));
        Assert.Equal([PointerEventKind.Move, PointerEventKind.Press, PointerEventKind.Wheel, PointerEventKind.Release], events.Select(e => e.Kind));
        Assert.Equal(2, events[2].Notches);
    }
}
