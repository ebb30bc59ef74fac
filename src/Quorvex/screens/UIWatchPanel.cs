namespace Quorvex;

/// <summary>
/// The bar over a watched play (<see cref="Global.Watch"/>): whose play it is, 1×, 2×, 4×, pause
/// and close, a fading ring where each of its presses landed, and the final score at its end.
/// Only its buttons take presses; the play under it is the record's.
/// </summary>
public sealed class UIWatchPanel : KeloUIPanel
{
    [Required] public TextLabel R_Name_Text = null!;
    [Required] public Button R_Speed1_Button = null!;
    [Required] public Button R_Speed2_Button = null!;
    [Required] public Button R_Speed4_Button = null!;
    [Required] public Button R_Pause_Button = null!;
    [Required] public Button R_Close_Button = null!;
    [Required] public SceneObject R_End = null!;
    [Required] public TextLabel R_EndScore_Text = null!;
    [Required] public SceneObject R_Marks = null!;

    private Image[] _marks = [];
    private RectTransform[] _markRects = [];
    private bool _barLogged;

    protected override void OnOpen()
    {
        R_Speed1_Button.onClick.AddListener(() => Global.Inst.SetWatchSpeed(1));
        R_Speed2_Button.onClick.AddListener(() => Global.Inst.SetWatchSpeed(2));
        R_Speed4_Button.onClick.AddListener(() => Global.Inst.SetWatchSpeed(4));
        R_Pause_Button.onClick.AddListener(OnClickPause);
        R_Close_Button.onClick.AddListener(OnClickClose);
        RegisterEvent(Events.OnWatchChanged);
        var marks = R_Marks.Transform;
        _marks = new Image[marks.ChildCount];
        _markRects = new RectTransform[marks.ChildCount];
        for (var i = 0; i < marks.ChildCount; i++)
        {
            _marks[i] = marks.GetChild(i).SceneObject.GetComponent<Image>()!;
            _markRects[i] = marks.GetChild(i).SceneObject.GetComponent<RectTransform>()!;
            // On for good, and clear while unused: a frame changes a mark's colour, never what is active.
            _marks[i].outlineColor = _marks[i].outlineColor with { a = 0 };
            marks.GetChild(i).SceneObject.SetActive(true);
        }
        R_Name_Text.text = Global.Inst.Watching?.Nickname ?? "";
        Refresh();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnWatchChanged) Refresh();
    }

    /// <summary>The chosen speed stands out, and the end shows the final score.</summary>
    private void Refresh()
    {
        var watch = Global.Inst.Watching;
        if (watch == null) return;
        R_Speed1_Button.interactable = watch.Speed != 1;
        R_Speed2_Button.interactable = watch.Speed != 2;
        R_Speed4_Button.interactable = watch.Speed != 4;
        R_Pause_Button.interactable = !watch.Ended;
        R_End.SetActive(watch.Ended);
        if (watch.Ended) R_EndScore_Text.text = ScreenText.Decimal(watch.EndScore);
    }

    /// <summary>The same pause as a play's: the window's veil, and the watched play waits under it.</summary>
    public void OnClickPause()
    {
        if (Global.Inst.Watching is not { Ended: false }) return;
        World.Switches.Paused = true;
        Log.Info("paused the watched play");
    }

    public void OnClickClose() => Global.Inst.StopWatching();

    private static string At(Button button)
    {
        var c = button.GetComponent<RectTransform>()!.ScreenRect.center;
        return ScreenText.Decimal((int)c.X) + "," + ScreenText.Decimal((int)c.Y);
    }

    protected override void OnUpdate()
    {
        if (!_barLogged)
        {
            // Where the bar's buttons stand, for a hand that has only the screen (the window tests).
            _barLogged = true;
            World.UI.Layout();
            Log.Info("Watch bar: 1x at {0}, 2x at {1}, 4x at {2}, close at {3}", At(R_Speed1_Button), At(R_Speed2_Button), At(R_Speed4_Button), At(R_Close_Button));
        }
        var watch = Global.Inst.Watching;
        var scale = World.UI.Scale;
        var shown = watch == null ? 0 : Math.Min(watch.MarkCount, Global.PlayWatch.MaxMarks);
        for (var i = 0; i < _marks.Length; i++)
        {
            var left = 0f;
            if (i < shown)
            {
                var (at, time) = watch!.Mark(i);
                var age = (float)(World.Time - time);
                if (age >= 0 && age < Global.MARK_SECONDS)
                {
                    left = 1f - age / Global.MARK_SECONDS;
                    _markRects[i].anchoredPosition = at / scale;
                    // A ring that widens as it fades.
                    var size = 40f + 40f * (1f - left);
                    _markRects[i].sizeDelta = new System.Numerics.Vector2(size, size);
                }
            }
            var c = _marks[i].outlineColor;
            if (c.a != left) _marks[i].outlineColor = c with { a = left };
        }
    }
}
