/*
 * Checks when and how scene objects are destroyed, by the World.Destroy calls and by loading a
 * scene. Tests build objects, usually with a hook-recording component, ask for destruction,
 * advance time with World.Step and compare the Journal lines with the expected order.
 * World.Destroy only files a request that a later step carries out, so a step must follow before
 * IsDestroyed is checked; World.LoadScene takes effect inside the call itself. Several tests step
 * once and clear the Journal first, so that creation and start lines don't mix with the lines
 * under test.
 */
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Scene;

/// <summary>
/// Its destroy hook asks for another destruction while the world is already busy destroying. The
/// line is written before the request, so the Journal shows which object's hook came first.
/// </summary>
public sealed class QxDestroyOther : Component
{
    [NotStored] public SceneObject? Other;

    protected internal override void OnDestroyed()
    {
        Journal.Add(this, "OnDestroyed");
        World.Destroy(Other);
    }
}

public sealed class DestructionTests : EngineTest
{
    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame()
    {
        var obj = new SceneObject("P");
        obj.AddComponent<QxHookProbe>();
        World.Step(0.1f);
        Journal.Clear();

        World.Destroy(obj);
        // The request alone changes nothing: the object stays alive and among the roots until the
        // step below reaches its end.
        Assert.False(obj.IsDestroyed);
        Assert.Contains(obj, World.Roots);

        World.Step(0.1f);

        // It still took part in this frame's update, then went.
        Assert.Equal(new[] { "OnUpdate", "OnDisable", "OnDestroyed" }, Journal.Of("P"));
        Assert.True(obj.IsDestroyed);
        Assert.DoesNotContain(obj, World.Roots);
        Assert.Null(World.FindRoot("P"));
    }

    [Theory]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.6f, 0.2f, 3)]
    [InlineData(7f, 0.7f, 10)]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.05f, 0.1f, 1)]
    public void Destroy_after_a_delay_happens_in_the_first_frame_that_reaches_it(float delay, float dt, int expectedFrame)
    {
        var obj = new SceneObject("Later");
        // Steps are floats, so sums rarely hit the delay exactly. Three steps of 0.1f, added as
        // doubles, give 0.3000000045, just under 0.3f at 0.3000000119, yet the third frame must
        // still count as reaching it.
        World.Destroy(obj, delay);
        var frames = 0;
        // The margin of five frames ends the loop when destruction comes late or not at all, so
        // the test fails on the count instead of hanging.
        while (!obj.IsDestroyed && frames < expectedFrame + 5)
        {
            World.Step(dt);
            frames++;
        }
        Assert.Equal(expectedFrame, frames);
    }

    [Fact]
    public void Children_go_with_their_parent_each_destroy_hook_once()
    {
        var parent = new SceneObject("Parent");
        parent.AddComponent<QxHookProbe>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<QxHookProbe>();
        var grandchild = new SceneObject("Grandchild");
        grandchild.Transform.SetParent(child.Transform);
        grandchild.AddComponent<QxHookProbe>();

        World.Destroy(parent);
        World.Destroy(child);
        // Three requests overlap: the parent, a child that goes with it anyway, and a delayed one
        // for the same parent. The steps below cover 1.1 seconds, so the 0.5 second request also
        // falls due, long after its target is gone.
        World.Destroy(parent, 0.5f);
        World.Step(0.1f);
        StepFrames(10, 0.1f);

        Assert.True(parent.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed);
        foreach (var name in new[] { "Parent", "Child", "Grandchild" })
            Assert.Equal(1, Journal.Of(name).Count(l => l == "OnDestroyed"));
        Assert.Empty(World.Roots);
    }

    [Fact]
    public void Destroying_a_child_leaves_the_parent()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);

        World.Destroy(child);
        World.Step(0.1f);

        Assert.False(parent.IsDestroyed);
        // The destroyed child must also be unlinked from its parent, or the count and the lookup
        // by name would still find it.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(parent.Find("Child"));
    }

    [Fact]
    public void A_destroy_asked_for_by_a_destroy_hook_happens_in_the_same_pass()
    {
        var second = new SceneObject("Second");
        second.AddComponent<QxHookProbe>();
        var first = new SceneObject("First");
        first.AddComponent<QxDestroyOther>().Other = second;

        World.Step(0.1f);
        Journal.Clear();

        World.Destroy(first);
        World.Step(0.1f);

        Assert.True(second.IsDestroyed);
        // First shows no OnUpdate or OnDisable because its component records nothing but
        // OnDestroyed. Second's OnDisable and OnDestroyed come after that line within the same
        // step, so the pass also takes in requests added while it runs.
        Assert.Equal(new[] { "Second.OnUpdate", "First.OnDestroyed", "Second.OnDisable", "Second.OnDestroyed" }, Journal.All);
    }

    [Fact]
    public void An_object_that_was_never_active_is_destroyed_without_hooks()
    {
        var obj = new SceneObject("Never");
        // Switched off before the component is added, so OnCreate never runs; the destroy hooks
        // are then left out too.
        obj.SetActive(false);
        obj.AddComponent<QxHookProbe>();

        World.Destroy(obj);
        World.Step(0.1f);

        Assert.True(obj.IsDestroyed);
        Assert.Empty(Journal.All);
    }

    [Fact]
    public void LoadScene_destroys_what_is_not_kept_and_makes_the_scenes_objects()
    {
        WriteAsset("Scenes/Next", """
            { "objects": [
                { "name": "Board", "components": [ { "type": "QxHookProbe" } ] },
                { "name": "Light" } ] }
            """);
        // The flag is set on the root alone; its child Track survives by belonging to it.
        var kept = new SceneObject("Music") { KeepAcrossLoads = true };
        kept.AddComponent<QxHookProbe>();
        var keptChild = new SceneObject("Track");
        keptChild.Transform.SetParent(kept.Transform);
        var gone = new SceneObject("Old");
        gone.AddComponent<QxHookProbe>();
        var goneChild = new SceneObject("OldChild");
        goneChild.Transform.SetParent(gone.Transform);
        World.Step(0.1f);
        Journal.Clear();

        World.LoadScene("Scenes/Next");

        Assert.True(gone.IsDestroyed);
        Assert.True(goneChild.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroyed" }, Journal.Of("Old"));
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Empty(Journal.Of("Music"));
        // The kept root stays in front, and the scene's objects follow in the order of the asset.
        Assert.Equal(new[] { "Music", "Board", "Light" }, World.Roots.Select(r => r.Name));
        // No step has run since the load, so OnStart is still to come.
        Assert.Equal(new[] { "OnCreate", "OnEnable" }, Journal.Of("Board"));
        Assert.Equal("Scenes/Next", World.SceneName);

        // Loading again replaces the scene's objects but keeps the kept one.
        World.LoadScene("Scenes/Next");
        Assert.Equal(new[] { "Music", "Board", "Light" }, World.Roots.Select(r => r.Name));
        Assert.Same(kept, World.FindRoot("Music"));
    }

    [Theory]
    [InlineData("Scenes/Missing")]
    [InlineData("../Scenes/Next")]
    [InlineData("Scenes/Broken")]
    public void A_bad_scene_throws_and_destroys_nothing(string path)
    {
        // Valid JSON that fails later, when the component type is looked up. By then loading has
        // begun, which makes it the hardest case for leaving the world untouched.
        WriteAsset("Scenes/Broken", """{ "objects": [ { "name": "X", "components": [ { "type": "QxNoSuchComponent" } ] } ] }""");
        var obj = new SceneObject("Stays");

        var e = Assert.Throws<TemplateException>(() => World.LoadScene(path));

        Assert.Contains(path == "Scenes/Broken" ? "assets/Scenes/Broken.json" : path, e.Message);
        Assert.False(obj.IsDestroyed);
        // One root means that Stays survived and also that the broken scene's X was not left
        // behind.
        Assert.Single(World.Roots);
    }
}
