/*
 * Tests how the position manager hands out ids and free points on a sphere, and how placed objects
 * hold those points and give them back. A draw with GetRandomPos yields a point and an id but
 * makes nothing busy; the id enters the table only when an object takes it through SetData, which
 * is what PlaceBusy does. An entry leaves through MakePosFinished, or when its holder is destroyed
 * and a frame has run. MakeManager has to come before PlaceBusy, since the manager supplies the id
 * when none is given.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Tests.Playfield;

public sealed class PositionManagerTests : PlayfieldTest
{
    [Fact]
    public void Creation_publishes_the_instance()
    {
        var manager = MakeManager();
        Assert.Same(manager, PositionManager.Inst);
    }

    /// <summary>
    /// The busy object of radius 50 covers the whole sphere, yet all 13 × 62 = 806 points come
    /// back, so the grid ignores the busy table.
    /// </summary>
    [Fact]
    public void The_scenery_grid_is_13_rings_of_62_points_on_the_sphere_whatever_is_busy()
    {
        var manager = MakeManager(7.5f);
        PlaceBusy(manager, new Vector3(0, 0, -7.5f), 50f);
        var all = manager.GetAllPos();

        Assert.Equal(806, all.Count);
        Assert.All(all, p => Assert.Equal(7.5f, p.Length(), 3));
        // Ring order, lowest ring first; each ring starts at azimuth −π (the +Z side) and goes by +0.1.
        var rings = all.Select(p => MathF.Round(Elevation(p), 3)).Distinct().ToList();
        Assert.Equal(13, rings.Count);
        Assert.Equal(0.2f, rings[0], 3);
        Assert.Equal(1.4f, rings[^1], 3);
        Assert.Equal(rings.OrderBy(r => r), rings);
        var first = all[0];
        // A point at elevation e and azimuth a is (r·cos e·sin a, r·sin e, −r·cos e·cos a). With r
        // = 7.5, e = 0.2 and a = −π that is about (0, 1.49, 7.35), on the +Z side.
        Assert.Equal(7.5f * MathF.Cos(0.2f) * MathF.Sin(-MathF.PI), first.X, 3);
        Assert.Equal(7.5f * MathF.Sin(0.2f), first.Y, 3);
        Assert.Equal(-7.5f * MathF.Cos(0.2f) * MathF.Cos(-MathF.PI), first.Z, 3);
        Assert.Equal(0.1f - MathF.PI, Azimuth(all[1]), 3);
    }

    [Fact]
    public void Ids_start_at_one_and_MarkPos_and_GetRandomPos_share_the_counter()
    {
        var manager = MakeManager();
        for (var i = 1; i <= 20; i++) Assert.Equal(i, manager.MarkPos());
        Assert.Equal(21, manager.GetRandomPos(out _, 1f));
        Assert.Equal(22, manager.MarkPos());
    }

    [Fact]
    public void A_failed_draw_returns_minus_one_at_the_origin_and_uses_no_id()
    {
        var manager = MakeManager();
        manager.MarkPos();
        PlaceBusy(manager, Vector3.Zero, 100f);
        Assert.Equal(-1, manager.GetRandomPos(out var pos, 1f));
        Assert.Equal(Vector3.Zero, pos);
        // MarkPos took 1 and PlaceBusy took 2 through its own MarkPos, so 3 comes next only if the
        // failed draw consumed nothing.
        Assert.Equal(3, manager.MarkPos());
    }

    /// <summary>
    /// The upper elevation is endRate × π/2, here 0.8 × π/2 = 1.2566, and the half width is
    /// sideRate × π/2, here π/4. In steps of 0.05 the first row has elevations 0.3 to 1.25 (20
    /// rings) and azimuths −π/4 to 0.7646 (32 points), which makes 640.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.8f, 0.5f, 640)]        // 20 rings of 32
    [InlineData(1.3f, 0.8f, 0.5f, 0)]          // start above the upper bound
    [InlineData(1.2566371f, 0.8f, 0.5f, 0)]    // start on the bound: a < bound fails at once
    [InlineData(0.3f, 0.8f, 0f, 0)]            // no width
    public void The_patch_has_the_candidates_its_tuning_gives(float start, float endRate, float sideRate, int expected)
    {
        var manager = MakeManager();
        manager.startLatitudeValue = start;
        manager.endLatitudeRate = endRate;
        manager.leftRightLongitudeRate = sideRate;
        // Points are compared by exact floats, so the count is right only while a candidate comes
        // out identical in repeated draws.
        var seen = new HashSet<Vector3>();
        // Every candidate is free and equally likely; enough draws see them all.
        for (var i = 0; i < 12000 && expected > 0; i++)
        {
            // With 640 candidates and 12000 draws, a given one stays unseen with a chance of about
            // e^−18.75, or some 5 in a million for all of them together.
            Assert.True(manager.GetRandomPos(out var p, 0.1f) > 0);
            seen.Add(p);
        }
        // The loop is skipped when nothing is expected, so a single draw has to show that the
        // patch is empty.
        if (expected == 0) Assert.Equal(-1, manager.GetRandomPos(out _, 0.1f));
        Assert.Equal(expected, seen.Count);
    }

    [Fact]
    public void Drawn_points_lie_in_the_patch_facing_minus_Z()
    {
        var manager = MakeManager();
        for (var i = 0; i < 300; i++)
        {
            Assert.True(manager.GetRandomPos(out var p, 0.5f) > 0);
            Assert.Equal(10f, p.Length(), 3);
            // The limits are the first and last grid steps, not the tuned bounds: 1.25 is the last
            // ring below 1.2566, and −π/4 + 31 × 0.05 = 0.7646 is the last azimuth below π/4.
            Assert.InRange(Elevation(p), 0.3f - 1e-4f, 1.25f + 1e-3f);
            Assert.InRange(Azimuth(p), -MathF.PI / 4 - 1e-4f, 0.7646f + 1e-3f);
        }
    }

    [Fact]
    public void Drawn_points_keep_clear_of_every_busy_object()
    {
        var manager = MakeManager();
        var placed = new List<BaseObj>();
        // Fills the patch until a draw fails. The loop ends because each placed object blocks at
        // least its own point among a finite number of candidates.
        while (true)
        {
            var id = manager.GetRandomPos(out var p, 1.3f);
            if (id < 0) break;
            // Has to run before the new object is placed, or the point would be compared with
            // itself at distance zero. Placed objects have radius 1, so centres stay at least 1 +
            // 1.3 = 2.3 apart.
            foreach (var other in placed)
                Assert.True(Vector3.Distance(p, other.Transform.Position) >= other.radius + 1.3f - 1e-4f);
            placed.Add(PlaceBusy(manager, p, 1f, id));
        }
        // How many fit depends on the random draws, so only a broad range is checked.
        Assert.InRange(placed.Count, 8, 60);
        Assert.Equal(placed.Count, manager.BusyCount);
    }

    /// <summary>
    /// The busy radius 3 and the asked radius 2 add up to 5, so 5 passes and 4.999 does not.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]       // exactly the two radii apart: clear
    [InlineData(4.999f, false)]
    [InlineData(7f, true)]
    public void Validity_is_strictly_closer_than_the_two_radii(float distance, bool valid)
    {
        var manager = MakeManager();
        PlaceBusy(manager, new Vector3(1, 2, 3), 3f);
        Assert.Equal(valid, manager.PositionValid(new Vector3(1 + distance, 2, 3), 2f));
    }

    [Fact]
    public void Validity_reads_where_each_busy_object_is_now()
    {
        var manager = MakeManager();
        var obj = PlaceBusy(manager, new Vector3(0, 0, -10), 1f);
        Assert.False(manager.PositionValid(new Vector3(0, 0, -10), 1f));

        // Only the transform moves and SetData isn't called again, so the manager has to read the
        // live position and not the one given at registration. The last check lies 0.5 from the
        // new place, well within 1 + 1.
        obj.Transform.Position = new Vector3(10, 0, 0);
        Assert.True(manager.PositionValid(new Vector3(0, 0, -10), 1f));
        Assert.False(manager.PositionValid(new Vector3(10, 0, 0.5f), 1f));
    }

    [Fact]
    public void Draws_follow_busy_objects_that_moved()
    {
        var manager = MakeManager();
        // A wall of busy objects across the whole patch, then moved away: the patch is free again.
        var wall = PlaceBusy(manager, new Vector3(0, 5, -8), 12f);
        // The wall blocks points within 12 + 1 = 13 of its centre, which takes in the whole patch.
        // At z = 40 the nearest point of the sphere is 30 away, so nothing is blocked any more.
        Assert.Equal(-1, manager.GetRandomPos(out _, 1f));
        wall.Transform.Position = new Vector3(0, 0, 40);
        Assert.True(manager.GetRandomPos(out _, 1f) > 0);
    }

    [Fact]
    public void The_first_registration_of_an_id_stays_and_unknown_releases_change_nothing()
    {
        var manager = MakeManager();
        var first = PlaceBusy(manager, new Vector3(0, 0, -10), 1f, id: 5);
        var second = PlaceBusy(manager, new Vector3(0, 0, 10), 1f, id: 5);
        Assert.Same(first, manager.BusyPositions[5].baseObj);
        Assert.Equal(1, manager.BusyCount);

        // Id 99 was never registered; releasing it must neither throw nor touch the entry under 5.
        manager.MakePosFinished(99);
        Assert.Equal(1, manager.BusyCount);
        manager.MakePosFinished(5);
        Assert.Equal(0, manager.BusyCount);
        _ = second;
    }

    [Fact]
    public void With_an_empty_table_every_draw_succeeds()
    {
        // Fifty draws of radius 2 could not all keep clear of one another, but a draw registers
        // nothing, so none of them gets in the way of the next.
        var manager = MakeManager();
        for (var i = 1; i <= 50; i++) Assert.Equal(i, manager.GetRandomPos(out _, 2f));
    }
}

public sealed class BaseObjTests : PlayfieldTest
{
    [Fact]
    public void A_new_object_holds_no_position_and_the_field_defaults()
    {
        var obj = new SceneObject("A").AddComponent<BaseObj>();
        // A PosId of −1 means that no point is held.
        Assert.Equal((0.5f, 1.0f, -1, ObjType.None, false), (obj.radius, obj.height, obj.PosId, obj.objType, obj.hittable));
    }

    [Fact]
    public void Templates_store_their_own_values_but_never_a_position_id()
    {
        var manager = MakeManager();
        var proto = Template("""{ "name": "R", "components": [ { "type": "BaseObj", "objType": "Rock", "radius": 0.9, "height": 2 } ] }""");
        var a = World.Instantiate(proto).GetComponent<BaseObj>()!;
        // The second clone is made from a live object that already holds an id. If the id were
        // copied too, destroying the copy would release the point of the object it came from.
        a.SetData(manager.MarkPos(), Vector3.One);
        var b = World.Instantiate(a.SceneObject).GetComponent<BaseObj>()!;
        Assert.Equal((ObjType.Rock, 0.9f, 2f), (b.objType, b.radius, b.height));
        Assert.Equal(-1, b.PosId);
    }

    [Fact]
    public void Destroying_a_placed_object_frees_its_point()
    {
        var manager = MakeManager();
        var at = new Vector3(0, 0, -10);
        var obj = PlaceBusy(manager, at, 1f);
        Assert.False(manager.PositionValid(at, 1f));

        World.Destroy(obj.SceneObject);
        Step();
        Assert.True(manager.PositionValid(at, 1f));
        Assert.Equal(0, manager.BusyCount);
    }

    [Fact]
    public void Destroying_an_object_without_an_id_releases_nothing()
    {
        var manager = MakeManager();
        PlaceBusy(manager, new Vector3(0, 0, -10), 1f, id: 1);
        // The loose object still has PosId −1, so its end must leave the entry under id 1 alone.
        var loose = new SceneObject("Loose").AddComponent<BaseObj>();
        World.Destroy(loose.SceneObject);
        Step();
        Assert.Equal(1, manager.BusyCount);
    }

    [Fact]
    public void SetData_with_a_busy_id_leaves_the_first_holder()
    {
        var manager = MakeManager();
        var first = PlaceBusy(manager, new Vector3(0, 0, -10), 1f, id: 3);
        var late = new SceneObject("Late").AddComponent<BaseObj>();
        late.SetData(3, new Vector3(0, 10, 0));
        Assert.Same(first, manager.BusyPositions[3].baseObj);
        // The late holder still believes it holds the id, and gives it back when it goes.
        World.Destroy(late.SceneObject);
        Step();
        // Release goes by id and not by holder, so the entry of the first object is gone although
        // that object still lives.
        Assert.Equal(0, manager.BusyCount);
    }
}
