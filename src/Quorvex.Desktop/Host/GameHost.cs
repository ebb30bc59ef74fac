using System.Globalization;
using Quorvex.Desktop.Audio;
using Quorvex.Desktop.Input;
using Quorvex.Desktop.Rendering;
using Quorvex.Desktop.Ui;
using Quorvex.Desktop.Window;
using Quorvex.Platform;

namespace Quorvex.Desktop.Host;

/// <summary>
/// The window around an engine <see cref="World"/>: it opens the window and what draws and plays
/// in it, makes the world and its scene, runs the frame loop (<see cref="GameLoop"/>, where the
/// order of a frame is written) and closes it all. Esc pauses (the game clock stops), so does a
/// minimised window or a simulated ad on screen; M turns the sound off and on, F11 full screen,
/// both kept in the settings like the options panel's switches. With the main scene
/// it brings the machine's services and, when the game needs one here, the embedded rank server,
/// which stops after the window has closed.
/// </summary>
internal sealed class GameHost
{
    private readonly DesktopOptions _options;
    private readonly DesktopLog _log;
    private readonly ISettings _settings;
    private string _rankAddress = "";
    private volatile RankServerTakeover? _takeover;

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
        StartupTimeline.Mark("display check");
        var game = WorldSetup.GameOptions(_options);
        // The scene's and the first panels' templates are read while the window opens; the scene
        // then clones them from the store's cache (a file that fails is read again there and reported).
        var templatesRead = scene == "main" ? Task.Run(() => WorldSetup.ReadAhead(templates)) : Task.CompletedTask;
        // The rank server starts while the window opens; the scene waits for it (its first request is the nickname).
        _rankAddress = game.RankServerAddress(_settings, Environment.GetEnvironmentVariable);
        var rankServer = scene == "main"
            ? Task.Run(() => EmbeddedRankServer.StartIfNeededAsync(_rankAddress,
                _options.EmbeddedServer, UserPaths.DataDir, _log, Environment.GetEnvironmentVariable(EmbeddedRankServer.ScoresVariable)))
            : Task.FromResult<EmbeddedRankServer?>(null);
        DisplayLoss.BeforeExit = () =>
        {
            if (rankServer.IsCompletedSuccessfully)
                rankServer.Result?.Dispose();
            _takeover?.Own?.Dispose();
        };
        using var quit = new QuitSignals(DisplayLoss.BeforeExit);
        try
        {
            return RunWindow(templates, scene, game, rankServer, templatesRead, quit);
        }
        finally
        {
            _takeover?.Dispose();
            rankServer.GetAwaiter().GetResult()?.Dispose();
        }
    }

    private int RunWindow(TemplateStore templates, string scene, HostOptions game, Task<EmbeddedRankServer?> rankServer, Task templatesRead, QuitSignals quit)
    {
        bool main = scene == "main";
        bool fixedFrames = _options.Frames.HasValue && !_options.Bench;
        using var window = GameWindow.Open(new WindowOptions
        {
            Width = _options.Width,
            Height = _options.Height,
            // The pacer keeps the rate: raylib's own wait spins for part of every frame.
            TargetFps = 0,
            // Runs that draw as fast as they can, or at the bench's rate, never wait for the display.
            VSync = _options.VSync && !_options.Uncapped && _options.TargetFps == null,
        });
        StartupTimeline.Mark("window");
        using var input = PointerInput.Open(_log);
        using var renderer = new SceneRenderer(_log);
        StartupTimeline.Mark("meshes and shaders");
        // Glyphs rendered at the size the desktop's scale draws them, so the text stays sharp.
        using var font = UiFont.LoadDefault((int)MathF.Round(48 * GameWindow.ContentScale));
        StartupTimeline.Mark("font");
        var worldRenderer = new WorldRenderer(renderer, font);
        var overlays = new Overlays(font);
        // Its pictures load after the first frame (GameLoop): those of the first screen on first use.
        using var screens = new UiRenderer(templates);
        using var output = new AudioOutput(_log, _options.Sound && !_options.Bench);
        StartupTimeline.Mark("sound");
        var switches = new HostSwitches(window, output, _options.Sound, deviceAllowed: !_options.Bench);
        if (_options.FullScreen)
            switches.FullScreen = true;
        // In a run counted in frames every frame is a sixtieth of a second, for the ads too.
        var frameTime = fixedFrames ? new ManualClock() : null;
        IRealClock adClock = frameTime ?? (_options.TimeScale == 1 ? new StopwatchClock() : (IRealClock)new ScaledClock(_options.TimeScale));
        using var services = main ? new GameServices(_settings, adClock) : null;
        var ads = services?.AdScreen ?? AdScreen.Shared;
        using var world = WorldSetup.Create(templates, new RaylibAudio(output, templates, _log), switches, window.Width, window.Height, _options.Seed, services);
        StartupTimeline.Mark("services");
        var shots = _options.ShotsDir != null ? new ShotWriter(_options.ShotsDir, _options.ShotEvery, _options.ShotScale, _log) : null;
        if (main)
        {
            // Another game's server answered: when it goes, this game serves the address itself.
            if (rankServer.GetAwaiter().GetResult() == null && _options.EmbeddedServer && RankServerAddress.WhyNotServable(_rankAddress) == null)
                _takeover = new RankServerTakeover(_rankAddress, UserPaths.DataDir, _log, Environment.GetEnvironmentVariable(EmbeddedRankServer.ScoresVariable),
                    () => world.MainThread.Post(() => Global.Inst.RankServerBack()));
            StartupTimeline.Mark("rank server");
        }
        templatesRead.Wait();
        WorldSetup.Load(world, scene, _options.Autoplay, game);
        StartupTimeline.Mark("scene");

        var bench = new BenchTimer(_options.Bench, _options.Frames ?? int.MaxValue, motion: _options.TargetFps != null);
        worldRenderer.Digesting = bench.Motion != null;
        int rate = _options.Uncapped ? 0 : _options.TargetFps ?? FramePacer.DisplayRate();
        bool vsync = _options.VSync && !_options.Uncapped && _options.TargetFps == null;
        var pacer = new FramePacer(rate, neverWait: _options.Uncapped, vsync: vsync) { Log = _log.Info };
        _log.Info(string.Create(CultureInfo.InvariantCulture, $"display: {(rate > 0 ? $"{rate} frames a second" : "uncapped")}, vsync {(vsync ? "asked for" : "off")}, scale {GameWindow.ContentScale:0.##}, {window.Width}x{window.Height} pixels"));
        var loop = new GameLoop(new LoopParts(_options, _log, window, world, scene, worldRenderer, screens, font, overlays, output, switches, ads, input,
            frameTime, main && _options.Autoplay ? new DemoDriver(ads.Clock, shots, _options.Daily) : null, shots, bench, pacer));
        loop.Run(() => quit.Received);

        if (_options.Bench)
            bench.Report($"bench {scene} {window.Width}x{window.Height} (lit {renderer.IsLit}, {worldRenderer.MeshCount} meshes at the end)",
                withFloor: main, () => window.CloseRequested);
        if (_options.ScreenshotFile != null)
            _log.Info("screenshot " + Path.GetFullPath(_options.ScreenshotFile));
        return 0;
    }

    private string ChooseScene(TemplateStore templates)
    {
        if (_options.Scene != null)
            return _options.Scene;
        if (File.Exists(templates.FileOf(WorldSetup.MainScene, ".json")))
            return "main";
        _log.Info($"no {WorldSetup.MainScene} in {templates.Root} yet: showing the demo planet");
        return "demo";
    }
}
