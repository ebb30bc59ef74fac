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
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnUserEarned30Seconds) toContinue = true;
    }

    public void OnClickAdditionPlay()
    {
        if (!toContinue) return; // the ad itself is asked for by the ad front
        Global.Inst.AdditionalStartGame();
        KeloUIManager.Inst.CloseUI(this);
    }

    public void OnClickEnd()
    {
        KeloUIManager.Inst.CloseAll();
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIMainPanel);
    }
}
