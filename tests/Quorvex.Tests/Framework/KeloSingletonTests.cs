/*
 * Pins down the life cycle of KeloSingleton: created on the first read of Inst, set up once, kept
 * across scene loads, and built anew when its object is destroyed or the world changes.
 * ProbeSingleton records its set-ups in static fields, which outlive a test, so the constructor
 * clears them. The constructor also writes one small scene, which the scene-load test uses. Root
 * counts and object names show when something was created.
 */
using Quorvex.Tests.TestSupport;

namespace Quorvex.Tests.Framework;

/// <summary>A singleton that counts its set-ups and looks itself up while being set up.</summary>
public sealed class ProbeSingleton : KeloSingleton<ProbeSingleton>
{
    public static int InitCount;
    public static ProbeSingleton? SeenFromInit;
    /// <summary>
    /// Stands beside the static count to tell one instance set up twice from two set up once: after
    /// a rebuild InitCount is 2 while the new instance holds 1.
    /// </summary>
    public int InitsOnThisInstance;
    public bool CreatedHookRan;

    protected override void OnCreate() => CreatedHookRan = true;

    protected override void InitOnCreate()
    {
        InitCount++;
        InitsOnThisInstance++;
        // This read happens while set-up is still running, so the instance must be on record
        // before InitOnCreate is called; otherwise this line would start building another one.
        SeenFromInit = Inst; // the instance being set up, never a second one
    }
}

public sealed class OtherProbeSingleton : KeloSingleton<OtherProbeSingleton> { }

public class KeloSingletonTests : IDisposable
{
    private readonly TemplateFolder _assets = new();
    private readonly GameRig _game;

    public KeloSingletonTests()
    {
        _assets.Write("Scenes/Other", """{ "objects": [ { "name": "Ground" } ] }""");
        _game = new GameRig(new RigOptions { Templates = _assets.Store() });
        ProbeSingleton.InitCount = 0;
        ProbeSingleton.SeenFromInit = null;
    }

    public void Dispose()
    {
        _game.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void First_read_makes_one_object_named_after_the_class_and_later_reads_return_it()
    {
        var rootsBefore = _game.World.Roots.Count;
        var first = ProbeSingleton.Inst;

        Assert.Equal(rootsBefore + 1, _game.World.Roots.Count);
        Assert.Equal("ProbeSingleton", first.SceneObject.Name);
        Assert.Single(first.SceneObject.Components);
        Assert.True(first.SceneObject.KeepAcrossLoads);
        Assert.True(first.CreatedHookRan);

        Assert.Same(first, ProbeSingleton.Inst);
        // Called on a living instance, InitInstance must leave both the root count and InitCount
        // as they are.
        first.InitInstance();
        Assert.Equal(rootsBefore + 1, _game.World.Roots.Count);
        Assert.Equal(1, ProbeSingleton.InitCount);
    }

    [Fact]
    public void Init_runs_once_before_the_first_read_returns_and_sees_the_same_instance()
    {
        var inst = ProbeSingleton.Inst;
        Assert.Equal(1, inst.InitsOnThisInstance);
        Assert.Same(inst, ProbeSingleton.SeenFromInit);
        _ = ProbeSingleton.Inst;
        Assert.Equal(1, ProbeSingleton.InitCount);
    }

    [Fact]
    public void Global_is_made_on_an_object_called_Global()
    {
        var global = Global.Inst;
        Assert.Equal("Global", global.SceneObject.Name);
        Assert.Same(global, global.SceneObject.GetComponent<Global>());
        Assert.Same(global, Global.Inst);
    }

    [Fact]
    public void After_its_object_is_destroyed_the_next_read_builds_a_new_instance_and_runs_init_again()
    {
        var old = ProbeSingleton.Inst;
        _game.World.Destroy(old.SceneObject);
        // Destroy takes effect at the end of the frame, so a Step has to pass before IsDestroyed
        // is checked.
        _game.Step();
        Assert.True(old.SceneObject.IsDestroyed);

        var fresh = ProbeSingleton.Inst;
        Assert.NotSame(old, fresh);
        Assert.False(fresh.SceneObject.IsDestroyed);
        Assert.Equal(2, ProbeSingleton.InitCount);
        Assert.Equal(1, fresh.InitsOnThisInstance);
    }

    [Fact]
    public void A_new_world_gets_its_own_instance()
    {
        var old = ProbeSingleton.Inst;
        // The test destroys no object here; the change of world alone must make Inst give a new
        // instance, and that one belongs to the new world.
        using var next = new GameRig(new RigOptions { Templates = _assets.Store() });
        var fresh = ProbeSingleton.Inst;
        Assert.NotSame(old, fresh);
        Assert.Same(next.World, fresh.World);
    }

    [Fact]
    public void Singletons_of_different_classes_are_independent()
    {
        var probe = ProbeSingleton.Inst;
        // Looks for the other class's object before its first read, to show that creating one
        // singleton does not create the next.
        Assert.DoesNotContain(_game.World.Roots, r => r.Name == "OtherProbeSingleton");
        var other = OtherProbeSingleton.Inst;
        Assert.NotSame(probe.SceneObject, other.SceneObject);

        var bus = KeloEventManager.Inst;
        Assert.DoesNotContain(_game.World.Roots, r => r.Name == "Global");
        var global = Global.Inst;
        Assert.NotSame(bus.SceneObject, global.SceneObject);
    }

    [Fact]
    public void Loading_another_scene_keeps_every_singleton_alive()
    {
        var probe = ProbeSingleton.Inst;
        var bus = KeloEventManager.Inst;
        // Serves as the control: a root not marked to be kept. Its destruction shows that the load
        // really cleared the old scene.
        var plain = new SceneObject("NotKept");

        _game.World.LoadScene("Scenes/Other");
        _game.Step();

        Assert.True(plain.IsDestroyed);
        Assert.False(probe.SceneObject.IsDestroyed);
        Assert.False(bus.SceneObject.IsDestroyed);
        Assert.Same(probe, ProbeSingleton.Inst);
        Assert.Same(bus, KeloEventManager.Inst);
        Assert.NotNull(_game.World.FindRoot("Ground"));
    }

    [Fact]
    public void A_hand_placed_component_is_never_Inst()
    {
        // AddComponent does not go through Inst, so InitOnCreate is not called and the count stays
        // 0. Inst then builds its own object and does not adopt this one.
        var byHand = new SceneObject("Placed").AddComponent<ProbeSingleton>();
        Assert.Equal(0, ProbeSingleton.InitCount); // not set up as the singleton either

        var inst = ProbeSingleton.Inst;
        Assert.NotSame(byHand, inst);
        Assert.Equal("ProbeSingleton", inst.SceneObject.Name);

        var placedGlobal = new SceneObject("Scene Global").AddComponent<Global>();
        Assert.NotSame(placedGlobal, Global.Inst);
    }
}
