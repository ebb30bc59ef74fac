namespace Quorvex.Platform;

/// <summary>
/// Base of every behaviour on a scene object. Hooks, in the order they fire:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the component first finds its object active in the
/// hierarchy (at once when added to or cloned into an active object; otherwise at its first activation).</item>
/// <item><see cref="OnEnable"/>: after OnCreate, and whenever the component becomes enabled and active again.</item>
/// <item><see cref="OnStart"/>: once, in the start phase of the next frame, before its first OnUpdate.</item>
/// <item><see cref="OnFixedUpdate"/> / <see cref="OnUpdate"/>: every fixed step / frame while enabled and active.</item>
/// <item><see cref="OnDisable"/>: when disabled or deactivated (also before destruction).</item>
/// <item><see cref="OnDestroyed"/>: once, when its object is destroyed at the end of a frame.</item>
/// </list>
/// All hooks run on the main thread, inside <see cref="World.Step"/> or inside the call that caused them.
/// A template's clone destroyed whole may come back from a later <see cref="World.Instantiate"/> of
/// the template: the same objects, with the template's stored fields and a new component's other
/// fields, and the hooks again from OnCreate. A field whose object the component made itself and
/// starts over in its hooks is kept with <see cref="KeptOnReuseAttribute"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool Live; // enabled and active in hierarchy, OnEnable delivered
    internal bool StartQueued;
    internal bool Destroyed;
    // Routines of this component still in the world's list (ended ones leave it at the end of the routine phase).
    internal int RoutineCount;
    // In the world's update lists; a destroyed one leaves them when the step compacts them.
    internal bool Listed;

    /// <summary>A destroyed component of a clone that is reused: its hooks run again as a new one's.</summary>
    internal void ResetForReuse(bool enabled)
    {
        _enabled = enabled;
        Created = Started = Live = StartQueued = Destroyed = false;
    }

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World ?? throw new InvalidOperationException($"'{SceneObject.Name}' is a template, not a live object");
    public string Name => SceneObject.Name;
    public bool IsDestroyed => Destroyed || SceneObject.IsDestroyed;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var world = SceneObject?.World;
            if (world == null || !SceneObject!.ActiveInHierarchy) return;
            if (value) world.Lifecycle.Activate(this);
            else world.Lifecycle.Disable(this);
        }
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a timed routine; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => World.Routines.Start(this, steps);

    /// <summary>
    /// Starts a timed routine that nobody waits on or stops by handle (it still stops with its
    /// component). Its bookkeeping is reused after it ends, so starting one allocates nothing.
    /// </summary>
    public void RunRoutine(IEnumerator<Wait> steps) => World.Routines.Start(this, steps, pooled: true);

    public void StopAllRoutines()
    {
        if (RoutineCount == 0) return;
        SceneObject.World?.Routines.StopOwnedBy(this);
    }
}
