namespace Quorvex;

/// <summary>The end of the additional play: the score of both plays, the rank, play again or the rank list.</summary>
public sealed class UIGameOverPanel : KeloUIPanel
{
    [Required] public TextLabel rankText = null!;
    [Required] public TextLabel increaseText = null!;
    [Required] public TextLabel mouseCountText = null!;
    [Required] public Button additionBtn = null!;
    [Required] public Button rankBtn = null!;

    protected override void OnOpen()
    {
        LevelDataConfig.Reset();
        additionBtn.onClick.AddListener(OnClickAdditionPlay);
        rankBtn.onClick.AddListener(OnClickRankList);
        rankText.text = "...";
        increaseText.text = "";
        mouseCountText.text = ScreenText.Decimal(GameData.Score);
        RegisterEvent(Events.OnMaxScoreAndRankChanged);
        Global.Inst.RequestUpdateScore();
        AnalyticsAgent.Inst?.AdditionalOver();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnMaxScoreAndRankChanged) rankText.text = ScreenText.Decimal(GameData.MaxRank);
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
