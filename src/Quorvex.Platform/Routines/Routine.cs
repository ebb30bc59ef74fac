namespace Quorvex.Platform;

/// <summary>
/// A running timed routine: a C# iterator of <see cref="Wait"/>s owned by a component.
/// It stops when it ends, when stopped, or when its component is destroyed or its object deactivated.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator<Wait>> _stack = new(2);
    private WaitKind _kind;
    private double _resumeAt;
    private long _yieldFrame;
    private object? _target;
    private bool _running;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>Started without a handle (<see cref="Component.RunRoutine"/>): reused once it has ended.</summary>
    internal bool Pooled;

    internal void Reuse(Component owner)
    {
        Owner = owner;
        IsDone = false;
        _kind = default;
        _target = null;
        _resumeAt = 0;
        _yieldFrame = 0;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        _target = null;
    }

    internal void Begin(IEnumerator<Wait> steps, World world)
    {
        _stack.Push(steps);
        Advance(world);
    }

    internal bool Ready(World world)
    {
        if (IsDone || world.FrameCount <= _yieldFrame) return false;
        return _kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => world.Time >= _resumeAt,
            WaitKind.Routine => ((Routine)_target!).IsDone,
            WaitKind.Condition => ((Func<bool>)_target!)(),
            WaitKind.Waitable => ((IWaitable)_target!).IsDone,
            _ => true,
        };
    }

    internal void Advance(World world)
    {
        if (_running) throw new InvalidOperationException("a routine cannot resume itself");
        _running = true;
        try
        {
            while (!IsDone && _stack.Count > 0)
            {
                var top = _stack.Peek();
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    Log.Exception(e, $"routine of {Owner.GetType().Name} on '{Owner.SceneObject.Name}' failed");
                    Stop();
                    return;
                }
                if (IsDone) return;
                if (!more)
                {
                    _stack.Pop();
                    continue; // the parent goes on at once
                }
                var w = top.Current;
                if (w.Kind == WaitKind.Nested)
                {
                    _stack.Push((IEnumerator<Wait>)w.Target!);
                    continue;
                }
                _kind = w.Kind;
                _target = w.Target;
                _resumeAt = world.DueTime(w.Duration);
                _yieldFrame = world.FrameCount;
                return;
            }
            IsDone = true;
        }
        finally
        {
            _running = false;
        }
    }
}

/// <summary>Resumes every running routine of a world once per frame, oldest first.</summary>
internal sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    // Ended handle-less routines, ready for the next start: starting one then allocates nothing.
    private readonly Stack<Routine> _free = new();

    public RoutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator<Wait> steps, bool pooled = false)
    {
        Routine r;
        if (pooled && _free.Count > 0)
        {
            r = _free.Pop();
            r.Reuse(owner);
        }
        else r = new Routine(owner) { Pooled = pooled };
        if (owner.Destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // Like an inactive object, a dead one runs nothing.
            Log.Error("Routine not started: '{0}' is inactive", owner.SceneObject.Name);
            r.Stop();
            if (pooled) _free.Push(r);
            return r;
        }
        owner.RoutineCount++;
        _running.Add(r);
        r.Begin(steps, _world);
        return r;
    }

    /// <summary>Stops every routine of one component; they leave the list at the end of the routine phase.</summary>
    public void StopOwnedBy(Component owner)
    {
        for (var i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].Stop();
    }

    public void ResumeAll()
    {
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.Ready(_world)) r.Advance(_world);
        }
        // Drop finished routines without allocating.
        var w = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone)
            {
                r.Owner.RoutineCount--;
                if (r.Pooled) _free.Push(r);
                continue;
            }
            _running[w++] = r;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
