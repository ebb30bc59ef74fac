/*
 * Fixes the rules by which transforms combine: parent and child placement, re-parenting, Euler
 * angles and the axis setters. Tests set local or world values on small hierarchies and read the
 * other side back, within a tolerance because of float rounding. World values are derived from the
 * chain of parents, so several tests change a parent after its child was read or placed. Rotations
 * are compared as turns where several sets of angles can describe the same one.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Scene;

public sealed class TransformTests : EngineTest
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    [Fact]
    public void World_and_local_position_follow_the_parents_placement()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = V(1, 2, 3);
        parent.Transform.LocalEulerAngles = V(0, 90, 0);
        parent.Transform.LocalScale = V(2, 2, 2);
        var child = new SceneObject("Child");
        // Attached without keeping the world placement, so the local values set next are read
        // directly in the parent's space.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = V(1, 0, 0);

        // +90° about Y turns +X into -Z; the parent's scale doubles the offset.
        Near(V(1, 2, 1), child.Transform.Position);

        child.Transform.Position = V(1, 4, 3);
        // The way back from world to local: the target is (0, 2, 0) away from the parent, the turn
        // about Y leaves that alone, and the scale of 2 halves it to (0, 1, 0).
        Near(V(0, 1, 0), child.Transform.LocalPosition);

        // Moving the parent moves the child with it (cached placement is refreshed).
        parent.Transform.LocalPosition = V(0, 0, 0);
        Near(V(0, 2, 0), child.Transform.Position);

        var grandchild = new SceneObject("Grandchild");
        grandchild.Transform.SetParent(child.Transform, keepWorld: false);
        grandchild.Transform.LocalPosition = V(0, 0, 1);
        // Changed only after the grandchild is attached, so the change has to travel down two
        // levels. The child sits at (0, 2, 0) and the grandchild's offset of 1 along Z is doubled,
        // giving (0, 2, 2); with the old turn it would be (2, 2, 0).
        parent.Transform.LocalEulerAngles = V(0, 0, 0);
        Near(V(0, 2, 2), grandchild.Transform.Position);
        Near(V(2, 2, 2), grandchild.Transform.LossyScale);
    }

    public static TheoryData<Vector3, Vector3, Vector3> ParentPlacements => new()
    {
        { V(0, 0, 0), V(0, 0, 0), V(1, 1, 1) },
        { V(5, -2, 1), V(0, 90, 0), V(1, 1, 1) },
        { V(-3, 4, 7), V(30, 45, 60), V(2, 2, 2) },
        { V(1, 1, 1), V(0, 0, 0), V(2, 0.5f, 4) },
        { V(0, 10, 0), V(10, 200, 350), V(0.5f, 0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(ParentPlacements))]
    public void SetParent_keeps_the_world_placement(Vector3 parentPos, Vector3 parentEuler, Vector3 parentScale)
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = parentPos;
        parent.Transform.LocalEulerAngles = parentEuler;
        parent.Transform.LocalScale = parentScale;
        var obj = new SceneObject("Obj");
        obj.Transform.LocalPosition = V(3, -1, 2);
        obj.Transform.LocalEulerAngles = V(20, 40, 0);
        obj.Transform.LocalScale = V(2, 2, 2);
        // Taken before the re-parenting, since the local rotation is rewritten by it.
        var rot = obj.Transform.Rotation;

        obj.Transform.SetParent(parent.Transform);

        Assert.Same(parent, obj.Parent);
        Near(V(3, -1, 2), obj.Transform.Position);
        SameRotation(rot, obj.Transform.Rotation);
        Near(V(2, 2, 2), obj.Transform.LossyScale);

        // And back to the top level.
        obj.Transform.SetParent(null);
        Assert.Contains(obj, World.Roots);
        Near(V(3, -1, 2), obj.Transform.LocalPosition);
        SameRotation(rot, obj.Transform.LocalRotation);
        Near(V(2, 2, 2), obj.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    public void Placing_a_child_under_a_parent_scaled_to_nothing_stays_finite(float sx, float sy, float sz)
    {
        // Panels and popups grow from scale 0; their children are placed meanwhile.
        var parent = new SceneObject("Popup");
        parent.Transform.LocalPosition = V(1, 1, 1);
        parent.Transform.LocalScale = V(sx, sy, sz);
        var child = new SceneObject("Text");
        child.Transform.SetParent(parent.Transform);
        child.Transform.Position = V(3, 4, 5);

        // A single NaN or infinity makes the whole sum non-finite, so one check covers all three
        // coordinates.
        Assert.True(float.IsFinite(child.Transform.LocalPosition.X + child.Transform.LocalPosition.Y + child.Transform.LocalPosition.Z),
            $"local position {child.Transform.LocalPosition}");
        // Once the parent has its full size the child must stand where it was asked to be. The
        // parent is at (1, 1, 1), so the stored local position has to be (2, 3, 4), also along
        // axes whose scale was 0 when it was set.
        parent.Transform.LocalScale = V(1, 1, 1);
        Near(V(3, 4, 5), child.Transform.Position);
    }

    [Fact]
    public void SetParent_without_keeping_the_world_keeps_the_local_values()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = V(10, 0, 0);
        var obj = new SceneObject("Obj");
        obj.Transform.LocalPosition = V(1, 0, 0);

        obj.Transform.SetParent(parent.Transform, keepWorld: false);

        Near(V(1, 0, 0), obj.Transform.LocalPosition);
        Near(V(11, 0, 0), obj.Transform.Position);
        Assert.DoesNotContain(obj, World.Roots);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        // Accepting this would close a loop, a under b under a, and a walk up the parents would
        // never end. The next line is the shortest such loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        // The refused calls must leave the hierarchy as it was.
        Assert.Same(a, b.Parent);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(80, 270, 90)]
    [InlineData(300, 359, 180)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 0, 359.5f)]
    public void EulerDegreesComeBackAsSet(float x, float y, float z)
    {
        var t = new SceneObject("E").Transform;
        t.LocalEulerAngles = V(x, y, z);
        // The same numbers can only be expected because X stays less than 90° away from level in
        // these cases, and Y and Z lie from 0 up to 360. Beyond that, different angles describe
        // the same turn.
        var back = t.LocalEulerAngles;
        Near(V(x, y, z), back, 2e-3f);
    }

    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(270, 30, 0)]
    [InlineData(120, 10, 20)]
    [InlineData(-45, -90, 720)]
    [InlineData(180, 180, 180)]
    public void Any_euler_angles_give_an_equivalent_rotation_back(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(V(x, y, z));
        var back = EulerMath.ToEuler(q);
        // At X = 90 or 270 the Y and Z turns share one axis, and 120 has an equivalent form with a
        // smaller X, so the angles may come back different. Only the rotation they make is
        // compared.
        SameRotation(q, EulerMath.FromEuler(back));
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 360f);
    }

    [Theory]
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]   // up: X turns it to +Z, then Y to +X
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]   // right: Z turns it to +Y, Y leaves it
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // forward turned right-hand about Y
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // +X pitches forward down
    public void Euler_angles_turn_Z_then_X_then_Y(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var t = new SceneObject("E").Transform;
        t.LocalEulerAngles = V(ex, ey, ez);
        // The first case tells the orders apart: were Y applied before X, up would stay put under
        // Y and then go to +Z, not to +X.
        Near(V(rx, ry, rz), t.TransformDirection(V(vx, vy, vz)));
    }

    /// <summary>
    /// Includes vectors that are not of unit length, and straight up and down, where forward is
    /// parallel to the world's up and gives no hint of which way is sideways.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        V(0, 0, 1), V(1, 0, 0), V(0, 0, -1), V(1, 1, 0), V(-2, 3, 5), V(0, 1, 0), V(0, -1, 0), V(1, 0, 1),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Setting_forward_up_or_right_points_that_axis(Vector3 direction)
    {
        var t = new SceneObject("D").Transform;
        // The setters accept any length, but the axes read back are unit vectors.
        var expected = Vector3.Normalize(direction);

        t.Forward = direction;
        Near(expected, t.Forward);
        Near(t.Forward, Vector3.Cross(t.Right, t.Up)); // still a proper turn, no mirror or shear

        t.Up = direction;
        Near(expected, t.Up);

        t.Right = direction;
        Near(expected, t.Right);
    }

    [Theory]
    [MemberData(nameof(Directions))]
    public void Axis_setters_work_in_world_space_under_a_turned_parent(Vector3 direction)
    {
        var parent = new SceneObject("Parent");
        // A turn about all three axes: a setter that wrote its result as the local rotation would
        // miss the direction by this turn.
        parent.Transform.LocalEulerAngles = V(15, 70, 40);
        var t = new SceneObject("Child").Transform;
        t.SetParent(parent.Transform);
        var expected = Vector3.Normalize(direction);

        t.Forward = direction;
        Near(expected, t.Forward);
        t.Up = direction;
        Near(expected, t.Up);
    }

    [Fact]
    public void Forward_setter_keeps_the_object_upright()
    {
        // Forward alone leaves the roll open, since any spin about it fits. The setter has to
        // choose the one with no roll: up stays vertical for this level direction, and right stays
        // horizontal.
        var t = new SceneObject("D").Transform;
        t.Forward = V(1, 0, 1);
        Assert.True(t.Up.Y > 0.999f, $"up is {t.Up}");
        Assert.Equal(0f, t.Right.Y, 4);
    }
}
