/*
 * Pins down how a rigidbody turns forces and gravity into motion, one fixed step at a time. Each
 * test builds its bodies through MakeBody, sets forces or flags, advances the world with
 * World.Step or StepFrames, then reads velocity and position back. The constructor sets the fixed
 * step to 0.02 s before any body exists, and the expected numbers are worked out from that value
 * and the default mass of 2.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Physics;

public sealed class RigidbodyTests : EngineTest
{
    public RigidbodyTests() => World.FixedDeltaTime = 0.02f;

    private Rigidbody MakeBody(Vector3 euler, float mass = 2f)
    {
        var obj = new SceneObject("Body");
        obj.Transform.EulerAngles = euler;
        var body = obj.AddComponent<Rigidbody>();
        body.mass = mass;
        return body;
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    public void A_relative_force_acts_along_the_bodys_own_axes_for_one_fixed_step(float ex, float ey, float ez, float dx, float dy, float dz)
    {
        var body = MakeBody(new Vector3(ex, ey, ez));
        body.AddRelativeForce(new Vector3(0, 0, 10));

        World.Step(0.02f);

        // a = F/m = 5, over 0.02 s: v = 0.1 along the body's forward, moved v·dt.
        var dir = new Vector3(dx, dy, dz);
        Near(dir * 0.1f, body.velocity, 1e-5f);
        Near(dir * 0.002f, body.Transform.Position, 1e-5f);

        // No new force is given here, so the speed must stay at 0.1 while the position grows by
        // another 0.002. A force that was kept would double the speed.
        World.Step(0.02f);
        Near(dir * 0.1f, body.velocity, 1e-5f);
        Near(dir * 0.004f, body.Transform.Position, 1e-5f);
    }

    [Fact]
    public void A_force_waits_for_the_next_fixed_step_and_acts_in_only_one()
    {
        var body = MakeBody(Vector3.Zero);
        body.AddRelativeForce(new Vector3(0, 0, 10));

        World.Step(0.01f); // no fixed step yet
        Assert.Equal(Vector3.Zero, body.velocity);

        World.Step(0.05f); // 0.06 s in all: three fixed steps, the force in the first
        Near(new Vector3(0, 0, 0.1f), body.velocity, 1e-5f);
        // Three steps of 0.02 s at speed 0.1 give 0.006. Were the force applied in each of them,
        // the speeds 0.1, 0.2 and 0.3 would add up to 0.012.
        Near(new Vector3(0, 0, 0.006f), body.Transform.Position, 1e-5f);
    }

    [Fact]
    public void Gravity_pulls_only_bodies_that_use_it()
    {
        var falling = MakeBody(Vector3.Zero);
        falling.useGravity = true;
        var floating = MakeBody(Vector3.Zero);
        floating.Transform.Position = new Vector3(5, 0, 0);

        // Fifty steps make one second, so the speed ends at 9.81. The fall is 9.81 · 0.0004 ·
        // 1275, about 5.003, a little more than the 4.905 of the continuous formula.
        StepFrames(50, 0.02f);

        Assert.Equal(-9.81f, falling.velocity.Y, 3);
        // Each step adds g·dt to the speed, then moves by speed·dt.
        Assert.Equal(-9.81f * 0.02f * 0.02f * (50 * 51 / 2), falling.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, floating.velocity);
        Assert.Equal(new Vector3(5, 0, 0), floating.Transform.Position);

        // Switching gravity off must only stop the acceleration: the speed already gained is
        // compared exactly, so any damping would show.
        falling.useGravity = false;
        var speed = falling.velocity;
        StepFrames(5, 0.02f);
        Assert.Equal(speed, falling.velocity);
    }

    [Fact]
    public void Kinematic_or_switched_off_bodies_do_not_move()
    {
        var kinematic = MakeBody(Vector3.Zero);
        kinematic.isKinematic = true;
        kinematic.useGravity = true;
        kinematic.AddRelativeForce(new Vector3(100, 0, 0));
        var off = MakeBody(Vector3.Zero);
        off.useGravity = true;
        off.Enabled = false;

        StepFrames(10, 0.02f);

        Assert.Equal(Vector3.Zero, kinematic.Transform.Position);
        Assert.Equal(Vector3.Zero, off.Transform.Position);
        Assert.Equal(Vector3.Zero, off.velocity);
    }
}
