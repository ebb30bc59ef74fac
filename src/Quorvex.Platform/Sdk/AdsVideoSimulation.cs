/*
 * Serves video placements without storing a state for each: one is ready once initialization has
 * finished, no load fault is set and its id is not in _busy. Show puts up a card that ends by the
 * skip button or the countdown; whichever empties the screen's slot leads to End, which reports
 * the result and schedules the reload. Initialization has to finish first, or Show reports a
 * failure. _gate guards the listeners and _busy, and is released before listeners are called.
 */
namespace Quorvex.Platform;

/// <summary>
/// The desktop's video-ad service. After initialization every placement is ready (the ones in the
/// options are announced); a shown placement is a card on the <see cref="AdScreen"/> with a skip
/// button after two seconds, and is prepared again after the load delay once it is over. Every
/// callback comes from the service's worker.
/// </summary>
public sealed class SimulatedVideoAdService : IVideoAdService, IDisposable
{
    public const string ProviderName = "Orvo";
    public const double SkipAfterSeconds = 2;

    private readonly object _gate = new();
    private readonly List<IVideoAdListener> _listeners = new();
    private readonly HashSet<string> _busy = new(); // placements showing or being prepared again
    private bool _initStarted;
    private volatile bool _initialized;

    public SimulatedVideoAdService(AdsSimulationOptions options, AdScreen screen, AdsWorker worker)
    {
        Options = options;
        Screen = screen;
        Worker = worker;
    }

    public AdsSimulationOptions Options { get; }
    public AdScreen Screen { get; }
    public AdsWorker Worker { get; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    public void AddListener(IVideoAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate) if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IVideoAdListener listener)
    {
        lock (_gate) _listeners.Remove(listener);
    }

    public void Initialize(string gameId, bool testMode)
    {
        lock (_gate)
        {
            // Later calls change nothing: the first gameId and testMode stay, and initialization
            // is not scheduled again.
            if (_initStarted) return;
            _initStarted = true;
            GameId = gameId;
            TestMode = testMode;
        }
        if (Options.Has(AdsFailure.InitNeverCompletes)) return;
        Worker.After(Options.InitSeconds + Options.LoadSeconds, () =>
        {
            // Set even under a load fault, which IsReady checks for itself, and before the
            // callbacks, so a listener may call Show from OnAdsReady.
            _initialized = true;
            if (Options.Has(AdsFailure.LoadFails)) { Raise(l => l.OnAdsDidError("Video placements could not be loaded")); return; }
            if (Options.Has(AdsFailure.NoFill)) return;
            foreach (var p in Options.VideoPlacements) Raise(l => l.OnAdsReady(p));
        });
    }

    public bool IsReady(string placementId)
    {
        if (!_initialized || Options.Has(AdsFailure.LoadFails) || Options.Has(AdsFailure.NoFill)) return false;
        lock (_gate) return !_busy.Contains(placementId);
    }

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            Fail(placementId, "Placement " + placementId + " is not ready");
            return;
        }
        if (Options.Has(AdsFailure.ShowFails))
        {
            Fail(placementId, "The video could not be played");
            return;
        }
        var card = Screen.NewCard(ProviderName, placementId, Options.AdSeconds, closable: false, skipAfter: SkipAfterSeconds);
        card.Skipped = () => Worker.Post(() => End(placementId, ShowResult.Skipped));
        if (!Screen.TryShow(card))
        {
            Fail(placementId, "Another ad is on screen");
            return;
        }
        // Marked only once the card is up, so a show refused because of another ad leaves the
        // placement ready.
        lock (_gate) _busy.Add(placementId);
        Worker.Post(() => Raise(l => l.OnAdsDidStart(placementId)));
        // After a skip TryRemove returns false, so Finished is not reported too; it compares the
        // card itself, so an ad shown since then stays up.
        Worker.After(Options.AdSeconds, () =>
        {
            if (Screen.TryRemove(card)) End(placementId, ShowResult.Finished);
        });
    }

    private void Fail(string placementId, string message) => Worker.Post(() =>
    {
        Raise(l => l.OnAdsDidError(message));
        Raise(l => l.OnAdsDidFinish(placementId, ShowResult.Failed));
    });

    private void End(string placementId, ShowResult result)
    {
        Raise(l => l.OnAdsDidFinish(placementId, result));
        // With the default delays an ad finished at 5 seconds is ready again at 6.5; the id leaves
        // _busy before OnAdsReady, so a listener can show it at once.
        Worker.After(Options.LoadSeconds, () =>
        {
            lock (_gate) _busy.Remove(placementId);
            Raise(l => l.OnAdsReady(placementId));
        });
    }

    private void Raise(Action<IVideoAdListener> call)
    {
        IVideoAdListener[] snapshot;
        // The copy lets a listener add or remove listeners during a callback; one removed
        // meanwhile still gets the current call.
        lock (_gate) snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            // Caught per listener so the others are still called, and so End goes on to schedule
            // the reload.
            try { call(l); }
            catch (Exception e) { Log.Exception(e, "video ad listener failed"); }
        }
    }

    public void Dispose() => Worker.Dispose();
}
