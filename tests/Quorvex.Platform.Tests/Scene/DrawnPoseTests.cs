/*
 * Checks the poses used for drawing when a frame falls between two world steps. An alpha of 0
 * stands for the pose after the step before last and 1 for the pose after the last one. Drawn
 * walks the world with a Seen visitor and returns the drawn matrices by object name, which the
 * tests compare with values worked out from the two steps. Movement is made through QxEachStep,
 * because a change made inside a step is blended while one made between steps is treated as a
 * jump. Each test has its own world, which Dispose releases.
 */
using System.Numerics;
using Quorvex.Platform;
using Quorvex.Platform.Tests.UI;

namespace Quorvex.Platform.Tests.Scene;

/// <summary>Runs what it is given in its update: a step's work, in the step.</summary>
public sealed class QxEachStep : Component
{
    [NotStored] public Action<QxEachStep>? Act;

    protected internal override void OnUpdate() => Act?.Invoke(this);
}

/// <summary>Where a frame drawn between two steps shows things: between their last two stepped poses.</summary>
[Collection(UiCollection.Name)]
public sealed class DrawnPoseTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly World _world = UiKit.NewWorld();

    public void Dispose() => _world.Dispose();

    private sealed class Seen : IDrawVisitor
    {
        public readonly Dictionary<string, Matrix4x4> At = new();
        /// <summary>
        /// Keyed by name, so of two objects with the same name the one visited later replaces the
        /// other. Names must differ within a test.
        /// </summary>
        public void Visit(SceneObject obj, in Matrix4x4 drawn) => At[obj.Name] = drawn;
    }

    private Dictionary<string, Matrix4x4> Drawn(float alpha)
    {
        var seen = new Seen();
        DrawWalk.Visit(_world, alpha, seen);
        return seen.At;
    }

    private SceneObject Mover(string name, Action<QxEachStep> act)
    {
        var obj = new SceneObject(name, _world);
        obj.AddComponent<QxEachStep>().Act = act;
        return obj;
    }

    [Fact]
    public void A_frame_between_two_steps_shows_position_turn_and_size_between_them()
    {
        var obj = Mover("Mover", m =>
        {
            m.Transform.LocalPosition += new Vector3(6, 0, 0);
            m.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
            m.Transform.LocalScale += new Vector3(1);
        });
        _world.Step(Dt);
        _world.Step(Dt);
        Assert.Equal(new Vector3(12, 0, 0), obj.Transform.Position);
        // After the steps x was 6 then 12, the scale 2 then 3, the turn 0.4 then 0.8. At alpha
        // 0.25 the drawn values must therefore be 7.5, 2.25 and 0.5.
        foreach (var alpha in new[] { 0f, 0.25f, 0.5f, 1f })
        {
            var m = Drawn(alpha)["Mover"];
            Assert.Equal(6 + 6 * alpha, m.Translation.X, 4);
            // The first row is where the matrix sends the X axis, so its length is the X scale. A
            // turn by a about Y makes that row (cos a, 0, -sin a) times the scale, which is why
            // the angle is read from -M13 and M11; the scale cancels out.
            Assert.Equal(2 + alpha, new Vector3(m.M11, m.M12, m.M13).Length(), 4);
            Assert.Equal(0.4f + 0.4f * alpha, MathF.Atan2(-m.M13, m.M11), 4);
        }
        // Drawing wrote nothing: the object stands where the step put it.
        Assert.Equal(new Vector3(12, 0, 0), obj.Transform.Position);
        Assert.Equal(new Vector3(3), obj.Transform.LocalScale);
    }

    [Fact]
    public void What_the_last_step_left_alone_is_drawn_where_it_stands_to_the_bit()
    {
        var still = new SceneObject("Still", _world);
        still.Transform.LocalPosition = new Vector3(1.1f, 2.2f, 3.3f);
        still.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        // Moves in the first step only, so by the second it counts as standing still although it
        // has an older, different pose.
        var once = Mover("Once", m => { if (m.World.FrameCount == 1) m.Transform.LocalPosition = new Vector3(5, 0, 0); });
        _world.Step(Dt);
        _world.Step(Dt);
        Assert.False(once.Transform.MovedInLastStep);
        var drawn = Drawn(0.3f);
        // Compared without a tolerance: blending two equal poses could already change the last
        // bits, so an unmoved object has to use its stepped matrix as it is.
        Assert.Equal(still.Transform.LocalToWorld, drawn["Still"]);
        Assert.Equal(once.Transform.LocalToWorld, drawn["Once"]);
    }

    [Fact]
    public void A_child_is_drawn_under_its_parent_as_the_parent_is_drawn()
    {
        var parent = Mover("Parent", m => m.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var child = new SceneObject("Child", _world);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        // The child's local pose stays fixed during both steps; all its movement in the world
        // comes from the parent's turn.
        child.Transform.LocalPosition = new Vector3(0, 0, 4);
        _world.Step(Dt);
        _world.Step(Dt);
        // Half a quarter turn between the two steps: the child, 4 units out, is drawn at 45° of it.
        var at = Drawn(0.5f)["Child"].Translation;
        var was = Vector3.Transform(new Vector3(0, 0, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // After the first step the child is at (4, 0, 0), after the second at (0, 0, -4). Turning
        // the parent halfway gives about (2.83, 0, -2.83), on the arc, whereas blending the
        // child's own world positions would cut the corner at (2, 0, -2).
        var expected = Vector3.Transform(was, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        Assert.True(Vector3.Distance(expected, at) < 1e-4f, $"{at} is not {expected}");
    }

    public static TheoryData<string> Jumps => new() { "born", "shown again", "re-parented", "placed between steps", "put back" };

    /// <summary>Whatever has no earlier pose on screen is drawn where it is, not swept across from where it was.</summary>
    [Theory]
    [MemberData(nameof(Jumps))]
    public void What_has_no_earlier_pose_on_screen_is_drawn_where_it_is(string how)
    {
        var holder = new SceneObject("Holder", _world);
        holder.Transform.LocalPosition = new Vector3(0, 50, 0);
        var obj = new SceneObject("Obj", _world);
        obj.Transform.LocalPosition = new Vector3(-20, 0, 0);
        // Hidden during the first step, so the pose at -20 was never on screen.
        if (how == "shown again") obj.SetActive(false);
        _world.Step(Dt);
        // Added after the first step, so its action first runs in step 2. "placed between steps"
        // matches no case below, and its move is made after that step.
        Mover("Doer", _ =>
        {
            if (_world.FrameCount != 2) return;
            switch (how)
            {
                case "born":
                    var fresh = new SceneObject("Obj", _world);
                    fresh.Transform.LocalPosition = new Vector3(7, 0, 0);
                    // Frees the name, so that "Obj" in the drawn poses means the new object and
                    // not the one at -20.
                    obj.Name = "Old";
                    break;
                case "shown again":
                    obj.Transform.LocalPosition = new Vector3(7, 0, 0);
                    obj.SetActive(true);
                    break;
                case "put back":
                    obj.Transform.LocalPosition = new Vector3(7, 0, 0);
                    // Tells the transform that this move is not to be blended. Without the call it
                    // would be an ordinary move within a step, drawn from -20 towards 7.
                    obj.Transform.Jumped();
                    break;
                case "re-parented":
                    obj.Transform.SetParent(holder.Transform, keepWorld: false);
                    // The holder stands at height 50, so a local height of -50 puts the object at
                    // world height 0, as in the other cases.
                    obj.Transform.LocalPosition = new Vector3(7, -50, 0);
                    break;
            }
        });
        _world.Step(Dt);
        if (how == "placed between steps") obj.Transform.LocalPosition = new Vector3(7, 0, 0);
        // Alpha 0 is the sharpest test: a blended object would be drawn entirely at its earlier
        // pose, x = -20.
        Assert.Equal(7f, Drawn(0f)["Obj"].Translation.X, 5);
        Assert.Equal(0f, Drawn(0f)["Obj"].Translation.Y, 5);
    }

    [Fact]
    public void The_camera_is_drawn_between_its_steps_too()
    {
        var cam = Mover("Camera", m => m.Transform.LocalPosition += new Vector3(0, 0, -2));
        var camera = cam.AddComponent<Camera>();
        _world.Step(Dt);
        _world.Step(Dt);
        Assert.Equal(camera.ViewMatrix, camera.DrawnViewMatrix(1f));
        var view = camera.DrawnViewMatrix(0.5f);
        // A view matrix is the inverse of the camera's placement, so inverting it gives back the
        // drawn position: halfway between -2 and -4.
        Matrix4x4.Invert(view, out var placed);
        Assert.Equal(-3f, placed.Translation.Z, 4);
        Assert.Equal(-4f, cam.Transform.Position.Z);
    }

    [Fact]
    public void A_widget_that_grows_is_drawn_between_its_sizes_and_pressed_where_the_step_holds_it()
    {
        var canvas = UiKit.Canvas(_world);
        var box = UiKit.Box(canvas, "Box", 100, 100);
        box.SceneObject.AddComponent<Image>();
        // Scale 1.5 after the first step and 2 after the second, so the 100 wide box measures 150,
        // then 200, and is drawn 175 wide at alpha 0.5.
        box.SceneObject.AddComponent<QxEachStep>().Act = m => m.Transform.LocalScale += new Vector3(0.5f, 0.5f, 0);
        _world.Step(Dt);
        _world.Step(Dt);
        _world.UI.EnsureLayout();
        var stepped = _world.UI.Items.Single(i => i.Node == box);
        Assert.Equal(200, stepped.Rect.width, 3);
        var drawn = _world.UI.DrawnItems(0.5f).Single(i => i.Node == box);
        Assert.Equal(175, drawn.Rect.width, 3);
        Assert.Equal(stepped.Rect.center.X, drawn.Rect.center.X, 3);
        // The layout presses are tested against is still the step's.
        Assert.Equal(200, box.Rect.width, 3);
        Assert.Equal(200, _world.UI.Items.Single(i => i.Node == box).Rect.width, 3);
        // At alpha 1 there is nothing to blend, and the very list of stepped items is handed out,
        // not an equal copy.
        Assert.Same(_world.UI.Items, _world.UI.DrawnItems(1f));
    }
}
