using System.Globalization;
using System.Numerics;
using Quorvex;
using Quorvex.Platform;

namespace Quorvex.Tests.Screens;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCollection
{
    // The game keeps process-wide state (GameData, the language, single instances): one world at a time.
    public const string Name = "screens";
}

/// <summary>A rank server in memory (rules of a <see cref="FakeHttpClient"/>): answers at once, or holds replies until told.</summary>
internal sealed class FakeRankServer : IHttpClient
{
    private readonly FakeHttpClient _client = new();
    public int Rank = 5;
    public int Best = 120;
    public string[]? ListData = Array.Empty<string>();
    public bool HoldRank, HoldList, FailList, FailRank;
    /// <summary>Today as the server says it; null for a server without the daily challenge (404 to its routes).</summary>
    public string? Day;
    public int DailySeed = 20270102, DailyRank, DailyBest;
    public string[] DailyListData = Array.Empty<string>();
    /// <summary>The nicknames with a kept play, for either board.</summary>
    public string[] Kept = Array.Empty<string>();

    public FakeRankServer()
    {
        _client.On("", r => r.Complete(404, ""))
            .On("/get_nickname", r => r.Complete(200, "{\"code\":0,\"nickname\":\"Newbie\"}"))
            .On("/get_rank/", r => { if (FailRank) r.Fail("refused"); else if (!HoldRank) Answer(r); })
            .On("/update_score/", r => { if (FailRank) r.Fail("refused"); else if (!HoldRank) Answer(r); })
            .On("/get_ranklist/", r =>
            {
                if (FailList) r.Fail("refused");
                else if (!HoldList) Answer(r);
            })
            .On("/new_daily_play/", r => Daily(r, $"{{\"code\":0,\"play\":\"daily-{Day}\",\"seed\":{DailySeed},\"ttl\":1800,\"day\":\"{Day}\"}}"))
            .On("/get_daily_rank/", r => Daily(r, $"{{\"rank\":{DailyRank},\"score\":{DailyBest}}}"))
            .On("/get_daily_ranklist/", r => Daily(r, System.Text.Json.JsonSerializer.Serialize(new { code = 0, data = DailyListData })))
            .On("/get_kept_plays/", r => Daily(r, System.Text.Json.JsonSerializer.Serialize(new { nicknames = Kept })));
    }

    private void Daily(HttpRequest r, string json)
    {
        if (Day == null) r.Complete(404, "{\"code\":404,\"error\":\"not found\"}");
        else if (FailList) r.Fail("refused");
        else r.Complete(200, json);
    }

    /// <summary>The addresses asked for, in order.</summary>
    public List<string> Requests => _client.Urls.ToList();

    public HttpRequest Get(string url) => _client.Get(url);

    private void Answer(HttpRequest r) => r.Complete(200, r.Url.Contains("/get_ranklist/", StringComparison.Ordinal)
        ? System.Text.Json.JsonSerializer.Serialize(new { code = 0, data = ListData })
        : $"{{\"rank\":{Rank},\"score\":{Best}}}");

    /// <summary>Answers every held request now (with the values as they stand now).</summary>
    public void ReleaseHeld()
    {
        foreach (var request in _client.Pending) Answer(request);
    }

    /// <summary>A rank list of n rows: name_i with scores falling from 1000.</summary>
    public static string[] Rows(int n, Func<int, string>? name = null)
    {
        var data = new string[2 * n];
        for (var i = 0; i < n; i++)
        {
            data[2 * i] = (name?.Invoke(i) ?? "Player" + (i + 1).ToString(CultureInfo.InvariantCulture)) + "_dev" + i;
            data[2 * i + 1] = (1000 - i).ToString(CultureInfo.InvariantCulture);
        }
        return data;
    }
}

/// <summary>
/// The game rig with the start scene the screens need (flow controller, analytics agent, ad front,
/// camera cues, music) on a stepped world with a rank server in memory, the panels laid out after
/// every step as the window draws them. Launch runs the flow controller's launch steps.
/// </summary>
internal sealed class ScreenRig : IDisposable
{
    public const float Dt = GameRig.Dt;
    public readonly GameRig Rig;
    public readonly World World;
    public readonly FakeRankServer Server = new();
    public readonly ISettings Settings;
    /// <summary>Analytics events and ad shows, in the order they happened.</summary>
    public readonly List<string> Journal = new();
    public readonly CapturingLog Log;
    public readonly AnalyticsLog Analytics;
    public readonly Animator CameraAnimator;

    /// <param name="adProvider">The ad provider behind the ad front; by default one that is always ready and only notes its shows.</param>
    /// <param name="settings">The stored settings; by default a fresh set in memory.</param>
    /// <param name="http">The HTTP client, for a rig that talks to a server on loopback; by default the rank server in memory.</param>
    public ScreenRig(EnLanguage language = EnLanguage.CH, string? nickName = "Ace", int width = 540, int height = 960,
        Func<SceneObject>? adProvider = null, ISettings? settings = null, IHttpClient? http = null, string? rankServer = null)
    {
        Settings = settings ?? new MemorySettings();
        if (nickName != null) Settings.SetString(Global.NICKNAME_KEY, nickName);
        Analytics = new AnalyticsLog { OnEvent = e => { lock (Journal) Journal.Add(e); } };
        Rig = new GameRig(new RigOptions
        {
            Templates = TemplateStore.ForAssets(),
            Settings = Settings,
            RankServer = rankServer,
            Http = http ?? Server,
            DeviceId = "dev",
            Seed = 11,
            ScreenWidth = width,
            ScreenHeight = height,
            Language = language,
            Analytics = Analytics,
            SceneServices = false,
            LayoutEachStep = true,
        });
        World = Rig.World;
        Log = Rig.Captured;

        new SceneObject("Analytics").AddComponent<AnalyticsAgent>();
        SceneObject provider;
        if (adProvider != null) provider = adProvider();
        else
        {
            var fake = new SceneObject("Provider").AddComponent<FakeAdProvider>();
            fake.Journal = Journal;
            provider = fake.SceneObject;
        }
        var ads = new SceneObject("Ads").AddComponent<ADPlayer>();
        ads.adController.Add(provider);
        var camera = new SceneObject("MainCamera");
        CameraAnimator = camera.AddComponent<Animator>();
        CameraAnimator.clips.Add(new AnimClip { name = "Ready" });
        CameraAnimator.clips.Add(new AnimClip { name = "Start" });
        camera.AddComponent<MainCameraController>();
        var music = new SceneObject("Music");
        music.AddComponent<BGAudioController>().audioSource = music.AddComponent<SoundSource>();
    }

    /// <summary>Creates the flow controller and runs frames until the main panel has its first data.</summary>
    public ScreenRig Launch()
    {
        Global.Inst.InitInstance();
        Frames(3);
        return this;
    }

    /// <summary>Runs frames as the window does: a step, then the panels laid out as they are drawn.</summary>
    public void Frames(int n, float dt = Dt) => Rig.Step(dt, n);

    /// <summary>Runs frames of dt until the condition holds (at most 5000 frames).</summary>
    public void Until(Func<bool> done, float dt = 0.1f) => Rig.StepUntil(done, dt, 5000);

    /// <summary>
    /// Runs frames of dt while real time passes, for replies that come from a server on another
    /// thread; fails after the time limit.
    /// </summary>
    public void UntilReal(Func<bool> done, TimeSpan limit, float dt = 0.05f) => Rig.StepUntilReal(done, limit, dt);

    public IReadOnlyList<KeloUIPanel> Open => KeloUIManager.Inst.OpenPanels;

    public T Panel<T>() where T : KeloUIPanel => Assert.Single(Open.OfType<T>());

    /// <summary>Presses and releases the mouse over the middle of a widget, as a player would.</summary>
    public void Click(Component widget)
    {
        // A panel that opened at the end of a play takes clicks once its buttons have faded in: a player waits for that.
        var button = widget as Button ?? widget.GetComponent<Button>();
        for (var i = 0; i < 120 && button is { IsClickable: false, interactable: false }; i++) Frames(1);
        World.UI.Layout();
        var rt = widget.GetComponent<RectTransform>()!;
        Assert.True(rt.IsLaidOut, $"'{widget.Name}' is not on screen");
        ClickAt(rt.ScreenRect.center);
    }

    public void ClickAt(Vector2 pixels)
    {
        World.Pointers.Post(PointerEvent.Down(0, pixels));
        Frames(1);
        World.Pointers.Post(PointerEvent.Up(0, pixels));
        Frames(1);
    }

    /// <summary>Plays the normal play to its end: the additional-time panel opens.</summary>
    public void PlayNormalToEnd() => Until(() => Open.OfType<UIAdditionalPanel>().Any(), 0.5f);

    public void Dispose() => Rig.Dispose();
}
