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
    public Picture[] icons = Array.Empty<Picture>();

    private bool dataInited;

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
        Global.Inst.RequestRankList();
        R_Close_Button.onClick.AddListener(OnClickClose);
        R_Retry_Button.onClick.AddListener(OnClickRetry);
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        switch ((Events)eventId)
        {
            case Events.OnGotRankList when !dataInited:
                dataInited = true;
                InitRankData();
                break;
            case Events.OnRankListFailed when !dataInited:
                R_Loading.SetActive(false);
                R_Offline.SetActive(true);
                break;
            case Events.OnRankServerBack when IsOffline:
                OnClickRetry();
                break;
            case Events.OnMaxScoreAndRankChanged when dataInited:
                // A rank that comes after the rows (the list left the player out, say) updates the own block.
                RefreshMine();
                break;
        }
    }

    /// <summary>Back to the loading sign, and the list is asked for again.</summary>
    public void OnClickRetry()
    {
        if (dataInited) return;
        R_Offline.SetActive(false);
        R_Loading.SetActive(true);
        Global.Inst.RequestRankList();
    }

    public void InitRankData()
    {
        R_Loading.SetActive(false);
        R_Offline.SetActive(false);
        R_MineData.SetActive(true);
        R_Icon_Image.picture = RandomIcon();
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
            var icon = RandomIcon();
            var isMe = string.Equals(row.name, nickName, StringComparison.Ordinal);
            item.SetData(row.rank, icon, row.name, row.score, isMe);
            clone.SetActive(true);
            RowCount++;
        }
    }

    /// <summary>The own block: name with the own suffix, best score, and the rank or the no-rank sign.</summary>
    private void RefreshMine()
    {
        R_MyName_Text.text = Global.Inst.NickName + ScreenText.OwnNameSuffix;
        R_MyScore_Text.text = ScreenText.Decimal(GameData.MaxScore);
        R_MyRank_Text.text = ScreenText.Decimal(GameData.MaxRank);
        var rank = GameData.MaxRank;
        R_MyRank_Text.SceneObject.SetActive(rank >= 1 && rank <= 99);
        R_NoRank.SetActive(rank > 99 || rank == 0);
    }

    private Picture? RandomIcon() => icons.Length == 0 ? null : icons[World.DecorationRandom.Range(0, icons.Length)];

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

    public void SetData(int rank, Picture? icon, string name, int score, bool isMe)
    {
        R_Rank_Text.text = ScreenText.Decimal(rank);
        R_Icon_Image.picture = icon;
        R_Name_Text.text = isMe ? name + ScreenText.OwnNameSuffix : name;
        R_Score_Text.text = ScreenText.Decimal(score);
        myObj.SetActive(isMe);
    }
}
