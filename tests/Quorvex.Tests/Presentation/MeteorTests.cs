/*
 * Runs a meteor shower and a single meteor in the stepped world and checks where meteors start and
 * end, how fast and how often they come, and when they go. MakeShower builds the spawner and Watch
 * steps the world, gathering the flights that turn up in it. The interval test counts live meteors
 * frame by frame instead, and the last test flies one template clone by hand with SetData.
 */
using System.Numerics;
using Quorvex.Platform;
using Quorvex.Tests.Playfield;

namespace Quorvex.Tests.Presentation;

public sealed class MeteorTests : PlayfieldTest
{
    private MeteorSystem MakeShower(float minWait = 0.5f, float maxWait = 1.5f)
    {
        var shower = new SceneObject("Meteors").AddComponent<MeteorSystem>();
        (shower.startY, shower.endY, shower.startZ, shower.xRange, shower.minWait, shower.maxWait) = (24f, 12f, 40f, 24f, minWait, maxWait);
        return shower;
    }

    /// <summary>
    /// Compared by value, so a flight seen again in a later frame equals the one already noted,
    /// whichever object carries it.
    /// </summary>
    private readonly record struct Sighting(string Name, Vector3 StartPos, Vector3 EndPos, float Speed);

    /// <summary>
    /// Runs the shower and notes each meteor in the frame it appears. A gone meteor's object may come
    /// back as a later one (the world reuses template clones), so a meteor is told by its flight.
    /// </summary>
    private List<Sighting> Watch(float seconds)
    {
        var seen = new List<Sighting>();
        var end = World.Time + seconds;
        while (World.Time < end)
        {
            Step();
            foreach (var m in World.FindAll<MeteorController>())
            {
                var s = new Sighting(m.SceneObject.Name, m.StartPos, m.EndPos, m.Speed);
                if (!seen.Contains(s)) seen.Add(s);
            }
        }
        return seen;
    }

    [Fact]
    public void Meteors_cross_from_one_side_to_the_other_at_one_depth_and_the_set_heights()
    {
        MakeShower();
        var meteors = Watch(120f);
        // Even if each wait were the longest, 1.5 s, 120 s would bring about 80 meteors.
        Assert.True(meteors.Count > 60);
        foreach (var m in meteors)
        {
            Assert.Equal((40f, 40f, 24f, 12f), (m.StartPos.Z, m.EndPos.Z, m.StartPos.Y, m.EndPos.Y));
            // Negative only when the two ends lie on opposite sides of x = 0.
            Assert.True(m.StartPos.X * m.EndPos.X < 0);
            Assert.InRange(MathF.Abs(m.StartPos.X), 5f, 24f);
            Assert.InRange(MathF.Abs(m.EndPos.X), 5f, 24f);
            Assert.Contains(m.Speed, new[] { 5f, 6f, 7f, 8f, 9f });
        }
        Assert.Contains(meteors, m => m.StartPos.X > 0);
        Assert.Contains(meteors, m => m.StartPos.X < 0);
        // Only the four looks exist, and all four come.
        var looks = meteors.Select(m => m.Name).Distinct().OrderBy(n => n).ToList();
        Assert.Equal(new[] { "Meteor1", "Meteor2", "Meteor3", "Meteor4" }, looks);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_first_meteor_waits_its_turn_and_meteors_come_at_the_set_intervals()
    {
        MakeShower(2f, 2f);
        var times = new List<double>();
        var count = 0;
        for (var f = 0; f < 60 * 9; f++)
        {
            Step();
            var now = World.FindAll<MeteorController>().Count;
            // The count falls again when a meteor goes, so only a rise over the frame before marks
            // a new one.
            if (now > count) times.Add(World.Time);
            count = now;
        }
        Assert.InRange(times[0], 2 + Dt - 1e-6, 2 + 2 * Dt);
        // Pairs each time with the next one; a gap may run up to one step over the 2 s wait,
        // because meteors appear on whole steps.
        Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), g => Assert.InRange(g, 2 - 1e-6, 2 + Dt));
    }

    [Fact]
    public void A_meteor_flies_straight_on_its_right_axis_and_goes_one_second_after_its_end()
    {
        var meteor = World.InstantiateTemplate("Effects/Meteor2")!.GetComponent<MeteorController>()!;
        var start = new Vector3(30, 20, 40);
        var end = new Vector3(-10, -10, 40); // 50 units away
        meteor.SetData(start, end, 5f);
        var dir = Vector3.Normalize(end - start);
        Assert.Equal(start, meteor.Transform.Position);
        Assert.Equal(dir, meteor.Transform.Right, new Vec3Near(1e-4f));

        Step(60);
        // The direction is (-40, -30, 0) / 50 = (-0.8, -0.6, 0), so one second at speed 5 leads to
        // (26, 17, 40).
        Assert.Equal(start + dir * 5f, meteor.Transform.Position, new Vec3Near(1e-3f));
        StepSeconds(9.9f); // 10.9 s after SetData
        Assert.False(meteor.SceneObject.IsDestroyed);
        Assert.True(Vector3.Dot(meteor.Transform.Position - end, dir) > 0); // flies on past its end
        // 50 units at speed 5 take 10 s, and one more second makes 11; the extra step absorbs
        // rounding in the summed time.
        StepSeconds(0.1f + Dt);
        Assert.True(meteor.SceneObject.IsDestroyed);
    }
}
