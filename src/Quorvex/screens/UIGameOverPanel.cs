namespace Quorvex;

/// <summary>The end of the additional play: the score of both plays, the rank, play again, the rank list, or home to the main screen.</summary>
public sealed class UIGameOverPanel : KeloUIPanel
{
    [Required] public TextLabel rankText = null!;
    [Required] public TextLabel increaseText = null!;
    [Required] public TextLabel mouseCountText = null!;
    [Required] public Button additionBtn = null!;
    [Required] public Button rankBtn = null!;
    /// <summary>Back to the main screen, its options and its language.</summary>
    [Required] public Button homeBtn = null!;
    /// <summary>Shown in place of the rank while the rank server gives none; the next rank that comes replaces it.</summary>
    public string offlineText = "";

    private bool _rankShown;

    protected override void OnOpen()
    {
        LevelDataConfig.Reset();
        additionBtn.onClick.AddListener(OnClickAdditionPlay);
        rankBtn.onClick.AddListener(OnClickRankList);
        homeBtn.onClick.AddListener(OnClickHome);
        // It opens as the additional play ends, under a player who may still be tapping.
        PressGuard.Guard(this, additionBtn, rankBtn, homeBtn);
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

    public void OnClickHome()
    {
        KeloUIManager.Inst.CloseAll();
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIMainPanel);
    }

    public void OnClickRankList()
    {
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIRankPanel);
        AnalyticsAgent.Inst?.CheckRankListOnOver();
    }
}
