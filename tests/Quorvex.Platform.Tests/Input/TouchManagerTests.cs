/*
 * Checks how presses reach the game: Touch.Press only queues them, and the next World.Step raises
 * them together through PointersPressed and sets the primary press state. The first class covers
 * grouping, timing and allocation, the second what happens when a handler throws. Both rely on
 * EngineTest for a fresh world and a captured log in each test.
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
        // The pointers are copied into an array while the event is being raised, so the later
        // checks do not depend on the event's own list.
        World.Touch.PointersPressed += (_, e) =>
            raised.Add((World.FrameCount, e.Pointers.Select(p => (p.Id, p.Position)).ToArray()));

        World.Touch.Press(0, new Vector2(10, 20));
        World.Touch.Press(3, new Vector2(30, 40));
        World.Step(0.1f);
        World.Step(0.1f);
        World.Touch.Press(1, new Vector2(5, 6));
        World.Step(0.1f);
        World.Step(0.1f);

        Assert.Equal(2, raised.Count);
        Assert.Equal(1, raised[0].frame);
        Assert.Equal(new[] { (0, new Vector2(10, 20)), (3, new Vector2(30, 40)) }, raised[0].pointers);
        // Steps count from 1: the first two had passed before this press was queued, so the third
        // one raises it.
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
        // Adds up the pointers and allocates nothing itself, which would otherwise be counted
        // below.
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
            // Alternates between one and two pointers a step, so a change in the number of presses
            // must not allocate either.
            if (i % 2 == 0) World.Touch.Press(1, new Vector2(i, i));
            World.Step(0.1f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Warm-up gives 10 x 2 = 20 pointers; the measured loop gives 500 from pointer 0 and 250
        // from pointer 1.
        Assert.Equal(20 + 750, count);
        Assert.Equal(0, allocated);
    }
}

public sealed class PressHandlerFaultTests : EngineTest
{
    private sealed class Throws : Component
    {
        public int RoutineSteps;

        /// <summary>
        /// Started before the first update throws, so the count shows whether routines go on
        /// running beside a broken OnUpdate.
        /// </summary>
        protected internal override void OnCreate() => StartRoutine(Counting());

        protected internal override void OnUpdate() => throw new InvalidOperationException("update broke");

        private IEnumerator<Wait> Counting()
        {
            while (true)
            {
                RoutineSteps++;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_press_handler_that_throws_is_logged_like_an_update_and_neither_ends_the_step()
    {
        var heard = new List<long>();
        // Subscribed first on purpose: a plain delegate call would stop at this exception and the
        // second handler would hear nothing.
        World.Touch.PointersPressed += (_, _) => throw new InvalidOperationException("press broke");
        World.Touch.PointersPressed += (_, _) => heard.Add(World.FrameCount);
        var broken = new SceneObject("Broken").AddComponent<Throws>();

        World.Touch.Press(0, new Vector2(3, 4));
        World.Step(0.1f);
        World.Touch.Press(0, new Vector2(5, 6));
        World.Step(0.1f);

        // The other handler heard both presses, the routines after the input phase ran in both steps.
        Assert.Equal(new long[] { 1, 2 }, heard);
        // One count when the routine starts and one for each of the two steps.
        Assert.True(broken.RoutineSteps >= 3, $"the routine ran {broken.RoutineSteps} times");
        // Two entries of each message, one per step: a fault is logged every time and does not
        // switch off the handler or the component.
        Assert.Equal(2, LogLines.Entries.Count(e => e.exception?.Message == "press broke"));
        Assert.Equal(2, LogLines.Entries.Count(e => e.exception?.Message == "update broke"));
    }
}
