/*
 * Shows the best score and rank held in GameData at once, then asks for fresh ones and for a play
 * ticket. The answers come back as events: a changed rank hides the offline sign and redraws both
 * labels, while a failed request only shows the sign and leaves the old numbers standing. Starting
 * a play closes this panel and opens the play panel; the rank list and the options open without
 * closing it.
 */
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
    /// <summary>Shown while the rank server gives no rank: the numbers above are not its latest.</summary>
    [Required] public SceneObject R_Offline = null!;

    protected override void OnOpen()
    {
        MainCameraController.Inst?.Ready();
        LevelDataConfig.Reset();
        R_Rank_Button.onClick.AddListener(OnClickRankList);
        startButton.onClick.AddListener(OnClickStart);
        // This button is not marked Required, so it may be null: the panel then opens with no way
        // to the options.
        R_Options_Button?.onClick.AddListener(OnClickOptions);
        // Both events are registered before the requests below, so that an answer raised during a
        // request would still reach OnEvent.
        RegisterEvent(Events.OnMaxScoreAndRankChanged);
        RegisterEvent(Events.OnMaxScoreAndRankFailed);
        R_Offline.SetActive(false);
        RefreshData();
        Global.Inst.RequestRankAndMaxScore();
        Global.Inst.RequestPlayTicket();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnMaxScoreAndRankChanged)
        {
            R_Offline.SetActive(false);
            RefreshData();
        }
        else if (eventId == (int)Events.OnMaxScoreAndRankFailed) R_Offline.SetActive(true);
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
