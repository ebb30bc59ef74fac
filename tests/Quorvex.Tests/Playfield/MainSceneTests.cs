/*
 * Loads the shipped main scene, and small scenes written on the spot, and checks that what the
 * loader builds is what the game needs. MainSceneTests goes through Load, which leaves the
 * inherited World one step old; its tests then read the wiring, run the world on, or clone
 * templates into it. SceneWiringTests keeps its own JSON text, writes it to a temporary store and
 * loads it into a separate World, whole or with one reference cut out. The managers are reached
 * through static Inst members that the load fills in, so a test must load before it touches them.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Tests.Playfield;

/// <summary>The shipped main scene and templates.</summary>
public sealed class MainSceneTests : PlayfieldTest
{
    /// <summary>
    /// Steps once after loading, so the checks see the scene after its components' first update and
    /// not merely as parsed.
    /// </summary>
    private void Load()
    {
        World.LoadScene("Scenes/Main");
        Step();
    }

    [Fact]
    public void Every_launch_component_is_there_and_wired()
    {
        Load();
        var planet = World.FindRoot("Planet")!;
        var ball = planet.GetComponent<Ball>()!;
        Assert.NotNull(PositionManager.Inst);
        // Same, not Equal: the "@" references must resolve to the very objects in the world, not
        // to copies of them.
        Assert.Same(ball, PositionManager.Inst!.refObj);
        Assert.Equal(10f, ball.radius);
        Assert.Same(planet.Find("root"), DynamicGenerator.Inst!.root);
        Assert.True(DynamicGenerator.Inst.infinitMode);
        Assert.NotNull(HoleController.Inst);
        Assert.NotNull(World.FindAll<HammerController>().Single().hammer);
        Assert.Single(World.FindAll<MeteorSystem>());
        Assert.Same(ball, Global.Inst.ball);

        var cam = World.MainCamera!;
        Assert.Same(cam.SceneObject, MainCameraController.Inst!.SceneObject);
        // Order counts here as well as the names: "Ready" has to be the first clip and "Start" the
        // second.
        Assert.Equal(new[] { "Ready", "Start" }, cam.GetComponent<Animator>()!.clips.Select(c => c.name));

        var music = BGAudioController.Inst!.audioSource!;
        Assert.Equal(("Audio/Music", true, true), (music.clip!.path, music.loop, music.IsPlaying));

        // The scenery stands on the planet before the first spawn, turning with it.
        var scenery = World.FindAll<EnvGenerator>().Single().Placed;
        Assert.Equal(20, scenery.Count);
        Assert.All(scenery, o => Assert.Same(planet.Find("root")!.Transform, o.Transform.Parent));
        // The busy count equals the scenery count, so each piece holds one position and no hole
        // has taken any after this single step.
        Assert.Equal(20, PositionManager.Inst.BusyCount);
        Assert.False(World.FindAll<AutoPlayer>().Single().IsOn);
        Assert.DoesNotContain(Logs.Entries, e => e.exception != null);
    }

    /// <summary>
    /// Projects each of the 640 patch points twice, at the surface and at the creature's height,
    /// which makes 1280 checks. A change to the camera's end pose, the patch or the creature's
    /// height can push one of them off the screen.
    /// </summary>
    [Fact]
    public void The_whole_spawn_patch_is_on_the_screen_from_the_play_view()
    {
        Load();
        // Only the camera is started, not a play; the two seconds let it move from its opening
        // pose to the play view before anything is projected.
        MainCameraController.Inst!.StartGame();
        StepSeconds(2f);
        var cam = World.MainCamera!;
        var tall = World.Templates.Get("Prefabs/Mouse")!.GetComponent<Mouse>()!;
        var top = tall.height;
        var points = PositionManager.Inst!.PatchPoints;
        Assert.Equal(640, points.Count);
        foreach (var p in points)
            foreach (var h in new[] { 0f, top })
            {
                // The planet is centred on the origin, so the normalised point is its outward
                // direction and h lifts the point straight off the ground.
                var q = p + Vector3.Normalize(p) * h;
                Assert.True(cam.WorldToScreenPoint(q, out var s));
                Assert.InRange(s.X, 0f, World.ScreenWidth);
                Assert.InRange(s.Y, 0f, World.ScreenHeight);
            }
        // And the planet itself is in view, below the sky where meteors fly.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 10, 0), out var northPole));
        // With a radius of 10, (0, 10, 0) is the top of the planet's surface; the range is in
        // screen pixels.
        Assert.InRange(northPole.Y, 200f, 500f);
    }

    /// <summary>
    /// No play is started here: the test relies on holes appearing on the loaded scene by itself
    /// within five seconds.
    /// </summary>
    [Fact]
    public void Holes_turn_with_the_planet()
    {
        Load();
        StepUntil(() => World.FindAll<Hole>().Count > 0, 5f);
        var hole = World.FindAll<Hole>()[0];
        var before = hole.Transform.Position;
        var ball = World.FindRoot("Planet")!.GetComponent<Ball>()!;
        Step(60);
        // rotateSpeed is in degrees per second, hence the factor π/180, and 60 * Dt is the time
        // stepped. A speed of 6 over one second would turn the hole by 6 degrees about the world's
        // Y axis.
        var turned = Vector3.Transform(before, Quaternion.CreateFromAxisAngle(Vector3.UnitY, ball.rotateSpeed * MathF.PI / 180f * 60 * Dt));
        Assert.Equal(turned, hole.Transform.Position, new Vec3Near(1e-2f));
    }

    /// <summary>
    /// Each row is a template path that must load without a logged error. A new template is covered
    /// only once it has a row here.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Planet")]
    [InlineData("Prefabs/Hole")]
    [InlineData("Prefabs/Mouse")]
    [InlineData("Prefabs/Bomb")]
    [InlineData("Prefabs/Hammer")]
    [InlineData("Prefabs/Rock1")]
    [InlineData("Prefabs/Rock2")]
    [InlineData("Prefabs/PineTree")]
    [InlineData("Prefabs/RoundTree")]
    [InlineData("Effects/Explosion")]
    [InlineData("Effects/ScoreEffect")]
    [InlineData("Effects/Meteor1")]
    [InlineData("Effects/Meteor2")]
    [InlineData("Effects/Meteor3")]
    [InlineData("Effects/Meteor4")]
    public void EveryTemplateLoadsAndItsEffectsRemoveThemselves(string path)
    {
        var obj = World.InstantiateTemplate(path);
        Assert.NotNull(obj);
        Assert.Empty(Logs.Errors);
        // Just these two are expected to remove themselves, within 1.5 seconds; for the other rows
        // loading is the whole check.
        if (path is "Effects/Explosion" or "Effects/ScoreEffect")
        {
            StepSeconds(1.5f);
            Assert.True(obj!.IsDestroyed);
        }
    }

    [Fact]
    public void The_creature_is_wired_as_the_game_needs_it()
    {
        var mouse = World.InstantiateTemplate("Prefabs/Mouse")!.GetComponent<Mouse>()!;
        // The one shape is beside the Mouse component; the head is a body of its own without one.
        Assert.NotNull(mouse.GetComponent<Collider>());
        // Looks at the components of the mouse's own object, so a second shape added beside the
        // first fails here even though the line above still passes.
        Assert.Single(mouse.SceneObject.Components.OfType<Collider>());
        var head = mouse.head!;
        // The head must not fall while it sits on the body; gravity comes on when a strike
        // detaches it.
        Assert.False(head.useGravity);
        var shapes = new List<Collider>();
        head.SceneObject.GetComponentsInChildren(shapes);
        Assert.Empty(shapes);
        Assert.NotNull(mouse.hitLocator);
        Assert.Equal(ObjType.Mouse, mouse.objType);
        // Fully sunk, nothing of it pokes out of its hole.
        Assert.True(mouse.bornStartOffset + 1.84f * mouse.Transform.LocalScale.Y <= 0.01f);
    }

    [Fact]
    public void Cloning_never_reads_a_template_file_again()
    {
        Load();
        // Every template of the scene has been read once by now (the meteors by a first clone each).
        for (var i = 1; i <= 4; i++) World.Destroy(World.InstantiateTemplate($"Effects/Meteor{i}"));
        World.Destroy(World.InstantiateTemplate("Effects/ScoreEffect"));
        // The baseline is taken after the warm-up clones, because a template's first use may read
        // its file. Taken earlier, it would count those first reads as failures.
        var read = World.Templates.FilesRead;
        for (var i = 0; i < 30; i++)
        {
            World.Destroy(World.InstantiateTemplate("Prefabs/Mouse"));
            // Clones through the resource manager as well as through the world, so both routes are
            // held to the same count.
            World.Destroy(KeloResourceManager.Inst!.LoadAndClone("Effects/ScoreEffect"));
        }
        // Twenty seconds of running also covers the clones the scene makes for itself.
        StepSeconds(20f);
        Assert.Equal(read, World.Templates.FilesRead);
    }
}

/// <summary>A scene that leaves a required reference unset fails to load, naming the object and the field.</summary>
public sealed class SceneWiringTests : PlayfieldTest
{
    /// <summary>
    /// A small scene with every reference that the tests below remove. The prototypes are inactive,
    /// and the hammer borrows the bomb prototype because any object will do for the wiring. The
    /// cuts in the theory are exact pieces of this text, so spacing, commas and property order must
    /// change in both places together.
    /// </summary>
    private const string Scene = """
        { "objects": [
            { "name": "Planet", "components": [ { "type": "BaseObj", "radius": 10 } ], "children": [ { "name": "root" } ] },
            { "name": "HoleProto", "active": false, "components": [ { "type": "Hole" } ] },
            { "name": "MouseProto", "active": false, "components": [ { "type": "Mouse" } ] },
            { "name": "BombProto", "active": false, "components": [ { "type": "Bomb" } ] },
            { "name": "Positions", "components": [ { "type": "PositionManager", "refObj": "@Planet" } ] },
            { "name": "Spawner", "components": [ { "type": "DynamicGenerator", "holeObj": "@HoleProto", "mouseObj": "@MouseProto", "bombObj": "@BombProto", "root": "@Planet/root" } ] },
            { "name": "Hammer", "components": [ { "type": "HammerController", "hammer": "@BombProto" } ] }
        ] }
        """;

    /// <summary>
    /// Makes a store root under a new GUID name, so tests running side by side don't share a
    /// folder, and records it for Dispose. The scene is always saved as Bad.json, the complete one
    /// too, which is why every test loads "Scenes/Bad".
    /// </summary>
    private string WriteStore(string sceneJson)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvex-wiring-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        File.WriteAllText(Path.Combine(dir, "Scenes", "Bad.json"), sceneJson);
        _dirs.Add(dir);
        return dir;
    }

    private readonly List<string> _dirs = new();

    /// <summary>
    /// The worlds built on these folders are disposed by their using declarations when the test
    /// method ends, before the folders are deleted here.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        foreach (var d in _dirs) Directory.Delete(d, recursive: true);
    }

    [Fact]
    public void The_complete_scene_loads()
    {
        using var world = new World(new WorldOptions { Seed = 1, Templates = new TemplateStore(WriteStore(Scene)) });
        world.LoadScene("Scenes/Bad");
        Assert.NotNull(world.FindRoot("Spawner"));
    }

    /// <summary>
    /// Each row gives the text to cut, the object that loses it and the field the error must name.
    /// Most cuts take one neighbouring comma along; the refObj and hammer cuts leave a comma before
    /// the closing brace, so those rows also need the reader to accept a trailing comma.
    /// </summary>
    [Theory]
    [InlineData("\"refObj\": \"@Planet\"", "Positions", "PositionManager.refObj")]
    [InlineData("\"holeObj\": \"@HoleProto\", ", "Spawner", "DynamicGenerator.holeObj")]
    [InlineData("\"mouseObj\": \"@MouseProto\", ", "Spawner", "DynamicGenerator.mouseObj")]
    [InlineData("\"bombObj\": \"@BombProto\", ", "Spawner", "DynamicGenerator.bombObj")]
    [InlineData(", \"root\": \"@Planet/root\"", "Spawner", "DynamicGenerator.root")]
    [InlineData("\"hammer\": \"@BombProto\"", "Hammer", "HammerController.hammer")]
    public void A_missing_reference_is_a_clear_error_and_nothing_is_made(string cut, string obj, string field)
    {
        var scene = Scene.Replace(cut, "");
        // Guards the row itself: a cut that no longer matches would leave the scene complete, and
        // the failure below would point at the loader.
        Assert.NotEqual(Scene, scene);
        using var world = new World(new WorldOptions { Seed = 1, Templates = new TemplateStore(WriteStore(scene)) });
        var e = Assert.Throws<TemplateException>(() => world.LoadScene("Scenes/Bad"));
        // The message gives the path under "assets/", not the temporary folder the file was read
        // from.
        Assert.Contains("assets/Scenes/Bad.json", e.Message);
        Assert.Contains($"'{obj}'", e.Message);
        Assert.Contains(field, e.Message);
        // Loading is all or nothing: the valid objects listed before the broken one must not stay
        // in the world either.
        Assert.Empty(world.Roots);
    }
}
