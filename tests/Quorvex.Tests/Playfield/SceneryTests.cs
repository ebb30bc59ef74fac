/*
 * Tests the generator that scatters rocks and trees over the planet before play. The constructor
 * makes the position manager and the root, and xUnit builds a new instance per test, so tests
 * don't share them. MakeScatter only configures the generator; the placing happens in the first
 * Step. A test can therefore still add busy objects in between, and reads env.Placed afterwards.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Tests.Playfield;

public sealed class SceneryTests : PlayfieldTest
{
    private readonly PositionManager _manager;
    private readonly SceneObject _root;

    public SceneryTests()
    {
        _manager = MakeManager();
        _root = new SceneObject("Root");
    }

    private EnvGenerator MakeScatter(int count, params string[] templates)
    {
        var env = new SceneObject("Scenery").AddComponent<EnvGenerator>();
        env.staticObjCount = count;
        env.root = _root;
        // The list takes the components of the templates themselves, which the generator clones
        // from. With no names given it stays empty.
        foreach (var t in templates) env.staticObjList.Add(World.Templates.Get(t)!.GetComponent<BaseObj>()!);
        return env;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, false)]
    public void Nothing_is_scattered_without_a_count_or_without_templates(int count, bool withTemplates)
    {
        var env = withTemplates ? MakeScatter(count, "Prefabs/Rock1") : MakeScatter(count);
        // Read after MakeScatter so that the generator's own object isn't counted; an equal count
        // later shows that nothing was created and thrown away.
        var made = World.ObjectsCreated;
        Step();
        Assert.Empty(env.Placed);
        Assert.Equal(made, World.ObjectsCreated);
        Assert.Equal(0, _manager.BusyCount);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Each_decoration_stands_clear_of_the_ones_placed_before_it()
    {
        var env = MakeScatter(20, "Prefabs/Rock1", "Prefabs/Rock2", "Prefabs/PineTree", "Prefabs/RoundTree");
        // Placement runs before the first frame; check each one against those before it, as they stood.
        Step();
        var placed = env.Placed;
        Assert.Equal(20, placed.Count);
        for (var i = 0; i < placed.Count; i++)
        {
            var p = placed[i].Pos;
            Assert.Equal(10f, p.Length(), 3);
            // The drawn point of the later object is measured against the transform of the earlier
            // one, because a rock stands a little off its drawn point and blocks from where it
            // really stands.
            for (var j = 0; j < i; j++)
                Assert.True(Vector3.Distance(p, placed[j].Transform.Position) >= placed[j].radius + placed[i].radius - 1e-4f);
        }
        Assert.Equal(20, _manager.BusyCount);
        // Nothing else draws ids here, so the placing order shows directly as ids 1 to 20.
        Assert.Equal(Enumerable.Range(1, 20), placed.Select(o => o.PosId));
        Assert.All(placed, o => Assert.Same(_root.Transform, o.Transform.Parent));
        Assert.All(placed, o => Assert.True(o.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void Rocks_are_lifted_outward_by_half_their_radius_and_trees_not()
    {
        var env = MakeScatter(12, "Prefabs/Rock1", "Prefabs/PineTree");
        Step();
        Assert.Contains(env.Placed, o => o is Rock);
        Assert.Contains(env.Placed, o => o is Tree);
        foreach (var o in env.Placed)
        {
            // Pos keeps the drawn point while the transform carries the lift. A rock of radius 0.9
            // on the sphere of radius 10 would stand 10.45 from the centre, with its up axis still
            // pointing straight out.
            var lift = o.objType == ObjType.Rock ? o.radius * 0.5f : 0f;
            var expected = o.Pos + Vector3.Normalize(o.Pos) * lift;
            Assert.Equal(expected, o.Transform.Position, new Vec3Near(1e-4f));
            Assert.Equal(Vector3.Normalize(expected), o.Transform.Up, new Vec3Near(1e-4f));
        }
    }

    [Fact]
    public void Trees_turn_only_about_their_up_axis_by_whole_degrees()
    {
        var env = MakeScatter(15, "Prefabs/PineTree", "Prefabs/RoundTree", "Prefabs/Rock1");
        Step(2);
        var trees = env.Placed.OfType<Tree>().ToList();
        Assert.NotEmpty(trees);
        foreach (var tree in trees)
        {
            // The turn is on the inner treeTrans object and is read locally, so the tilt that sets
            // the tree upright on the sphere doesn't enter into it.
            var e = tree.treeTrans!.Transform.LocalEulerAngles;
            Assert.Equal(0f, e.X, 2);
            Assert.Equal(0f, e.Z, 2);
            Assert.Equal(MathF.Round(e.Y), e.Y, 2);
            Assert.InRange(e.Y, 0f, 359f);
        }
        // Rocks may turn about every axis; over a dozen of them some do.
        var rocks = env.Placed.OfType<Rock>().Select(r => r.rockTrans!.Transform.LocalRotation).ToList();
        Assert.NotEmpty(rocks);
        // A turn about the up axis alone leaves the turned up vector at Y = 1; below 0.99 means a
        // tilt of more than about 8 degrees.
        Assert.Contains(rocks, q => MathF.Abs(Vector3.Transform(Vector3.UnitY, q).Y) < 0.99f);
    }

    [Fact]
    public void When_no_point_is_left_the_rest_go_to_the_centre_with_an_error()
    {
        var env = MakeScatter(3, "Prefabs/Rock1");
        PlaceBusy(_manager, Vector3.Zero, 20f); // covers the whole planet
        Step();
        // The text must match the logged message exactly, with one error for each of the three
        // objects.
        Assert.Equal(3, Logs.Errors.Count(e => e == "没有找到合适的位置，逻辑错误!"));
        foreach (var o in env.Placed)
        {
            Assert.Equal(Vector3.Zero, o.Pos);
            Assert.Equal(Vector3.Zero, o.Transform.Position, new Vec3Near(1e-5f));
            // Although they share the centre, each object is the registered holder of its own id.
            Assert.Same(o, _manager.BusyPositions[o.PosId].baseObj);
        }
    }

    [Fact]
    public void Holes_drawn_later_keep_clear_of_the_scenery()
    {
        var env = MakeScatter(20, "Prefabs/Rock1", "Prefabs/PineTree");
        Step();
        // The draws register nothing, so all of them sample the same free points around the
        // scenery. A failed draw ends the loop, since with nothing moving the later ones would
        // fail too.
        for (var i = 0; i < 200; i++)
        {
            if (_manager.GetRandomPos(out var p, 1.3f) < 0) break;
            foreach (var o in env.Placed)
                Assert.True(Vector3.Distance(p, o.Transform.Position) >= o.radius + 1.3f - 1e-4f);
        }
    }
}
