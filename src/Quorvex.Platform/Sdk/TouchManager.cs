using System.Numerics;

namespace Quorvex.Platform;

/// <summary>One pointer (mouse button or finger) pressed in this frame.</summary>
public sealed class Pointer
{
    public int Id { get; internal set; }
    /// <summary>Pixels from the top-left corner of the window.</summary>
    public Vector2 Position { get; internal set; }
}

public sealed class PointerEventArgs : EventArgs
{
    internal readonly List<Pointer> List = new();
    public IReadOnlyList<Pointer> Pointers => List;
}

/// <summary>
/// The touch pointer library of a world. Pointers are reported into the world's
/// <see cref="PointerStream"/> (here with <see cref="Press"/>, <see cref="Release"/>,
/// <see cref="Tap"/>, or by the window directly); once per frame, on the main thread, after the
/// screen widgets have taken theirs, the frame's other presses are raised together as
/// <see cref="PointersPressed"/>.
/// </summary>
public sealed class TouchManager
{
    private readonly PointerStream _stream;
    private readonly PointerEventArgs _args = new();
    private readonly List<Pointer> _pool = new();

    internal TouchManager(PointerStream stream) => _stream = stream;

    public event EventHandler<PointerEventArgs>? PointersPressed;

    /// <summary>Whether the primary button went down in the current frame (and no widget took it).</summary>
    public bool PrimaryPressedThisFrame { get; private set; }

    /// <summary>Where the primary pointer was last seen; where it went down, in a frame it did.</summary>
    public Vector2 PrimaryPosition { get; private set; }

    /// <summary>A pointer went down at a screen position; it is handled in the next frame's input phase.</summary>
    public void Press(int id, Vector2 position) => _stream.Post(PointerEvent.Down(id, position));

    /// <summary>The pointer came up.</summary>
    public void Release(int id, Vector2 position) => _stream.Post(PointerEvent.Up(id, position));

    /// <summary>A press and its release at one point, as a quick finger makes them.</summary>
    public void Tap(int id, Vector2 position)
    {
        Press(id, position);
        Release(id, position);
    }

    /// <summary>Raises this step's presses that no widget took, in the order they came.</summary>
    internal void Dispatch()
    {
        _args.List.Clear();
        PrimaryPressedThisFrame = false;
        var events = _stream.StepEvents;
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.PointerId == 0) PrimaryPosition = e.Position;
            if (e.Kind != PointerEventKind.Press || _stream.IsTaken(i)) continue;
            if (_args.List.Count == _pool.Count) _pool.Add(new Pointer());
            var p = _pool[_args.List.Count];
            p.Id = e.PointerId;
            p.Position = e.Position;
            _args.List.Add(p);
            if (e.PointerId == 0) PrimaryPressedThisFrame = true;
        }
        // In a frame the primary button went down, the probe looks where it went down.
        if (PrimaryPressedThisFrame)
            for (var i = _args.List.Count - 1; i >= 0; i--)
                if (_args.List[i].Id == 0) { PrimaryPosition = _args.List[i].Position; break; }
        if (_args.List.Count > 0 && PointersPressed is { } handlers)
            Raise(handlers);
    }

    /// <summary>
    /// Each handler in turn, guarded like the components' hooks: one that throws is logged and the
    /// others still hear of the presses, and the step goes on.
    /// </summary>
    private void Raise(EventHandler<PointerEventArgs> handlers)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(this, _args); }
            catch (Exception e) { Log.Exception(e, $"a press handler ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) failed"); }
        }
    }
}
