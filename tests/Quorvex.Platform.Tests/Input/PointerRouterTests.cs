/*
 * Checks who receives each pointer event: a cover, the world or nobody. Tests route events through
 * a PointerRouter; covers write what they get to _journal, while the world's share collects in the
 * _world stream until World() takes it. Both are written in the same wording, so a test can
 * compare them line by line. The rule under test is that a pointer's owner is chosen when its
 * press begins and kept until that press ends.
 */
using Quorvex.Testing;
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Input;

public sealed class PointerRouterTests
{
    private static readonly Vector2 A = new(100, 200), B = new(300, 400);

    /// <summary>
    /// Notes only the kind and id of an event, never its position. A cover is told of presses and
    /// endings but not of moves, so a move that belongs to a cover shows up in neither list.
    /// </summary>
    private sealed class RecordingCover(string name, List<string> journal) : IScreenCover
    {
        public bool IsUp { get; set; }
        public void Pressed(in PointerEvent press) => journal.Add($"{name} press {press.PointerId}");
        public void Ended(in PointerEvent end) => journal.Add($"{name} {end.Kind.ToString().ToLowerInvariant()} {end.PointerId}");
    }

    private readonly List<string> _journal = new();
    private readonly PointerStream _world = new();

    /// <summary>What the world's next step takes, written like the covers' journal.</summary>
    private string[] World()
    {
        // Events become readable only once a step begins, and each step holds just what was routed
        // since the last one. Calling World() twice in a test therefore shows the later events
        // alone.
        _world.BeginStep(1);
        var events = _world.StepEvents.ToArray();
        return events.Select(e => $"world {e.Kind.ToString().ToLowerInvariant()} {e.PointerId}").ToArray();
    }

    [Fact]
    public void With_nothing_up_every_event_goes_to_the_world_in_the_order_it_came()
    {
        var router = new PointerRouter(new RecordingCover("card", _journal));
        // The same pointer presses twice; the release in between ends the first press, so the
        // second is routed afresh.
        router.Route([PointerEvent.Moved(0, A), PointerEvent.Down(0, A), PointerEvent.Up(0, A), PointerEvent.Scrolled(0, B, -1), PointerEvent.Down(0, B)], _world, worldRuns: true);
        Assert.Equal(["world move 0", "world press 0", "world release 0", "world wheel 0", "world press 0"], World());
        Assert.Empty(_journal);
        Assert.False(router.Covered);
    }

    [Fact]
    public void A_press_that_begins_on_a_cover_is_its_own_until_it_ends_even_after_the_cover_went()
    {
        var card = new RecordingCover("card", _journal) { IsUp = true };
        var router = new PointerRouter(card);
        router.Route(PointerEvent.Down(0, A), _world, worldRuns: false);
        Assert.True(router.Covered);
        card.IsUp = false; // the press closed the card, say
        // The card is down and the world runs, yet the release still goes to the card, because the
        // owner was remembered at the press.
        router.Route([PointerEvent.Moved(0, B), PointerEvent.Up(0, B)], _world, worldRuns: true);
        Assert.Equal(["card press 0", "card release 0"], _journal);
        Assert.Empty(World()); // the release clicks nothing the card left uncovered
        router.Route([PointerEvent.Moved(0, A), PointerEvent.Down(0, A)], _world, worldRuns: true);
        Assert.Equal(["world move 0", "world press 0"], World()); // the next press is the world's again
    }

    [Fact]
    public void A_press_the_world_owns_ends_as_a_cancel_when_a_veil_comes_over_it()
    {
        var veil = new RecordingCover("veil", _journal);
        var router = new PointerRouter(veil);
        router.Route(PointerEvent.Down(0, A), _world, worldRuns: true);
        veil.IsUp = true;
        // Of these three events the world sees only one cancel. It has to learn that its press is
        // over, but a release could count as a click made through the veil.
        router.Route([PointerEvent.Moved(0, B), PointerEvent.Scrolled(0, B, 2), PointerEvent.Up(0, A)], _world, worldRuns: false);
        Assert.Equal(["world press 0", "world cancel 0"], World());
        Assert.Empty(_journal); // a press that began beneath it is not the veil's
    }

    [Fact]
    public void The_topmost_cover_that_is_up_takes_the_press_in_the_window_the_ad_card_over_the_veil()
    {
        var card = new RecordingCover("card", _journal);
        var veil = new RecordingCover("veil", _journal) { IsUp = true };
        var router = PointerRouter.ForWindow(adCard: card, pauseVeil: veil);
        router.Route([PointerEvent.Down(0, A), PointerEvent.Up(0, A)], _world, worldRuns: false);
        // The veil stays up as well, so the second click shows the order of the covers and not
        // merely which one is up.
        card.IsUp = true;
        router.Route([PointerEvent.Down(0, A), PointerEvent.Up(0, A)], _world, worldRuns: false);
        Assert.Equal(["veil press 0", "veil release 0", "card press 0", "card release 0"], _journal);
        Assert.Empty(World());
    }

    [Fact]
    public void Each_pointer_belongs_where_its_own_press_began()
    {
        var card = new RecordingCover("card", _journal) { IsUp = true };
        var router = new PointerRouter(card);
        router.Route(PointerEvent.Down(1, A), _world, worldRuns: false);
        card.IsUp = false;
        // Pointer 1 still belongs to the card it pressed, while pointer 2 goes down after the card
        // went and is the world's. Their events are interleaved to show that ownership is kept per
        // pointer.
        router.Route([PointerEvent.Down(2, B), PointerEvent.Moved(1, B), PointerEvent.Moved(2, A), PointerEvent.Up(1, B), PointerEvent.Up(2, A)], _world, worldRuns: true);
        Assert.Equal(["card press 1", "card release 1"], _journal);
        Assert.Equal(["world press 2", "world move 2", "world release 2"], World());
    }

    [Fact]
    public void A_press_while_the_world_is_held_under_no_cover_is_dropped_and_its_release_only_moves_the_pointer()
    {
        var router = new PointerRouter(new RecordingCover("card", _journal));
        router.Route(PointerEvent.Down(0, A), _world, worldRuns: false); // a minimised window
        // The press had no owner, so its release reaches the world as a plain move: the position
        // is updated and nothing is clicked.
        router.Route(PointerEvent.Up(0, B), _world, worldRuns: true);
        Assert.Equal(["world move 0"], World());
        Assert.Empty(_journal);
    }

    [Fact]
    public void Routing_allocates_nothing()
    {
        var up = false;
        // The veil asks this delegate whether it is up, so changing the captured variable raises
        // or lowers it without a new object.
        var router = new PointerRouter(new Veil(() => up));
        // Built once, outside the loops, so that the measured part does not count an array of the
        // test's own.
        PointerEvent[] click = [PointerEvent.Moved(0, A), PointerEvent.Down(0, A), PointerEvent.Moved(0, B), PointerEvent.Up(0, B)];
        for (var i = 0; i < 10; i++)
        {
            router.Route(click, _world, worldRuns: true);
            _world.BeginStep(i);
        }
        var before = ThreadAllocations.Mark();
        for (var i = 0; i < 1000; i++)
        {
            // Up for every third click, 334 of the 1000, so both the cover's path and the world's
            // path are measured.
            up = i % 3 == 0;
            router.Route(click, _world, worldRuns: !up);
            _world.BeginStep(i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
