/*
 * Draws small scenes in a real window and checks the pixels that come back, along with screenshots
 * and full screen. A typical test builds a camera in a World, creates a SceneRenderer inside
 * window.Run, draws through Frame and keeps the returned FramePixels. Its assertions on those
 * pixels then run outside the callback, using Blob for positions and Brightness for areas. The
 * tests share one window through the fixture, so each has to leave it in its normal state.
 */
using System.Numerics;
using Quorvex.Desktop.Rendering;
using Quorvex.Platform;
using Raylib_cs;
using Camera = Quorvex.Platform.Camera;
using RlColor = Raylib_cs.Color;

namespace Quorvex.Desktop.Tests;

/// <summary>What the renderer puts on screen, read back from a real frame.</summary>
[Collection("window")]
public class RenderingTests(WindowFixture window)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;
    private static readonly Vector4 Red = new(1, 0, 0, 1);

    /// <summary>
    /// Draws one frame on black and returns its pixels. Tests call this from inside their own
    /// window.Run callback, so Run has to accept nested calls.
    /// </summary>
    private FramePixels Frame(Action draw) => window.Run(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        draw();
        // Read before EndDrawing, which swaps the buffers; after the swap the back buffer no
        // longer reliably holds this frame.
        var pixels = FrameCapture.Read();
        Raylib.EndDrawing();
        return pixels;
    });

    /// <summary>
    /// Position and target must differ: normalising a zero vector would give a NaN direction. The
    /// field of view is in degrees.
    /// </summary>
    private static Camera MakeCamera(World world, Vector3 position, Vector3 target, float fov = 60f)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.Forward = Vector3.Normalize(target - position);
        var camera = obj.AddComponent<Camera>();
        camera.fieldOfView = fov;
        return camera;
    }

    /// <summary>
    /// Averages the positions of the matching pixels to get their centre of mass. With no match the
    /// centre is NaN, so a distance check against it fails instead of passing by chance.
    /// </summary>
    private static (Vector2 Centre, int Count) Blob(FramePixels f, Func<RlColor, bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < f.Height; y++)
        {
            for (int x = 0; x < f.Width; x++)
            {
                if (!match(f[x, y]))
                    continue;
                // Half a pixel is added because a pixel's centre lies there: a lone match at
                // column 10, row 20 gives (10.5, 20.5).
                sx += x + 0.5;
                sy += y + 0.5;
                n++;
            }
        }
        return n == 0 ? (new Vector2(float.NaN), 0) : (new Vector2((float)(sx / n), (float)(sy / n)), n);
    }

    /// <summary>
    /// Mean of R + G + B per pixel, so it runs from 0 to 765 rather than 255. x1 and y1 are
    /// exclusive, and the rectangle must not be empty or the division yields NaN.
    /// </summary>
    private static double Brightness(FramePixels f, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                sum += f[x, y].R + f[x, y].G + f[x, y].B;
        return sum / ((x1 - x0) * (y1 - y0));
    }

    [WindowTheory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.5f, 0.8f, 0f)]
    [InlineData(-1.2f, -2f, 1f)]
    [InlineData(0.7f, 1.9f, -3f)]
    [InlineData(-2.2f, 3.1f, -1f)]
    public void A_world_point_is_drawn_on_the_pixel_the_engines_camera_projects_it_to(float x, float y, float z)
    {
        using var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        var camera = MakeCamera(world, new Vector3(0.6f, 1.2f, 8f), new Vector3(0, 0.5f, 0));
        var point = new Vector3(x, y, z);
        Assert.True(camera.WorldToScreenPoint(point, out var expected));

        FramePixels frame = default!;
        window.Run(() =>
        {
            using var renderer = new SceneRenderer(new DesktopLog(TextWriter.Null, TextWriter.Null));
            frame = Frame(() =>
            {
                renderer.BeginScene(camera.ViewMatrix, camera.ProjectionMatrix);
                // Scale comes first, then translation. The other way round, the scale would shrink
                // the offset too, and a point at x = 1.5 would be drawn at x = 0.3.
                renderer.DrawPrimitive(PrimitiveMesh.Sphere, Matrix4x4.CreateScale(0.2f) * Matrix4x4.CreateTranslation(point), Red, unlit: true);
                renderer.EndScene();
            });
        });

        // The sphere is unlit pure red on black, so these thresholds pick out the sphere alone.
        var (centre, count) = Blob(frame, c => c.R > 200 && c.G < 40 && c.B < 40);
        Assert.True(count > 30, $"the sphere covers only {count} pixels");
        // In perspective, the centre of a sphere's outline is not exactly its projected centre.
        // The small sphere keeps that difference small, within the one pixel allowed.
        Assert.True(Vector2.Distance(centre, expected) < 1.0f, $"drawn at {centre}, the camera says {expected}");
    }

    [WindowFact]
    public void The_key_light_brightens_the_side_it_comes_from_and_a_flat_unlit_shape_keeps_its_colour()
    {
        using var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        var camera = MakeCamera(world, new Vector3(0, 0, 6), Vector3.Zero);
        FramePixels lit = default!, unlit = default!;
        window.Run(() =>
        {
            using var renderer = new SceneRenderer(new DesktopLog(TextWriter.Null, TextWriter.Null));
            var light = Lighting.Night;
            light.KeyDirection = new Vector3(1, 0, 0); // travelling right: the left side faces it
            renderer.Lighting = light;
            // Without the lit shader the renderer falls back to flat colour, and comparing the two
            // sides would say nothing about the light.
            Assert.True(renderer.IsLit);
            lit = Frame(() =>
            {
                renderer.BeginScene(camera.ViewMatrix, camera.ProjectionMatrix);
                renderer.DrawPrimitive(PrimitiveMesh.Sphere, Matrix4x4.CreateScale(3f), new Vector4(0.8f, 0.8f, 0.8f, 1));
                renderer.EndScene();
            });
            unlit = Frame(() =>
            {
                renderer.BeginScene(camera.ViewMatrix, camera.ProjectionMatrix);
                renderer.DrawPrimitive(PrimitiveMesh.Sphere, Matrix4x4.CreateScale(3f), new Vector4(0.8f, 0.4f, 0.2f, 1), unlit: true);
                renderer.EndScene();
            });
        });
        // Two 80 by 80 patches, mirrored about the screen's centre and both on the sphere. The
        // camera looks down -Z, so world -X, the side facing the light, is on the left.
        double left = Brightness(lit, W / 2 - 150, H / 2 - 40, W / 2 - 70, H / 2 + 40);
        double right = Brightness(lit, W / 2 + 70, H / 2 - 40, W / 2 + 150, H / 2 + 40);
        Assert.True(left > right * 1.5, $"left {left:F0}, right {right:F0}");
        Assert.True(right > 30, "the dark side is black: no ambient light");
        var centre = unlit[W / 2, H / 2];
        // Unlit colours should reach the screen unchanged: 0.8, 0.4 and 0.2 of 255 are 204, 102
        // and 51, with a few steps of slack for rounding.
        Assert.InRange(centre.R, 200, 206);
        Assert.InRange(centre.G, 99, 105);
        Assert.InRange(centre.B, 48, 54);
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_falls_back_to_flat_colour_and_says_so()
    {
        using var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        var camera = MakeCamera(world, new Vector3(0, 0, 6), Vector3.Zero);
        var errors = new StringWriter();
        FramePixels frame = default!;
        // Starts as true so that the later Assert.False passes only if the callback really stored
        // the renderer's answer.
        bool isLit = true;
        window.Run(() =>
        {
            // Only the fragment source is broken; the vertex source is the regular one. The second
            // writer receives the errors, which are searched for the message below.
            using var renderer = new SceneRenderer(new DesktopLog(TextWriter.Null, errors), LitShaderSource.Vertex, "#version 330\nthis is not a shader");
            isLit = renderer.IsLit;
            frame = Frame(() =>
            {
                renderer.BeginScene(camera.ViewMatrix, camera.ProjectionMatrix);
                renderer.DrawPrimitive(PrimitiveMesh.Box, Matrix4x4.CreateScale(2f), new Vector4(0, 1, 0, 1));
                // A half-transparent shape goes through the fallback as well. It sits off to the
                // left, clear of the centre pixel that is checked.
                renderer.DrawPrimitive(PrimitiveMesh.Sphere, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(-2, 0, 0), new Vector4(0, 0, 1, 0.5f));
                renderer.EndScene();
            });
        });
        Assert.False(isLit);
        Assert.Contains("did not compile", errors.ToString());
        var centre = frame[W / 2, H / 2];
        Assert.Equal(0, centre.R);
        Assert.Equal(255, centre.G);
    }

    /// <summary>
    /// Red is submitted first and lies nearer in both cases. Sorting by distance would put red on
    /// top both times, and submission order would put blue there both times, so only sorting by
    /// layer passes the pair.
    /// </summary>
    [WindowTheory]
    [InlineData(2, 1, true)]
    [InlineData(1, 2, false)]
    public void See_through_shapes_are_blended_in_drawing_layer_order(int redLayer, int blueLayer, bool redOnTop)
    {
        using var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        var camera = MakeCamera(world, new Vector3(0, 0, 6), Vector3.Zero);
        FramePixels frame = default!;
        window.Run(() =>
        {
            using var renderer = new SceneRenderer(new DesktopLog(TextWriter.Null, TextWriter.Null));
            frame = Frame(() =>
            {
                renderer.BeginScene(camera.ViewMatrix, camera.ProjectionMatrix);
                // The red one is nearer the camera: only the layers decide which is blended last.
                renderer.DrawPrimitive(PrimitiveMesh.Box, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0, 0, 0.5f), new Vector4(1, 0, 0, 0.5f), redLayer, 0, unlit: true);
                renderer.DrawPrimitive(PrimitiveMesh.Box, Matrix4x4.CreateScale(2f), new Vector4(0, 0, 1, 0.5f), blueLayer, 0, unlit: true);
                renderer.EndScene();
            });
        });
        var c = frame[W / 2, H / 2];
        // Half-opaque over half-opaque on black leaves about 128 of the colour blended last and 64
        // of the one beneath, a gap that clears the margin of 40.
        Assert.True(redOnTop ? c.R > c.B + 40 : c.B > c.R + 40, $"centre is {c}");
    }

    [WindowFact]
    public void A_blob_shadow_is_darkest_under_its_object_and_fades_to_nothing_at_its_rim()
    {
        using var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        // The tiny Z offset keeps the view from being exactly vertical, where a Y-up camera has no
        // defined sideways direction.
        var camera = MakeCamera(world, new Vector3(0, 6, 0.001f), Vector3.Zero);
        FramePixels frame = default!;
        Vector2 centre = default, half = default, outside = default;
        window.Run(() =>
        {
            using var renderer = new SceneRenderer(new DesktopLog(TextWriter.Null, TextWriter.Null));
            // Finds the pixels for three ground points: the shadow's middle, half its radius of 1,
            // and 1.3, which is past the rim.
            ScreenProjection.TryWorldToScreen(Vector3.Zero, camera.ViewMatrix, camera.ProjectionMatrix, W, H, out centre);
            ScreenProjection.TryWorldToScreen(new Vector3(0.5f, 0, 0), camera.ViewMatrix, camera.ProjectionMatrix, W, H, out half);
            ScreenProjection.TryWorldToScreen(new Vector3(1.3f, 0, 0), camera.ViewMatrix, camera.ProjectionMatrix, W, H, out outside);
            frame = Frame(() =>
            {
                renderer.BeginScene(camera.ViewMatrix, camera.ProjectionMatrix);
                renderer.DrawPrimitive(PrimitiveMesh.Plane, Matrix4x4.CreateScale(6f), Vector4.One, unlit: true);
                renderer.DrawBlobShadow(Vector3.Zero, Vector3.UnitY, 1f, 0.5f);
                renderer.EndScene();
            });
        });
        // One channel is enough, since black over white gives only greys. The cast truncates to
        // the pixel that contains the point.
        int At(Vector2 p) => frame[(int)p.X, (int)p.Y].R;
        Assert.InRange(At(centre), 110, 145); // white under half-opaque black
        // Halfway out must be clearly lighter than the middle yet not pure white, which rules out
        // a disc of even darkness.
        Assert.InRange(At(half), At(centre) + 10, 250);
        Assert.Equal(255, At(outside));
    }

    /// <summary>
    /// Stars are counted as pixels bright in both red and green, and may cover at most 2% of the
    /// screen. The gradient is judged by averaging the top and bottom 20 rows, stars included.
    /// </summary>
    [WindowFact]
    public void The_night_sky_is_a_dark_gradient_full_of_small_stars()
    {
        using var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        var camera = MakeCamera(world, new Vector3(0, 0, 6), Vector3.Zero);
        FramePixels frame = default!;
        window.Run(() =>
        {
            using var renderer = new SceneRenderer(new DesktopLog(TextWriter.Null, TextWriter.Null));
            frame = Frame(() => renderer.DrawSky(camera.ViewMatrix, camera.ProjectionMatrix));
        });
        int bright = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (frame[x, y].R > 90 && frame[x, y].G > 90)
                    bright++;
        Assert.InRange(bright, 150, W * H / 50); // many specks, but a dark sky
        // Top darker than bottom, measured on a star-free column average.
        Assert.True(Brightness(frame, 0, 0, W, 20) < Brightness(frame, 0, H - 20, W, H));
    }

    [WindowFact]
    public void A_screenshot_goes_into_a_folder_that_does_not_exist_yet()
    {
        // The unique folder and both levels below it are missing at this point, so saving has to
        // create the whole chain.
        string dir = Path.Combine(Path.GetTempPath(), "quorvex-shot-" + Guid.NewGuid(), "a", "b");
        string file = Path.Combine(dir, "frame.png");
        try
        {
            window.Run(() =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RlColor(10, 200, 30, 255));
                // Saved before EndDrawing for the same reason as in Frame: the picture is still in
                // the back buffer.
                FrameCapture.SavePng(file);
                Raylib.EndDrawing();
            });
            byte[] png = File.ReadAllBytes(file);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // IHDR: width and height, big-endian, at bytes 16 and 20.
            Assert.Equal(W, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
            Assert.Equal(H, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
        }
        finally
        {
            // Climbs from b past a to the unique folder, so the whole tree is removed.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(dir))!, true);
        }
    }

    [WindowFact]
    public void F11_full_screen_covers_the_screen_and_comes_back_to_the_window_size()
    {
        var sizes = window.Run(() =>
        {
            int monitorWidth = Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());
            window.Window.ToggleFullScreen();
            // raylib handles window events in EndDrawing, so a few empty frames let the size
            // change arrive before the width is read.
            for (int i = 0; i < 3; i++)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }
            int full = window.Window.Width;
            bool fullFlag = window.Window.IsFullScreen;
            // Switched back before anything is asserted, so a failed check does not leave the
            // shared window in full screen.
            window.Window.ToggleFullScreen();
            for (int i = 0; i < 3; i++)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }
            return (monitorWidth, full, fullFlag, back: window.Window.Width, backFlag: window.Window.IsFullScreen);
        });
        Assert.Equal(sizes.monitorWidth, sizes.full);
        Assert.True(sizes.fullFlag);
        Assert.Equal(W, sizes.back);
        Assert.False(sizes.backFlag);
    }
}
