namespace Quorvex;

public enum KeloDevMode
{
    Debug = 0,
    Release = 1,
}

public static class KeloConfig
{
    public static KeloDevMode mode = KeloDevMode.Debug;
}

/// <summary>Clones object templates by asset path.</summary>
public interface IKeloResourceManager
{
    void Load();

    /// <summary>A new top-level clone of the template at the path (its components already created), or null.</summary>
    SceneObject? LoadAndClone(string assetPath);
}

public abstract class KeloResourceBaseManager<T> : KeloSingleton<T> where T : KeloResourceBaseManager<T>, new()
{
    // The store keeps each template parsed once; every call here still makes a fresh clone.
    protected static SceneObject? CloneFromStore(string assetPath) => World.Current.InstantiateTemplate(assetPath);
}

public sealed class KeloDebugResourceManager : KeloResourceBaseManager<KeloDebugResourceManager>, IKeloResourceManager
{
    public void Load() => Log.Info("Debug Load");
    public SceneObject? LoadAndClone(string assetPath) => CloneFromStore(assetPath);
}

public sealed class KeloReleaseResourceManager : KeloResourceBaseManager<KeloReleaseResourceManager>, IKeloResourceManager
{
    public void Load() => Log.Info("Release Load");
    public SceneObject? LoadAndClone(string assetPath) => CloneFromStore(assetPath);
}

/// <summary>The one access point to the loader; the development mode picks it on first use.</summary>
public static class KeloResourceManager
{
    private static IKeloResourceManager? _inst;

    public static IKeloResourceManager? Inst
    {
        get
        {
            // A loader whose singleton object went away (a new world in tests) is chosen again.
            if (_inst is Component { IsDestroyed: true } or Component { SceneObject.World: null }) _inst = null;
            if (_inst is Component c && c.SceneObject.World != World.CurrentOrNull) _inst = null;
            if (_inst != null) return _inst;
            _inst = KeloConfig.mode switch
            {
                KeloDevMode.Debug => KeloSingleton<KeloDebugResourceManager>.Inst,
                KeloDevMode.Release => KeloSingleton<KeloReleaseResourceManager>.Inst,
                _ => null,
            };
            return _inst;
        }
    }
}
