namespace Quorvex;

/// <summary>The play screen: time left (coloured by the kind of play), score, and the crazy-mode warning.</summary>
public sealed class UIPlayPanel : KeloUIPanel
{
    [Required] public TextLabel scoreText = null!;
    [Required] public TextLabel timeText = null!;
    public Color normalColor = Color.White;
    public Color additionalColor = Color.White;
    [Required] public SceneObject warningObj = null!;
    /// <summary>Pauses the running play, as Esc does; shown only while one runs.</summary>
    public Button? R_Pause_Button;

    // The label is rewritten only when the whole second changes, from texts made once: a play
    // allocates no string per frame or per second.
    private int _shownSeconds = int.MinValue;
    private static readonly string?[] TimeTexts = new string?[100 * 60];

    protected override void OnOpen()
    {
        RegisterEvent(Events.OnScoreChanged);
        RegisterEvent(Events.OnDataModeChange);
        R_Pause_Button?.onClick.AddListener(OnClickPause);
        RefreshWarning();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnDataModeChange) RefreshWarning();
        else if (eventId == (int)Events.OnScoreChanged) scoreText.text = ScreenText.Decimal(GameData.Score);
    }

    /// <summary>"{0:D2}:{1:D2}" of the minutes and seconds in t.</summary>
    public static string TimeText(int t)
    {
        if (t < 0 || t >= TimeTexts.Length) return string.Format("{0:D2}:{1:D2}", t / 60, t % 60);
        return TimeTexts[t] ??= string.Format("{0:D2}:{1:D2}", t / 60, t % 60);
    }

    public void OnClickPause()
    {
        if (!Global.Inst.IsGaming) return;
        World.Switches.Paused = true;
        Log.Info("paused by the play's pause button");
    }

    public void RefreshWarning() => warningObj.SetActive(Global.Inst.dataMode == GameDataMode.Crazy);

    protected override void OnUpdate()
    {
        var global = Global.Inst;
        var t = global.Ticker;
        if (global.IsGaming)
        {
            if (global.PrevStep == Global.GameStep.Gaming) timeText.color = normalColor;
            else if (global.PrevStep == Global.GameStep.NormalEnd) timeText.color = additionalColor;
        }
        if (R_Pause_Button != null && R_Pause_Button.SceneObject.ActiveSelf != global.IsGaming) R_Pause_Button.SceneObject.SetActive(global.IsGaming);
        // A frame long enough to carry the timer a second past zero still shows 00:00.
        if (t < 0) t = 0;
        if (t == _shownSeconds) return;
        _shownSeconds = t;
        timeText.text = TimeText(t);
    }
}
