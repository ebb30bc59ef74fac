namespace Quorvex;

/// <summary>After the normal play: reports the score and offers an ad for an additional play, or the way out.</summary>
public sealed class UIAdditionalPanel : KeloUIPanel
{
    private bool toContinue;

    /// <summary>Whether the ad reward has unlocked the additional play.</summary>
    public bool ToContinue => toContinue;

    protected override void OnOpen()
    {
        RegisterEvent(Events.OnMaxScoreAndRankChanged);
        RegisterEvent(Events.OnUserEarned30Seconds);
        Global.Inst.RequestUpdateScore();
        AnalyticsAgent.Inst?.NormalOver();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnUserEarned30Seconds) toContinue = true;
    }

    public void OnClickAdditionPlay()
    {
        if (toContinue)
        {
            Global.Inst.AdditionalStartGame();
            KeloUIManager.Inst.CloseUI(this);
            return;
        }
        // Every click before the reward asks again; the panel waits for OnUserEarned30Seconds.
        AnalyticsAgent.Inst?.EarnTime();
        ADPlayer.Inst?.ShowAD();
    }

    public void OnClickEnd()
    {
        KeloUIManager.Inst.CloseAll();
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIMainPanel);
    }
}
