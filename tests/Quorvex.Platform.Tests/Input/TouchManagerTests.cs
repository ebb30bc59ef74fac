/*
 * Checks that presses reported to World.Touch wait for the next World.Step, are raised there in a
 * single PointersPressed event, and set the primary flag for that frame only. The tests call
 * Press, step the world that EngineTest made, and look at what the handler or the properties saw.
 */
using Quorvex.Testing;
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Input;

public sealed class TouchManagerTests : EngineTest
{
    [Fact]
    public void A_frames_presses_are_raised_together_once_and_frames_without_presses_raise_nothing()
    {
        var raised = new List<(long frame, (int id, Vector2 pos)[] pointers)>();
        // Ids and positions are copied out inside the handler, so the record does not depend on
        // what becomes of e.Pointers after the event.
        World.Touch.PointersPressed += (_, e) =>
            raised.Add((World.FrameCount, e.Pointers.Select(p => (p.Id, p.Position)).ToArray()));

        World.Touch.Press(0, new Vector2(10, 20));
        World.Touch.Press(3, new Vector2(30, 40));
        World.Step(0.1f);
        World.Step(0.1f);
        World.Touch.Press(1, new Vector2(5, 6));
        World.Step(0.1f);
        World.Step(0.1f);

        // Four steps, with presses waiting before the first and the third: two events, in frames 1
        // and 3.
        Assert.Equal(2, raised.Count);
        Assert.Equal(1, raised[0].frame);
        Assert.Equal(new[] { (0, new Vector2(10, 20)), (3, new Vector2(30, 40)) }, raised[0].pointers);
        Assert.Equal(3, raised[1].frame);
        Assert.Equal(new[] { (1, new Vector2(5, 6)) }, raised[1].pointers);
    }

    [Fact]
    public void The_primary_press_is_seen_for_one_frame()
    {
        World.Touch.Press(0, new Vector2(7, 8));
        World.Step(0.1f);
        Assert.True(World.Touch.PrimaryPressedThisFrame);
        Assert.Equal(new Vector2(7, 8), World.Touch.PrimaryPosition);

        // A step with no new press is enough to clear the flag.
        World.Step(0.1f);
        Assert.False(World.Touch.PrimaryPressedThisFrame);

        World.Touch.Press(2, new Vector2(1, 1)); // another finger is not the primary button
        World.Step(0.1f);
        Assert.False(World.Touch.PrimaryPressedThisFrame);
    }

    [Fact]
    public void Raising_presses_allocates_nothing_once_warm()
    {
        var count = 0;
        World.Touch.PointersPressed += (_, e) => count += e.Pointers.Count;
        for (var i = 0; i < 10; i++)
        {
            World.Touch.Press(0, new Vector2(i, i));
            World.Touch.Press(1, new Vector2(i, i));
            World.Step(0.1f);
        }

        var before = ThreadAllocations.Mark();
        for (var i = 0; i < 500; i++)
        {
            World.Touch.Press(0, new Vector2(i, i));
            if (i % 2 == 0) World.Touch.Press(1, new Vector2(i, i));
            World.Step(0.1f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The warm-up raises 10 × 2 = 20 pointers; the measured loop raises 500 for pointer 0 and
        // 250 for pointer 1, which is pressed in even rounds.
        Assert.Equal(20 + 750, count);
        Assert.Equal(0, allocated);
    }
}
