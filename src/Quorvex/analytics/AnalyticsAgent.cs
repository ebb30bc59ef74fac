namespace Quorvex;

/// <summary>
/// Turns the game's moments into analytics events, one event per call. Reached through
/// <see cref="Inst"/> (set when created); starts the SDK before its first frame. The ad providers
/// call <see cref="ADOver"/> and <see cref="OrvoADOver"/> from SDK threads: the agent keeps no state.
/// </summary>
public class AnalyticsAgent : Component
{
    public static AnalyticsAgent Inst { get; private set; } = null!;

    public string appKey = "";
    public string channelId = "";

    protected override void OnCreate() => Inst = this;

    protected override void OnStart() => Analytics.Current.Start(appKey, channelId);

    public void GameStart() => Analytics.Current.SendEvent("GameStart");
    public void CheckRankList() => Analytics.Current.SendEvent("CheckRankList");
    public void NormalOver() => Analytics.Current.SendEvent("NormalOver");
    public void EarnTime() => Analytics.Current.SendEvent("EarnTime");
    public void AdditionalOver() => Analytics.Current.SendEvent("AdditionalOver");
    public void AgainStart() => Analytics.Current.SendEvent("AgainStart");
    public void CheckRankListOnOver() => Analytics.Current.SendEvent("CheckRankListOnOver");
    public void ADStart() => Analytics.Current.SendEvent("ADStart");
    public void ADOver() => Analytics.Current.SendEvent("ADOver");
    public void OrvoADStart() => Analytics.Current.SendEvent("OrvoADStart");
    public void OrvoADOver() => Analytics.Current.SendEvent("OrvoADOver");
}
