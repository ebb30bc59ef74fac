namespace Quorvex.Platform;

/// <summary>How a video show ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Receives the video-ad service's callbacks, possibly on the service's own thread.</summary>
public interface IVideoAdListener
{
    void OnAdsReady(string placementId);
    void OnAdsDidError(string message);
    void OnAdsDidStart(string placementId);
    void OnAdsDidFinish(string placementId, ShowResult showResult);
}

/// <summary>The video-ad service.</summary>
public interface IVideoAdService
{
    void AddListener(IVideoAdListener listener);
    void RemoveListener(IVideoAdListener listener);
    /// <summary>Starts preparing placements; ready callbacks follow.</summary>
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    /// <summary>Shows the placement (main thread); did start and did finish follow.</summary>
    void Show(string placementId);
}

/// <summary>The video-ad service the game talks to. The host (or a test) may set it; by default the desktop simulation.</summary>
public static class VideoAds
{
    /// <summary>Its slot, where a test assembly puts its own default (<see cref="SdkSlot{T}.DefaultFactory"/>).</summary>
    public static readonly SdkSlot<IVideoAdService> Slot = new(() => new SimulatedVideoAdService(AdsSimulationOptions.FromEnvironment(video: true), AdScreen.Shared,
        new AdsWorker(AdScreen.Shared.Clock, "video-ad service")));

    public static IVideoAdService Current
    {
        get => Slot.Current;
        set => Slot.Current = value;
    }
}
