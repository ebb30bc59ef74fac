using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvex.Desktop.Audio;
using Quorvex.Desktop.Host;
using Quorvex.Desktop.Input;
using Quorvex.Desktop.Rendering;
using Quorvex.Desktop.Screen;
using Quorvex.Desktop.Text;
using Quorvex.Desktop.Ui;
using Quorvex.Desktop.Window;
using Quorvex.Platform;
using Raylib_cs;

namespace Quorvex.Desktop;

/// <summary>
/// The window's frame loop around an engine <see cref="World"/>: input, the world's steps, sound,
/// drawing (the scene, the panels, then the ad card or the pause veil, and the mute sign while the
/// sound is off). Esc pauses (the game clock stops), so does a minimised window or a simulated ad
/// on screen; M turns the sound off and on, F11 full screen, both kept in the settings like the
/// options panel's switches.
/// With the main scene it brings the machine's services and, when the game needs one here, the
/// embedded rank server, which stops after the window has closed.
/// </summary>
internal sealed class GameHost
{
    public const string MainScene = "Scenes/Main";
    /// <summary>Frames of the bench's empty-window floor.</summary>
    public const int FloorFrames = 600;

    private readonly DesktopOptions _options;
    private readonly DesktopLog _log;
    private readonly ISettings _settings;
    private volatile bool _quitSignalled;

    public GameHost(DesktopOptions options, DesktopLog log, ISettings settings)
    {
        _options = options;
        _log = log;
        _settings = settings;
    }

    public int Run()
    {
        var templates = TemplateStore.ForAssets();
        string scene = ChooseScene(templates);
        if (DisplayCheck.WhyNoDisplay() is { } why)
            throw new DisplayUnavailableException(why);
        if (scene == "main")
            ApplyGameOptions();
        // The rank server starts while the window opens; the scene waits for it (its first request is the nickname).
        var rankServer = scene == "main"
            ? Task.Run(() => EmbeddedRankServer.StartIfNeededAsync(RankServerAddress.Resolve(Environment.GetEnvironmentVariable, _settings),
                _options.EmbeddedServer, UserPaths.DataDir, _log))
            : Task.FromResult<EmbeddedRankServer?>(null);
        // Ctrl+C and SIGTERM end the frame loop, so the game closes as it does with the window's close
        // button (the last analytics events written, the server stopped); the embedded server's
        // host would otherwise take these signals for itself and leave the game running.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        try
        {
            return RunWindow(templates, scene, rankServer);
        }
        finally
        {
            rankServer.GetAwaiter().GetResult()?.Dispose();
        }
    }

    private void QuitOnSignal(PosixSignalContext context)
    {
        // A second signal while closing is not held back.
        context.Cancel = !_quitSignalled;
        _quitSignalled = true;
    }

    private int RunWindow(TemplateStore templates, string scene, Task<EmbeddedRankServer?> rankServer)
    {
        bool main = scene == "main";
        bool fixedFrames = _options.Frames.HasValue && !_options.Bench;
        using var window = GameWindow.Open(new WindowOptions
        {
            Width = _options.Width,
            Height = _options.Height,
            TargetFps = _options.Uncapped ? 0 : 60,
        });
        using var renderer = new SceneRenderer(_log);
        using var font = UiFont.LoadDefault();
        using var worldRenderer = new WorldRenderer(renderer, font);
        using var overlays = new Overlays(font);
        using var screens = new UiRenderer(templates);
        screens.Preload();
        using var output = new AudioOutput(_log, _options.Sound && !_options.Bench);
        var switches = new HostSwitches(window, output, _options.Sound, deviceAllowed: !_options.Bench);
        if (_options.FullScreen)
            switches.FullScreen = true;
        // In a run counted in frames every frame is a sixtieth of a second, for the ads too, so it plays the same anywhere.
        var frameTime = fixedFrames ? new ManualClock() : null;
        IRealClock adClock = frameTime ?? (_options.TimeScale == 1 ? new StopwatchClock() : (IRealClock)new ScaledClock(_options.TimeScale));
        using var services = main ? new GameServices(_settings, adClock) : null;
        var ads = services?.AdScreen ?? AdScreen.Shared;
        using var world = MakeWorld(templates, output, window, services, switches);
        var shots = _options.ShotsDir != null ? new ShotWriter(_options.ShotsDir, _options.ShotEvery, _options.ShotScale, _log) : null;
        if (main)
        {
            rankServer.GetAwaiter().GetResult();
            AutoPlayer.enabledByHost = _options.Autoplay;
            // Templates find component classes among the loaded assemblies: load the game's first.
            RuntimeHelpers.RunClassConstructor(typeof(Global).TypeHandle);
            world.LoadScene(MainScene);
        }
        else if (scene == "demo")
        {
            DemoWorld.Build(world);
        }

        var driver = main && _options.Autoplay ? new DemoDriver(ads.Clock, shots) : null;
        var clock = new FrameClock(_options.TimeScale);
        bool paused = false;
        int frames = _options.Frames ?? int.MaxValue;
        var times = new FrameTimes(_options.Bench ? Math.Min(frames, 1_000_000) : 1);
        var crazyTimes = new FrameTimes(_options.Bench ? Math.Min(frames, 1_000_000) : 1);
        double firstFrameMs = 0;
        long last = 0;
        for (int frame = 1; frame <= frames && !window.CloseRequested && !_quitSignalled; frame++)
        {
            if (driver != null && driver.LoopsDone >= (_options.Loops ?? int.MaxValue) && !driver.IsPressing)
                break;
            // From raylib's queue of pressed keys: a tap shorter than a frame is still seen.
            for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            {
                if (key == KeyboardKey.Escape)
                    paused = !paused;
                else if (key == KeyboardKey.M)
                    PlayerOptions.SetSound(world, !switches.SoundOn);
                else if (key == KeyboardKey.F11)
                    PlayerOptions.SetFullScreen(world, !switches.FullScreen);
            }
            bool halted = paused || window.IsMinimized || ads.IsShowing;
            float frameSeconds = fixedFrames ? 1f / 60f : Raylib.GetFrameTime();
            frameTime?.Advance(Math.Min(frameSeconds, FrameClock.MaxFrame) * _options.TimeScale);

            world.ScreenWidth = window.Width;
            world.ScreenHeight = window.Height;
            PointerFrame pointer = PointerInput.Poll();
            if (driver != null && !paused && frame > 1)
                pointer = driver.Update(pointer, world, ads);
            if (!halted)
            {
                // The panels' widgets see the pointer first: a press they take never reaches the hammer.
                world.Touch.Hover(pointer.Position);
                UiInput.Route(world, pointer.Position, pointer.Down, pointer.Wheel);
                if (pointer.Pressed)
                    world.Touch.Press(0, pointer.Position);
                int steps = clock.Split(frameSeconds, out float step);
                for (int s = 0; s < steps; s++)
                    world.Step(step);
                shots?.Tick(world.Time);
            }
            output.Update();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (scene != "empty")
                worldRenderer.Draw(world, window.Width, window.Height);
            screens.Draw(world, font.Font);
            if (ads.IsShowing)
                overlays.DrawAd(ads, window.Width, window.Height, pointer.Press);
            else if (paused)
                overlays.DrawPaused(window.Width, window.Height);
            if (!switches.SoundOn)
                overlays.DrawMuted(window.Width, window.Height, world.UI.Scale);
            if (frame == frames && _options.ScreenshotFile != null)
                FrameCapture.SavePng(_options.ScreenshotFile, _options.ShotScale);
            shots?.SaveDue();
            Raylib.EndDrawing();

            long now = Stopwatch.GetTimestamp();
            if (frame == 1)
            {
                using var self = Process.GetCurrentProcess();
                firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
            }
            else if (_options.Bench)
            {
                double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                times.Add(ms);
                if (main && Global.Inst is { IsGaming: true, dataMode: GameDataMode.Crazy })
                    crazyTimes.Add(ms);
            }
            last = now;
        }

        if (_options.Bench)
        {
            Console.WriteLine(BenchReport.Line($"bench {scene} {window.Width}x{window.Height} (lit {renderer.IsLit}, {worldRenderer.MeshCount} meshes at the end)", times));
            if (crazyTimes.Count > 0)
                Console.WriteLine(BenchReport.Line("  crazy mode", crazyTimes));
            Console.WriteLine($"  first frame on screen {firstFrameMs:F0} ms after the process started");
            Console.WriteLine($"  peak memory (VmHWM) {BenchReport.PeakResidentMb()} MB; {BenchReport.ManagedHeap()}");
            if (main)
                Console.WriteLine(BenchReport.Line("  floor (empty scene, same window)", Floor(window)));
        }
        if (_options.ScreenshotFile != null)
            _log.Info("screenshot " + Path.GetFullPath(_options.ScreenshotFile));
        return 0;
    }

    /// <summary>The same window drawing nothing: what every frame costs before our drawing.</summary>
    private static FrameTimes Floor(GameWindow window)
    {
        var floor = new FrameTimes(FloorFrames);
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < FloorFrames && !window.CloseRequested; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            floor.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        return floor;
    }

    /// <summary>The game reads its language and rank server from the environment first: the command line goes there.</summary>
    private void ApplyGameOptions()
    {
        if (_options.Language != null)
            Environment.SetEnvironmentVariable(DisplayLanguage.ENV_VAR, _options.Language);
        if (_options.RankServer != null)
            Environment.SetEnvironmentVariable(RankServerAddress.EnvironmentVariable, _options.RankServer);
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

    private World MakeWorld(TemplateStore templates, AudioOutput output, GameWindow window, GameServices? services, HostSwitches switches)
    {
        var audio = new RaylibAudio(output, templates, _log);
        if (services == null)
        {
            return new World(new WorldOptions
            {
                Templates = templates, Audio = audio, Switches = switches, Seed = _options.Seed ?? 1,
                ScreenWidth = window.Width, ScreenHeight = window.Height,
            });
        }
        return new World(new WorldOptions
        {
            Templates = templates,
            Audio = audio,
            Settings = services.Settings,
            Switches = switches,
            Http = services.Http,
            DeviceId = services.DeviceId,
            Seed = _options.Seed,
            ScreenWidth = window.Width,
            ScreenHeight = window.Height,
        });
    }
}
