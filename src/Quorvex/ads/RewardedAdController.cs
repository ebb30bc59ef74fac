namespace Quorvex;

/// <summary>
/// The rewarded-ad provider: initializes the SDK (asking again every 7 seconds until it answers),
/// keeps one rewarded ad loading or loaded, shows it, and turns the reward into
/// <see cref="Events.OnUserEarned30Seconds"/>.
/// The ad's notifications may come on the SDK's thread, so they touch only the two flags, the log,
/// the analytics agent and the bus's queued send; the reload after a close goes to the main thread.
/// </summary>
public class RewardedAdController : Component, IADPlayer
{
    public string rewardedUnitId = "";

    private IRewardedAd? rewardedAd;
    private volatile bool isAdReady;
    private volatile bool inited;
    private IRewardedAdSdk _sdk = null!;
    private volatile string _state = "initializing";

    protected override void OnStart()
    {
        _sdk = AdsSdk.Current;
        Log.Info("初始化Pexa Ferno");
        StartRoutine(InitWorker());
    }

    public IEnumerator<Wait> InitWorker()
    {
        while (!inited)
        {
            _sdk.Initialize(HandleInitCompleteAction);
            yield return Wait.Seconds(7);
        }
    }

    public void HandleInitCompleteAction(InitializationStatus initstatus)
    {
        _sdk.RunOnMainThread(() =>
        {
            Log.Info("Ferno Init Complete");
            inited = true;
            _state = "loading";
            Log.Info("Pexa Ferno 初始化完成");
            RequestAndLoadRewardedAd();
        });
    }

    public void RequestAndLoadRewardedAd()
    {
        if (!inited)
        {
            Log.Error("广告插件未初始化完成，广告等待!");
            return;
        }
        rewardedAd = _sdk.CreateRewardedAd(rewardedUnitId);
        rewardedAd.OnAdLoaded += (_, _) =>
        {
            isAdReady = true;
            _state = "loaded";
            Log.Info("广告载入完成");
            Log.Info("激励广告拉取成功");
        };
        rewardedAd.OnAdFailedToLoad += HandleRewardedADLoadFaild;
        rewardedAd.OnAdOpening += (_, _) => Log.Info("广告被显示");
        rewardedAd.OnAdFailedToShow += (_, args) =>
        {
            isAdReady = false;
            _state = "show failed: " + args.Message;
            Log.Info("广告展示失败： {0}", args.Message);
            Log.Error("激励广告展示失败");
        };
        rewardedAd.OnAdClosed += HandleRewardedADClosed;
        rewardedAd.OnUserEarnedReward += HandlePlayerEarnedReward;
        rewardedAd.LoadAd(new AdRequest.Builder().Build());
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            Log.Info("开始播放Pexa的广告");
            AnalyticsAgent.Inst.ADStart();
            rewardedAd.Show();
        }
        else
        {
            Log.Error("激励广告未准备好");
        }
    }

    public virtual void ShowAD() => ShowRewardedAd();

    public virtual bool IsADReady() => isAdReady;

    public string NotReadyReason => "Pexa: " + (isAdReady ? "loading the next ad" : _state);

    public void HandleRewardedADLoadFaild(object? sender, AdErrorEventArgs args)
    {
        isAdReady = false;
        _state = "load failed: " + args.Message;
        Log.Info("激励广告载入失败: {0}", args.Message);
    }

    public void HandleRewardedADClosed(object? sender, EventArgs args)
    {
        Log.Info("广告被关闭");
        _state = "loading";
        // The next ad is made on the main thread: rewardedAd is not shared with the SDK's thread.
        _sdk.RunOnMainThread(RequestAndLoadRewardedAd);
    }

    public void HandlePlayerEarnedReward(object? sender, RewardEventArgs args)
    {
        Log.Info("玩家看完广告, 游戏应该继续");
        AnalyticsAgent.Inst.ADOver();
        KeloEventManager.Post(Events.OnUserEarned30Seconds);
    }
}
