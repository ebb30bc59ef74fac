namespace Quorvex;

/// <summary>The end of the additional play: the score of both plays, the rank, play again or the rank list.</summary>
public sealed class UIGameOverPanel : KeloUIPanel
{
    [Required] public TextLabel rankText = null!;
    [Required] public TextLabel increaseText = null!;
    [Required] public TextLabel mouseCountText = null!;
    [Required] public Button additionBtn = null!;
    [Required] public Button rankBtn = null!;
    /// <summary>Shown in place of the rank while the rank server gives none; the next rank that comes replaces it.</summary>
    public string offlineText = "";

    private bool _rankShown;

    protected override void OnOpen()
    {
        LevelDataConfig.Reset();
        additionBtn.onClick.AddListener(OnClickAdditionPlay);
        rankBtn.onClick.AddListener(OnClickRankList);
        rankText.text = "...";
        increaseText.text = "";
        mouseCountText.text = ScreenText.Decimal(GameData.Score);
        RegisterEvent(Events.OnMaxScoreAndRankChanged);
        RegisterEvent(Events.OnMaxScoreAndRankFailed);
        Global.Inst.RequestUpdateScore();
        Global.Inst.RequestPlayTicket();
        AnalyticsAgent.Inst?.AdditionalOver();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnMaxScoreAndRankChanged)
        {
            _rankShown = true;
            rankText.text = ScreenText.Decimal(GameData.MaxRank);
        }
        else if (eventId == (int)Events.OnMaxScoreAndRankFailed && !_rankShown)
        {
            rankText.text = offlineText;
        }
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
