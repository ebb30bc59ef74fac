using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests;

/// <summary>
/// A fresh world per test: seeded, with memory settings, an empty template folder of its own
/// and the log captured. Disposing puts the console log back and deletes the folder.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly ILogSink _previousSink;

    protected EngineTest()
    {
        _previousSink = Log.Sink;
        LogLines = new CapturingLog();
        Log.Sink = LogLines;
        Journal.Clear();
        TempDir = Path.Combine(Path.GetTempPath(), "qx-tests-" + Guid.NewGuid().ToString("N"));
        AssetsDir = Path.Combine(TempDir, "assets");
        Directory.CreateDirectory(AssetsDir);
        Store = new TemplateStore(AssetsDir);
        World = new World(new WorldOptions { Seed = 1234, Templates = Store, Settings = new MemorySettings() });
    }

    protected World World { get; }
    protected TemplateStore Store { get; }
    protected CapturingLog LogLines { get; }
    protected string TempDir { get; }
    protected string AssetsDir { get; }

    /// <summary>Writes assets/{assetPath}.json.</summary>
    protected void WriteAsset(string assetPath, string json)
    {
        var file = Path.Combine(AssetsDir, assetPath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    protected void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) World.Step(dt);
    }

    public virtual void Dispose()
    {
        World.Dispose();
        Log.Sink = _previousSink;
        try { Directory.Delete(TempDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    protected static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1 - tolerance, $"expected {expected}, got {actual} (|dot| {dot})");
    }
}

/// <summary>What the test components saw, in order: "object.Hook" lines.</summary>
public static class Journal
{
    private static readonly List<string> Lines = new();

    public static void Add(string line) => Lines.Add(line);
    public static void Add(Component c, string hook) => Lines.Add(c.SceneObject.Name + "." + hook);
    public static void Clear() => Lines.Clear();
    public static IReadOnlyList<string> All => Lines;

    /// <summary>The lines that start with the object's name, without it.</summary>
    public static List<string> Of(string objectName) =>
        Lines.Where(l => l.StartsWith(objectName + ".", StringComparison.Ordinal)).Select(l => l[(objectName.Length + 1)..]).ToList();

    public static List<string> Take()
    {
        var copy = Lines.ToList();
        Lines.Clear();
        return copy;
    }
}

/// <summary>Writes every hook it receives to the journal.</summary>
public sealed class QxHookProbe : Component
{
    public int value;
    [NotStored] public int ValueSeenAtCreate = -1;

    protected internal override void OnCreate()
    {
        ValueSeenAtCreate = value;
        Journal.Add(this, "OnCreate");
    }

    protected internal override void OnEnable() => Journal.Add(this, "OnEnable");
    protected internal override void OnStart() => Journal.Add(this, "OnStart");
    protected internal override void OnUpdate() => Journal.Add(this, "OnUpdate");
    protected internal override void OnDisable() => Journal.Add(this, "OnDisable");
    protected internal override void OnDestroyed() => Journal.Add(this, "OnDestroyed");
}

/// <summary>A component with no hooks, to own routines.</summary>
public sealed class QxPlainHost : Component
{
}
