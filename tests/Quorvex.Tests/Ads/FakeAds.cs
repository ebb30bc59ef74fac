/*
 * Provides ad SDK fakes that record the calls made to them and do nothing further until a test
 * acts. For rewarded ads, the code under test calls Initialize, CreateRewardedAd and LoadAd, and
 * the test answers with CompleteInit and the Raise methods, on whichever thread it wants to
 * imitate. The video service reports a placement as ready once the test puts its id into Ready.
 * Journals keep the order of calls, so a test can assert what came first.
 */
using Quorvex.Platform;

namespace Quorvex.Tests.Ads;

/// <summary>A rewarded-ad SDK whose completions and notifications the test raises, from any thread.</summary>
public sealed class FakeRewardedAdSdk : IRewardedAdSdk
{
    /// <summary>
    /// Callbacks stay in the list after completion, so an index keeps naming the same Initialize
    /// call and calls can be completed in any order.
    /// </summary>
    private readonly List<Action<InitializationStatus>> _initCallbacks = new();
    public readonly List<FakeRewardedAd> Ads = new();
    public readonly List<int> CreateThreads = new();

    public int InitializeCalls
    {
        get { lock (_initCallbacks) return _initCallbacks.Count; }
    }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        lock (_initCallbacks) _initCallbacks.Add(onComplete);
    }

    /// <summary>Calls the completion callback of the n-th initialize call.</summary>
    public void CompleteInit(int call = 0)
    {
        Action<InitializationStatus> cb;
        lock (_initCallbacks) cb = _initCallbacks[call];
        // Invoked after the lock is released, so the callback does not hold up other threads that
        // use the list.
        cb(new InitializationStatus());
    }

    /// <summary>
    /// Queues the action on the current world's main thread; a test has to step a frame before it
    /// sees the effect.
    /// </summary>
    public void RunOnMainThread(Action action) => World.Current.MainThread.Post(action);

    public IRewardedAd CreateRewardedAd(string adUnitId)
    {
        var ad = new FakeRewardedAd(adUnitId);
        // Both lists grow under one lock, so CreateThreads[i] is the thread that created Ads[i].
        lock (Ads)
        {
            Ads.Add(ad);
            CreateThreads.Add(Environment.CurrentManagedThreadId);
        }
        return ad;
    }

    public FakeRewardedAd Last
    {
        // Throws when no ad has been created yet, so initialization must be completed and handled
        // first.
        get { lock (Ads) return Ads[^1]; }
    }
}

public sealed class FakeRewardedAd(string unitId) : IRewardedAd
{
    public string AdUnitId { get; } = unitId;
    /// <summary>
    /// Volatile because tests set it from another thread through the Raise methods and the main
    /// thread then reads it.
    /// </summary>
    public volatile bool Loaded;
    public int Loads;
    public int Shows;
    public AdRequest? Request;
    public Journal? Journal;

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler? OnAdClosed;
    public event EventHandler<RewardEventArgs>? OnUserEarnedReward;

    /// <summary>
    /// Records the request and leaves Loaded alone; the outcome comes from RaiseLoaded or
    /// RaiseFailedToLoad.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        Loads++;
        Request = request;
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        Shows++;
        Loaded = false; // a shown ad is used up, as with the real thing
        Journal?.Add("show " + AdUnitId);
    }

    /// <summary>
    /// Loaded is set before the event, so a handler that asks IsLoaded already gets true.
    /// </summary>
    public void RaiseLoaded() { Loaded = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); }
    public void RaiseFailedToLoad(string message) { Loaded = false; OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message)); }
    public void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    public void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message));
    public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    public void RaiseReward() => OnUserEarnedReward?.Invoke(this, new RewardEventArgs("seconds", 30));
}

/// <summary>A video-ad service whose readiness the test sets and whose callbacks the test raises.</summary>
public sealed class FakeVideoAdService : IVideoAdService
{
    public readonly List<IVideoAdListener> Listeners = new();
    public readonly HashSet<string> Ready = new();
    /// <summary>
    /// Keeps each placement asked about, ready or not, in order. These questions do not go into the
    /// journal.
    /// </summary>
    public readonly List<string> Asked = new();
    public readonly List<string> Shown = new();
    public readonly Journal Journal = new();

    public void AddListener(IVideoAdListener listener)
    {
        Listeners.Add(listener);
        Journal.Add("listen");
    }

    public void RemoveListener(IVideoAdListener listener) => Listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode) => Journal.Add($"init {gameId} {testMode}");

    public bool IsReady(string placementId)
    {
        Asked.Add(placementId);
        return Ready.Contains(placementId);
    }

    public void Show(string placementId)
    {
        Shown.Add(placementId);
        Journal.Add("show " + placementId);
    }
}
