using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvex.Desktop.Audio;
using Quorvex.Desktop.Input;
using Quorvex.Desktop.Rendering;
using Quorvex.Desktop.Screen;
using Quorvex.Desktop.Text;
using Quorvex.Desktop.Window;
using Quorvex.Platform;
using Raylib_cs;

namespace Quorvex.Desktop;

/// <summary>
/// The window's frame loop around an engine <see cref="World"/>: input, one
/// <see cref="World.Step"/>, sound, drawing. Esc pauses (the game clock stops), so does a
/// minimised window or a simulated ad on screen; M mutes; F11 is full screen.
/// </summary>
internal sealed class GameHost
{
    public const string MainScene = "Scenes/Main";

    private readonly DesktopOptions _options;
    private readonly DesktopLog _log;

    public GameHost(DesktopOptions options, DesktopLog log)
    {
        _options = options;
        _log = log;
    }

    /// <summary>What was measured when the loop ended; filled for every run.</summary>
    public FrameTimes? Times { get; private set; }
    public double FirstFrameMs { get; private set; }

    public int Run()
    {
        long started = Stopwatch.GetTimestamp();
        bool timed = _options.Frames.HasValue;
        using var window = GameWindow.Open(new WindowOptions
        {
            Width = _options.Width,
            Height = _options.Height,
            TargetFps = timed ? 0 : 60,
        });
        using var renderer = new SceneRenderer(_log);
        using var font = UiFont.LoadDefault();
        using var worldRenderer = new WorldRenderer(renderer, font);
        using var overlays = new Overlays(font);
        using var output = new AudioOutput(_log, _options.Sound && !_options.Bench);
        var templates = TemplateStore.ForAssets();
        string scene = ChooseScene(templates);
        using var world = MakeWorld(scene, templates, output, window);
        if (scene == "main")
        {
            // Templates find component classes among the loaded assemblies: load the game's first.
            RuntimeHelpers.RunClassConstructor(typeof(Global).TypeHandle);
            world.LoadScene(MainScene);
        }
        else if (scene == "demo")
            DemoWorld.Build(world);

        var pointer = new PointerInput();
        var ads = AdScreen.Shared;
        bool paused = false;
        int frames = _options.Frames ?? int.MaxValue;
        var times = new FrameTimes(timed ? frames : 1);
        Times = times;
        long last = 0;
        for (int frame = 1; frame <= frames && !window.CloseRequested; frame++)
        {
            window.HandleKeys();
            if (Raylib.IsKeyPressed(KeyboardKey.Escape))
                paused = !paused;
            if (Raylib.IsKeyPressed(KeyboardKey.M))
                output.IsMuted = !output.IsMuted;
            bool halted = paused || window.IsMinimized || ads.IsShowing;

            pointer.Poll();
            world.ScreenWidth = window.Width;
            world.ScreenHeight = window.Height;
            Vector2? press = pointer.PressedThisFrame.Count > 0 ? pointer.PressedThisFrame[0] : null;
            if (!halted)
            {
                world.Touch.Hover(Raylib.GetMousePosition());
                for (int i = 0; i < pointer.PressedThisFrame.Count; i++)
                    world.Touch.Press(i, pointer.PressedThisFrame[i]);
                // Fixed steps when the run is counted in frames, so screenshots show the same moment anywhere.
                world.Step(timed ? 1f / 60f : MathF.Min(Raylib.GetFrameTime(), 0.1f));
            }
            output.Update();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (scene != "empty")
                worldRenderer.Draw(world, window.Width, window.Height);
            if (ads.IsShowing)
                overlays.DrawAd(ads, window.Width, window.Height, press);
            else if (paused)
                overlays.DrawPaused(window.Width, window.Height);
            if (frame == frames && _options.ScreenshotFile != null)
                FrameCapture.SavePng(_options.ScreenshotFile);
            Raylib.EndDrawing();

            long now = Stopwatch.GetTimestamp();
            if (frame == 1)
                FirstFrameMs = Stopwatch.GetElapsedTime(started, now).TotalMilliseconds;
            else
                times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }

        if (_options.Bench)
        {
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(
                $"scene {scene} {window.Width}x{window.Height}: {times.Count} frames, {worldRenderer.MeshCount} meshes, " +
                $"p50 {times.Quantile(0.5):F2} ms, p99 {times.Quantile(0.99):F2} ms, max {times.Max:F2} ms, " +
                $"{1000.0 / Math.Max(1e-9, times.Mean):F0} fps, first frame {FirstFrameMs:F0} ms after start, " +
                $"peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MB, lit {renderer.IsLit}");
        }
        if (_options.ScreenshotFile != null)
            _log.Info("screenshot " + Path.GetFullPath(_options.ScreenshotFile));
        return 0;
    }

    private string ChooseScene(TemplateStore templates)
    {
        if (_options.Scene != null)
            return _options.Scene;
        if (File.Exists(templates.FileOf(MainScene, ".json")))
            return "main";
        _log.Info($"no {MainScene} in {templates.Root} yet: showing the demo planet");
        return "demo";
    }

    private World MakeWorld(string scene, TemplateStore templates, AudioOutput output, GameWindow window)
    {
        var audio = new RaylibAudio(output, templates, _log);
        if (scene != "main")
        {
            return new World(new WorldOptions
            {
                Templates = templates, Audio = audio, Seed = _options.Seed ?? 1,
                ScreenWidth = window.Width, ScreenHeight = window.Height,
            });
        }
        return new World(new WorldOptions
        {
            Templates = templates,
            Audio = audio,
            Settings = FileSettings.ForUser(),
            Http = new NetHttpClient(),
            DeviceId = DeviceIdentity.LoadOrCreate(UserPaths.DataDir),
            Seed = _options.Seed,
            ScreenWidth = window.Width,
            ScreenHeight = window.Height,
        });
    }
}
