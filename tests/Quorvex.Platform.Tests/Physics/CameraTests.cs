/*
 * Checks that a camera's two mappings, from screen point to ray and from world point to screen,
 * agree with each other and with its field of view, and how the world picks its main camera.
 * Cameras are ordinary objects in the world EngineTest makes, and they project onto that world's
 * screen size. Fixed screen points assume the default of 540 by 960, with (0, 0) at the top left
 * and y growing downwards.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Physics;

public sealed class CameraTests : EngineTest
{
    private Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Angles are in degrees. The cases go from no rotation to a pitch one degree short of
    /// vertical, and the last one turns about all three axes.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Placements => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(0, 10, -10), new Vector3(45, 0, 0) },
        { new Vector3(3, -2, 7), new Vector3(10, 200, 0) },
        { new Vector3(0, 5, 0), new Vector3(89, 0, 0) },
        { new Vector3(-4, 1, 2), new Vector3(20, 60, 15) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_ray_through_the_screen_centre_is_the_camera_forward(Vector3 position, Vector3 euler)
    {
        var cam = MakeCamera(position, euler);

        var ray = cam.ScreenPointToRay(new Vector2(World.ScreenWidth / 2f, World.ScreenHeight / 2f));

        Near(position, ray.origin);
        Near(cam.Transform.Forward, ray.direction);
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_point_on_the_ray_lands_back_on_the_screen_point(Vector3 position, Vector3 euler)
    {
        var cam = MakeCamera(position, euler);
        var screens = new[] { new Vector2(0, 0), new Vector2(540, 960), new Vector2(100, 800), new Vector2(270, 480), new Vector2(539, 1), new Vector2(10, 950) };

        // Six screen points at four distances make 24 round trips per placement; a point must
        // return to the same pixel however far along the ray it lies.
        foreach (var screen in screens)
            foreach (var distance in new[] { 0.5f, 3f, 40f, 500f })
            {
                var ray = cam.ScreenPointToRay(screen);
                // With a unit direction, the number given to GetPoint is a true distance.
                Assert.Equal(1f, ray.direction.Length(), 4);
                Assert.True(cam.WorldToScreenPoint(ray.GetPoint(distance), out var back), $"{screen} at {distance} is behind the camera");
                // The tolerance is in pixels, and wider than the default to leave room for float
                // error over the round trip.
                Near(screen, back, 0.05f);
            }
    }

    [Fact]
    public void The_screen_edges_are_half_the_field_of_view_away()
    {
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 30, 0));
        // The field of view is the full vertical angle, so the top edge is 30 degrees from
        // forward.
        cam.fieldOfView = 60;
        var fwd = cam.Transform.Forward;

        var top = cam.ScreenPointToRay(new Vector2(270, 0)).direction;
        var side = cam.ScreenPointToRay(new Vector2(0, 480)).direction;

        Assert.Equal(30f, AngleDegrees(fwd, top), 2);
        Assert.True(Vector3.Dot(top, cam.Transform.Up) > 0, "the top of the screen looks up");
        // Width scales the tangent, not the angle: tan 30° x 540 / 960 = 0.325, which is about 18
        // degrees.
        var halfWidth = MathF.Atan(MathF.Tan(30 * MathF.PI / 180) * 540f / 960f) * 180 / MathF.PI;
        Assert.Equal(halfWidth, AngleDegrees(fwd, side), 2);
    }

    [Theory]
    [InlineData(540, 960)]  // the shape it is made for: as it was
    [InlineData(400, 800)]  // narrower: the same width of the world across, more above and below
    [InlineData(300, 900)]
    [InlineData(960, 540)]  // wider: the same height, more at the sides
    public void A_window_narrower_than_the_cameras_shape_keeps_what_fits_across(int width, int height)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.fieldOfView = 50;
        // Below this width-to-height ratio the camera keeps its horizontal view and grows the
        // vertical one. At 400 by 800 the side stays at 14.7 degrees and the top opens from 25 to
        // about 27.7.
        cam.minAspect = 540f / 960f;
        (World.ScreenWidth, World.ScreenHeight) = (width, height);
        // The screen size was changed after the camera was made, so the camera has to use the
        // world's present size.
        var fwd = cam.Transform.Forward;

        var side = AngleDegrees(fwd, cam.ScreenPointToRay(new Vector2(0, height / 2f)).direction);
        var top = AngleDegrees(fwd, cam.ScreenPointToRay(new Vector2(width / 2f, 0)).direction);

        var referenceSide = MathF.Atan(MathF.Tan(25 * MathF.PI / 180) * 540f / 960f) * 180 / MathF.PI;
        // 540 by 960 equals the limit and is not below it, so it takes the other branch, where the
        // vertical angle is unchanged.
        if ((float)width / height < cam.minAspect)
        {
            Assert.Equal(referenceSide, side, 2);
            Assert.True(top > 25.5f, $"the view is no taller: {top}°");
        }
        else
        {
            Assert.Equal(25f, top, 2);
            // The small allowance is for rounding at 540 by 960, where the two angles should be
            // equal.
            Assert.True(side >= referenceSide - 0.01f);
        }
        // The drawing and the rays agree in every shape.
        foreach (var at in new[] { new Vector2(0, 0), new Vector2(width - 1, height / 3f), new Vector2(width / 2f, height - 1) })
        {
            Assert.True(cam.WorldToScreenPoint(cam.ScreenPointToRay(at).GetPoint(30), out var back));
            Near(at, back, 0.05f);
        }
    }

    [Fact]
    public void A_point_behind_the_camera_has_no_screen_point()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // An unrotated camera looks along +Z, so a negative z is behind it; the result is false
        // and the point is ignored.
        Assert.False(cam.WorldToScreenPoint(new Vector3(0, 0, -5), out _));
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 5), out var centre));
        Near(new Vector2(270, 480), centre);
    }

    [Fact]
    public void The_main_camera_is_a_live_camera_marked_main()
    {
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(Vector3.One, Vector3.Zero);
        var side = MakeCamera(Vector3.One, Vector3.Zero);
        side.isMain = false;
        Assert.Same(first, World.MainCamera);

        // Switching the main camera off hands over to another live main camera, never to a side one.
        first.Enabled = false;
        Assert.Same(second, World.MainCamera);
        // Deactivating the object counts like disabling the camera. The side camera is still live,
        // yet the answer is null.
        second.SceneObject.SetActive(false);
        Assert.Null(World.MainCamera);

        first.Enabled = true;
        // The second camera is still inactive here, so this shows that the first can return, not
        // that it outranks the other.
        Assert.Same(first, World.MainCamera);
        second.SceneObject.SetActive(true);
        World.Destroy(first.SceneObject);
        // The step gives the destruction time to take effect before the main camera is asked for
        // again.
        World.Step(0.1f);
        Assert.Same(second, World.MainCamera);
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors slightly past 1, where Acos returns
    /// NaN; the clamp prevents that for nearly parallel directions.
    /// </summary>
    private static float AngleDegrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
}
