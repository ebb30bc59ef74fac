using System.Numerics;

namespace Quorvex.Platform;

/// <summary>What a world is made with: the machine's services, all replaceable in tests.</summary>
public sealed class WorldOptions
{
    public TemplateStore? Templates { get; init; }
    public ISettings? Settings { get; init; }
    public IHostSwitches? Switches { get; init; }
    public IHttpClient? Http { get; init; }
    public IAudioBackend? Audio { get; init; }
    /// <summary>The device's unique identifier; made by <see cref="DeviceIdentity"/> on a real machine.</summary>
    public string DeviceId { get; init; } = "0000000000000000";
    /// <summary>Seed of the shared random source and of the clock-seeded generators; null seeds from the clock.</summary>
    public int? Seed { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Whether <see cref="World.Instantiate"/> reuses a template's destroyed clones; off only to compare with.</summary>
    public bool ReuseTemplateClones { get; init; } = true;
}

/// <summary>
/// The running game: its scene objects, time, physics, routines and services.
/// One <see cref="Step"/> is one frame, and its phases run in this order:
/// <list type="number">
/// <item>time advances by dt;</item>
/// <item>input: actions posted to <see cref="MainThread"/> run; the step takes every pointer event
/// posted to <see cref="Pointers"/> since the last step, in order; the screen widgets go through
/// them against the last layout (presses they take, looks, scrolling, clicks); then the touch
/// manager raises "pointers pressed" for the presses no widget took;</item>
/// <item>start: pending <see cref="Component.OnStart"/> hooks (including those of objects created by them);</item>
/// <item>physics: zero or more fixed steps (rigid bodies, then OnFixedUpdate);</item>
/// <item>update: <see cref="Component.OnUpdate"/> of every live, started component, in start order.
/// The game's event bus is one of them: it delivers what was sent before its own update, in send
/// order; a message sent after it (by a later update, a routine, a destroy hook) waits a step;</item>
/// <item>routines: every routine whose wait is over resumes, oldest first;</item>
/// <item>destruction: delayed destructions that came due, then every destruction requested during the frame.</item>
/// </list>
/// The screen widgets are laid out at most once between two steps, when the window draws them
/// or the next step's pointer events need them (<see cref="UiSystem.EnsureLayout"/>); each
/// pointer event is hit-tested once against that layout (again after a click, whose listeners may
/// open or close panels), and hover only when the pointer moved, a click ran or a layout came that
/// may answer otherwise (<see cref="UiSystem.HitLayoutVersion"/>).
/// Objects created after the start phase (by updates, routines, destroy hooks) get their start hook
/// in the next frame's start phase; those made by input handlers start in the same frame.
/// </summary>
public sealed class World : IDisposable
{
    private static volatile World? _current;
    private readonly List<SceneObject> _roots = new();
    // With the life each was asked of: a clone reused since is not the object that was to go.
    private readonly List<(SceneObject obj, int lives)> _destroyQueue = new();
    private readonly List<(SceneObject obj, double due, int lives)> _delayedDestroys = new();
    private readonly ClonePool _pool = new();
    private readonly bool _reuseClones;
    private double _fixedAccumulator;
    private SeedSequence _seeds;
    private double? _nextTime;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld();
        Templates = options.Templates ?? TemplateStore.ForAssets();
        Settings = options.Settings ?? new MemorySettings();
        Switches = options.Switches ?? new MemorySwitches();
        Http = options.Http ?? new UnreachableHttpClient();
        Audio = options.Audio ?? new NullAudio();
        DeviceId = options.DeviceId;
        _seeds = new SeedSequence(options.Seed);
        Random = new SharedRandom(_seeds.Next());
        // Not drawn from the sequence: the play's sources come out of a seeded world as they always did.
        DecorationRandom = new SharedRandom(options.Seed is int seed ? seed ^ 0x5EED5EED : SeedSequence.ClockSeed());
        Pointers = new PointerStream();
        Touch = new TouchManager(Pointers);
        UI = new UiSystem(this);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        _reuseClones = options.ReuseTemplateClones;
        _current = this;
    }

    /// <summary>The world of the main thread. Set when a world is made; game singletons live here.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no world is running");
    public static World? CurrentOrNull => _current;

    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public TemplateStore Templates { get; }
    public ISettings Settings { get; }
    /// <summary>The sound and full-screen switches of the host.</summary>
    public IHostSwitches Switches { get; }
    public IHttpClient Http { get; }
    public IAudioBackend Audio { get; }
    /// <summary>Every press, move, release and wheel turn of the pointers, in order, for the next step.</summary>
    public PointerStream Pointers { get; }
    /// <summary>The touch pointer library: "pointers pressed" for the presses the widgets left.</summary>
    public TouchManager Touch { get; }
    /// <summary>The screen widgets: layout, pointer routing and the list the window draws.</summary>
    public UiSystem UI { get; }
    /// <summary>Work handed to the main thread by other threads; drained in the input phase.</summary>
    public MainThreadQueue MainThread { get; } = new();
    public SharedRandom Random { get; }
    /// <summary>
    /// The random source of what only decorates (meteors, the rank list's pictures): nothing of a
    /// play reads what it draws, and <see cref="Reseed"/> leaves it alone, so it may draw at any time.
    /// </summary>
    public SharedRandom DecorationRandom { get; }
    public string DeviceId { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Game time in seconds: the sum of every frame's dt so far (unless <see cref="ResumeClockAt"/> set it).</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>Whether a <see cref="Step"/> is running now; false between two steps.</summary>
    public bool Stepping { get; private set; }
    /// <summary>Scene objects made in or cloned into this world so far (every node of a tree counts).</summary>
    public long ObjectsCreated { get; internal set; }
    /// <summary>Scene objects of this world destroyed so far (children count one by one).</summary>
    public long ObjectsDestroyed { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The last scene loaded by <see cref="LoadScene"/>.</summary>
    public string? SceneName { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;
    public int RunningRoutineCount => Routines.Count;

    /// <summary>The camera the game sees through: the first live camera marked main.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>A fresh integer generator seeded from the clock (or from the world's seed in tests).</summary>
    public System.Random NewClockSeededGenerator() => new(_seeds.Next());

    /// <summary>Where the clock-seeded generators' seeds stand: the seed they run from (none on the clock) and how many were given since.</summary>
    public (int? Seed, long Drawn) SeedSequenceState => (_seeds.Seed, _seeds.Drawn);

    /// <summary>
    /// The shared source and the clock-seeded generators start again from <paramref name="seed"/>,
    /// exactly as in a world made with that seed: what draws from them next is a function of the seed.
    /// </summary>
    public void Reseed(int seed)
    {
        _seeds = new SeedSequence(seed);
        Random.Reseed(_seeds.Next());
    }

    /// <summary>The fixed physics steps start over: the next one comes a whole fixed step from now.</summary>
    public void RestartFixedSteps() => _fixedAccumulator = 0;

    /// <summary>
    /// The next step's <see cref="Time"/> is exactly this, and later steps add their dt to it as
    /// usual: a replay runs its play on the clock readings the recorded one had, to the last bit.
    /// </summary>
    public void ResumeClockAt(double time) => _nextTime = time;

    /// <summary>Runs one frame of dt seconds.</summary>
    public void Step(float dt)
    {
        _current = this;
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        FrameCount++;
        DeltaTime = dt;
        Time = _nextTime ?? Time + dt;
        _nextTime = null;
        Stepping = true;
        try
        {
            RunPhases(dt);
        }
        finally
        {
            Stepping = false;
        }
    }

    private void RunPhases(float dt)
    {
        MainThread.Drain();
        Pointers.BeginStep(FrameCount);
        UI.Pointer.Route(Pointers, dt);
        Touch.Dispatch();
        Lifecycle.RunStarts();

        _fixedAccumulator += dt;
        var fixedDt = FixedDeltaTime;
        var guard = 0;
        while (_fixedAccumulator >= fixedDt - 1e-7 && guard++ < 8)
        {
            _fixedAccumulator -= fixedDt;
            Physics.Step(fixedDt);
            Lifecycle.RunFixedUpdates();
        }
        if (guard >= 8) _fixedAccumulator = 0; // a long stall does not snowball

        Lifecycle.RunUpdates();
        Routines.ResumeAll();
        FlushDestroys();
        Lifecycle.Compact();
        _pool.Settle();
        UI.StepEnded();
    }

    /// <summary>
    /// The game time from which a wait of this many seconds, begun now, is over. Float frame steps
    /// never add up exactly to a float duration (3 × 0.1f falls short of 0.3f), so a wait counts as
    /// over once only a few microseconds of it remain.
    /// </summary>
    internal double DueTime(float seconds) => Time + seconds - (1e-5 + Math.Abs(seconds) * 1e-6);

    /// <summary>Destroys the object (and its children) at the end of this frame, or after a delay.</summary>
    public void Destroy(SceneObject? obj, float delay = 0)
    {
        if (obj == null || obj.IsDestroyed || obj.World != this) return;
        if (delay > 0) _delayedDestroys.Add((obj, DueTime(delay), obj.Lives));
        else
        {
            _destroyQueue.Add((obj, obj.Lives));
            obj.DestroyRequested = true;
        }
    }

    /// <summary>
    /// Every delayed destruction happens at the end of this frame instead of when it is due: what
    /// one play left falling or fading is gone before another starts on a clock set back
    /// (<see cref="ResumeClockAt"/>), where its due time would come only late in that play.
    /// </summary>
    public void DestroyDelayedNow()
    {
        // A clone that came back since its destroy was asked is another life: leave it be.
        foreach (var (obj, _, lives) in _delayedDestroys)
            if (!obj.IsDestroyed && obj.Lives == lives) Destroy(obj);
        _delayedDestroys.Clear();
    }

    /// <summary>Destroys the object and its children now.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        Tear(obj);
        obj.Transform.Parent?.DetachChild(obj.Transform);
        obj.Transform.ClearParentLink();
        _roots.Remove(obj);
        if (obj.Template != null) _pool.Returned(obj);
    }

    private void Tear(SceneObject obj)
    {
        obj.IsDestroyed = true;
        ObjectsDestroyed++;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++) Lifecycle.Destroyed(components[i]);
        obj.MarkInactiveForDestroy();
        var children = obj.Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--) Tear(children[i].SceneObject);
    }

    private void FlushDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due, lives) = _delayedDestroys[i];
                if (obj.IsDestroyed || obj.Lives != lives) { _delayedDestroys.RemoveAt(i); continue; }
                if (Time >= due) { _destroyQueue.Add((obj, lives)); _delayedDestroys.RemoveAt(i); }
            }
        }
        // Destroy hooks may ask for more destructions; they happen in this same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, lives) = _destroyQueue[i];
            if (obj.Lives == lives) DestroyImmediate(obj);
        }
        _destroyQueue.Clear();
    }

    /// <summary>
    /// Clones a live object or a template prototype, with all its children and components. A
    /// template's clone that was destroyed whole comes back instead of a new one, once the world is
    /// done with it: the template's values put back, the rest of each component as new, its hooks
    /// run again from <see cref="Component.OnCreate"/> (see <see cref="KeptOnReuseAttribute"/>).
    /// </summary>
    public SceneObject Instantiate(SceneObject source, Transform? parent = null)
    {
        if (!source.IsPrototype || source.Transform.Parent != null || !_reuseClones)
        {
            ClonesMade++;
            return Cloner.Clone(source, this, parent);
        }
        if (!Stepping && _pool.Waiting(source))
        {
            // Between steps nothing walks the update lists: what waits for them to be compacted may come back now.
            Lifecycle.Compact();
            _pool.Settle();
        }
        var reused = _pool.Take(source);
        if (reused == null)
        {
            ClonesMade++;
            var clone = Cloner.Clone(source, this, parent);
            ClonePool.Made(clone, source);
            return clone;
        }
        // Still destroyed while it is placed, so placing it runs no hooks.
        if (parent != null) reused.Transform.SetParent(parent, keepWorld: false);
        reused.Revive(asRoot: parent == null);
        reused.ActivateTree(parent == null || parent.SceneObject.ActiveInHierarchy);
        return reused;
    }

    /// <summary>Clones <see cref="Instantiate"/> has made anew so far (its reused ones not counted).</summary>
    public long ClonesMade { get; private set; }

    /// <summary>Template clones reused by <see cref="Instantiate"/> instead of made anew, so far.</summary>
    public long ClonesReused => _pool.Reused;

    /// <summary>Clones the template stored under an asset path; null when there is none.</summary>
    public SceneObject? InstantiateTemplate(string assetPath)
    {
        var proto = Templates.Get(assetPath);
        return proto == null ? null : Instantiate(proto);
    }

    /// <summary>
    /// Loads a scene: every top-level object not kept across loads is destroyed now, then the
    /// scene's objects are made. Throws <see cref="TemplateException"/> for a bad scene file.
    /// </summary>
    public void LoadScene(string assetPath)
    {
        var proto = Templates.GetScene(assetPath) ?? throw new TemplateException($"no scene at \"{assetPath}\"");
        for (var i = _roots.Count - 1; i >= 0; i--)
            if (!_roots[i].KeepAcrossLoads) DestroyImmediate(_roots[i]);
        SceneName = assetPath;
        Cloner.CloneSceneRoots(proto, this);
    }

    public SceneObject? FindRoot(string name)
    {
        foreach (var r in _roots) if (r.Name == name && !r.IsDestroyed) return r;
        return null;
    }

    /// <summary>Finds a live object by a "/" path from the top level ("Root/Child").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = FindRoot(slash < 0 ? path : path[..slash]);
        return root == null || slash < 0 ? root : root.Find(path[(slash + 1)..]);
    }

    /// <summary>Every live component of type T, top-level objects in order, depth first.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(list);
        return list;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public void Dispose()
    {
        for (var i = _roots.Count - 1; i >= 0; i--) DestroyImmediate(_roots[i]);
        _pool.Clear();
        if (_current == this) _current = null;
    }

    /// <summary>Seeds for the shared source and for each clock-seeded generator.</summary>
    private sealed class SeedSequence
    {
        private readonly System.Random? _seeded;
        public SeedSequence(int? seed)
        {
            _seeded = seed.HasValue ? new System.Random(seed.Value) : null;
            Seed = seed;
        }
        public int? Seed { get; }
        public long Drawn { get; private set; }
        public int Next()
        {
            Drawn++;
            return _seeded?.Next() ?? ClockSeed();
        }
        public static int ClockSeed() => (int)(DateTime.UtcNow.Ticks ^ Environment.TickCount64 ^ System.Random.Shared.Next());
    }
}
