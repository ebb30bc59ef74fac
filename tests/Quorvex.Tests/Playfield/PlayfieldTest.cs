using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Tests.Playfield;

/// <summary>
/// The game rig as the playfield's tests want it: its own seed, a fresh template store for the
/// templates the tests write, the play tuning at the normal preset, no network and nothing of the
/// scene; helpers build a planet with a position manager and clone templates written in the test.
/// </summary>
public abstract class PlayfieldTest : IDisposable
{
    public const float Dt = GameRig.Dt;
    protected readonly GameRig Rig;
    protected readonly World World;
    protected readonly CapturingLog Logs;

    protected PlayfieldTest(int seed = 11, ISettings? settings = null)
    {
        Rig = new GameRig(new RigOptions
        {
            Seed = seed,
            Settings = settings,
            Templates = TemplateStore.ForAssets(),
            RankServer = null,
            Http = new UnreachableHttpClient(),
            NormalTuning = true,
            SceneServices = false,
        });
        World = Rig.World;
        Logs = Rig.Captured;
    }

    public virtual void Dispose() => Rig.Dispose();

    protected void Step(int frames = 1, float dt = Dt) => Rig.Step(dt, frames);

    /// <summary>Steps whole frames until at least this much game time has passed.</summary>
    protected void StepSeconds(float seconds, float dt = Dt) => Rig.StepSeconds(seconds, dt);

    /// <summary>Steps until the condition holds; fails after the given game time.</summary>
    protected void StepUntil(Func<bool> condition, float maxSeconds = 30f, float dt = Dt) =>
        Rig.StepUntil(condition, dt, (int)MathF.Ceiling(maxSeconds / dt));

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
