/*
 * Checks how presses on the screen become hammer strikes on playfield objects, and when they must
 * not. The constructor puts a camera 20 units in front of the origin, gives a controller a hammer
 * template and starts a play; xUnit builds a new instance per test case, so this setup runs before
 * every one. Tests then place targets, usually at the origin under the screen centre, send presses
 * and step the world. Results are read from the target's state, the score, the hammers among the
 * world's roots and the logged hit lines.
 */
using System.Numerics;
using Quorvex.Platform;
using Quorvex.Tests.Playfield;

namespace Quorvex.Tests.Input;

public sealed class HammerTests : PlayfieldTest
{
    private static readonly Vector2 Centre = new(270, 480);
    private readonly HammerController _controller;

    public HammerTests()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -20);
        cam.AddComponent<Camera>().fieldOfView = 60;
        _controller = new SceneObject("Hammer").AddComponent<HammerController>();
        // The 30 degree turn is deliberately not zero, so a test can tell a clone that kept the
        // template's orientation from one that was reset.
        _controller.hammer = Template("""{ "name": "HammerClone", "rotation": [0, 0, 30], "components": [ { "type": "Hammer" } ] }""");
        // Strikes count only during a play, so without this start the presses would cast no ray.
        Global.Inst.NormalStartGame();
    }

    private QxCritter Critter(Vector3 at, string kind = "Mouse", float bornLine = 1f)
    {
        // With two dollar signs only doubled braces interpolate, so single ones stay JSON. The
        // invariant culture keeps 0.2 from being written as 0,2 on some machines, which would
        // break the JSON.
        var json = $$"""
            { "name": "Critter", "components": [
                { "type": "QxCritter", "objType": "{{kind}}", "bornLine": {{bornLine.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "hitLocator": "@Head" },
                { "type": "SphereCollider", "radius": 1 } ],
              "children": [ { "name": "Head", "position": [0, 0.8, 0] } ] }
            """;
        var c = Clone(json).GetComponent<QxCritter>()!;
        c.Transform.Position = at;
        return c;
    }

    private void Press(params Vector2[] points)
    {
        // The index serves as the pointer id, so several points become separate fingers that all
        // land before the one step.
        for (var i = 0; i < points.Length; i++) World.Touch.Press(i, points[i]);
        Step();
    }

    /// <summary>
    /// Only root objects are searched, so a hammer parented to its target would not be counted.
    /// </summary>
    private List<SceneObject> Hammers() => World.Roots.Where(r => r.Name == "HammerClone" && !r.IsDestroyed).ToList();
    private List<string> HitLines() => Logs.Infos.Where(l => l.StartsWith("点击到: ")).ToList();

    [Fact]
    public void A_strike_on_a_creature_drops_a_hammer_on_its_head_and_disables_its_shape()
    {
        var critter = Critter(Vector3.Zero);
        Press(Centre);

        Assert.True(critter.IsDead);
        Assert.Equal(1, GameData.Score);
        var hammer = Assert.Single(Hammers());
        Assert.Equal(new Vector3(0, 0.8f, 0), hammer.Transform.Position, new Vec3Near(1e-4f));
        Assert.Null(hammer.Transform.Parent);
        Assert.Equal(30f, hammer.Transform.EulerAngles.Z, 2); // the template's orientation is kept
        Assert.False(critter.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(new[] { "点击到: Mouse" }, HitLines());
        Assert.Equal(1, _controller.AcceptedHits);
    }

    [Fact]
    public void Presses_outside_a_play_cast_no_ray_and_write_nothing()
    {
        var critter = Critter(Vector3.Zero);
        Global.Inst.SetGameEnd();
        // Read after the play has ended, so the comparison covers only rays cast by the press.
        var rays = World.Physics.RaycastCount;
        Press(Centre);
        Assert.Equal(rays, World.Physics.RaycastCount);
        Assert.False(critter.IsDead);
        Assert.Empty(Hammers());
        Assert.Empty(HitLines());
    }

    [Theory]
    [InlineData("sky")]
    [InlineData("planet")]
    [InlineData("rock")]
    [InlineData("tree")]
    [InlineData("hole")]
    public void Presses_on_anything_but_a_provoking_object_do_nothing(string what)
    {
        switch (what)
        {
            case "planet": Clone("""{ "name": "Planet", "position": [0, 0, 10], "components": [ { "type": "Ball", "radius": 10 }, { "type": "SphereCollider", "radius": 10 } ] }"""); break;
            case "rock": Clone("""{ "name": "Rock", "components": [ { "type": "Rock", "objType": "Rock" }, { "type": "SphereCollider" } ] }"""); break;
            case "tree": Clone("""{ "name": "Tree", "components": [ { "type": "Tree" }, { "type": "SphereCollider" } ] }"""); break;
            // The collider is on the hole while the critter component is on its child, so this
            // case fails if the strike searches below the object that was hit.
            case "hole": Clone("""{ "name": "Hole", "components": [ { "type": "BoxCollider" } ], "children": [ { "name": "Lid", "components": [ { "type": "QxCritter", "bornLine": 1 } ] } ] }"""); break;
        }
        Press(Centre);
        Assert.Empty(Hammers());
        Assert.Empty(HitLines());
        Assert.Equal(0, GameData.Score);
    }

    [Fact]
    public void A_second_press_on_a_struck_creature_finds_nothing()
    {
        Critter(Vector3.Zero);
        Press(Centre);
        Press(Centre);
        Assert.Single(Hammers());
        Assert.Equal(1, GameData.Score);
        // A refused strike would still write its line, so a single line shows that the second
        // press met no shape at all, the first strike having disabled it.
        Assert.Single(HitLines());
    }

    [Fact]
    public void A_refused_strike_drops_no_hammer_keeps_the_shape_and_still_writes_the_line()
    {
        // The other tests use a bornLine of 1, which lets the strike through; 0.2 makes the
        // critter refuse it.
        var critter = Critter(Vector3.Zero, bornLine: 0.2f);
        Press(Centre);
        Assert.False(critter.IsDead);
        Assert.Empty(Hammers());
        Assert.True(critter.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(new[] { "点击到: Mouse" }, HitLines());
    }

    [Fact]
    public void A_press_on_a_bomb_takes_the_same_path_and_names_it()
    {
        var bomb = Critter(Vector3.Zero, kind: "Bomb");
        Press(Centre);
        Assert.True(bomb.IsDead);
        Assert.Equal(-1, GameData.Score);
        Assert.Single(Hammers());
        Assert.Equal(new[] { "点击到: Bomb" }, HitLines());
    }

    [Fact]
    public void Two_fingers_in_one_frame_strike_two_creatures()
    {
        var cam = World.MainCamera!;
        var left = Critter(new Vector3(-4, 0, 0));
        var right = Critter(new Vector3(4, 0, 0));
        Assert.True(cam.WorldToScreenPoint(left.Transform.Position, out var a));
        Assert.True(cam.WorldToScreenPoint(right.Transform.Position, out var b));
        Press(a, b);
        Assert.True(left.IsDead && right.IsDead);
        Assert.Equal(2, Hammers().Count);
        Assert.Equal(2, GameData.Score);
    }

    [Fact]
    public void A_hammer_goes_half_a_second_after_its_first_frame()
    {
        Critter(Vector3.Zero);
        Press(Centre); // made in the input phase, the hammer has its first frame in this same frame
        var hammer = Hammers().Single();
        var first = World.Time;
        StepUntil(() => hammer.IsDestroyed, 1f);
        // Destruction is only seen at the end of a step, so it may show up to one frame late; the
        // tiny lower margin absorbs rounding.
        Assert.InRange(World.Time - first, 0.5 - 1e-6, 0.5 + Dt);
    }

    [Theory]
    [InlineData(990f, true)]
    [InlineData(1030f, false)]
    public void Nothing_farther_than_a_thousand_units_is_struck(float z, bool struck)
    {
        var far = Critter(new Vector3(0, 0, z));
        // The sphere's radius becomes 20, and the camera is at z = -20. At z = 990 the near
        // surface is 990 units away, within reach; at 1030 it is 1030 away, beyond it. Unscaled,
        // the first would also be out of reach, at 1009.
        far.Transform.LocalScale = new Vector3(20);
        Press(Centre);
        Assert.Equal(struck, far.IsDead);
    }

    [Fact]
    public void A_disabled_controller_hears_no_presses_and_another_worlds_touch_library_is_not_its_own()
    {
        var critter = Critter(Vector3.Zero);
        _controller.Enabled = false;
        Press(Centre);
        Assert.False(critter.IsDead);

        // A second world comes and goes; the controller listens to its own world's touch library.
        new World(new WorldOptions { Seed = 1 }).Dispose();
        // Enabling comes after the other world is gone, so a controller that took its touch input
        // from anywhere but its own world would miss the next press.
        _controller.Enabled = true;
        Press(Centre);
        Assert.True(critter.IsDead);
        _controller.Enabled = false;
        Assert.DoesNotContain(Logs.Entries, e => e.exception != null);
    }

    [Fact]
    public void The_primary_button_probe_hands_what_it_hits_to_its_empty_handler()
    {
        var probe = new SceneObject("Probe").AddComponent<HitController>();
        var rock = Clone("""{ "name": "Rock", "components": [ { "type": "Rock" }, { "type": "SphereCollider" } ] }""").GetComponent<Rock>()!;
        Step();
        World.Touch.Press(1, Centre); // not the primary button
        Step();
        Assert.Null(probe.LastHandled);
        World.Touch.Press(0, Centre);
        Step();
        Assert.Same(rock, probe.LastHandled);
        // The hammer controller from the constructor is also live here, so this shows that neither
        // it nor the probe writes a hit line for a rock.
        Assert.Empty(HitLines());
    }
}
