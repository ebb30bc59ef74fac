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
/// The touch pointer library: the window reports presses with <see cref="Press"/>; once per frame,
/// on the main thread, the frame's presses are raised together as <see cref="PointersPressed"/>.
/// </summary>
public sealed class TouchManager
{
    private readonly PointerEventArgs _args = new();
    private readonly List<Pointer> _pool = new();
    private int _pending;
    private readonly object _gate = new();

    /// <summary>The manager of the running world; null once it has shut down.</summary>
    public static TouchManager? Instance { get; internal set; }

    public event EventHandler<PointerEventArgs>? PointersPressed;

    /// <summary>Presses this answers true for were taken by the screen widgets and are not raised.</summary>
    internal Func<Vector2, bool>? Claim;

    /// <summary>Whether the primary button went down in the current frame, and where.</summary>
    public bool PrimaryPressedThisFrame { get; private set; }
    public Vector2 PrimaryPosition { get; private set; }

    /// <summary>A pointer went down at a screen position; it is raised in the next frame's input phase.</summary>
    public void Press(int id, Vector2 position)
    {
        lock (_gate)
        {
            if (_pending == _pool.Count) _pool.Add(new Pointer());
            var p = _pool[_pending++];
            p.Id = id;
            p.Position = position;
        }
    }

    /// <summary>Where the pointer is now, for the primary-button test.</summary>
    public void Hover(Vector2 position) => PrimaryPosition = position;

    internal void Dispatch()
    {
        _args.List.Clear();
        lock (_gate)
        {
            for (var i = 0; i < _pending; i++)
                if (Claim == null || !Claim(_pool[i].Position)) _args.List.Add(_pool[i]);
            _pending = 0;
        }
        PrimaryPressedThisFrame = false;
        foreach (var p in _args.List)
        {
            if (p.Id != 0) continue;
            PrimaryPressedThisFrame = true;
            PrimaryPosition = p.Position;
        }
        if (_args.List.Count > 0) PointersPressed?.Invoke(this, _args);
    }
}
