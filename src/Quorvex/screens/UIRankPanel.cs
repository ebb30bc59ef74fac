namespace Quorvex;

/// <summary>
/// The best players: a loading sign until the list arrives, then the player's own block and one
/// row per entry, built once per panel from the first list that arrives. A request that brings no
/// list turns the loading sign into the offline sign with a retry button; a list with rows that
/// could not be read says so above the rows that could.
/// </summary>
public sealed class UIRankPanel : KeloUIPanel
{
    [Required] public RectTransform R_Content_RectTransform = null!;
    [Required] public SceneObject R_ItemSample = null!;
    [Required] public Button R_Close_Button = null!;
    [Required] public SceneObject R_NoRank = null!;
    [Required] public TextLabel R_MyRank_Text = null!;
    [Required] public TextLabel R_MyName_Text = null!;
    [Required] public TextLabel R_MyScore_Text = null!;
    [Required] public Image R_Icon_Image = null!;
    [Required] public SceneObject R_Loading = null!;
    [Required] public SceneObject R_MineData = null!;
    [Required] public SceneObject R_Offline = null!;
    [Required] public Button R_Retry_Button = null!;
    [Required] public SceneObject R_Partial = null!;
    /// <summary>The two boards' tabs, and the part of each that shows it is the one shown.</summary>
    public Button? R_AllTime_Button;
    public Button? R_Today_Button;
    public SceneObject? R_AllTime_On;
    public SceneObject? R_Today_On;
    public Picture[] icons = Array.Empty<Picture>();
    private readonly List<UIRankItem> _rows = new();
    private bool _watchAsked;
    private bool _logButtons;

    /// <summary>Whether the board shown is today's (the "Today" tab) rather than the all-time one.</summary>
    public bool Daily { get; private set; }

    /// <summary>The rows built so far, in list order.</summary>
    public IReadOnlyList<UIRankItem> Rows => _rows;

    private bool dataInited;
    private TextLabel? _retryCaption;
    private string _retryText = "";

    /// <summary>Shown on the retry button while it asks again.</summary>
    public const string TRYING_TEXT = "…";

    /// <summary>Whether a retry asks now: the offline sign stays, its button reads "…" and waits.</summary>
    public bool IsRetrying { get; private set; }

    /// <summary>Whether the offline sign shows (the last list request brought no list).</summary>
    public bool IsOffline => R_Offline.ActiveSelf;

    /// <summary>The rows built so far, in list order.</summary>
    public int RowCount { get; private set; }

    protected override void OnOpen()
    {
        R_ItemSample.SetActive(false);
        R_MineData.SetActive(false);
        R_Offline.SetActive(false);
        R_Partial.SetActive(false);
        RegisterEvent(Events.OnGotRankList);
        RegisterEvent(Events.OnRankListFailed);
        RegisterEvent(Events.OnMaxScoreAndRankChanged);
        RegisterEvent(Events.OnRankServerBack);
        RegisterEvent(Events.OnGotKeptPlays);
        RegisterEvent(Events.OnDailyRankChanged);
        R_Close_Button.onClick.AddListener(OnClickClose);
        R_Retry_Button.onClick.AddListener(OnClickRetry);
        R_AllTime_Button?.onClick.AddListener(() => ShowBoard(daily: false));
        R_Today_Button?.onClick.AddListener(() => ShowBoard(daily: true));
        // It opens on the board it showed last (a watched play returns to its own board).
        Daily = GameData.rankListDaily;
        MarkTab();
        AskForBoard();
    }

    private void MarkTab()
    {
        R_AllTime_On?.SetActive(!Daily);
        R_Today_On?.SetActive(Daily);
    }

    private void AskForBoard()
    {
        Global.Inst.RequestRankList(Daily);
        Global.Inst.RequestKeptPlays(Daily);
        if (Daily) Global.Inst.RequestDailyRank();
    }

    /// <summary>A tab pressed: the other board's rows replace these, through the loading sign.</summary>
    public void ShowBoard(bool daily)
    {
        if (daily == Daily) return;
        Daily = daily;
        MarkTab();
        foreach (var row in _rows) World.Destroy(row.SceneObject);
        _rows.Clear();
        RowCount = 0;
        dataInited = false;
        EndRetry();
        R_Offline.SetActive(false);
        R_Partial.SetActive(false);
        R_MineData.SetActive(false);
        R_Loading.SetActive(true);
        Log.Info(daily ? "Rank panel: today" : "Rank panel: all time");
        AskForBoard();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        switch ((Events)eventId)
        {
            case Events.OnGotRankList when !dataInited && GameData.rankListDaily == Daily:
                dataInited = true;
                InitRankData();
                break;
            case Events.OnRankListFailed when !dataInited:
                R_Loading.SetActive(false);
                R_Offline.SetActive(true);
                EndRetry();
                break;
            case Events.OnRankServerBack when IsOffline:
                OnClickRetry();
                break;
            case Events.OnMaxScoreAndRankChanged or Events.OnDailyRankChanged when dataInited:
                // A rank that comes after the rows (the list left the player out, say) updates the own block.
                RefreshMine();
                break;
            case Events.OnGotKeptPlays when Global.Inst.KeptPlaysDaily == Daily:
                RefreshWatchButtons();
                break;
        }
    }

    /// <summary>The list is asked for again; the offline sign stays, its button saying it tries, until the answer.</summary>
    public void OnClickRetry()
    {
        if (dataInited || IsRetrying) return;
        IsRetrying = true;
        _retryCaption ??= R_Retry_Button.SceneObject.Find("Caption")?.GetComponent<TextLabel>();
        if (_retryCaption != null)
        {
            _retryText = _retryCaption.text;
            _retryCaption.text = TRYING_TEXT;
        }
        R_Retry_Button.interactable = false;
        AskForBoard();
    }

    private void EndRetry()
    {
        if (!IsRetrying) return;
        IsRetrying = false;
        if (_retryCaption != null) _retryCaption.text = _retryText;
        R_Retry_Button.interactable = true;
    }

    public void InitRankData()
    {
        R_Loading.SetActive(false);
        R_Offline.SetActive(false);
        R_MineData.SetActive(true);
        R_Icon_Image.picture = IconOf(Global.Inst.NickName);
        RefreshMine();
        var nickName = Global.Inst.NickName;

        R_Partial.SetActive(!GameData.rankListComplete);
        var list = GameData.rankList;
        if (list == null) return;
        var content = R_Content_RectTransform.Transform;
        foreach (var row in list)
        {
            // A list cut short by a bad row keeps empty slots after the rows read.
            if (row == null) continue;
            var clone = World.Instantiate(R_ItemSample);
            var item = clone.GetComponent<UIRankItem>();
            if (item == null)
            {
                Log.Error("排行榜条目模板缺少 UIRankItem");
                World.DestroyImmediate(clone);
                return;
            }
            clone.Transform.SetParent(content, keepWorld: true);
            clone.Transform.LocalScale = Vec3.One;
            var icon = IconOf(row.name);
            var isMe = string.Equals(row.name, nickName, StringComparison.Ordinal);
            item.SetData(row.rank, icon, row.name, row.score, isMe);
            item.SetWatch(this, Global.Inst.KeptPlaysDaily == Daily && Global.Inst.KeptPlays.Contains(row.name));
            clone.SetActive(true);
            _rows.Add(item);
            RowCount++;
        }
        _logButtons = true;
    }

    /// <summary>A watch button on each row whose play the server keeps.</summary>
    private void RefreshWatchButtons()
    {
        var kept = Global.Inst.KeptPlays;
        foreach (var row in _rows) row.SetWatch(this, kept.Contains(row.Nickname));
        _logButtons = true;
    }

    /// <summary>A row's watch button: its play is fetched and watched; the panel stays until it comes.</summary>
    public void Watch(UIRankItem row)
    {
        if (_watchAsked) return;
        _watchAsked = true;
        Log.Info("Watch the play of {0} ({1})", row.Nickname, Daily ? "today" : "all time");
        Global.Inst.RequestWatch(row.Nickname, Daily, why =>
        {
            _watchAsked = false;
            Log.Info("No play of {0} to watch ({1})", row.Nickname, why);
        });
    }

    protected override void OnUpdate()
    {
        if (!_logButtons) return;
        _logButtons = false;
        // Where each watch button stands, for a hand that has only the screen (the window tests).
        World.UI.Layout();
        foreach (var row in _rows)
        {
            if (!row.R_Watch_Button.SceneObject.ActiveInHierarchy) continue;
            var at = row.R_Watch_Button.GetComponent<RectTransform>()!.ScreenRect.center;
            Log.Info("Watch button of {0} at {1},{2}", row.Nickname, ScreenText.Decimal((int)at.X), ScreenText.Decimal((int)at.Y));
        }
    }

    /// <summary>The own block: name with the own suffix, best score, and the rank or the no-rank sign.</summary>
    private void RefreshMine()
    {
        var rank = Daily ? GameData.DailyRank : GameData.MaxRank;
        R_MyName_Text.text = Global.Inst.NickName + ScreenText.OwnNameSuffix;
        R_MyScore_Text.text = ScreenText.Decimal(Daily ? GameData.DailyScore : GameData.MaxScore);
        R_MyRank_Text.text = ScreenText.Decimal(rank);
        R_MyRank_Text.SceneObject.SetActive(rank >= 1 && rank <= 99);
        R_NoRank.SetActive(rank > 99 || rank == 0);
    }

    /// <summary>A player's avatar, the same one for the same nickname wherever it shows and at every opening.</summary>
    public Picture? IconOf(string? nickName)
    {
        if (icons.Length == 0) return null;
        // FNV-1a over the name's characters: stable across runs, unlike string.GetHashCode.
        var hash = 2166136261u;
        foreach (var c in nickName ?? "") hash = (hash ^ c) * 16777619u;
        return icons[(int)(hash % (uint)icons.Length)];
    }

    public void OnClickClose() => CloseSelf();
}

/// <summary>One row of the rank list.</summary>
public sealed class UIRankItem : Component
{
    [Required] public TextLabel R_Rank_Text = null!;
    [Required] public Image R_Icon_Image = null!;
    [Required] public TextLabel R_Name_Text = null!;
    [Required] public TextLabel R_Score_Text = null!;
    [Required] public SceneObject myObj = null!;
    /// <summary>Shown when the server keeps this row's play to watch.</summary>
    [Required] public Button R_Watch_Button = null!;
    private UIRankPanel? _panel;

    /// <summary>The row's nickname.</summary>
    public string Nickname { get; private set; } = "";

    public void SetWatch(UIRankPanel panel, bool kept)
    {
        if (_panel == null)
        {
            _panel = panel;
            R_Watch_Button.onClick.AddListener(() => _panel.Watch(this));
        }
        R_Watch_Button.SceneObject.SetActive(kept);
    }

    public void SetData(int rank, Picture? icon, string name, int score, bool isMe)
    {
        Nickname = name;
        R_Rank_Text.text = ScreenText.Decimal(rank);
        R_Icon_Image.picture = icon;
        R_Name_Text.text = isMe ? name + ScreenText.OwnNameSuffix : name;
        R_Score_Text.text = ScreenText.Decimal(score);
        myObj.SetActive(isMe);
    }
}
