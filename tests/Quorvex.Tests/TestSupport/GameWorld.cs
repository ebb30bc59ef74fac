namespace Quorvex.Tests.TestSupport;

/// <summary>
/// A fresh game run for one test: a new <see cref="World"/> (which becomes World.Current), the game's
/// static data back at its program-start values, a captured log, in-memory settings, a fake HTTP
/// client, and an analytics agent and ad front (with no providers) as the scene has them. Disposing it tears the world down and puts the statics back.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const string DeviceId = "dev1a2b";
    public const string RankServer = "http://rank.test";

    private static TemplateStore? _realAssets;
    private readonly ILogSink _previousSink;
    private readonly string? _previousEnvServer;

    /// <summary>The real assets folder, read once per test run (templates are never changed by clones).</summary>
    public static TemplateStore RealAssets => _realAssets ??= TemplateStore.ForAssets();

    public GameWorld(TemplateStore? templates = null, string deviceId = DeviceId, ISettings? settings = null, IHttpClient? http = null,
        string? rankServer = RankServer)
    {
        ResetStatics();
        _previousEnvServer = Environment.GetEnvironmentVariable("QUORVEX_RANK_SERVER");
        Environment.SetEnvironmentVariable("QUORVEX_RANK_SERVER", null);
        _previousSink = Log.Sink;
        Log.Sink = Captured;
        Settings = settings ?? new MemorySettings();
        if (rankServer != null) Settings.SetString(Global.RANK_SERVER_KEY, rankServer);
        Http = http as FakeHttpClient ?? new FakeHttpClient();
        World = new World(new WorldOptions
        {
            Templates = templates ?? RealAssets,
            Settings = Settings,
            Http = http ?? Http,
            DeviceId = deviceId,
            Seed = 7,
        });
        // What the game's scene always holds besides the singletons: analytics (into a list here) and the ad front.
        Quorvex.Platform.Analytics.Current = AnalyticsEvents;
        new SceneObject("AnalyticsAgent").AddComponent<AnalyticsAgent>();
        new SceneObject("ADPlayer").AddComponent<ADPlayer>();
    }

    public AnalyticsLog AnalyticsEvents { get; } = new();

    public World World { get; }
    public CapturingLog Captured { get; } = new();
    public ISettings Settings { get; }
    public FakeHttpClient Http { get; }

    public List<string> Infos => Captured.Infos;
    public List<string> Errors => Captured.Errors;

    public void Step(float dt = 1f / 60f, int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, float dt = 1f / 60f, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            World.Step(dt);
        }
        Assert.Fail($"condition not reached in {maxFrames} frames");
        return -1;
    }

    /// <summary>
    /// Steps frames while real time passes, for replies that come from another thread (a real
    /// listener); gives up after the time limit.
    /// </summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan limit)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > limit) Assert.Fail($"condition not reached in {limit.TotalSeconds} s");
            World.Step(1f / 60f);
            Thread.Sleep(2);
        }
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
        ResetStatics();
        Log.Sink = _previousSink;
        Environment.SetEnvironmentVariable("QUORVEX_RANK_SERVER", _previousEnvServer);
    }
}
