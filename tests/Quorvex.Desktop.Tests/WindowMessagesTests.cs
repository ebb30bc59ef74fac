using System.Numerics;
using Quorvex.Desktop.Input;
using Quorvex.Platform;
using static Quorvex.Desktop.Input.WindowMessages;

namespace Quorvex.Desktop.Tests;

/// <summary>The Windows window procedure's pointer messages, turned into the queue both hooks fill.</summary>
public class WindowMessagesTests
{
    private static readonly nint NoParam = 0;

    [Fact]
    public void A_burst_of_messages_between_two_frames_comes_out_in_order_none_lost_none_doubled()
    {
        var queue = new PointerQueue();
        // A touchpad tap (down and up at one point), a drag, a double click, a wheel turn each way,
        // and messages that are not the pointer's: all between two frames.
        (uint Message, nint WParam, nint LParam)[] burst =
        [
            (WM_MOUSEMOVE, NoParam, Pack(10, 20)),
            (WM_LBUTTONDOWN, 1, Pack(10, 20)),
            (WM_LBUTTONUP, NoParam, Pack(10, 20)),
            (0x0100 /* WM_KEYDOWN */, 0x1B, NoParam),
            (WM_LBUTTONDOWN, 1, Pack(30, 40)),
            (WM_MOUSEMOVE, 1, Pack(35, 45)),
            (WM_MOUSEMOVE, 1, Pack(35, 45)), // the same place again: no second move
            (WM_LBUTTONUP, NoParam, Pack(36, 46)),
            (WM_LBUTTONDBLCLK, 1, Pack(36, 46)),
            (WM_LBUTTONUP, NoParam, Pack(36, 46)),
            (WM_MOUSEWHEEL, WheelParam(240), Pack(1000, 1000)),
            (WM_MOUSEWHEEL, WheelParam(-120), Pack(1000, 1000)),
            (0x000F /* WM_PAINT */, NoParam, NoParam),
        ];
        var taken = burst.Select(m => Take(queue, m.Message, m.WParam, m.LParam, new Vector2(36, 46))).ToArray();
        var events = new List<PointerEvent>();
        queue.Drain(events, new Vector2(36, 46));

        Assert.Equal([true, true, true, false, true, true, true, true, true, true, true, true, false], taken);
        Assert.Equal(
        [
            PointerEvent.Moved(0, new(10, 20)),
            PointerEvent.Down(0, new(10, 20)),
            PointerEvent.Up(0, new(10, 20)),
            PointerEvent.Moved(0, new(30, 40)),
            PointerEvent.Down(0, new(30, 40)),
            PointerEvent.Moved(0, new(35, 45)),
            PointerEvent.Moved(0, new(36, 46)),
            PointerEvent.Up(0, new(36, 46)),
            PointerEvent.Down(0, new(36, 46)),
            PointerEvent.Up(0, new(36, 46)),
            PointerEvent.Scrolled(0, new(36, 46), 2),
            PointerEvent.Scrolled(0, new(36, 46), -1),
        ], events);

        // Drained: the next frame starts empty, and a pointer that has not moved adds nothing.
        events.Clear();
        queue.Drain(events, new Vector2(36, 46));
        Assert.Empty(events);
        Assert.Equal(0, queue.Pending);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(539, 959)]
    [InlineData(-5, -7)] // captured while the button is held outside the window, above and left of it
    [InlineData(32767, -32768)]
    public void Positions_are_signed_sixteen_bit_pairs(int x, int y)
    {
        Assert.Equal(new Vector2(x, y), Position(Pack(x, y)));
    }

    [Fact]
    public void Thousands_of_clicks_in_one_frame_are_all_kept()
    {
        var queue = new PointerQueue();
        for (int i = 0; i < 3000; i++)
        {
            Take(queue, WM_LBUTTONDOWN, 1, Pack(i % 500, 7), default);
            Take(queue, WM_LBUTTONUP, NoParam, Pack(i % 500, 7), default);
        }
        var events = new List<PointerEvent>();
        queue.Drain(events, new Vector2(2999 % 500, 7));
        Assert.Equal(3000, events.Count(e => e.Kind == PointerEventKind.Press));
        Assert.Equal(3000, events.Count(e => e.Kind == PointerEventKind.Release));
        Assert.True(events.Where(e => e.Kind != PointerEventKind.Move).Select((e, i) => e.Kind == (i % 2 == 0 ? PointerEventKind.Press : PointerEventKind.Release)).All(b => b));
    }
}
