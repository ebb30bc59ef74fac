namespace Quorvex;

/// <summary>The start screen: best score and rank, the start button, the rank list button and the options button.</summary>
public sealed class UIMainPanel : KeloUIPanel
{
    [Required] public TextLabel maxScoreText = null!;
    [Required] public TextLabel rankText = null!;
    [Required] public Button startButton = null!;
    [Required] public Button R_Rank_Button = null!;
    /// <summary>Opens the options panel (language, sound, full screen).</summary>
    public Button? R_Options_Button;

    protected override void OnOpen()
    {
        MainCameraController.Inst?.Ready();
        LevelDataConfig.Reset();
        R_Rank_Button.onClick.AddListener(OnClickRankList);
        startButton.onClick.AddListener(OnClickStart);
        R_Options_Button?.onClick.AddListener(OnClickOptions);
        RegisterEvent(Events.OnMaxScoreAndRankChanged);
        RefreshData();
        Global.Inst.RequestRankAndMaxScore();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnMaxScoreAndRankChanged) RefreshData();
    }

    protected override void OnClose() { }

    public void RefreshData()
    {
        maxScoreText.text = ScreenText.Decimal(GameData.MaxScore);
        rankText.text = ScreenText.Decimal(GameData.MaxRank);
    }

    public void OnClickStart()
    {
        KeloUIManager.Inst.CloseUI(this);
        Global.Inst.NormalStartGame();
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIPlayPanel);
        MainCameraController.Inst?.StartGame();
        AnalyticsAgent.Inst?.GameStart();
    }

    public void OnClickOptions() => KeloUIManager.Inst.OpenUI(UIPanelConfig.UIOptionsPanel);

    public void OnClickRankList()
    {
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIRankPanel);
        AnalyticsAgent.Inst?.CheckRankList();
    }
}
