namespace Quorvex.Platform;

/// <summary>
/// Something the window draws over the whole game while the game is held under it (the ad card,
/// the pause veil). A press that begins while it is up is its own until the press ends.
/// </summary>
public interface IScreenCover
{
    bool IsUp { get; }

    /// <summary>A press began on it.</summary>
    void Pressed(in PointerEvent press);

    /// <summary>A press it took ended (a release or a cancel), maybe after it went down.</summary>
    void Ended(in PointerEvent end);
}

/// <summary>A cover that takes every press and does nothing with them: the pause veil.</summary>
public sealed class Veil(Func<bool> isUp) : IScreenCover
{
    public bool IsUp => isUp();
    public void Pressed(in PointerEvent press) { }
    public void Ended(in PointerEvent end) { }
}

/// <summary>
/// The window's pointer events of a frame, each to what lies on top where it began: a press
/// belongs to the topmost cover that is up, or else to the world, until its release; a move, a
/// release or a cancel goes where its press went. So a click that begins on the ad card never
/// clicks what the card leaves uncovered when it goes. While the world is held its presses are
/// not posted (nothing beneath a veil is pressed) and a press it owned ends as a cancel.
/// </summary>
public sealed class PointerRouter
{
    /// <summary>Pointers followed at once (ten fingers and the mouse); more are routed as they come.</summary>
    public const int MaxPointers = 16;
    private const int World = -1;
    private const int Free = int.MinValue;

    private readonly IScreenCover[] _covers;
    private readonly int[] _ids = new int[MaxPointers];
    private readonly int[] _owners = new int[MaxPointers];

    /// <param name="covers">Topmost first.</param>
    public PointerRouter(params IScreenCover[] covers)
    {
        _covers = covers;
        Array.Fill(_ids, Free);
    }

    /// <summary>
    /// The window's router: the ad card shows over the pause veil, so a press while both are up
    /// is the card's. The loop tests build theirs here too, so they route as the window does.
    /// </summary>
    public static PointerRouter ForWindow(IScreenCover adCard, IScreenCover pauseVeil) => new(adCard, pauseVeil);

    /// <summary>Whether a cover is up: the world is held under it.</summary>
    public bool Covered => TopCover() >= 0;

    /// <param name="events">The frame's events, in the order they came.</param>
    /// <param name="world">The world's stream.</param>
    /// <param name="worldRuns">Whether the world steps this frame (no cover is up and the window is not minimised).</param>
    public void Route(ReadOnlySpan<PointerEvent> events, PointerStream world, bool worldRuns)
    {
        for (var i = 0; i < events.Length; i++) Route(events[i], world, worldRuns);
    }

    public void Route(in PointerEvent e, PointerStream world, bool worldRuns)
    {
        var slot = SlotOf(e.PointerId);
        var owner = slot >= 0 ? _owners[slot] : Free;
        switch (e.Kind)
        {
            case PointerEventKind.Press:
                var top = TopCover();
                if (top >= 0)
                {
                    Own(slot, e.PointerId, top);
                    _covers[top].Pressed(e);
                }
                else if (worldRuns)
                {
                    Own(slot, e.PointerId, World);
                    world.Post(e);
                }
                else if (slot >= 0)
                {
                    _ids[slot] = Free; // a press nothing takes (a minimised window) is dropped
                }
                break;
            case PointerEventKind.Release or PointerEventKind.Cancel:
                if (slot >= 0) _ids[slot] = Free;
                if (owner >= 0) _covers[owner].Ended(e);
                else if (owner == World) world.Post(worldRuns ? e : PointerEvent.Cancelled(e.PointerId, e.Position));
                else if (worldRuns) world.Post(PointerEvent.Moved(e.PointerId, e.Position));
                break;
            default:
                // Moves and wheel turns under a cover, or during a press a cover owns, stay with it.
                if (worldRuns && owner < 0 && TopCover() < 0) world.Post(e);
                break;
        }
    }

    private int TopCover()
    {
        for (var i = 0; i < _covers.Length; i++)
            if (_covers[i].IsUp) return i;
        return -1;
    }

    private int SlotOf(int id)
    {
        for (var i = 0; i < _ids.Length; i++)
            if (_ids[i] == id) return i;
        return -1;
    }

    private void Own(int slot, int id, int owner)
    {
        if (slot < 0) slot = Array.IndexOf(_ids, Free);
        if (slot < 0) return;
        _ids[slot] = id;
        _owners[slot] = owner;
    }
}
