namespace Quorvex;

/// <summary>The end of the normal play: score, rank, and either an ad for an additional play or the way out.</summary>
public sealed class UIAdditionalPanel : KeloUIPanel
{
    [Required] public TextLabel rankText = null!;
    [Required] public TextLabel increaseText = null!;
    [Required] public TextLabel mouseCountText = null!;
    [Required] public Button additionBtn = null!;
    [Required] public Button endBtn = null!;
    [Required] public TextLabel btnText = null!;
    public string normalText = "";
    public string rewardedText = "";
    /// <summary>The caption while no ad can be served: the end button still leads on.</summary>
    public string noAdText = "";
    /// <summary>Shown in place of the rank while the rank server gives none; the next rank that comes replaces it.</summary>
    public string offlineText = "";

    private bool toContinue;
    private bool _rankShown;

    /// <summary>Whether the reward has unlocked the additional play.</summary>
    public bool ToContinue => toContinue;

    protected override void OnOpen()
    {
        additionBtn.onClick.AddListener(OnClickAdditionPlay);
        endBtn.onClick.AddListener(OnClickEnd);
        // It opens as the play ends, under a player who may still be tapping.
        PressGuard.Guard(this, additionBtn, endBtn);
        rankText.text = "...";
        increaseText.text = "";
        mouseCountText.text = ScreenText.Decimal(GameData.Score);
        btnText.text = normalText;
        RegisterEvent(Events.OnMaxScoreAndRankChanged);
        RegisterEvent(Events.OnUserEarned30Seconds);
        RegisterEvent(Events.OnMaxScoreAndRankFailed);
        Global.Inst.RequestUpdateScore();
        // This play's ticket is spent at its end: the next one comes now, for the play after.
        Global.Inst.RequestPlayTicket();
        AnalyticsAgent.Inst?.NormalOver();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnUserEarned30Seconds)
        {
            btnText.text = rewardedText;
            toContinue = true;
        }
        else if (eventId == (int)Events.OnMaxScoreAndRankChanged)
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
        if (toContinue)
        {
            Global.Inst.AdditionalStartGame();
            KeloUIManager.Inst.CloseUI(this);
            return;
        }
        AnalyticsAgent.Inst?.EarnTime();
        // Pressed again, it asks again: an ad may have loaded since.
        btnText.text = ADPlayer.Inst?.ShowAD() == true ? normalText : noAdText;
    }

    public void OnClickEnd()
    {
        KeloUIManager.Inst.CloseAll();
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIMainPanel);
    }
}
