using Quorvex.Platform;

namespace Quorvex.Desktop.Host;

/// <summary>
/// The machine's services for the main scene: the settings file, HTTP, the device identifier,
/// and the simulated ad and analytics SDKs, installed where the game looks for them. Disposing
/// stops the SDKs' threads and writes the analytics events still queued.
/// </summary>
internal sealed class GameServices : IDisposable
{
    private readonly SimulatedRewardedAdSdk _rewarded;
    private readonly SimulatedVideoAdService _video;
    private readonly FileAnalyticsSdk _analytics;
    private readonly NetHttpClient _http;
    private bool _disposed;

    /// <param name="adClock">What the ads count down on: real time (the game clock stops under
    /// them), run as fast as the game's, or the frame count's time in a run counted in frames.</param>
    public GameServices(ISettings settings, IRealClock adClock)
    {
        Settings = settings;
        _http = new NetHttpClient(HttpTimeouts.FromSettings(settings));
        var identity = DeviceIdentity.Load(UserPaths.DataDir);
        // Without the player's own identifier the server would issue a new name: no request goes out.
        DeviceId = identity.Id ?? "";
        string? off = identity.Usable ? (settings as FileSettings)?.Unreadable : identity.Problem;
        Http = off == null ? _http : new LeaderboardOff(off);
        AdScreen = new AdScreen(adClock);
        AdScreen.Shared = AdScreen;
        _rewarded = new SimulatedRewardedAdSdk(AdsSimulationOptions.FromEnvironment(video: false), AdScreen,
            new AdsWorker(AdScreen.Clock, "rewarded-ad sdk"));
        _video = new SimulatedVideoAdService(AdsSimulationOptions.FromEnvironment(video: true), AdScreen,
            new AdsWorker(AdScreen.Clock, "video-ad service"));
        _analytics = FileAnalyticsSdk.ForUser();
        AdsSdk.Current = _rewarded;
        VideoAds.Current = _video;
        Analytics.Current = _analytics;
    }

    public ISettings Settings { get; }
    public IHttpClient Http { get; }
    public string DeviceId { get; }
    public AdScreen AdScreen { get; }

    /// <summary>Every request fails at once, as a network error carrying the reason, so the screens show the offline sign.</summary>
    private sealed class LeaderboardOff(string reason) : IHttpClient
    {
        public HttpRequest Get(string url) => Fail(url);
        public HttpRequest Post(string url, string jsonBody) => Fail(url);

        private HttpRequest Fail(string url)
        {
            var r = new HttpRequest(url);
            r.Fail("the leaderboard is off: " + reason);
            return r;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _rewarded.Dispose();
        _video.Dispose();
        _analytics.Dispose();
        _http.Dispose();
    }
}
