using System.Globalization;
using System.Text.Json;
using Quorvex.RankServer;

namespace Quorvex.Tests.Loop;

/// <summary>
/// The rank server the loop tests play against, as the desktop game embeds its own: in this process, on a free loopback port, over a
/// throw-away SQLite file, with the per-address limits off (every request of these tests comes from
/// 127.0.0.1) and any representable score taken, so rivals can sit far ahead. Other players can be put on its board over plain HTTP, as their own games would.
/// </summary>
public sealed class LoopRankServer : IAsyncDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly string _folder = Directory.CreateTempSubdirectory("quorvex-loop-").FullName;
    private readonly HttpClient _direct = new() { Timeout = Limit };
    private RankServerHost _host = null!;

    private bool _running;

    public string BaseAddress { get; private set; } = "";
    public int Port { get; private set; }

    /// <param name="port">0 for a free one; or the address a fault server has just let go of.</param>
    public static async Task<LoopRankServer> StartAsync(int port = 0)
    {
        var server = new LoopRankServer();
        await server.StartHostAsync(port);
        return server;
    }

    private async Task StartHostAsync(int port)
    {
        _host = await RankServerHost.StartAsync(new RankServerSettings
        {
            Urls = $"http://127.0.0.1:{port}",
            Store = "sqlite:" + Path.Combine(_folder, "rank.db"),
            RateLimitPerSecond = 0,
            NicknameLimitPerMinute = 0,
            MaxScore = 100_000,
            // The game here plays by itself: only a server for tests and demos takes its plays.
            Demo = true,
            ConfigureLogging = _ => { }, // quiet: the test's output is the game's
        });
        _running = true;
        BaseAddress = _host.BaseAddress.TrimEnd('/');
        Port = new Uri(BaseAddress).Port;
    }

    /// <summary>The server goes down; its board stays in its file.</summary>
    public async Task StopAsync()
    {
        if (!_running) return;
        _running = false;
        await _host.DisposeAsync();
    }

    /// <summary>The server comes back on the same address with the same board.</summary>
    public Task RestartAsync() => StartHostAsync(Port);

    private async Task<JsonElement> GetAsync(string path)
    {
        using var cts = new CancellationTokenSource(Limit);
        using var reply = await _direct.GetAsync(BaseAddress + path, cts.Token);
        var body = await reply.Content.ReadAsStringAsync(cts.Token);
        Assert.True(reply.IsSuccessStatusCode, $"{path}: {(int)reply.StatusCode} {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>Another player: a nickname from the server, then one score reported from their device.</summary>
    public async Task<string> AddPlayerAsync(string device, int score)
    {
        var nick = (await GetAsync("/get_nickname")).GetProperty("nickname").GetString()!;
        await GetAsync($"/update_score/{nick}_{device}/{score.ToString(CultureInfo.InvariantCulture)}");
        return nick;
    }

    public async Task<(int rank, int score)> RankOfAsync(string nick, string device)
    {
        var reply = await GetAsync($"/get_rank/{nick}_{device}");
        return (reply.GetProperty("rank").GetInt32(), reply.GetProperty("score").GetInt32());
    }

    public async Task ReportAsync(string nick, string device, int score) =>
        await GetAsync($"/update_score/{nick}_{device}/{score.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>The board as the server lists it: (stored id, score), best first.</summary>
    public async Task<List<(string id, int score)>> TopAsync()
    {
        var data = (await GetAsync("/get_ranklist/99")).GetProperty("data");
        var rows = new List<(string, int)>();
        for (var i = 0; i + 1 < data.GetArrayLength(); i += 2)
            rows.Add((data[i].GetString()!, int.Parse(data[i + 1].GetString()!, CultureInfo.InvariantCulture)));
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        _direct.Dispose();
        await StopAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The engine's real HTTP client, noting every address the game asks for, in order.</summary>
public sealed class RecordingHttpClient(IHttpClient inner) : IHttpClient
{
    private readonly List<string> _urls = new();

    public List<string> Urls
    {
        get { lock (_urls) return _urls.ToList(); }
    }

    public HttpRequest Get(string url)
    {
        lock (_urls) _urls.Add(url);
        return inner.Get(url);
    }

    public HttpRequest Post(string url, string jsonBody)
    {
        lock (_urls) _urls.Add(url);
        return inner.Post(url, jsonBody);
    }
}

/// <summary>
/// One launch of the game as the desktop runs it, headless: the main scene in a seeded world, the
/// real HTTP client to the embedded rank server, stored settings in memory, the automatic player,
/// and the desktop's simulated ad SDKs on a manual real-time clock. A frame is 1/60 s of real time:
/// the SDKs' worker does what came due on a thread of its own; the frame's pointer events go, as
/// the window sends them, to the ad card or the pause veil when one is up, else to the world;
/// then the world steps, unless an ad or the veil holds it, and the panels are laid out as drawn.
/// </summary>
public sealed class LoopGame : IDisposable
{
    public const float Dt = GameRig.Dt;
    public const string Device = "loopdev5a9e";

    private readonly GameRig _rig;
    private readonly AdsWorker _rewardedWorker;
    private readonly AdsWorker _videoWorker;

    /// <param name="rewardedFailures">Faults of the rewarded-ad SDK (with no fill the ad front falls back to the video service).</param>
    public LoopGame(IHttpClient http, ISettings settings, int seed = 2024, string device = Device, AdsFailure rewardedFailures = AdsFailure.None)
    {
        _rig = new GameRig(new RigOptions
        {
            Settings = settings,
            RankServer = null, // the settings hold it
            Http = http,
            DeviceId = device,
            Seed = seed,
            ScreenWidth = Width,
            ScreenHeight = Height,
            Analytics = Analytics,
            SceneServices = false, // the scene brings its own
        });
        World = _rig.World;
        Logs = _rig.Captured;
        Settings = settings;

        Screen = new AdScreen(Clock);
        _rewardedWorker = new AdsWorker(Clock);
        _videoWorker = new AdsWorker(Clock);
        var timing = new AdsSimulationOptions { InitSeconds = 0.5, LoadSeconds = 1.5, AdSeconds = AdSeconds };
        AdsSdk.Current = new SimulatedRewardedAdSdk(new AdsSimulationOptions
        {
            InitSeconds = timing.InitSeconds, LoadSeconds = timing.LoadSeconds, AdSeconds = timing.AdSeconds, Failures = rewardedFailures,
        }, Screen, _rewardedWorker);
        VideoAds.Current = new SimulatedVideoAdService(timing, Screen, _videoWorker);
        World.LoadScene("Scenes/Main");
        AdCard = new AdCardCover(Screen, () => new System.Numerics.Vector2(Width, Height));
        Router = PointerRouter.ForWindow(AdCard, new Veil(() => Paused));
    }

    public const double AdSeconds = 5;
    public const int Width = 540, Height = 960;

    private readonly List<PointerEvent> _input = new();

    public World World { get; }
    public ISettings Settings { get; }
    public ManualClock Clock { get; } = new();
    public AdScreen Screen { get; }
    public AdCardCover AdCard { get; }
    /// <summary>The window's hand-off of pointer events: the ad card, then the veil, then the world.</summary>
    public PointerRouter Router { get; }
    /// <summary>Esc's pause, as the window has it: the veil is up and the world is held.</summary>
    public bool Paused { get; set; }
    public AnalyticsLog Analytics { get; } = new();
    public CapturingLog Logs { get; }
    public StrikeCount Strikes { get; } = new();

    public static IReadOnlyList<KeloUIPanel> Open => KeloUIManager.Inst.OpenPanels;
    public static string[] OpenNames => Open.Select(p => p.UIConfig!.name ?? "").ToArray();
    public static T Panel<T>() where T : KeloUIPanel => Assert.Single(Open.OfType<T>());

    /// <summary>Settings of a first launch on this machine: only the server's address and the automatic player.</summary>
    public static MemorySettings FreshSettings(string rankServer)
    {
        var s = new MemorySettings();
        s.SetString(Global.RANK_SERVER_KEY, rankServer);
        s.SetString(AutoPlayer.SETTING_KEY, "1");
        return s;
    }

    /// <summary>One frame of real time.</summary>
    public void Frame()
    {
        Clock.Advance(Dt);
        if (_rewardedWorker.Pending + _videoWorker.Pending > 0)
            OnSdkThread(() =>
            {
                _rewardedWorker.RunDue();
                _videoWorker.RunDue();
            });
        var runs = !Router.Covered;
        Router.Route(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_input), World.Pointers, runs);
        _input.Clear();
        if (!runs) return;
        World.Step(Dt);
        World.UI.EnsureLayout();
        Strikes.Look();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int Until(Func<bool> condition, int maxFrames, Action? eachFrame = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Frame();
            eachFrame?.Invoke();
        }
        Assert.True(condition(), $"not reached in {maxFrames} frames");
        return maxFrames;
    }

    /// <summary>
    /// Runs frames until the condition holds while a reply from the real server is on its way:
    /// bounded in frames and in wall time, with a short sleep between frames so the reply can come.
    /// The frames' bound (100 s of game time) is far enough that on a loaded machine the wall clock
    /// is what runs out.
    /// </summary>
    public void UntilReply(Func<bool> condition, int maxFrames = 6000, double maxSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !condition(); i++)
        {
            Assert.True(i < maxFrames && watch.Elapsed.TotalSeconds < maxSeconds,
                $"no reply after {i} frames and {watch.Elapsed.TotalSeconds:F1} s");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>A press and release over the middle of the widget, as the player's mouse does it.</summary>
    public void Click(Component widget)
    {
        WaitClickable(widget);
        World.UI.Layout();
        var rt = widget.GetComponent<RectTransform>()!;
        Assert.True(rt.IsLaidOut, $"'{widget.Name}' is not on screen");
        ClickAt(rt.ScreenRect.center);
    }

    /// <summary>A panel that opened at the end of a play takes clicks once its buttons have faded in: a player waits for that.</summary>
    private void WaitClickable(Component widget)
    {
        var button = widget as Button ?? widget.GetComponent<Button>();
        for (var i = 0; i < 120 && button is { IsClickable: false, interactable: false }; i++) Frame();
    }

    /// <summary>A press and, a frame later, its release, as the window reports them.</summary>
    public void ClickAt(System.Numerics.Vector2 at)
    {
        Post(PointerEvent.Down(0, at));
        Frame();
        Post(PointerEvent.Up(0, at));
        Frame();
    }

    /// <summary>A pointer event from the window, for the next frame.</summary>
    public void Post(PointerEvent e) => _input.Add(e);

    private static void OnSdkThread(Action action)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        })
        { IsBackground = true, Name = "ad sdk" };
        t.Start();
        t.Join();
        if (failure != null) throw new InvalidOperationException("the ad SDK's thread failed", failure);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _rewardedWorker.Dispose();
        _videoWorker.Dispose();
    }
}

/// <summary>Counts the creatures and bombs struck, by watching every hole's object each frame.</summary>
public sealed class StrikeCount
{
    private readonly HashSet<ProvokeObj> _struck = new();

    public int Mice { get; private set; }
    public int Bombs { get; private set; }

    /// <summary>Forgets what was counted (a new normal play starts from 0).</summary>
    public void Reset()
    {
        Mice = Bombs = 0;
    }

    public void Look()
    {
        var root = DynamicGenerator.Inst?.root;
        if (root == null) return;
        var holes = root.Transform;
        for (var i = 0; i < holes.ChildCount; i++)
        {
            var po = holes.GetChild(i).SceneObject.GetComponent<Hole>()?.Child;
            if (po == null || !po.IsDead || !_struck.Add(po)) continue;
            if (po.objType == ObjType.Mouse) Mice++;
            else if (po.objType == ObjType.Bomb) Bombs++;
        }
    }
}
