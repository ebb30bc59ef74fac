/*
 * Checks which hooks a component gets, and in what order, as its object is created, switched on
 * and off, disabled, cloned and destroyed. Two switches matter: an object is active when it and
 * all its parents are, and a component can be disabled on its own. OnCreate waits for the first
 * activation and OnStart for the first step in which the component is enabled, and neither comes
 * twice. Activation and its hooks happen inside SetActive or AddComponent, while start and update
 * hooks need a step, so many checks come before the first one. Routines are tied to their host's
 * activity and end when it is switched off.
 */
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Scene;

/// <summary>On creation, looks at its first child and starts a routine on the child's host.</summary>
public sealed class QxChildWatcher : Component
{
    [NotStored] public bool ChildActiveAtCreate;
    [NotStored] public bool ChildRoutineRan;

    protected internal override void OnCreate()
    {
        // Needs a first child that carries a QxPlainHost; without one the hook throws, and both
        // flags stay false.
        var child = Transform.GetChild(0).SceneObject;
        ChildActiveAtCreate = child.ActiveInHierarchy;
        // The routine's first stretch runs inside this call, so the flag is set before OnCreate
        // returns. On an inactive child the routine would not run at all.
        child.GetComponent<QxPlainHost>()!.StartRoutine(Mark());
    }

    private IEnumerator<Wait> Mark()
    {
        ChildRoutineRan = true;
        yield break;
    }
}

public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void Hooks_fire_in_order_over_a_components_life()
    {
        var obj = new SceneObject("P");
        obj.AddComponent<QxHookProbe>();
        Assert.Equal(new[] { "OnCreate", "OnEnable" }, Journal.Of("P"));

        // Gives OnStart and two updates. The step after Destroy adds a third, because the object
        // still takes part in the frame that ends it.
        StepFrames(2);
        World.Destroy(obj);
        World.Step(1f / 60f);

        Assert.Equal(new[] { "OnCreate", "OnEnable", "OnStart", "OnUpdate", "OnUpdate", "OnUpdate", "OnDisable", "OnDestroyed" }, Journal.Of("P"));
    }

    [Fact]
    public void A_child_of_an_inactive_parent_gets_no_hooks_until_the_parent_is_activated()
    {
        var parent = new SceneObject("Parent");
        // Switched off before the child is attached and given its component. In the other order,
        // OnCreate and OnEnable would already have run.
        parent.SetActive(false);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<QxHookProbe>();

        StepFrames(3);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own switch, which nobody touched; ActiveInHierarchy also
        // depends on the parent.
        Assert.True(child.ActiveSelf);
        Assert.Empty(Journal.All);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(new[] { "OnCreate", "OnEnable" }, Journal.Of("Child"));

        World.Step(0.1f);
        Assert.Equal(new[] { "OnCreate", "OnEnable", "OnStart", "OnUpdate" }, Journal.Of("Child"));
    }

    [Fact]
    public void OnCreate_waits_for_the_first_activation_and_reactivation_repeats_only_enable_and_disable()
    {
        var obj = new SceneObject("P");
        obj.SetActive(false);
        obj.AddComponent<QxHookProbe>();
        StepFrames(2);
        Assert.Empty(Journal.All);

        obj.SetActive(true);
        World.Step(0.1f);
        obj.SetActive(false);
        World.Step(0.1f);
        obj.SetActive(true);
        World.Step(0.1f);

        // The second activation brings OnEnable but no OnCreate or OnStart, and the step taken
        // while inactive adds no line.
        Assert.Equal(new[]
        {
            "OnCreate", "OnEnable", "OnStart", "OnUpdate",
            "OnDisable",
            "OnEnable", "OnUpdate",
        }, Journal.Of("P"));
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_and_no_start_until_enabled()
    {
        var obj = new SceneObject("P");
        var probe = obj.AddComponent<QxHookProbe>();
        // Adding to an active object has already run OnCreate and OnEnable, so this gives
        // OnDisable at once. OnStart has not run and stays pending until the component is enabled
        // in a step.
        probe.Enabled = false;
        StepFrames(2);
        Assert.Equal(new[] { "OnCreate", "OnEnable", "OnDisable" }, Journal.Of("P"));
        Assert.False(probe.IsActiveAndEnabled);

        probe.Enabled = true;
        World.Step(0.1f);
        probe.Enabled = false;
        StepFrames(2);

        Assert.Equal(new[] { "OnCreate", "OnEnable", "OnDisable", "OnEnable", "OnStart", "OnUpdate", "OnDisable" }, Journal.Of("P"));
    }

    [Fact]
    public void A_component_added_disabled_to_a_template_gets_only_OnCreate_when_cloned()
    {
        // Here the component is disabled from the outset. Its object is active, so OnCreate runs,
        // but OnEnable never does, and so there is no OnDisable either.
        WriteAsset("Test/Off", """{ "name": "P", "components": [ { "type": "QxHookProbe", "enabled": false } ] }""");
        var clone = World.InstantiateTemplate("Test/Off")!;
        StepFrames(2);
        Assert.Equal(new[] { "OnCreate" }, Journal.Of("P"));
        Assert.False(clone.GetComponent<QxHookProbe>()!.Enabled);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_routines_of_its_children_and_they_do_not_come_back()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var host = child.AddComponent<QxPlainHost>();
        var ticks = 0;
        var routine = host.StartRoutine(Count());

        StepFrames(3);
        // One tick came inside StartRoutine, before the first yield, and one from each of the
        // three frames.
        Assert.Equal(4, ticks);

        parent.SetActive(false);
        // No step has run since, so deactivating ends the routine at once and does not just pause
        // it.
        Assert.True(routine.IsDone);
        StepFrames(3);
        parent.SetActive(true);
        StepFrames(3);
        Assert.Equal(4, ticks);
        Assert.Equal(0, World.RunningRoutineCount);

        IEnumerator<Wait> Count()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var obj = new SceneObject("Off");
        // Added while the object is active, so the host has been created and enabled; inactivity
        // is the one reason left to refuse the routine.
        var host = obj.AddComponent<QxPlainHost>();
        obj.SetActive(false);
        var ran = false;

        var routine = host.StartRoutine(Body());

        Assert.False(ran);
        // A refused start doesn't throw. The caller gets a handle that is already done, and the
        // error log names the object.
        Assert.True(routine.IsDone);
        Assert.Contains(LogLines.Errors, l => l.Contains("'Off'"));

        IEnumerator<Wait> Body()
        {
            ran = true;
            yield break;
        }
    }

    [Fact]
    public void Children_are_active_in_the_hierarchy_when_the_parents_create_hook_runs_on_activation()
    {
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<QxPlainHost>();
        // Added while the parent is off, so OnCreate waits for SetActive below, when the child and
        // its host are in place.
        var watcher = parent.AddComponent<QxChildWatcher>();

        parent.SetActive(true);

        // The whole tree has to be marked active before the first hook runs. Marking and calling
        // object by object would show the parent's hook a child that is still off.
        Assert.True(watcher.ChildActiveAtCreate);
        Assert.True(watcher.ChildRoutineRan);
        Assert.Empty(LogLines.Errors);
    }

    [Fact]
    public void Children_are_active_in_the_hierarchy_when_the_parents_create_hook_runs_on_cloning()
    {
        WriteAsset("Test/Watcher", """
            { "name": "Parent", "components": [ { "type": "QxChildWatcher" } ],
              "children": [ { "name": "Child", "components": [ { "type": "QxPlainHost" } ] } ] }
            """);

        // The same rule for clones: children and their components must exist and count as active
        // before the root's OnCreate runs.
        var clone = World.InstantiateTemplate("Test/Watcher")!;

        var watcher = clone.GetComponent<QxChildWatcher>()!;
        Assert.True(watcher.ChildActiveAtCreate);
        Assert.True(watcher.ChildRoutineRan);
        Assert.Empty(LogLines.Errors);
    }

    [Fact]
    public void Parent_hooks_run_before_child_hooks()
    {
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        parent.AddComponent<QxHookProbe>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<QxHookProbe>();

        parent.SetActive(true);

        // Each object gets OnCreate and OnEnable together before its children get theirs; it is
        // not all creates first and then all enables.
        Assert.Equal(new[] { "Parent.OnCreate", "Parent.OnEnable", "Child.OnCreate", "Child.OnEnable" }, Journal.All);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        // Made before Good, so the exception comes while Good's update is still outstanding.
        new SceneObject("Bad").AddComponent<QxThrowsInUpdate>();
        new SceneObject("Good").AddComponent<QxHookProbe>();

        StepFrames(2);

        Assert.Equal(2, Journal.Of("Good").Count(l => l == "OnUpdate"));
        // Two entries for two frames: the throwing component is not switched off and is called
        // again in the next frame.
        Assert.Equal(2, LogLines.Entries.Count(e => e.exception is InvalidOperationException));
    }
}

public sealed class QxThrowsInUpdate : Component
{
    protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
}
