using System.Numerics;
using Quorvex.Desktop.Input;
using Quorvex.Platform;

namespace Quorvex.Desktop.Tests;

/// <summary>The pointer in the window's units mapped once to the framebuffer's pixels, where the game lays out and records presses.</summary>
public class PointerScaleTests
{
    [Theory]
    // framebuffer, window -> where a press at (100, 200) of the window lands
    [InlineData(540, 960, 540, 960, 100, 200)]
    [InlineData(1080, 1920, 540, 960, 200, 400)]
    [InlineData(810, 1440, 540, 960, 150, 300)]
    // Minimised or not open: nothing to map against, the events are left as they came.
    [InlineData(0, 0, 540, 960, 100, 200)]
    [InlineData(1080, 1920, 0, 0, 100, 200)]
    public void Every_event_of_a_frame_is_mapped_from_the_window_to_the_framebuffer(int fbW, int fbH, int winW, int winH, float x, float y)
    {
        var events = new List<PointerEvent>
        {
            PointerEvent.Moved(0, new Vector2(100, 200)),
            PointerEvent.Down(0, new Vector2(100, 200)),
            PointerEvent.Scrolled(0, new Vector2(100, 200), 2),
            PointerEvent.Up(0, new Vector2(100, 200)),
        };
        PointerInput.ToFramebuffer(events, fbW, fbH, winW, winH);
        Assert.All(events, e => Assert.Equal(new Vector2(x, y), e.Position));
        Assert.Equal([PointerEventKind.Move, PointerEventKind.Press, PointerEventKind.Wheel, PointerEventKind.Release], events.Select(e => e.Kind));
        Assert.Equal(2, events[2].Notches);
    }
}
