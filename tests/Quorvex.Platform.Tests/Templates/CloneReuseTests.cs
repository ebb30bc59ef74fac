/*
 * Checks that World.Instantiate may hand back a destroyed clone of a template instead of building
 * one, and that the reused clone cannot be told from a new one. The components below are the test
 * subjects: QxFlash shows leftovers from an earlier life, QxSpin does steady work, and QxCollector
 * holds state that rules reuse out. The tests destroy a clone, step the world so that it can
 * return to the pool, instantiate again, and compare object identity and World.ClonesReused.
 */
using System.Numerics;
using Quorvex.Platform;
using Quorvex.Testing;

namespace Quorvex.Platform.Tests.Templates;

/// <summary>A short-lived effect: its hooks note themselves, it counts, it runs a routine and remembers a part of itself.</summary>
public sealed class QxFlash : Component
{
    /// <summary>
    /// The public fields are filled from the template's JSON by name, before OnCreate runs. The
    /// private ones and Ticks are not in the template and must fall back to their initial values on
    /// reuse.
    /// </summary>
    public int start = 1;
    public SceneObject? part;
    public List<SceneObject> parts = new();
    private int _counted;
    private string _note = "new";
    private SceneObject? _seen;
    [NotStored] public int Ticks;

    public int Counted => _counted;
    public string Note => _note;
    public SceneObject? Seen => _seen;

    /// <summary>
    /// The journal line is written before the fields change, so it shows what the component came in
    /// with: "create new 0" for a clean one, "create lived 5" if the last life leaked through.
    /// </summary>
    protected internal override void OnCreate()
    {
        Journal.Add(this, "create " + _note + " " + _counted);
        _counted = start;
        _note = "lived";
        _seen ??= part;
    }

    protected internal override void OnEnable() => Journal.Add(this, "enable");
    protected internal override void OnStart() => Journal.Add(this, "start");
    protected internal override void OnUpdate() => Ticks++;
    protected internal override void OnDestroyed() => Journal.Add(this, "destroyed");
}

/// <summary>Turns its object a little every frame and notes nothing.</summary>
public sealed class QxSpin : Component
{
    public float speed = 1;
    public SceneObject? hub;
    private float _turned;

    /// <summary>
    /// Adds up over the frames: with speed 3 the roll is 0.03 radians after one frame and 0.06
    /// after two. A reused clone has to start again from zero.
    /// </summary>
    protected internal override void OnUpdate()
    {
        _turned += speed;
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, _turned * 0.01f);
    }
}

/// <summary>A component whose constructor fills a list the game adds to: its clones are never reused.</summary>
public sealed class QxCollector : Component
{
    /// <summary>
    /// The field is readonly, so a reset cannot swap in a new list, and items added in one life
    /// would still be there in the next.
    /// </summary>
    [NotStored] public readonly List<int> Collected = new();
}

public sealed class CloneReuseTests : EngineTest
{
    private const string Flash = """
        { "name": "Flash", "position": [1, 2, 3], "components": [ { "type": "QxFlash", "start": 5, "part": "@Spark", "parts": ["@Spark", "@"] } ],
          "children": [ { "name": "Spark", "position": [0, 1, 0], "active": false } ] }
        """;

    /// <summary>
    /// Writes the JSON as an asset and loads it back through the store under the same path, so the
    /// result is a real template and not a live object.
    /// </summary>
    private SceneObject Template(string json = Flash, string path = "Test/Flash")
    {
        WriteAsset(path, json);
        return Store.Get(path)!;
    }

    [Fact]
    public void A_clone_destroyed_whole_comes_back_as_its_template_stands_and_lives_again_from_its_first_hook()
    {
        var template = Template();
        var first = World.Instantiate(template);
        var flash = first.GetComponent<QxFlash>()!;
        StepFrames(2);
        // What the last life changed: its place, its name, its parts, its counters, a stored field.
        first.Transform.Position = new Vector3(9, 9, 9);
        first.Name = "Renamed";
        first.Find("Spark")!.SetActive(true);
        first.Find("Spark")!.Transform.LocalScale = new Vector3(4, 4, 4);
        flash.start = 77;
        flash.parts.Clear();
        flash.Enabled = false;
        World.Destroy(first);
        StepFrames(2);
        // Drops the entries of the first life, so that what follows comes only from the second.
        Journal.Clear();

        var again = World.Instantiate(template);
        Assert.Same(first, again);
        Assert.Equal(1, World.ClonesReused);
        Assert.False(again.IsDestroyed);
        Assert.Contains(again, World.Roots);
        Assert.Equal(("Flash", new Vector3(1, 2, 3), true), (again.Name, again.Transform.Position, again.ActiveInHierarchy));
        var spark = again.Find("Spark")!;
        // The template gives Spark no scale, so the reset must also restore values the JSON leaves
        // out.
        Assert.Equal((false, Vector3.One), (spark.ActiveSelf, spark.Transform.LocalScale));
        Assert.Same(flash, again.GetComponent<QxFlash>());
        // Stored fields from the template, references inside it to the clone's own parts; the rest as new.
        Assert.Equal((5, true, 5), (flash.start, flash.Enabled, flash.Counted));
        Assert.Same(spark, flash.part);
        Assert.Equal(new[] { spark, again }, flash.parts);
        Assert.Same(spark, flash.Seen);
        // OnCreate and OnEnable run inside Instantiate, while OnStart waits for the next step.
        // Ticks is then 1 and not 3, as the two frames of the first life are forgotten.
        Assert.Equal(new[] { "Flash.create new 0", "Flash.enable" }, Journal.Take());
        StepFrames(1);
        Assert.Equal(new[] { "Flash.start" }, Journal.Take());
        Assert.Equal(1, flash.Ticks);
    }

    [Fact]
    public void A_reused_clone_digests_as_a_new_one_and_what_its_last_life_asked_never_reaches_it()
    {
        var template = Template();
        var first = World.Instantiate(template);
        // A delayed destruction asked of the first life, which ends sooner; and one asked between steps.
        World.Destroy(first, 0.5f);
        StepFrames(1);
        World.DestroyImmediate(first);
        var second = World.Instantiate(template);
        Assert.Same(first, second);
        // Long enough to pass the half second asked of the first life: at 1/60 second a frame, 60
        // frames make one second.
        StepFrames(60);
        Assert.False(second.IsDestroyed);

        // The queued destruction is still pending when the immediate one ends this life, and it
        // must not strike the third clone in the next step.
        World.Destroy(second);
        World.DestroyImmediate(second);
        var third = World.Instantiate(template);
        Assert.Same(second, third);
        StepFrames(1);
        Assert.False(third.IsDestroyed);

        // The yardstick is a world with reuse switched off. Its clone gets one step, as the third
        // one did, so the two digests compare equal ages.
        using var fresh = new World(new WorldOptions { Seed = 1234, Templates = Store, ReuseTemplateClones = false });
        var made = fresh.Instantiate(template);
        fresh.Step(1f / 60);
        Assert.Equal(Digest(made), Digest(third));
        Assert.Equal(0, fresh.ClonesReused);
    }

    private static string Digest(SceneObject tree)
    {
        using var digest = new WorldDigest();
        digest.AddTree(tree);
        return digest.Finish();
    }

    /// <summary>
    /// Each name is also a label in the switch below; a new one without its own case would leave
    /// the clone untouched.
    /// </summary>
    public static TheoryData<string> Unreusable => new()
    {
        "a node moved out", "a node added", "a component added", "a collecting component", "a child destroyed alone",
    };

    [Theory, MemberData(nameof(Unreusable))]
    public void A_clone_that_is_not_whole_or_may_carry_its_last_life_is_never_reused(string how)
    {
        // This case needs a template that holds the collector itself, so that the component alone,
        // and not a changed structure, prevents reuse.
        var template = how == "a collecting component"
            ? Template("""{ "name": "Bag", "components": [ { "type": "QxCollector" } ] }""", "Test/Bag")
            : Template();
        var clone = World.Instantiate(template);
        StepFrames(1);
        switch (how)
        {
            case "a node moved out": clone.Find("Spark")!.Transform.SetParent(null); break;
            case "a node added": new SceneObject("Extra", World).Transform.SetParent(clone.Transform); break;
            case "a component added": clone.AddComponent<QxCollector>(); break;
            case "a collecting component": clone.GetComponent<QxCollector>()!.Collected.Add(1); break;
            case "a child destroyed alone": World.DestroyImmediate(clone.Find("Spark")!); break;
        }
        World.Destroy(clone);
        StepFrames(3);
        var next = World.Instantiate(template);
        Assert.NotSame(clone, next);
        Assert.Equal(0, World.ClonesReused);
        if (how == "a collecting component") Assert.Empty(next.GetComponent<QxCollector>()!.Collected);
    }

    [Fact]
    public void A_live_object_is_copied_anew_each_time_and_a_clone_waits_for_its_routines_to_leave()
    {
        var live = new SceneObject("Live", World);
        var copy = World.Instantiate(live);
        World.DestroyImmediate(copy);
        // Both copies come from a live object, not a template, so the destroyed one is not handed
        // out again.
        Assert.NotSame(copy, World.Instantiate(live));

        var template = Template();
        var clone = World.Instantiate(template);
        StepFrames(1);
        clone.GetComponent<QxFlash>()!.RunRoutine(Forever());
        // Destroyed in the destruction phase: its stopped routine leaves the list in the next step's routine phase.
        World.Destroy(clone);
        StepFrames(1);
        // One step is too early, so this call builds another clone. That one stays alive, and the
        // next call can only get the first one back.
        Assert.NotSame(clone, World.Instantiate(template));
        StepFrames(1);
        Assert.Same(clone, World.Instantiate(template));
        Assert.Equal(0, clone.GetComponent<QxFlash>()!.RoutineCount);
    }

    /// <summary>
    /// Never ends by itself, so only the destruction of its object can stop it.
    /// </summary>
    private static IEnumerator<Wait> Forever()
    {
        while (true) yield return Wait.NextFrame;
    }

    [Fact]
    public void Clones_that_come_and_go_allocate_nothing_once_the_pool_holds_them()
    {
        var template = Template("""
            { "name": "Wheel", "components": [ { "type": "QxSpin", "speed": 3, "hub": "@Hub" }, { "type": "SoundSource", "playOnStart": true },
              { "type": "Animator", "playOnStart": "Go", "clips": [ { "name": "Go", "tracks": [ { "path": "Hub", "property": "scale", "keys": [ { "t": 0, "v": [1, 1, 1] }, { "t": 0.1, "v": [2, 2, 2] } ] } ] } ] } ],
              "children": [ { "name": "Hub", "components": [ { "type": "MeshRenderer", "mesh": "Cylinder" } ] } ] }
            """, "Test/Wheel");
        // Two clones live at the same time, so the pool has to hold two. The second step carries
        // out the destructions before the next round asks for clones.
        void Round()
        {
            var a = World.Instantiate(template);
            var b = World.Instantiate(template);
            World.Step(1f / 60);
            World.Destroy(a);
            World.Destroy(b);
            World.Step(1f / 60);
        }
        // Warm-up rounds: the first clones and any buffers that grow are paid for before the
        // measurement starts.
        for (var i = 0; i < 20; i++) Round();
        var before = ThreadAllocations.Mark();
        for (var i = 0; i < 200; i++) Round();
        // Read before the assertions, which may allocate themselves. Only this thread's
        // allocations are counted.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // 200 measured rounds with two clones each make 400 reuses; the warm-up rounds can only
        // add to that.
        Assert.True(World.ClonesReused >= 400);
        Assert.Equal(0, bytes);
    }
}
