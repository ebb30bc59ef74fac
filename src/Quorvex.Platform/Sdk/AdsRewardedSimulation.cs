/*
 * Takes a rewarded ad from creation to payout. LoadAd moves an ad to Loading and schedules
 * FinishLoad, which settles it as Loaded or LoadFailed; Show accepts only a Loaded ad and puts its
 * card in the screen's single slot. From there two independent paths run: the close button leads
 * to OnAdClosed, and the countdown timer raises the reward if the card is still up. Ad events
 * arrive on the worker, and RunOnMainThread hands an action back to the game's queue.
 */
namespace Quorvex.Platform;

/// <summary>
/// The desktop's rewarded-ad SDK: initialization, loads and every notification happen on its
/// worker (a thread of its own in the game), after the delays of its options; a shown ad is a card
/// on the <see cref="AdScreen"/> that pays out when its countdown runs out.
/// </summary>
public sealed class SimulatedRewardedAdSdk : IRewardedAdSdk, IDisposable
{
    public const string ProviderName = "Pexa";
    private readonly Func<MainThreadQueue?> _mainThread;

    /// <param name="mainThread">Where run-on-the-main-thread actions go; by default the running world's queue.</param>
    public SimulatedRewardedAdSdk(AdsSimulationOptions options, AdScreen screen, AdsWorker worker, Func<MainThreadQueue?>? mainThread = null)
    {
        Options = options;
        Screen = screen;
        Worker = worker;
        // The default reads World.CurrentOrNull on each call, so an action goes to the world
        // running when it is posted, not the one at construction.
        _mainThread = mainThread ?? (static () => World.CurrentOrNull?.MainThread);
    }

    public AdsSimulationOptions Options { get; }
    public AdScreen Screen { get; }
    public AdsWorker Worker { get; }

    private int _initializeCalls;
    public int InitializeCalls => Volatile.Read(ref _initializeCalls);

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Interlocked.Increment(ref _initializeCalls);
        if (Options.Has(AdsFailure.InitNeverCompletes)) return;
        Worker.After(Options.InitSeconds, () => onComplete(new InitializationStatus()));
    }

    public void RunOnMainThread(Action action)
    {
        var queue = _mainThread();
        if (queue != null) queue.Post(action);
        else Log.Error("Ad SDK: no main thread to run on; action dropped");
    }

    public IRewardedAd CreateRewardedAd(string adUnitId) => new Ad(this, adUnitId ?? "");

    public void Dispose() => Worker.Dispose();

    private enum State { New, Loading, Loaded, LoadFailed, Used }

    private sealed class Ad(SimulatedRewardedAdSdk sdk, string unitId) : IRewardedAd
    {
        /// <summary>
        /// Volatile because IsLoaded and FinishLoad use it without _gate; that works since only
        /// FinishLoad leaves Loading, a state that LoadAd and Show both refuse.
        /// </summary>
        private volatile State _state = State.New;
        private readonly object _gate = new();

        public string AdUnitId { get; } = unitId;
        public event EventHandler? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler? OnAdOpening;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
        public event EventHandler? OnAdClosed;
        public event EventHandler<RewardEventArgs>? OnUserEarnedReward;

        public bool IsLoaded() => _state == State.Loaded;

        public void LoadAd(AdRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            lock (_gate)
            {
                // A second load while one runs, or of an ad already loaded or shown, is ignored.
                if (_state is not (State.New or State.LoadFailed)) return;
                _state = State.Loading;
            }
            sdk.Worker.After(sdk.Options.LoadSeconds, FinishLoad);
        }

        private void FinishLoad()
        {
            if (sdk.Options.Has(AdsFailure.LoadFails)) FailLoad("Internal error: the ad server did not answer");
            else if (sdk.Options.Has(AdsFailure.NoFill)) FailLoad("No fill");
            else
            {
                // Set before the event, so a handler that calls IsLoaded or Show at once finds the
                // ad loaded.
                _state = State.Loaded;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
        }

        private void FailLoad(string message)
        {
            // LoadAd accepts LoadFailed, so a handler may retry on the same ad object.
            _state = State.LoadFailed;
            OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
        }

        public void Show()
        {
            lock (_gate)
            {
                if (_state != State.Loaded)
                {
                    sdk.Worker.Post(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The ad is not ready to be shown")));
                    return;
                }
                // Taken before the ShowFails and screen checks below, so a show that fails there
                // also uses up the ad, and LoadAd will not load it again.
                _state = State.Used; // an ad object shows once
            }
            if (sdk.Options.Has(AdsFailure.ShowFails))
            {
                sdk.Worker.Post(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The ad could not be presented")));
                return;
            }
            var card = sdk.Screen.NewCard(ProviderName, AdUnitId, sdk.Options.AdSeconds, closable: true, skipAfter: double.PositiveInfinity);
            // Set before TryShow, since the card can be closed as soon as it is in the slot.
            card.Closed = () => sdk.Worker.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
            if (!sdk.Screen.TryShow(card))
            {
                sdk.Worker.Post(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("Another ad is on screen")));
                return;
            }
            sdk.Worker.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
            // TryComplete succeeds only while this card is up: with 5 seconds, closing at 3
            // empties the slot and no reward comes, while closing at 7 gives the reward at 5 and
            // OnAdClosed at 7.
            sdk.Worker.After(sdk.Options.AdSeconds, () =>
            {
                if (sdk.Screen.TryComplete(card)) OnUserEarnedReward?.Invoke(this, new RewardEventArgs("seconds", 30));
            });
        }
    }
}
