/*
 * Exercises HoleController, which picks points for holes on a sphere around the origin, keeps them
 * apart and turns its object about Y. Make clones a field with a child marker from JSON, and the
 * tests drive it with the inherited stepping methods. GetRandomPos only proposes an id and a
 * point; MakePosWorking must register the pair before the next proposal keeps its distance from
 * it, and MakePosFinished releases it by id.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Tests.Playfield;

public sealed class HoleControllerTests : PlayfieldTest
{
    private HoleController Make(float rotateSpeed, float yaw = 0f, float starRadius = 4f, float holeRadius = 0.5f)
    {
        // The invariant culture writes 0.5 with a point; a decimal comma would break the JSON. The
        // doubled braces in the template become single ones in string.Format.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var json = string.Format(inv, """
            {{ "name": "HoleField", "rotation": [0, {0}, 0],
              "components": [ {{ "type": "HoleController", "rotateSpeed": {1}, "starRadius": {2}, "holeRadius": {3}, "marker": "@Marker" }} ],
              "children": [ {{ "name": "Marker" }} ] }}
            """, yaw, rotateSpeed, starRadius, holeRadius);
        return Clone(json).GetComponent<HoleController>()!;
    }

    [Fact]
    public void Without_spin_the_centre_longitude_is_a_quarter_turn_plus_the_initial_yaw()
    {
        var field = Make(0f, yaw: 30f);
        Assert.Same(field, HoleController.Inst);
        Step(10);
        // The factor turns degrees into radians: 1.5708 + 30 × 0.01745 gives about 2.0944.
        Assert.Equal(MathF.PI / 2 + 30f * 0.017453292f, field.CenterLongitude, 4);
        Assert.Equal(-MathF.PI / 2, field.CenterLatitude, 5);
    }

    [Fact]
    public void The_object_spins_about_Y_and_the_centre_follows_wrapped_to_a_turn()
    {
        var field = Make(90f);
        Step(3, 1f); // 270 degrees
        Assert.Equal(270f, field.Transform.EulerAngles.Y, 2);
        Assert.Equal(MathF.PI / 2 + 270f * 0.017453292f, field.CenterLongitude, 3);
        Step(2, 1f); // 450 degrees: the stored angle wraps
        Assert.Equal(90f, field.Transform.EulerAngles.Y, 2);
        Assert.Equal(MathF.PI / 2 + 90f * 0.017453292f, field.CenterLongitude, 3);
    }

    [Fact]
    public void Points_come_from_one_ring_on_the_sphere_and_keep_two_hole_radii_apart()
    {
        var field = Make(0f);
        var points = new List<Vector3>();
        for (var i = 1; i <= 40; i++)
        {
            var id = field.GetRandomPos(out var p);
            if (id < 0) break;
            Assert.Equal(points.Count + 1, id);
            Assert.Equal(4f, p.Length(), 3);
            foreach (var q in points) Assert.True(Vector3.Distance(p, q) >= 1f - 1e-4f);
            // Without this registration the next proposal could land on the same spot.
            field.MakePosWorking(id, p);
            points.Add(p);
        }
        Assert.NotEmpty(points);
    }

    [Fact]
    public void Exactly_two_hole_radii_away_is_free()
    {
        var field = Make(0f, holeRadius: 0.5f);
        field.MakePosWorking(1, new Vector3(0, 0, 0));
        // With a radius of 0.5 the limit is 1 and counts as free, while 0.999 falls short.
        Assert.True(field.PositionValid(new Vector3(1, 0, 0)));
        Assert.False(field.PositionValid(new Vector3(0.999f, 0, 0)));
        field.MakePosWorking(1, new Vector3(5, 5, 5)); // a second registration of the id is ignored
        // Had the second call moved hole 1 to (5, 5, 5), this point would be free; it is refused
        // because it lies 0.5 from the first position.
        Assert.False(field.PositionValid(new Vector3(0.5f, 0, 0)));
        field.MakePosFinished(1);
        // Releasing an id that was never registered changes nothing.
        field.MakePosFinished(7);
        Assert.Equal(0, field.BusyCount);
    }

    [Fact]
    public void A_blocked_ring_gives_minus_one_and_uses_no_id()
    {
        // Holes must now be 20 apart, but ring points lie only 4 from the origin, so one hole
        // there blocks them all.
        var field = Make(0f, holeRadius: 10f);
        field.MakePosWorking(1, Vector3.Zero);
        Assert.Equal(-1, field.GetRandomPos(out var p));
        Assert.Equal(Vector3.Zero, p);
        field.MakePosFinished(1);
        Assert.Equal(1, field.GetRandomPos(out _));
    }

    [Fact]
    public void The_test_placement_numbers_its_marker_copies_and_fills_the_field()
    {
        var field = Make(0f, holeRadius: 1.2f);
        field.generateTest = true;
        field.StartRoutine(field.GenerateTest());
        StepSeconds(8f);
        // Child 0 is the marker itself, so the copies sit at indices 1 and up, matching their
        // numbers.
        var copies = field.Transform.ChildCount - 1;
        Assert.True(copies >= 3);
        for (var i = 1; i <= copies; i++)
        {
            var copy = field.Transform.GetChild(i);
            Assert.Equal($"Mouse_{i}", copy.SceneObject.Name);
            Assert.Equal(Vector3.Normalize(copy.Position), copy.Forward, new Vec3Near(1e-3f));
        }
        Assert.Equal(-1, field.GetRandomPos(out _)); // nothing is ever released: the ring fills up
    }

    [Fact]
    public void The_marker_sweep_visits_26_points_over_thirteen_seconds_after_its_wait()
    {
        var field = Make(0f);
        var marker = field.marker!;
        var visits = new List<Vector3>();
        field.StartRoutine(field.MarkerScan());
        var last = marker.Transform.LocalPosition;
        // 1020 frames make 17 seconds, which leaves room beyond the sweep for the wait and would
        // also reveal surplus visits.
        for (var f = 0; f < 60 * 17; f++)
        {
            Step();
            if (marker.Transform.LocalPosition != last)
            {
                last = marker.Transform.LocalPosition;
                visits.Add(last);
            }
        }
        Assert.Equal(26, visits.Count);
        Assert.All(visits, v => Assert.Equal(4f, v.Length(), 3));
        // Rounding keeps float noise from splitting one height into several.
        Assert.Single(visits.Select(v => MathF.Round(v.Y, 3)).Distinct()); // one circle of latitude
        Assert.Equal(Vector3.Normalize(last), marker.Transform.Forward, new Vec3Near(1e-3f));
    }
}
