/*
 * Runs single creatures and bombs through rising, staying, being struck and dying, without the
 * spawner or a play. Spawn sets up a hole with its occupant by hand, and the tests then step the
 * world until BornLine or a flag such as IsDead shows the stage they want, and call OnHit
 * themselves. Tests of defaults or of one method clone a tiny JSON object instead and need no
 * hole. The stay times live in the static LevelDataConfig, so they must be set before the occupant
 * is spawned.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Tests.Playfield;

/// <summary>The creature and the bomb as the game ships them: the real hole, creature and bomb templates.</summary>
public sealed class MouseAndBombTests : PlayfieldTest
{
    private readonly PositionManager _manager;

    public MouseAndBombTests()
    {
        _manager = MakeManager();
        // Equal bounds leave nothing to chance: each occupant stays two seconds unless a test sets
        // other values.
        LevelDataConfig.minStayTime = LevelDataConfig.maxStayTime = 2f;
    }

    /// <summary>
    /// Stands a hole at the given point with its up pointing away from the planet's centre,
    /// registers it under a newly marked position, and hands it the occupant inactive. Nothing has
    /// risen on return; the caller has to step the world.
    /// </summary>
    private (Hole hole, T po) Spawn<T>(string template, Vector3 at) where T : ProvokeObj
    {
        var holeObj = World.InstantiateTemplate("Prefabs/Hole")!;
        holeObj.Transform.Position = at;
        holeObj.Transform.Up = Vector3.Normalize(at);
        var hole = holeObj.GetComponent<Hole>()!;
        hole.SetData(_manager.MarkPos(), at);
        var child = World.InstantiateTemplate(template)!;
        child.SetActive(false);
        hole.SetChild(child.GetComponent<BaseObj>()!);
        return (hole, child.GetComponent<T>()!);
    }

    /// <summary>
    /// Front has length 10 (36 + 64 = 100), so it lies on the surface of a planet of radius 10.
    /// </summary>
    private static readonly Vector3 Front = new(0, 6, -8);
    private static readonly Vector3 Side = new(10, 0.5f, 0);

    [Fact]
    public void A_struck_creature_loses_its_head_which_flies_off_along_its_own_up_and_goes()
    {
        // With the fixed step equal to the dt passed below, each Step runs one physics step, which
        // the velocity sum further down depends on.
        World.FixedDeltaTime = 0.02f;
        var (hole, mouse) = Spawn<Mouse>("Prefabs/Mouse", Front);
        // Without the random sideways part, the push is purely along the head's up and can be
        // predicted.
        mouse.xzMaxForce = 0;
        StepUntil(() => mouse.BornLine >= 1f, dt: 0.02f);
        var head = mouse.head!;
        // Read before the strike, while the head still sits on the body, since it may turn once it
        // flies.
        var up = head.Transform.Up;
        Assert.Same(mouse.Transform, head.Transform.Parent);
        Assert.True(mouse.OnHit());

        StepUntil(() => head.Transform.Parent == null, 0.2f, dt: 0.02f);
        var detachedAt = head.Transform.Position;
        Assert.True(head.useGravity);
        Assert.Equal(1, mouse.audioSource!.PlayCount);
        Step(dt: 0.02f); // one fixed step: the push acts in it only
        // Force over mass times one step, plus one step of gravity. A force of 100 on a mass of 2
        // would add 1 along up in 0.02 s.
        var expected = up * (mouse.yForce / head.mass * 0.02f) + World.Physics.Gravity * 0.02f;
        Assert.Equal(expected, head.velocity, new Vec3Near(1e-3f));
        Assert.True(Vector3.Dot(head.Transform.Position - detachedAt, up) > 0);

        // The body stays struck in its hole; the hole goes when the death ends, the head by its own timer.
        StepSeconds(mouse.deadOverTime - 0.2f, 0.02f);
        // About a tenth of a second had gone by before the head came off, so this moment is just
        // short of deadOverTime after the strike.
        Assert.False(hole.SceneObject.IsDestroyed);
        Assert.True(mouse.IsDead);
        StepUntil(() => hole.SceneObject.IsDestroyed, 0.5f, 0.02f);
        // Once detached, the head is no longer a child of the creature, so destroying the hole
        // doesn't take it along.
        Assert.False(head.SceneObject.IsDestroyed);
        StepUntil(() => head.SceneObject.IsDestroyed, mouse.headDestroyTime, 0.02f);
    }

    [Fact]
    public void The_head_comes_off_a_tenth_of_a_second_after_the_strike()
    {
        var (_, mouse) = Spawn<Mouse>("Prefabs/Mouse", Front);
        // The creature is struck half risen: a hit counts before it is fully up.
        StepUntil(() => mouse.BornLine > 0.5f);
        Assert.True(mouse.OnHit());
        var struckAt = World.Time;
        StepUntil(() => mouse.head!.Transform.Parent == null, 0.5f);
        // The delay is noticed in a step, so it can run over by up to one Dt but never fall short;
        // 1e-6 absorbs rounding.
        Assert.InRange(World.Time - struckAt, 0.1 - 1e-6, 0.1 + Dt + 1e-6);
    }

    [Fact]
    public void The_sideways_push_is_drawn_within_its_bound()
    {
        World.FixedDeltaTime = 0.02f;
        var (_, mouse) = Spawn<Mouse>("Prefabs/Mouse", Front);
        StepUntil(() => mouse.BornLine >= 1f, dt: 0.02f);
        var head = mouse.head!;
        var rot = head.Transform.Rotation;
        Assert.True(mouse.OnHit());
        StepUntil(() => head.Transform.Parent == null, 0.2f, 0.02f);
        Step(dt: 0.02f);
        // Works back from the velocity after one step to the force: take off gravity's share,
        // divide by the step, multiply by the mass.
        var push = (head.velocity - World.Physics.Gravity * 0.02f) / 0.02f * head.mass;
        // Turns the force into the head's own axes as they were before the strike, where Y is the
        // upward part and X and Z are the random ones.
        var local = Vector3.Transform(push, Quaternion.Inverse(rot));
        Assert.Equal(mouse.yForce, local.Y, 1);
        // Dividing by 0.02 enlarges rounding errors fifty times, hence the slack of 0.5.
        Assert.InRange(MathF.Abs(local.X), 0, mouse.xzMaxForce + 0.5f);
        Assert.InRange(MathF.Abs(local.Z), 0, mouse.xzMaxForce + 0.5f);
    }

    [Fact]
    public void Death_times_default_to_ten_seconds_for_a_creature_and_a_fifth_for_a_bomb()
    {
        // Neither object sets deadOverTime, so the values read are the defaults of the classes and
        // not those of the shipped templates.
        var mouse = Clone("""{ "components": [ { "type": "Mouse" } ] }""").GetComponent<Mouse>()!;
        var bomb = Clone("""{ "components": [ { "type": "Bomb" } ] }""").GetComponent<Bomb>()!;
        Assert.Equal((10f, 0.2f), (mouse.deadOverTime, bomb.deadOverTime));
    }

    [Fact]
    public void A_creature_of_the_default_death_ends_it_ten_seconds_after_the_strike()
    {
        // A bornLine of 1 makes the creature count as fully risen, so it can be struck without a
        // hole or any stepping.
        var mouse = Clone("""{ "components": [ { "type": "Mouse", "objType": "Mouse", "bornLine": 1 } ] }""").GetComponent<Mouse>()!;
        Assert.True(mouse.OnHit());
        StepSeconds(9.9f);
        Assert.False(mouse.IsDeadOver);
        StepSeconds(0.2f);
        Assert.True(mouse.IsDeadOver);
    }

    [Fact]
    public void The_fuse_is_hidden_when_placed_lit_at_the_top_and_stays_lit_while_sinking()
    {
        // Overrides the constructor's two seconds so that sinking starts soon; it has to come
        // before Spawn.
        LevelDataConfig.minStayTime = LevelDataConfig.maxStayTime = 0.3f;
        var (hole, bomb) = Spawn<Bomb>("Prefabs/Bomb", Front);
        var fire = bomb.fire!;
        Assert.False(fire.ActiveSelf);
        StepUntil(() => bomb.BornLine >= 1f);
        Step();
        Assert.True(fire.ActiveInHierarchy);
        StepUntil(() => bomb.IsOver);
        Assert.True(fire.ActiveInHierarchy);
        StepUntil(() => hole.SceneObject.IsDestroyed, 1f);
    }

    [Theory]
    [InlineData(0f, 6f, -8f)]
    [InlineData(10f, 0.5f, 0f)] // on the side of the planet, leaning over
    public void A_struck_bomb_explodes_half_its_height_above_it_along_the_worlds_up(float x, float y, float z)
    {
        var (hole, bomb) = Spawn<Bomb>("Prefabs/Bomb", new Vector3(x, y, z));
        StepUntil(() => bomb.BornLine >= 1f);
        var at = bomb.Transform.Position;
        Assert.True(bomb.OnHit());
        // Striking a bomb costs a point, and the score may go below zero.
        Assert.Equal(-1, GameData.Score);

        // The explosion is there as soon as OnHit returns, and as a root object, so it outlives
        // the hole destroyed below.
        var boom = World.FindRoot("Explosion")!;
        // The offset is along the world's Y, not the bomb's own up. In the second row the bomb
        // leans almost along X, so only that row tells the two apart.
        Assert.Equal(at + new Vector3(0, bomb.height * 0.5f, 0), boom.Transform.Position, new Vec3Near(1e-4f));
        StepSeconds(0.2f);
        Step();
        Assert.True(bomb.IsDeadOver);
        Assert.True(hole.SceneObject.IsDestroyed);
        // The explosion carries its own removal.
        StepSeconds(1f);
        Assert.True(boom.IsDestroyed);
    }

    [Fact]
    public void Lighting_the_fuse_twice_just_leaves_it_lit()
    {
        var bomb = Clone("""{ "components": [ { "type": "Bomb", "fire": "@Fire" } ], "children": [ { "name": "Fire" } ] }""").GetComponent<Bomb>()!;
        bomb.OnInit();
        bomb.OnStay();
        bomb.OnStay();
        Assert.True(bomb.fire!.ActiveSelf);
    }
}
