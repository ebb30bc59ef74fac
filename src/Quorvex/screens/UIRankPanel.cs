namespace Quorvex;

/// <summary>
/// The best players: a loading sign until the list arrives, then the player's own block and one
/// row per entry, built once per panel from the first list that arrives.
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
    public Picture[] icons = Array.Empty<Picture>();

    private bool dataInited;

    /// <summary>The rows built so far, in list order.</summary>
    public int RowCount { get; private set; }

    protected override void OnOpen()
    {
        R_ItemSample.SetActive(false);
        R_MineData.SetActive(false);
        RegisterEvent(Events.OnGotRankList);
        Global.Inst.RequestRankList();
        R_Close_Button.onClick.AddListener(OnClickClose);
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId != (int)Events.OnGotRankList || dataInited) return;
        dataInited = true;
        InitRankData();
    }

    public void InitRankData()
    {
        R_Loading.SetActive(false);
        R_MineData.SetActive(true);
        R_Icon_Image.picture = RandomIcon();
        var nickName = Global.Inst.NickName;
        R_MyName_Text.text = nickName + ScreenText.OwnNameSuffix;
        R_MyScore_Text.text = ScreenText.Decimal(GameData.MaxScore);
        R_MyRank_Text.text = ScreenText.Decimal(GameData.MaxRank);
        var rank = GameData.MaxRank;
        R_MyRank_Text.SceneObject.SetActive(rank >= 1 && rank <= 99);
        R_NoRank.SetActive(rank > 99 || rank == 0);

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

    private Picture? RandomIcon() => icons.Length == 0 ? null : icons[World.Random.Range(0, icons.Length)];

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
