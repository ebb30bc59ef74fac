/*
 * Steps a hole and the critter it holds frame by frame and checks the cycle of waiting, rising,
 * staying, sinking or being struck, and the removal of the hole. Spawn wires the pair the way each
 * motion test needs, then the tests advance the world and read BornLine, which runs from 0 (sunk)
 * to 1 (fully out). Stay lengths come from static level settings, so a test that depends on them
 * calls SetStay before Spawn. The strike tests also read the shared GameData.Score, and the place
 * manager's busy count shows whether a hole still holds its spot.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Tests.Playfield;

public sealed class HoleTests : PlayfieldTest
{
    /// <summary>
    /// The clips have no tracks because the tests read only the name of the current clip.
    /// </summary>
    private const string HoleJson = """
        { "name": "Hole", "components": [
            { "type": "Hole", "radius": 1 },
            { "type": "Animator", "clips": [ { "name": "Show", "tracks": [] }, { "name": "Hide", "tracks": [] } ] } ] }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the places marked by one test are
    /// not counted in another's manager.
    /// </summary>
    private readonly PositionManager _manager;

    public HoleTests() => _manager = MakeManager();

    /// <summary>
    /// The extra text is spliced in straight after hitLocator, so it must begin with its own comma
    /// to keep the JSON valid.
    /// </summary>
    private static string Critter(string extra = "", string kind = "Mouse") => $$"""
        { "name": "Critter", "components": [
            { "type": "QxCritter", "objType": "{{kind}}", "bornStartOffset": -1, "bornEndOffset": 1, "moveSpeed": 1,
              "hitLocator": "@Top" {{extra}} },
            { "type": "SphereCollider", "center": [0, 0.5, 0] } ],
          "children": [ { "name": "Top", "position": [0, 1, 0] } ] }
        """;

    /// <summary>What the spawner does: a hole at the point, registered, given a deactivated clone.</summary>
    private (Hole hole, T po) Spawn<T>(string critterJson, Vector3? at = null) where T : ProvokeObj
    {
        // The default point lies 10 from the origin, so the hole's up becomes (0, 0.6, -0.8). This
        // tilt makes local and world directions differ in the position checks.
        var pos = at ?? new Vector3(0, 6, -8);
        var holeObj = Clone(HoleJson);
        holeObj.Transform.Position = pos;
        holeObj.Transform.Up = Vector3.Normalize(pos);
        var hole = holeObj.GetComponent<Hole>()!;
        // MarkPos takes a place from the manager before the hole exists for play; that place
        // counts as busy until the hole is destroyed.
        hole.SetData(_manager.MarkPos(), pos);
        var child = Clone(critterJson);
        child.SetActive(false);
        hole.SetChild(child.GetComponent<BaseObj>()!);
        return (hole, (T)child.GetComponent<ProvokeObj>()!);
    }

    /// <summary>
    /// Equal bounds leave the drawn stay only one possible length, which makes a test's timing
    /// exact.
    /// </summary>
    private static void SetStay(float min, float max)
    {
        LevelDataConfig.minStayTime = min;
        LevelDataConfig.maxStayTime = max;
    }

    [Fact]
    public void The_adopted_object_waits_sunk_in_its_hole_for_one_second()
    {
        var (hole, po) = Spawn<QxCritter>(Critter());
        var anim = hole.GetComponent<Animator>()!;

        Assert.Same(hole.Transform, po.Transform.Parent);
        Assert.True(po.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, -1, 0), po.Transform.LocalPosition);
        Assert.Equal(Vector3.Normalize(hole.Transform.Position), po.Transform.Up, new Vec3Near(1e-4f));
        Assert.Equal(1, ((QxCritter)po).inits);
        Assert.Equal("Show", anim.CurrentClip);
        Assert.Same(po, hole.Child);

        StepSeconds(0.98f);
        // Still 0 at 0.98 s, so the next wait can only catch the start of the rise at about one
        // second.
        Assert.Equal(0f, po.BornLine);
        StepUntil(() => po.BornLine > 0, 0.1f);
        Assert.InRange(World.Time, 1.0 - 1e-6, 1.0 + Dt);
    }

    [Fact]
    public void Both_motions_rise_together_at_twice_the_speed_and_each_stays_once()
    {
        SetStay(0.5f, 0.5f);
        var (_, po) = Spawn<QxCritter>(Critter());
        var critter = (QxCritter)po;
        // Two motions each add Dt × moveSpeed, and moveSpeed is 1, so the first visible value is
        // already 2 × Dt.
        StepUntil(() => po.BornLine > 0);
        // The frame the hole's routines start both motions, each takes one step at once.
        Assert.Equal(2 * Dt, po.BornLine, 5);
        var last = po.BornLine;
        var frames = 1;
        while (po.BornLine < 1f)
        {
            Step();
            frames++;
            // The step that reaches 1 may be cut short by the limit, so only the steps before it
            // must be full size.
            if (po.BornLine < 1f) Assert.Equal(2 * Dt, po.BornLine - last, 5);
            // The offsets -1 and 1 span 2 units: at BornLine 0.25 the local height is -1 + 0.5 =
            // -0.5.
            Assert.Equal(-1f + po.BornLine * 2f, po.Transform.LocalPosition.Y, 4);
            last = po.BornLine;
        }
        Assert.InRange(frames, 30, 31);
        Step();
        Assert.Equal(2, critter.stays);
        Assert.Equal(1f, po.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Equal_stays_end_together_and_the_object_sinks_at_twice_the_speed()
    {
        SetStay(0.25f, 0.25f);
        var (_, po) = Spawn<QxCritter>(Critter());
        var steps = SinkSteps(po);
        // The last step is left out because it stops at 0 and can be shorter than a full one.
        Assert.All(steps.SkipLast(1), s => Assert.Equal(2f, s, 2));
    }

    [Fact]
    public void Sinking_starts_at_one_speed_and_goes_on_at_two_once_the_longer_stay_ends()
    {
        SetStay(0.1f, 1.2f);
        var (_, po) = Spawn<QxCritter>(Critter());
        var steps = SinkSteps(po);
        // One motion sinks alone until the other's stay ends; from then on both sink.
        var firstDouble = steps.FindIndex(s => s > 1.5f);
        Assert.NotEqual(0, firstDouble); // (with this seed the two drawn stays differ)
        var tail = firstDouble < 0 ? new List<float>() : steps.Skip(firstDouble).SkipLast(1).ToList();
        Assert.All(steps.Take(firstDouble < 0 ? steps.Count - 1 : firstDouble), s => Assert.Equal(1f, s, 2));
        Assert.All(tail, s => Assert.Equal(2f, s, 2));
        // One motion may finish the sinking alone or both may take part, so the number of over
        // calls is only bounded from below.
        Assert.True(((QxCritter)po).overs >= 1);
    }

    /// <summary>Per-frame drop of bornLine while sinking, in units of dt × moveSpeed.</summary>
    private List<float> SinkSteps(ProvokeObj po)
    {
        // Reaching the top first matters: the second wait would otherwise end at once during the
        // rise.
        StepUntil(() => po.BornLine >= 1f);
        StepUntil(() => po.BornLine < 1f);
        // The first drop is measured from 1, the height held during the stay.
        var steps = new List<float> { (1f - po.BornLine) / Dt };
        while (!po.IsOver)
        {
            var before = po.BornLine;
            Step();
            steps.Add((before - po.BornLine) / Dt);
        }
        Assert.Equal(0f, po.BornLine);
        return steps;
    }

    [Fact]
    public void An_object_that_sank_back_hides_its_hole_which_goes_half_a_second_later_and_frees_its_place()
    {
        SetStay(0.1f, 0.1f);
        var (hole, po) = Spawn<QxCritter>(Critter());
        var anim = hole.GetComponent<Animator>()!;
        StepUntil(() => po.IsOver);
        Assert.Equal(1, _manager.BusyCount);
        Assert.True(((QxCritter)po).overs >= 1);
        // The hole reacts to the finished object on the next frame, so one step is needed before
        // its clip changes.
        Step();
        Assert.Equal("Hide", anim.CurrentClip);
        var hidAt = World.Time;
        StepUntil(() => hole.SceneObject.IsDestroyed, 2f);
        Assert.InRange(World.Time - hidAt, 0.5 - 1e-6, 0.5 + 2 * Dt);
        Assert.True(po.SceneObject.IsDestroyed);
        Assert.Equal(0, _manager.BusyCount);
    }

    [Theory]
    [InlineData("Mouse", 0.3f, false)]
    [InlineData("Mouse", 0.3001f, true)]
    [InlineData("Mouse", 0f, false)]
    [InlineData("Bomb", 0.3f, false)]
    [InlineData("Bomb", 0.3001f, true)]
    [InlineData("Bomb", 1f, true)]
    public void A_strike_is_accepted_only_above_three_tenths_out(string kind, float bornLine, bool accepted)
    {
        // The invariant culture keeps a decimal point in the number; a comma from the machine's
        // culture would break the JSON. The limit is strict: 0.3 is refused and 0.3001 accepted.
        var json = $$"""{ "name": "K", "components": [ { "type": "{{kind}}", "objType": "{{kind}}", "bornLine": {{bornLine.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ] }""";
        var po = Clone(json).GetComponent<ProvokeObj>()!;
        Assert.Equal(accepted, po.OnHit());
        Assert.Equal(accepted, po.IsDead);
        Assert.Equal(accepted ? (kind == "Mouse" ? 1 : -1) : 0, GameData.Score);
    }

    [Theory]
    [InlineData("Mouse", 1, "+1", "#ffd23f")]
    [InlineData("Bomb", -1, "-1", "#ff5c5c")]
    public void An_accepted_strike_scores_and_floats_the_score_beside_the_hole(string kind, int score, string text, string color)
    {
        // A long stay keeps the object fully out while it is struck.
        SetStay(5f, 5f);
        var (hole, po) = Spawn<QxCritter>(Critter(kind: kind));
        Assert.Equal(Enum.Parse<ObjType>(kind), po.objType);
        StepUntil(() => po.BornLine >= 1f);
        Assert.True(po.OnHit());

        Assert.Equal(score, GameData.Score);
        var fx = World.FindAll<ScoreEffect>().Single();
        Assert.Equal(text, fx.mText!.text);
        Assert.True(Color.TryParseHex(color, out var expected), color);
        Assert.Equal(expected, fx.mText.color);
        Assert.Null(fx.Transform.Parent);
        // The offset follows the world axes, not the hole's tilt: from (0, 6, -8) the effect
        // appears at (1, 7, -11).
        Assert.Equal(hole.Transform.Position + new Vector3(1, 1, -3), fx.Transform.Position, new Vec3Near(1e-4f));
        Assert.True(po.IsDead);
        Assert.Equal(1, ((QxCritter)po).deaths);
    }

    [Fact]
    public void A_struck_object_of_no_scoring_kind_changes_no_score_and_shows_nothing()
    {
        // No objType is given, so the strike passes the height check but matches neither scoring
        // kind.
        var po = Clone("""{ "name": "K", "components": [ { "type": "QxCritter", "bornLine": 1 } ] }""").GetComponent<QxCritter>()!;
        Assert.True(po.OnHit());
        Assert.Equal(0, GameData.Score);
        Assert.Empty(World.FindAll<ScoreEffect>());
        Assert.Equal(1, po.deaths);
    }

    [Fact]
    public void A_second_strike_is_refused_and_scores_nothing()
    {
        var (_, po) = Spawn<QxCritter>(Critter());
        StepUntil(() => po.BornLine > 0.5f);
        Assert.True(po.OnHit());
        Assert.False(po.OnHit());
        Assert.Equal(1, GameData.Score);
        Assert.Equal(1, ((QxCritter)po).deaths);
    }

    [Fact]
    public void A_strike_in_the_frame_the_object_finished_sinking_is_refused()
    {
        SetStay(0.1f, 0.1f);
        // With the hit line at -1 a BornLine of 0 is high enough, so the refusal has to come from
        // the object being over.
        var (_, po) = Spawn<QxCritter>(Critter(extra: ", \"hitLine\": -1"));
        StepUntil(() => po.IsOver);
        Assert.False(po.OnHit());
        Assert.Equal(0, GameData.Score);
    }

    [Fact]
    public void Struck_while_staying_the_object_freezes_until_its_death_ends_then_the_hole_goes()
    {
        SetStay(1f, 1f);
        var (hole, po) = Spawn<QxCritter>(Critter());
        StepUntil(() => po.BornLine >= 1f);
        Step(5);
        Assert.True(po.OnHit());
        var frozenAt = po.Transform.LocalPosition;
        // Two seconds outlast the 1 s stay and the half-second sink, so an object that was not
        // frozen would be gone by now.
        StepSeconds(2f);
        Assert.Equal(frozenAt, po.Transform.LocalPosition);
        Assert.Equal(1f, po.BornLine);
        Assert.False(po.IsOver);
        Assert.False(hole.SceneObject.IsDestroyed);
        Assert.Equal(1, _manager.BusyCount); // the struck object blocks its spot for its whole death

        ((QxCritter)po).FinishDeath();
        Step(2);
        Assert.True(hole.SceneObject.IsDestroyed);
        Assert.Equal(0, _manager.BusyCount);
        Assert.Equal(2, ((QxCritter)po).stays);
        Assert.Equal(0, ((QxCritter)po).overs);
    }

    [Fact]
    public void Struck_while_rising_the_motions_stop_at_once()
    {
        SetStay(1f, 1f);
        var (_, po) = Spawn<QxCritter>(Critter());
        StepUntil(() => po.BornLine > 0.5f);
        Assert.True(po.OnHit());
        var line = po.BornLine;
        // The rest of the rise needs about 15 frames at double speed, so 90 would show any motion
        // still running.
        Step(90);
        Assert.Equal(line, po.BornLine);
        Assert.Equal(0, ((QxCritter)po).stays);
    }

    [Fact]
    public void GetHeadPos_is_the_hit_locator_in_the_world()
    {
        var (_, po) = Spawn<QxCritter>(Critter());
        Assert.Equal(Vector3.Transform(new Vector3(0, 1, 0), po.Transform.LocalToWorld), po.GetHeadPos(), new Vec3Near(1e-4f));
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
public sealed class Vec3Near : IEqualityComparer<Vector3>
{
    private readonly float _tolerance;
    public Vec3Near(float tolerance) => _tolerance = tolerance;
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
    /// <summary>
    /// Vectors that are near each other count as equal and must share a hash code; a constant is
    /// the simple way to guarantee that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
