using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Desktop.Input;

/// <summary>
/// The pointer's events as the window system hands them to a hook, kept in arrival order until
/// the frame collects them. Filled and drained on the main thread (the window's events are
/// dispatched there, inside raylib's event poll); it grows rather than drop an event.
/// </summary>
internal sealed class PointerQueue
{
    private PointerEvent[] _events = new PointerEvent[256];
    private int _count;
    private Vector2 _at = new(float.NaN);

    /// <summary>Events since the last <see cref="Drain"/>.</summary>
    public int Pending => _count;

    /// <summary>Forgets what is queued and where the pointer was (a hook installed anew).</summary>
    public void Reset()
    {
        _count = 0;
        _at = new Vector2(float.NaN);
    }

    /// <summary>Where the pointer was last seen (NaN before the first event).</summary>
    public Vector2 At => _at;

    /// <summary>A move to <paramref name="at"/> unless the pointer was last seen there.</summary>
    public void MoveTo(Vector2 at)
    {
        if (at == _at)
            return;
        _at = at;
        Add(PointerEvent.Moved(0, at));
    }

    /// <summary>A press or release at <paramref name="at"/>, after the move there if it was elsewhere.</summary>
    public void Button(bool down, Vector2 at)
    {
        MoveTo(at);
        Add(down ? PointerEvent.Down(0, at) : PointerEvent.Up(0, at));
    }

    /// <summary>A wheel turn of <paramref name="amount"/> notches (positive away from the player) at <paramref name="at"/>.</summary>
    public void Wheel(Vector2 at, float amount)
    {
        MoveTo(at);
        Add(PointerEvent.Scrolled(0, at, amount));
    }

    /// <summary>
    /// Moves the queued events into <paramref name="into"/>, in order, and ends with a move to
    /// <paramref name="now"/> if the pointer moved since the last event.
    /// </summary>
    public void Drain(List<PointerEvent> into, Vector2 now)
    {
        for (int i = 0; i < _count; i++)
            into.Add(_events[i]);
        _count = 0;
        if (now == _at)
            return;
        _at = now;
        into.Add(PointerEvent.Moved(0, now));
    }

    private void Add(in PointerEvent e)
    {
        if (_count == _events.Length)
            Array.Resize(ref _events, _events.Length * 2);
        _events[_count++] = e;
    }
}
