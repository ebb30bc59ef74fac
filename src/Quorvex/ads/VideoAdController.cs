namespace Quorvex;

/// <summary>
/// The video-ad provider: readiness is the service's; a finished show of any placement grants
/// <see cref="Events.OnUserEarned30Seconds"/>. The callbacks may come on the service's thread and
/// touch only the log, the analytics agent and the bus's queued send.
/// </summary>
public class VideoAdController : Component, IVideoAdListener, IADPlayer
{
    public string gameId = "";
    public string placementId = "";

    private IVideoAdService? _service;
    private volatile string? _lastError;

    protected override void OnStart()
    {
        _service = VideoAds.Current;
        _service.AddListener(this);
        _service.Initialize(gameId, false);
    }

    // A scene reload makes a new controller; the old one must not hear the service any more.
    protected override void OnDestroyed() => _service?.RemoveListener(this);

    public virtual void OnAdsReady(string placementId) => Log.Info("Orvo 广告准备好: {0}", placementId);

    public virtual void OnAdsDidError(string message)
    {
        _lastError = message;
        Log.Error("Orvo广告错误: {0}", message);
    }

    public virtual void OnAdsDidStart(string placementId) => Log.Info("Orvo 广告开始播放: {0}", placementId);

    public virtual void OnAdsDidFinish(string placementId, ShowResult showResult)
    {
        switch (showResult)
        {
            case ShowResult.Failed:
                Log.Info("Orvo 广告展示失败");
                break;
            case ShowResult.Skipped:
                Log.Info("Orvo广告被跳过");
                break;
            case ShowResult.Finished:
                AnalyticsAgent.Inst.OrvoADOver();
                KeloEventManager.Post(Events.OnUserEarned30Seconds);
                Log.Info("Orvo广告展示完成");
                break;
        }
    }

    public virtual bool IsADReady() => _service != null && _service.IsReady(placementId);

    public string NotReadyReason => "Orvo: " + (_lastError ?? "no video ready");

    public virtual void ShowAD()
    {
        if (!IsADReady()) return;
        Log.Info("开始播放Orvo的广告");
        AnalyticsAgent.Inst.OrvoADStart();
        _service!.Show(placementId);
    }
}
