namespace Quorvex.Tests.TestSupport;

/// <summary>What one test's game run is made of; each default is what most tests want.</summary>
public sealed record RigOptions
{
    /// <summary>The templates; by default the real assets folder, read once per test run.</summary>
    public TemplateStore? Templates { get; init; }
    public int? Seed { get; init; } = 7;
    public string DeviceId { get; init; } = GameRig.DeviceId;
    /// <summary>The stored settings; by default a fresh set in memory.</summary>
    public ISettings? Settings { get; init; }
    /// <summary>Stored as the rank server's address; null stores none.</summary>
    public string? RankServer { get; init; } = GameRig.RankServer;
    /// <summary>The HTTP client; by default the rig's <see cref="FakeHttpClient"/>.</summary>
    public IHttpClient? Http { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public EnLanguage Language { get; init; } = EnLanguage.CH;
    /// <summary>The play tuning at the normal preset from the start, as in a play, instead of all 0 as a program starts.</summary>
    public bool NormalTuning { get; init; }
    /// <summary>The analytics SDK; by default the rig's <see cref="GameRig.AnalyticsEvents"/>.</summary>
    public IAnalyticsSdk? Analytics { get; init; }
    /// <summary>An analytics agent and the ad front (with no providers), as the game's scene holds them.</summary>
    public bool SceneServices { get; init; } = true;
    /// <summary>The panels are laid out after every step, as the window does before it draws them.</summary>
    public bool LayoutEachStep { get; init; }
}

/// <summary>
/// A fresh game run for one test: the game's statics back at their program-start values, a
/// captured log, settings, an HTTP client, analytics, and a new <see cref="World"/> (which becomes
/// World.Current), each as <see cref="RigOptions"/> says. Disposing it tears the world down and
/// puts the statics, the SDK slots, the log and the environment back.
/// </summary>
public sealed class GameRig : IDisposable
{
    public const string DeviceId = "dev1a2b";
    public const string RankServer = "http://rank.test";
    public const float Dt = 1f / 60f;

    private static TemplateStore? _realAssets;
    private readonly ILogSink _previousSink;
    private readonly string? _previousEnvServer;
    private readonly bool _layoutEachStep;

    /// <summary>The real assets folder, read once per test run (templates are never changed by clones).</summary>
    public static TemplateStore RealAssets => _realAssets ??= TemplateStore.ForAssets();

    public GameRig(RigOptions? options = null)
    {
        options ??= new RigOptions();
        ResetStatics();
        if (options.NormalTuning) LevelDataConfig.Reset();
        Global.currLanguage = options.Language;
        _previousEnvServer = Environment.GetEnvironmentVariable("QUORVEX_RANK_SERVER");
        Environment.SetEnvironmentVariable("QUORVEX_RANK_SERVER", null); // the setting decides
        _previousSink = Log.Sink;
        Log.Sink = Captured;
        _layoutEachStep = options.LayoutEachStep;
        Settings = options.Settings ?? new MemorySettings();
        if (options.RankServer != null) Settings.SetString(Global.RANK_SERVER_KEY, options.RankServer);
        Http = options.Http as FakeHttpClient ?? new FakeHttpClient();
        Quorvex.Platform.Analytics.Current = options.Analytics ?? AnalyticsEvents;
        World = new World(new WorldOptions
        {
            Templates = options.Templates ?? RealAssets,
            Settings = Settings,
            Http = options.Http ?? Http,
            DeviceId = options.DeviceId,
            Seed = options.Seed,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        });
        if (!options.SceneServices) return;
        new SceneObject("AnalyticsAgent").AddComponent<AnalyticsAgent>();
        new SceneObject("ADPlayer").AddComponent<ADPlayer>();
    }

    public AnalyticsLog AnalyticsEvents { get; } = new();

    public World World { get; }
    public CapturingLog Captured { get; } = new();
    public ISettings Settings { get; }
    /// <summary>The fake client the world talks to, unless the options gave another client.</summary>
    public FakeHttpClient Http { get; }

    public List<string> Infos => Captured.Infos;
    public List<string> Errors => Captured.Errors;

    public void Step(float dt = Dt, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Steps whole frames until at least this much game time has passed.</summary>
    public void StepSeconds(float seconds, float dt = Dt)
    {
        var end = World.Time + seconds - 1e-6;
        while (World.Time < end) Frame(dt);
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, float dt = Dt, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Frame(dt);
        }
        Assert.True(condition(), $"condition not reached in {maxFrames} frames");
        return maxFrames;
    }

    /// <summary>
    /// Steps frames while real time passes, for replies that come from another thread (a real
    /// listener); gives up after the time limit.
    /// </summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan limit, float dt = Dt)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed < limit, $"condition not reached in {limit.TotalSeconds} s");
            Frame(dt);
            Thread.Sleep(2);
        }
    }

    private void Frame(float dt)
    {
        World.Step(dt);
        if (_layoutEachStep) World.UI.EnsureLayout();
    }

    /// <summary>The background music the flow controller tunes; the game's scene always has one.</summary>
    public SoundSource AddMusic()
    {
        var obj = new SceneObject("BGAudio");
        var source = obj.AddComponent<SoundSource>();
        var music = obj.AddComponent<BGAudioController>();
        music.audioSource = source;
        return source;
    }

    /// <summary>Creates the flow controller and runs its launch steps (its first frame, with no time passing).</summary>
    public Global Launch()
    {
        var global = Global.Inst;
        World.Step(0);
        return global;
    }

    /// <summary>The game's statics as a program starts with them, as a replay puts them back.</summary>
    public static void ResetStatics() => PlayReplay.ResetStatics();

    public void Dispose()
    {
        World.Dispose();
        AdsSdk.Current = null!;
        VideoAds.Current = null!;
        Quorvex.Platform.Analytics.Current = null!;
        ResetStatics();
        Log.Sink = _previousSink;
        Environment.SetEnvironmentVariable("QUORVEX_RANK_SERVER", _previousEnvServer);
    }
}
