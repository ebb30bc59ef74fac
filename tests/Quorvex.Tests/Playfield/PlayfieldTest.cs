using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Tests.Playfield;

/// <summary>
/// A fresh seeded world per test with a capturing log and the play data at its starting values;
/// helpers build a planet with a position manager and clone templates written in the test.
/// </summary>
public abstract class PlayfieldTest : IDisposable
{
    public const float Dt = 1f / 60f;
    protected readonly World World;
    protected readonly CapturingLog Logs = new();

    protected PlayfieldTest(int seed = 11, ISettings? settings = null)
    {
        Log.Sink = Logs;
        AutoPlayer.enabledByHost = false;
        LevelDataConfig.Reset();
        GameData.ClearForNewRun();
        World = new World(new WorldOptions { Seed = seed, Settings = settings });
        PositionManager.Inst = null;
        DynamicGenerator.Inst = null;
        HoleController.Inst = null;
    }

    public virtual void Dispose()
    {
        World.Dispose();
        Log.Sink = new ConsoleLog();
    }

    protected void Step(int frames = 1, float dt = Dt)
    {
        for (var i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Steps whole frames until at least this much game time has passed.</summary>
    protected void StepSeconds(float seconds, float dt = Dt)
    {
        var end = World.Time + seconds - 1e-6;
        while (World.Time < end) World.Step(dt);
    }

    /// <summary>Steps until the condition holds; fails after the given game time.</summary>
    protected void StepUntil(Func<bool> condition, float maxSeconds = 30f, float dt = Dt)
    {
        var end = World.Time + maxSeconds;
        while (!condition())
        {
            Assert.True(World.Time < end, "the awaited state never came");
            World.Step(dt);
        }
    }

    /// <summary>A planet of the radius with a position manager whose sphere it is.</summary>
    protected PositionManager MakeManager(float radius = 10f)
    {
        var planet = new SceneObject("Planet");
        var ball = planet.AddComponent<BaseObj>();
        ball.radius = radius;
        var manager = new SceneObject("PositionManager").AddComponent<PositionManager>();
        manager.refObj = ball;
        return manager;
    }

    /// <summary>A placed object of the radius standing at the point, holding the id busy.</summary>
    protected BaseObj PlaceBusy(PositionManager manager, Vector3 at, float radius, int? id = null)
    {
        var obj = new SceneObject("Busy").AddComponent<BaseObj>();
        obj.radius = radius;
        obj.Transform.Position = at;
        obj.SetData(id ?? manager.MarkPos(), at);
        return obj;
    }

    /// <summary>A prototype from template text; nothing of it is live until cloned.</summary>
    protected SceneObject Template(string json, string name = "Test") => World.Templates.ParseTemplateText(name, json);

    protected SceneObject Clone(string json) => World.Instantiate(Template(json));

    protected static float Elevation(Vector3 p) => MathF.Asin(p.Y / p.Length());
    /// <summary>Azimuth from −Z towards +X.</summary>
    protected static float Azimuth(Vector3 p) => MathF.Atan2(p.X, -p.Z);
}
