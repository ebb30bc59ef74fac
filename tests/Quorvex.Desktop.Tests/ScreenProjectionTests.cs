/*
 * Checks the projection maths on its own, without opening a window. Fixed matrices test the depth
 * conversions and the screen mapping against values worked out by hand. The last test then
 * compares the mapping with the engine's camera, from world to pixel and back along a ray.
 */
using System.Numerics;
using Quorvex.Desktop.Rendering;
using Quorvex.Platform;

namespace Quorvex.Desktop.Tests;

public class ScreenProjectionTests
{
    /// <summary>
    /// A 60 degree vertical field of view on a 540 by 960 portrait screen. System.Numerics puts
    /// depth at 0 on the near plane and 1 on the far one, while OpenGL expects -1 to 1.
    /// </summary>
    private static readonly Matrix4x4 Projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 540f / 960f, 0.3f, 100f);
    private static readonly Matrix4x4 View = Matrix4x4.CreateLookAt(new Vector3(0, 2, 8), Vector3.Zero, Vector3.UnitY);

    [Theory]
    [InlineData(0.3f, -1f)]
    [InlineData(100f, 1f)]
    public void Gl_depth_range_puts_near_at_minus_one_and_far_at_plus_one(float distance, float expectedDepth)
    {
        var gl = ScreenProjection.ToGlDepthRange(Projection);
        // The view looks down -Z, hence the negated distance. The x and y values are arbitrary, as
        // they do not affect depth.
        var clip = Vector4.Transform(new Vector4(0.2f, -0.1f, -distance, 1f), gl);
        Assert.Equal(expectedDepth, clip.Z / clip.W, 4);
    }

    [Fact]
    public void Gl_depth_range_leaves_where_points_land_on_screen_alone()
    {
        var gl = ScreenProjection.ToGlDepthRange(Projection);
        var p = new Vector4(1.5f, -0.7f, -6f, 1f);
        var a = Vector4.Transform(p, Projection);
        var b = Vector4.Transform(p, gl);
        Assert.Equal(a.X, b.X, 5);
        Assert.Equal(a.Y, b.Y, 5);
        Assert.Equal(a.W, b.W, 5);
    }

    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(0.5f, 20f)]
    public void Moved_clip_planes_map_to_zero_and_one(float near, float far)
    {
        var p = ScreenProjection.WithClipPlanes(Projection, near, far);
        var n = Vector4.Transform(new Vector4(0, 0, -near, 1), p);
        var f = Vector4.Transform(new Vector4(0, 0, -far, 1), p);
        Assert.Equal(0f, n.Z / n.W, 4);
        Assert.Equal(1f, f.Z / f.W, 4);
        // M11 and M22 hold the aspect and field of view, so moving the planes must not change
        // them.
        Assert.Equal(Projection.M11, p.M11);
        Assert.Equal(Projection.M22, p.M22);
    }

    [Fact]
    public void The_point_looked_at_lands_in_the_middle_and_a_point_behind_lands_nowhere()
    {
        // The view is aimed at the origin, so it lands at half of 540 and half of 960.
        Assert.True(ScreenProjection.TryWorldToScreen(Vector3.Zero, View, Projection, 540, 960, out var centre));
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        // The camera stands at z = 8 looking towards the origin, so z = 12 is behind it.
        Assert.False(ScreenProjection.TryWorldToScreen(new Vector3(0, 2, 12), View, Projection, 540, 960, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.2f, 0.5f, -0.3f)]
    [InlineData(-2f, -1f, 1f)]
    [InlineData(0.4f, 2.2f, -4f)]
    public void Our_projection_and_the_engines_camera_agree_both_ways(float x, float y, float z)
    {
        // The world's screen size must match the size passed to TryWorldToScreen, or the two
        // results would be in different pixels.
        using var world = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var obj = new SceneObject("cam");
        obj.Transform.Position = new Vector3(0.5f, 2f, 7f);
        obj.Transform.Forward = Vector3.Normalize(new Vector3(0, 0.3f, 0) - obj.Transform.Position);
        var camera = obj.AddComponent<Camera>();
        var point = new Vector3(x, y, z);

        Assert.True(ScreenProjection.TryWorldToScreen(point, camera.ViewMatrix, camera.ProjectionMatrix, 540, 960, out var ours));
        Assert.True(camera.WorldToScreenPoint(point, out var theirs));
        Assert.Equal(theirs.X, ours.X, 2);
        Assert.Equal(theirs.Y, ours.Y, 2);

        // The engine's pointer ray through that pixel passes through the point.
        var ray = camera.ScreenPointToRay(ours);
        var toPoint = point - ray.origin;
        // For a unit direction, the cross product's length is the point's distance from the ray's
        // line. The tolerance grows with range: at 7 units it allows 0.007.
        var miss = Vector3.Cross(toPoint, ray.direction).Length();
        Assert.True(miss < 1e-3f * toPoint.Length(), $"the ray misses the point by {miss}");
    }
}
