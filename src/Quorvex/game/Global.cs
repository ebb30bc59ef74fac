namespace Quorvex;

public enum EnLanguage
{
    CH = 0,
    EN = 1,
}

/// <summary>
/// The flow controller: the play timer, normal and crazy modes, the start and end of plays, the
/// end-of-play screens, the nickname, and the launch steps. Its rank-server requests are in Global.Rank.cs.
/// </summary>
public sealed partial class Global : KeloSingleton<Global>
{
    public enum GameStep
    {
        Gaming = 0,
        NormalEnd = 1,
        AdditionalEnd = 2,
    }

    /// <summary>The language of the screens: CH at start; the launch steps take the player's choice, and the options panel changes it.</summary>
    public static EnLanguage currLanguage = EnLanguage.CH;

    private string? _NickName;
    public bool IsGaming;
    public float ticker;
    public GameStep prevStep = GameStep.Gaming;
    private GameDataMode _dataMode = GameDataMode.None;
    public Ball? ball;

    public string? NickName
    {
        get => _NickName;
        set
        {
            _NickName = value;
            KeloEventManager.Inst.SendEvent((int)Events.OnGotNickName, null);
        }
    }

    /// <summary>The player's id on the rank server: nickname, "_", device identifier; empty without a nickname.</summary>
    public string GUID => string.IsNullOrEmpty(NickName) ? "" : string.Format("{0}_{1}", NickName, World.DeviceId);

    public GameStep PrevStep => prevStep;

    /// <summary>Seconds left, truncated toward zero.</summary>
    public int Ticker => (int)ticker;

    public GameDataMode dataMode
    {
        get => _dataMode;
        set
        {
            if (_dataMode == value) return;
            _dataMode = value;
            OnDataModeChange();
        }
    }

    public void NormalStartGame()
    {
        HostOptions.Of(World).PlayStarting?.Invoke();
        LevelDataConfig.Reset();
        GameData.StartGame();
        prevStep = GameStep.Gaming;
        IsGaming = true;
        ticker = LevelDataConfig.oneTurnGameTime;
        BeginRecordedPlay();
    }

    public void AdditionalStartGame()
    {
        IsGaming = true;
        ticker = LevelDataConfig.additionalGameTime;
        MarkAdditionalPlay();
    }

    public void SetGameStart() => IsGaming = true;
    public void SetGameEnd() => IsGaming = false;

    // The touch library is the world's, which outlives the controller's every frame.
    protected override void InitOnCreate() => World.Touch.PointersPressed += RecordPresses;

    protected override void OnStart() => OnSceneLoaded();

    protected override void OnUpdate()
    {
        FeedWatch();
        if (!IsGaming)
        {
            // A ticket that grew old on a screen is replaced before a play would find it spent.
            RefreshTicket();
            return;
        }
        ticker -= World.DeltaTime;
        if (prevStep != GameStep.AdditionalEnd)
        {
            var threshold = prevStep == GameStep.Gaming ? 30f : 10f;
            var wanted = ticker < threshold ? GameDataMode.Crazy : GameDataMode.Normal;
            if (dataMode != wanted) dataMode = wanted;
        }
        if (ticker > 0) return;
        IsGaming = false;
        switch (prevStep)
        {
            case GameStep.Gaming:
                prevStep = GameStep.NormalEnd;
                OnNormalEnd();
                break;
            case GameStep.NormalEnd:
                prevStep = GameStep.AdditionalEnd;
                OnAdditionalEnd();
                break;
        }
    }

    private void OnDataModeChange()
    {
        switch (_dataMode)
        {
            case GameDataMode.Crazy:
                LevelDataConfig.SetCrazyMode();
                SetMusicPitch(1.15f);
                if (ball != null) ball.rotateSpeed = 20;
                break;
            case GameDataMode.Normal:
                LevelDataConfig.SetNormalMode();
                SetMusicPitch(1.0f);
                if (ball != null) ball.rotateSpeed = 10;
                break;
        }
        KeloEventManager.Inst.SendEvent((int)Events.OnDataModeChange, null);
    }

    private static void SetMusicPitch(float pitch)
    {
        var music = BGAudioController.Inst;
        if (music?.audioSource != null) music.audioSource.pitch = pitch;
        else Log.Error("No background music source to set the pitch of");
    }

    private void OnNormalEnd()
    {
        if (dataMode != GameDataMode.Normal) dataMode = GameDataMode.Normal;
        EndRecordedPlay(last: false);
        // A watched play shows no end panel: no ad, no analytics, no score to send.
        if (_watch != null) WatchedPlayEnded(last: false);
        else KeloUIManager.Inst.OpenUI(UIPanelConfig.UIAdditionEndPanel);
    }

    private void OnAdditionalEnd()
    {
        if (dataMode != GameDataMode.Normal) dataMode = GameDataMode.Normal;
        EndRecordedPlay(last: true);
        if (_watch != null) WatchedPlayEnded(last: true);
        else KeloUIManager.Inst.OpenUI(UIPanelConfig.UIGameOverPanel);
    }

    private void OnSceneLoaded()
    {
        var settings = World.Settings;
        DisplayLanguage.Apply(HostOptions.Of(World), settings);
        if (settings.HasKey(NICKNAME_KEY))
        {
            Log.Info("使用之前保存的昵称");
            NickName = settings.GetString(NICKNAME_KEY);
        }
        else
        {
            Log.Info("请求一个新昵称");
            KeepInTouch(); // asks for the nickname now, and again until it comes
        }
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIMainPanel);
        RequestRankList();
        // A best score of an earlier run that the server never took goes out now.
        if (UnsentBest != null) KeepInTouch();
    }
}

/// <summary>Makes sure the flow controller exists as soon as the start scene runs.</summary>
public sealed class GameStarter : Component
{
    protected override void OnStart()
    {
        Log.Error(string.Format("{0:D2}:{1:D2}", 1, 12));
        Global.Inst.InitInstance();
    }
}
