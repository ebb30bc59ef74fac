namespace Quorvex;

/// <summary>
/// Base of the long-lived managers. <see cref="Inst"/> makes the one instance on first use, on a
/// scene object of its own (named after the class) that is kept across scene loads. A component of
/// this class placed in a scene by hand is not the singleton and is never returned.
/// </summary>
public abstract class KeloSingleton<T> : Component where T : KeloSingleton<T>, new()
{
    private static T? _inst;

    public static T Inst
    {
        get
        {
            if (_inst != null && !_inst.SceneObject.IsDestroyed && _inst.SceneObject.World == World.CurrentOrNull) return _inst;
            var obj = new SceneObject(typeof(T).Name) { KeepAcrossLoads = true };
            _inst = obj.AddComponent<T>();
            _inst.InitOnCreate();
            return _inst;
        }
    }

    /// <summary>The instance if it exists now, without making one (safe from any thread).</summary>
    internal static T? Existing => _inst is { } i && !i.SceneObject.IsDestroyed && i.SceneObject.World == World.CurrentOrNull ? i : null;

    /// <summary>Runs once on a new instance, before the first <see cref="Inst"/> read returns it.</summary>
    protected virtual void InitOnCreate() { }

    /// <summary>Does nothing: <c>X.Inst.InitInstance()</c> makes sure X exists at a chosen moment.</summary>
    public void InitInstance() { }
}
