namespace Quorvex.Platform;

/// <summary>What the rewarded-ad SDK hands its initialization callback; the game reads nothing of it.</summary>
public sealed class InitializationStatus
{
    public bool Ready { get; init; } = true;
}

/// <summary>The text of a failed load or show.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What the player earned by watching to the end.</summary>
public sealed class RewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>A request to load an ad. The game only ever uses the default one.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>
/// One rewarded ad: made not loaded, loaded once, shown once. Its notifications may be raised on the
/// SDK's own thread.
/// </summary>
public interface IRewardedAd
{
    string AdUnitId { get; }
    event EventHandler? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler? OnAdClosed;
    event EventHandler<RewardEventArgs>? OnUserEarnedReward;

    /// <summary>Starts loading; the outcome arrives as loaded or failed to load.</summary>
    void LoadAd(AdRequest request);
    bool IsLoaded();
    /// <summary>Shows the ad full screen (main thread); opening, failed to show, reward and closed follow.</summary>
    void Show();
}

/// <summary>The rewarded-ad SDK.</summary>
public interface IRewardedAdSdk
{
    /// <summary>Starts the SDK; the callback comes when it is ready, possibly on another thread, once per call.</summary>
    void Initialize(Action<InitializationStatus> onComplete);
    /// <summary>Runs the action on the main thread during a later frame.</summary>
    void RunOnMainThread(Action action);
    IRewardedAd CreateRewardedAd(string adUnitId);
}

/// <summary>The rewarded-ad SDK the game talks to. The host (or a test) may set it; by default the desktop simulation.</summary>
public static class AdsSdk
{
    /// <summary>Its slot, where a test assembly puts its own default (<see cref="SdkSlot{T}.DefaultFactory"/>).</summary>
    public static readonly SdkSlot<IRewardedAdSdk> Slot = new(() => new SimulatedRewardedAdSdk(AdsSimulationOptions.FromEnvironment(video: false), AdScreen.Shared,
        new AdsWorker(AdScreen.Shared.Clock, "rewarded-ad sdk")));

    public static IRewardedAdSdk Current
    {
        get => Slot.Current;
        set => Slot.Current = value;
    }
}
