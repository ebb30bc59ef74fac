/*
 * Turns a component's changes of state into hook calls and decides which components get per-frame
 * updates. Activation runs OnCreate and OnEnable at once but only queues the component for
 * OnStart; RunStarts drains that queue and enters the component in the update lists its type
 * needs. Disabling leaves it listed and the update loops skip it, while destruction marks the
 * lists for Compact to clean. A hook that throws is logged, so the remaining components still get
 * theirs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvex.Platform;

/// <summary>Delivers the component hooks and keeps the per-frame lists of a world.</summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _updatables = new();
    private readonly List<Component> _fixedUpdatables = new();
    private bool _updatablesDirty;
    private static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate)> OverrideCache = new();

    public Lifecycle(World world) => _world = world;

    /// <summary>The component's object has become active in the hierarchy, or the component enabled.</summary>
    public void Activate(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Created)
        {
            // Set before the hook, so a nested activation from inside OnCreate cannot run it
            // twice.
            c.Created = true;
            Guard(c, static x => x.OnCreate(), "OnCreate");
            // OnCreate may have destroyed or deactivated its own object; OnEnable then waits for a
            // later activation, which skips OnCreate.
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.Live) return;
        c.Live = true;
        Guard(c, static x => x.OnEnable(), "OnEnable");
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    /// <summary>The component's object left the active hierarchy: hooks off, routines stop.</summary>
    public void Deactivate(Component c)
    {
        Disable(c);
        c.StopAllRoutines();
    }

    public void Disable(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        Guard(c, static x => x.OnDisable(), "OnDisable");
    }

    public void Destroyed(Component c)
    {
        if (c.Destroyed) return;
        Disable(c);
        c.StopAllRoutines();
        // Set after Disable, so OnDisable still sees a component that is not destroyed. One that
        // was never active gets no OnDestroyed.
        c.Destroyed = true;
        if (c.Created) Guard(c, static x => x.OnDestroyed(), "OnDestroyed");
        _updatablesDirty = true;
    }

    public void RunStarts()
    {
        // Components created by a start hook start in this same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // Cleared before the checks: a component disabled while queued is dropped here, and
            // its next activation can queue it again.
            c.StartQueued = false;
            if (c.Destroyed || c.Started || !c.Live) continue;
            c.Started = true;
            var (update, fixedUpdate) = Overrides(c.GetType());
            if (update) _updatables.Add(c);
            if (fixedUpdate) _fixedUpdatables.Add(c);
            c.Listed = update || fixedUpdate;
            Guard(c, static x => x.OnStart(), "OnStart");
        }
        _pendingStart.Clear();
    }

    public void RunUpdates()
    {
        // Hooks cannot lengthen this pass: entries are added only by RunStarts and removed only by
        // Compact.
        var n = _updatables.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _updatables[i];
            if (!c.Live) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { Log.Exception(e, $"OnUpdate of {c.GetType().Name} on '{c.SceneObject.Name}' failed"); }
        }
    }

    public void RunFixedUpdates()
    {
        var n = _fixedUpdatables.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _fixedUpdatables[i];
            if (!c.Live) continue;
            try { c.OnFixedUpdate(); }
            catch (Exception e) { Log.Exception(e, $"OnFixedUpdate of {c.GetType().Name} on '{c.SceneObject.Name}' failed"); }
        }
    }

    public void Compact()
    {
        if (!_updatablesDirty) return;
        _updatablesDirty = false;
        // A component with both update hooks sits in both lists, so Destroyed must stay set until
        // both passes have removed it.
        _updatables.RemoveAll(static c => Unlist(c));
        _fixedUpdatables.RemoveAll(static c => Unlist(c));
    }

    private static bool Unlist(Component c)
    {
        if (!c.Destroyed) return false;
        c.Listed = false;
        return true;
    }

    private static (bool, bool) Overrides(Type t) => OverrideCache.GetOrAdd(t, static type =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        // An override inherited from an intermediate base class counts too. A type overriding only
        // OnUpdate yields (true, false) and never enters the fixed list.
        var u = type.GetMethod(nameof(Component.OnUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        var f = type.GetMethod(nameof(Component.OnFixedUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        return (u, f);
    });

    private static void Guard(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, $"{name} of {c.GetType().Name} on '{c.SceneObject.Name}' failed"); }
    }
}
