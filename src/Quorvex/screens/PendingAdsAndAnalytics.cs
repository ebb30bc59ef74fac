// Stand-ins for the ad front and the analytics agent until src/Quorvex/ads and src/Quorvex/analytics
// land on main; the panels call them exactly as they will be. Delete this file at that merge.
namespace Quorvex;

/// <summary>
/// One source of ads; ADPlayer asks IsADReady right before it calls ShowAD.
/// </summary>
public interface IADPlayer
{
    bool IsADReady();
    void ShowAD();
}

public class ADPlayer : Component
{
    /// <summary>
    /// Null until OnCreate has run, despite the non-null type; a later instance replaces the
    /// earlier one.
    /// </summary>
    public static ADPlayer Inst { get; private set; } = null!;
    public List<SceneObject> adController = new();
    internal readonly List<IADPlayer> adPlayerList = new();

    protected override void OnCreate() => Inst = this;

    protected override void OnStart()
    {
        // Empty entries and objects without an IADPlayer are skipped; the order of adController
        // becomes the order of preference.
        foreach (var obj in adController)
            if (obj?.GetComponent<IADPlayer>() is { } provider) adPlayerList.Add(provider);
    }

    /// <summary>
    /// Shows at most one ad per call, from the first provider that is ready; when none is, nothing
    /// happens and the caller is not told.
    /// </summary>
    public void ShowAD()
    {
        foreach (var provider in adPlayerList)
        {
            if (!provider.IsADReady()) continue;
            provider.ShowAD();
            return;
        }
    }
}

public class AnalyticsAgent : Component
{
    public static AnalyticsAgent Inst { get; private set; } = null!;
    /// <summary>
    /// Receives the name of each event as it is sent; while it is null, events are dropped, not
    /// queued.
    /// </summary>
    internal static Action<string>? Sent;
    public string appKey = "";
    public string channelId = "";

    protected override void OnCreate() => Inst = this;

    private static void Send(string id) => Sent?.Invoke(id);
    public void GameStart() => Send("GameStart");
    public void CheckRankList() => Send("CheckRankList");
    public void NormalOver() => Send("NormalOver");
    public void EarnTime() => Send("EarnTime");
    public void AdditionalOver() => Send("AdditionalOver");
    public void AgainStart() => Send("AgainStart");
    public void CheckRankListOnOver() => Send("CheckRankListOnOver");
    public void ADStart() => Send("ADStart");
    public void ADOver() => Send("ADOver");
    public void OrvoADStart() => Send("OrvoADStart");
    public void OrvoADOver() => Send("OrvoADOver");
}
