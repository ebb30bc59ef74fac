namespace Quorvex;

/// <summary>The start screen: best score and rank, the daily challenge with today's best and rank, the start button, the rank list, options and quit buttons.</summary>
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
    /// <summary>Shown under the best score while it is one the rank server has not taken yet.</summary>
    public SceneObject? R_Unsent;
    /// <summary>Closes the game.</summary>
    public Button? R_Quit_Button;
    /// <summary>Starts a play on today's planet, the same for every player, ranked on today's board.</summary>
    public Button? R_Daily_Button;
    /// <summary>Under the daily caption: today's best and rank, or why there is no challenge now.</summary>
    public TextLabel? R_DailyInfo_Text;
    /// <summary>The templates' texts of the daily button, in their language: {0} today's best, {1} today's rank.</summary>
    public string dailyBestFormat = "{0} {1}";
    public string dailyNoneText = "";
    public string dailyOfflineText = "";
    public string dailyWaitingText = "";

    /// <summary>The rank while none is known (offline, or a newcomer).</summary>
    public const string NO_RANK = "–";

    protected override void OnOpen()
    {
        MainCameraController.Inst?.Ready();
        LevelDataConfig.Reset();
        R_Rank_Button.onClick.AddListener(OnClickRankList);
        startButton.onClick.AddListener(OnClickStart);
        R_Options_Button?.onClick.AddListener(OnClickOptions);
        R_Quit_Button?.onClick.AddListener(OnClickQuit);
        R_Daily_Button?.onClick.AddListener(OnClickDaily);
        RegisterEvent(Events.OnMaxScoreAndRankChanged);
        RegisterEvent(Events.OnMaxScoreAndRankFailed);
        RegisterEvent(Events.OnDailyRankChanged);
        R_Offline.SetActive(false);
        RefreshData();
        Global.Inst.RequestRankAndMaxScore();
        Global.Inst.RequestPlayTicket();
        Global.Inst.RequestDailyTicket();
        Global.Inst.RequestDailyRank();
        RefreshDaily();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnMaxScoreAndRankChanged)
        {
            R_Offline.SetActive(false);
            RefreshData();
        }
        else if (eventId == (int)Events.OnMaxScoreAndRankFailed)
        {
            R_Offline.SetActive(true);
            RefreshDaily();
        }
        else if (eventId == (int)Events.OnDailyRankChanged) RefreshDaily();
    }

    /// <summary>The daily button's lower line: today's best and rank, a newcomer's invitation, or that it needs the leaderboard.</summary>
    public void RefreshDaily()
    {
        if (R_DailyInfo_Text == null) return;
        var global = Global.Inst;
        R_DailyInfo_Text.text = global.HasDailyTicket
            ? GameData.DailyRank > 0 ? string.Format(dailyBestFormat, ScreenText.Decimal(GameData.DailyScore), ScreenText.Decimal(GameData.DailyRank)) : dailyNoneText
            : global.DailyUnavailable || string.IsNullOrEmpty(global.NickName) && R_Offline.ActiveSelf ? dailyOfflineText : dailyWaitingText;
    }

    /// <summary>Today's planet, on the day's ticket; without one (offline) the button says the challenge needs the leaderboard and asks again.</summary>
    public void OnClickDaily()
    {
        if (Global.Inst.TakeDailyTicket())
        {
            Log.Info("Daily challenge: {0}", Global.Inst.Today ?? "");
            OnClickStart();
            return;
        }
        Log.Info("Daily challenge: no ticket for today's planet");
        if (R_DailyInfo_Text != null) R_DailyInfo_Text.text = dailyOfflineText;
        Global.Inst.RequestDailyTicket();
    }

    protected override void OnClose() { }

    /// <summary>The best the game knows: the server's, or a higher one it has not taken yet (marked so).</summary>
    public void RefreshData()
    {
        var unsent = Global.Inst.UnsentBest;
        var ahead = unsent is int u && u > GameData.MaxScore;
        maxScoreText.text = ScreenText.Decimal(ahead ? unsent!.Value : GameData.MaxScore);
        R_Unsent?.SetActive(ahead);
        rankText.text = GameData.MaxRank > 0 ? ScreenText.Decimal(GameData.MaxRank) : NO_RANK;
    }

    public void OnClickQuit()
    {
        Log.Info("Quit from the main screen");
        World.Switches.RequestQuit();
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
