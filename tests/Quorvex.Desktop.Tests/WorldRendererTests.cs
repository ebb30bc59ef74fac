/*
 * Draws whole worlds in a real window and checks the renderer by its pixels and counters. Each
 * test builds its world first, then hands window.Run a callback in which a Rig creates the scene,
 * font and renderer, draws, and is disposed again. Assertions on the drawing come after Run
 * returns, so the callback has to copy out whatever pixels or counts they need.
 */
using Quorvex.Testing;
using System.Numerics;
using Quorvex.Desktop.Rendering;
using Quorvex.Desktop.Ui;
using Quorvex.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quorvex.Desktop.Tests;

/// <summary>An engine World drawn by the window.</summary>
[Collection("window")]
public class WorldRendererTests(WindowFixture window)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    /// <summary>
    /// Lives inside a single Run callback, because raylib's drawing calls need the window's
    /// graphics context.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly SceneRenderer Scene = new(new DesktopLog(TextWriter.Null, TextWriter.Null));
        public readonly UiFont Font = UiFont.LoadDefault();
        public readonly WorldRenderer Renderer;

        /// <summary>
        /// Assigned here and not at the field, since a field initialiser cannot refer to the Scene
        /// and Font of the same instance.
        /// </summary>
        public Rig() => Renderer = new WorldRenderer(Scene, Font);

        public FramePixels Draw(World world)
        {
            Raylib.BeginDrawing();
            // Starting from black means that any colour a test finds was drawn by the renderer.
            Raylib.ClearBackground(RlColor.Black);
            Renderer.Draw(world, W, H);
            // The pixels are read before EndDrawing, which swaps the buffers; after that the frame
            // just drawn can no longer be relied on to be in the back buffer.
            var pixels = FrameCapture.Read();
            Raylib.EndDrawing();
            return pixels;
        }

        public void Dispose()
        {
            Font.Dispose();
            Scene.Dispose();
        }
    }

    [WindowFact]
    public void The_demo_planet_is_drawn_through_the_scenes_camera_with_its_label()
    {
        using var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H, Seed = 1 });
        DemoWorld.Build(world);
        world.Step(1f / 60f);
        var label = world.FindAll<TextLabel3D>().Single();
        // The label is projected after the step, and the world is not stepped again before it is
        // drawn, so both see the same position.
        Assert.True(world.MainCamera!.WorldToScreenPoint(label.Transform.Position, out var labelAt));

        var (frame, meshes, labels) = window.Run(() =>
        {
            using var rig = new Rig();
            var f = rig.Draw(world);
            return (f, rig.Renderer.MeshCount, rig.Renderer.LabelCount);
        });
        Assert.Equal(world.FindAll<MeshRenderer>().Count, meshes);
        Assert.Equal(1, labels);
        // The planet fills the middle in green.
        var middle = frame[W / 2, H / 2 + 60];
        // Green must lead by more than 30: (40, 120, 50) passes, a grey or white pixel does not.
        Assert.True(middle.G > middle.R + 30 && middle.G > middle.B + 30, $"middle is {middle}");
        // The yellow "+1" sits where the camera puts its object.
        int yellow = 0;
        // Scans a box of about 60 by 50 pixels without clipping it to the frame, so the label must
        // lie at least that half-size from every edge.
        for (int y = (int)labelAt.Y - 25; y < labelAt.Y + 25; y++)
            for (int x = (int)labelAt.X - 30; x < labelAt.X + 30; x++)
                if (frame[x, y] is { R: > 200, G: > 180, B: < 120 })
                    yellow++;
        Assert.True(yellow > 20, $"only {yellow} yellow pixels around {labelAt}");
    }

    [WindowFact]
    public void Inactive_objects_and_disabled_renderers_are_not_drawn()
    {
        using var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        DemoWorld.Build(world);
        int all = world.FindAll<MeshRenderer>().Count;
        var planet = world.Find("Planet")!;
        planet.GetComponent<MeshRenderer>()!.Enabled = false;
        var counts = window.Run(() =>
        {
            using var rig = new Rig();
            rig.Draw(world);
            // The count covers the last Draw only, so it is copied before the same rig draws
            // again.
            int withoutPlanetRenderer = rig.Renderer.MeshCount;
            planet.SetActive(false);
            rig.Draw(world);
            return (withoutPlanetRenderer, rig.Renderer.MeshCount);
        });
        Assert.Equal(all - 1, counts.withoutPlanetRenderer);
        // Zero, because switching off the planet object takes every mesh of the demo world with
        // it, not just the planet's own.
        Assert.Equal(0, counts.Item2);
    }

    [WindowFact]
    public void A_world_without_a_camera_still_draws_its_sky()
    {
        using var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        var frame = window.Run(() =>
        {
            using var rig = new Rig();
            return rig.Draw(world);
        });
        var top = frame[W / 2, 2];
        // The black clear colour fails both conditions, so a sky that was not drawn cannot pass.
        Assert.True(top.B > top.R && top.B > 10, $"top is {top}: no night sky");
    }

    [WindowFact]
    public void Drawing_a_running_world_allocates_nothing_frame_after_frame()
    {
        using var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        DemoWorld.Build(world);
        long allocated = window.Run(() =>
        {
            using var rig = new Rig();
            for (int i = 0; i < 20; i++)
                rig.Draw(world); // warm up: buffers grow to size
            // The counter belongs to the current thread, so the mark and the final reading must
            // both be taken within this callback.
            long before = ThreadAllocations.Mark();
            for (int i = 0; i < 30; i++)
            {
                // Repeats the steps of Rig.Draw without the frame capture, so that reading pixels
                // back is not counted against the renderer.
                Raylib.BeginDrawing();
                rig.Renderer.Draw(world, W, H);
                Raylib.EndDrawing();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }

    [WindowFact]
    public void A_shadow_falls_on_the_collider_below_its_object()
    {
        using var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 8, 0.001f);
        cam.Transform.Forward = -Vector3.UnitY;
        cam.AddComponent<Camera>();
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(10, 1, 10);
        // The box is 1 high and centred on y = -1, which puts its top face at -1 + 0.5 = -0.5, the
        // height of the two points projected below.
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<MeshRenderer>().mesh = PrimitiveMesh.Box;
        // Unlit, so bare ground comes out at full brightness and a darker pixel can only be the
        // shadow.
        ground.GetComponent<MeshRenderer>()!.unlit = true;
        ground.AddComponent<BoxCollider>();
        // A small ball hovering 1.5 above the ground's top face, off to one side.
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(2, 1.5f, 0);
        ball.Transform.LocalScale = new Vector3(0.5f);
        var r = ball.AddComponent<MeshRenderer>();
        r.shadow = true;
        r.color = new Quorvex.Platform.Color(1, 0, 0);
        r.unlit = true;
        // Seen from above in perspective, the higher ball appears further out than its shadow.
        Assert.True(world.MainCamera!.WorldToScreenPoint(new Vector3(2, -0.5f, 0), out var shadowCentre));
        // The mirror image of the shadow's place: equally far from the camera, but with nothing
        // above it.
        Assert.True(world.MainCamera!.WorldToScreenPoint(new Vector3(-2, -0.5f, 0), out var bare));
        var frame = window.Run(() =>
        {
            using var rig = new Rig();
            return rig.Draw(world);
        });
        // The camera at height 8 sees the ball's centre at a slope of 2 / 6.5 = 0.31 and the
        // shadow's at 2 / 8.5 = 0.24, so the ball does not hide this pixel.
        var shaded = frame[(int)shadowCentre.X, (int)shadowCentre.Y];
        var plain = frame[(int)bare.X, (int)bare.Y];
        Assert.Equal(255, plain.R);
        // Grey, not red (the ball is elsewhere), and fainter than a shadow on the ground would be.
        Assert.True(shaded.R is > 140 and < 240 && shaded.G == shaded.R, $"shadow centre {shaded}");
    }
}
