/*
 * Checks that World.Instantiate and InstantiateTemplate make independent copies of object trees.
 * References inside the tree are redirected to the copy, those leading out of it stay, and
 * lifecycle hooks wait until the copy is active in the hierarchy. QxLinker holds references in
 * fields, a list, an array and a nested record, and BuildTree wires them into a tree with cycles.
 * The lifecycle tests read the hook calls of QxHookProbe from Journal, which has to be cleared
 * first when the original has already run its own.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Templates;

/// <summary>Plain data that points at objects: clones get their own copy, redirected.</summary>
public sealed class QxLink
{
    public SceneObject? target;
    public int weight;
}

/// <summary>Plain data without references: clones may share it.</summary>
public sealed class QxTuning
{
    public float speed;
}

public sealed class QxLinker : Component
{
    public SceneObject? target;
    public QxLinker? peer;
    public List<SceneObject> objects = new();
    public QxLinker[] peers = Array.Empty<QxLinker>();
    public QxLink? link;
    public QxTuning? tuning;
    public int number;
    public string label = "";
    /// <summary>
    /// This private field is carried into a clone, while the public NotStored fields below start
    /// afresh.
    /// </summary>
    [Stored] private int _secret;
    [NotStored] public int Scratch;
    [NotStored] public SceneObject? TargetSeenAtCreate;
    /// <summary>
    /// Not stored, so a clone counts from zero and a value of 1 means its own OnCreate ran exactly
    /// once.
    /// </summary>
    [NotStored] public int Creates;

    public int Secret { get => _secret; set => _secret = value; }

    /// <summary>
    /// Keeps what target held at the moment of the call, which shows whether the fields were filled
    /// before the hook ran.
    /// </summary>
    protected internal override void OnCreate()
    {
        Creates++;
        TargetSeenAtCreate = target;
    }
}

public sealed class CloneTests : EngineTest
{
    /// <summary>Root (linker) → Arm (linker) → Hand; everything in the tree points at everything.</summary>
    private (SceneObject root, SceneObject arm, SceneObject hand) BuildTree(SceneObject outsider)
    {
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, keepWorld: false);
        arm.Transform.LocalPosition = new Vector3(0, 1, 0);
        arm.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        arm.Transform.LocalScale = new Vector3(2, 2, 2);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(arm.Transform, keepWorld: false);
        // Hand differs from the default active state so that a clone which lost the flag would be
        // noticed.
        hand.SetActive(false);

        var r = root.AddComponent<QxLinker>();
        var a = arm.AddComponent<QxLinker>();
        r.target = hand;
        r.peer = a;
        // The outsider sits between two inner objects, so redirecting has to be decided element by
        // element while the order is kept.
        r.objects = new List<SceneObject> { arm, outsider, hand };
        r.peers = new[] { a, r };
        r.link = new QxLink { target = arm, weight = 7 };
        r.tuning = new QxTuning { speed = 3 };
        r.number = 42;
        r.label = "root";
        r.Secret = 9;
        r.Scratch = 5;
        a.target = outsider;
        // r.peer and a.peer point at each other, and r.peers contains r itself, so copying has to
        // cope with cycles.
        a.peer = r;
        a.link = new QxLink { target = outsider, weight = 1 };
        return (root, arm, hand);
    }

    [Fact]
    public void A_clone_is_a_deep_copy_with_references_inside_the_tree_redirected()
    {
        var outsider = new SceneObject("Outsider");
        var (root, arm, hand) = BuildTree(outsider);

        var copy = World.Instantiate(root);

        Assert.NotSame(root, copy);
        var copyArm = copy.Find("Arm")!;
        var copyHand = copy.Find("Arm/Hand")!;
        Assert.NotSame(arm, copyArm);
        Assert.NotSame(hand, copyHand);
        Assert.False(copyHand.ActiveSelf);
        Near(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Near(new Vector3(0, 90, 0), copyArm.Transform.LocalEulerAngles, 1e-3f);
        Near(new Vector3(2, 2, 2), copyArm.Transform.LocalScale);
        // A clone made without a parent becomes a root of the world.
        Assert.Contains(copy, World.Roots);

        var r = copy.GetComponent<QxLinker>()!;
        var a = copyArm.GetComponent<QxLinker>()!;
        Assert.NotSame(root.GetComponent<QxLinker>(), r);
        Assert.Same(copyHand, r.target);
        Assert.Same(a, r.peer);
        Assert.Same(r, a.peer);
        Assert.Equal(new[] { copyArm, outsider, copyHand }, r.objects);
        Assert.Equal(new[] { a, r }, r.peers);
        Assert.Same(copyArm, r.link!.target);
        Assert.Equal(7, r.link.weight);
        Assert.Equal(42, r.number);
        Assert.Equal("root", r.label);
        Assert.Equal(9, r.Secret);
        Assert.Equal(0, r.Scratch); // not stored: not copied

        // References that leave the tree keep pointing where they did.
        Assert.Same(outsider, a.target);
        Assert.Same(outsider, a.link!.target);
    }

    [Fact]
    public void A_clone_owns_its_lists_and_its_records_with_references()
    {
        var outsider = new SceneObject("Outsider");
        var (root, _, _) = BuildTree(outsider);
        var original = root.GetComponent<QxLinker>()!;

        var copy = World.Instantiate(root).GetComponent<QxLinker>()!;

        Assert.NotSame(original.objects, copy.objects);
        Assert.NotSame(original.peers, copy.peers);
        Assert.NotSame(original.link, copy.link);
        // Changes the copy on purpose: a list or record still shared with the original would lose
        // its three objects or its weight of 7.
        copy.objects.Clear();
        copy.link!.weight = 100;
        Assert.Equal(3, original.objects.Count);
        Assert.Equal(7, original.link!.weight);
        // Pure data is shared read-only.
        Assert.Equal(3, copy.tuning!.speed);
    }

    [Fact]
    public void Components_of_an_active_clone_are_created_before_Instantiate_returns_with_their_fields_set()
    {
        var outsider = new SceneObject("Outsider");
        var (root, _, _) = BuildTree(outsider);
        Journal.Clear();

        var copy = World.Instantiate(root);

        var r = copy.GetComponent<QxLinker>()!;
        Assert.Equal(1, r.Creates);
        // The value was taken inside OnCreate. Finding the cloned Hand there shows that references
        // were already redirected when the hook ran.
        Assert.Same(copy.Find("Arm/Hand"), r.TargetSeenAtCreate);
        Assert.Equal(1, copy.Find("Arm")!.GetComponent<QxLinker>()!.Creates);
    }

    [Fact]
    public void The_clone_of_an_inactive_template_is_created_only_when_activated()
    {
        // Kid has no active setting of its own, so only its inactive parent holds it back.
        WriteAsset("Test/Sleeper", """
            { "name": "Sleeper", "active": false, "components": [ { "type": "QxHookProbe", "value": 3 } ],
              "children": [ { "name": "Kid", "components": [ { "type": "QxHookProbe" } ] } ] }
            """);

        var clone = World.InstantiateTemplate("Test/Sleeper")!;
        // Stepping the world must not create the objects either; only activation does.
        StepFrames(2);
        Assert.False(clone.ActiveInHierarchy);
        Assert.Empty(Journal.All);

        clone.SetActive(true);
        // The parent gets both of its hooks before the child gets its first, and the template's
        // value of 3 is already in place by then.
        Assert.Equal(new[] { "Sleeper.OnCreate", "Sleeper.OnEnable", "Kid.OnCreate", "Kid.OnEnable" }, Journal.All);
        Assert.Equal(3, clone.GetComponent<QxHookProbe>()!.ValueSeenAtCreate);
    }

    [Fact]
    public void A_clone_under_an_inactive_parent_waits_for_the_parent()
    {
        WriteAsset("Test/Probe", """{ "name": "Probe", "components": [ { "type": "QxHookProbe" } ] }""");
        var holder = new SceneObject("Holder");
        holder.SetActive(false);

        // Probe is not switched off itself. The inactive holder alone delays its hooks, and
        // activating the holder releases them.
        var clone = World.Instantiate(Store.Get("Test/Probe")!, holder.Transform);

        Assert.Same(holder, clone.Parent);
        Assert.DoesNotContain(clone, World.Roots);
        Assert.Empty(Journal.All);
        holder.SetActive(true);
        Assert.Equal(new[] { "OnCreate", "OnEnable" }, Journal.Of("Probe"));
    }

    [Fact]
    public void Clones_of_a_template_leave_the_prototype_untouched()
    {
        WriteAsset("Test/Probe", """{ "name": "Probe", "position": [1, 0, 0], "components": [ { "type": "QxHookProbe", "value": 1 } ] }""");
        var proto = Store.Get("Test/Probe")!;

        var first = World.Instantiate(proto);
        // The first clone is changed before the second is made, so a change that leaked into the
        // prototype would show up in the second.
        first.GetComponent<QxHookProbe>()!.value = 99;
        first.Transform.LocalPosition = new Vector3(5, 5, 5);
        var second = World.InstantiateTemplate("Test/Probe")!;

        Assert.True(proto.IsPrototype);
        Assert.DoesNotContain(proto.Components, c => c.IsActiveAndEnabled);
        Assert.Equal(1, second.GetComponent<QxHookProbe>()!.value);
        Near(new Vector3(1, 0, 0), second.Transform.LocalPosition);
        // Two clones give two entries; a third would mean that the prototype had run its hooks as
        // well.
        Assert.Equal(2, Journal.All.Count(l => l == "Probe.OnCreate"));
    }

    [Fact]
    public void A_clone_of_a_nested_object_starts_where_the_original_stands_in_the_world()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The child's local (1, 0, 0) is scaled by 3 and turned by 90 degrees before the parent's
        // offset of 10 is added. The clone has no parent, so it must carry the resulting world
        // position, rotation and scale itself.
        var copy = World.Instantiate(child);

        Assert.Null(copy.Parent);
        Near(child.Transform.Position, copy.Transform.Position);
        SameRotation(child.Transform.Rotation, copy.Transform.Rotation);
        Near(new Vector3(3, 3, 3), copy.Transform.LossyScale);
    }

    [Fact]
    public void A_disabled_component_stays_disabled_in_the_clone()
    {
        var obj = new SceneObject("Off");
        obj.AddComponent<QxHookProbe>().Enabled = false;
        // Adding the component to an active object has already run its hooks, so the journal is
        // emptied to leave only the clone's calls.
        Journal.Clear();

        var copy = World.Instantiate(obj);

        Assert.False(copy.GetComponent<QxHookProbe>()!.Enabled);
        // A disabled component is still created; only OnEnable is held back.
        Assert.Equal(new[] { "OnCreate" }, Journal.Of("Off"));
    }
}
