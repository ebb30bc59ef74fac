namespace Quorvex;

/// <summary>After the additional play: reports the final score and offers a new play or the rank list.</summary>
public sealed class UIGameOverPanel : KeloUIPanel
{
    protected override void OnOpen()
    {
        LevelDataConfig.Reset();
        RegisterEvent(Events.OnMaxScoreAndRankChanged);
        Global.Inst.RequestUpdateScore();
        AnalyticsAgent.Inst?.AdditionalOver();
    }

    public void OnClickAdditionPlay()
    {
        Global.Inst.NormalStartGame();
        KeloUIManager.Inst.CloseUI(this);
        AnalyticsAgent.Inst?.AgainStart();
    }

    public void OnClickRankList()
    {
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIRankPanel);
        AnalyticsAgent.Inst?.CheckRankListOnOver();
    }
}
