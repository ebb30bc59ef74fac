namespace Quorvex;

/// <summary>
/// The short wait of a panel that opens under a tapping player (the end of a play): for
/// <see cref="GUARD_SECONDS"/> its buttons take no clicks and fade in from faint, so a tap aimed
/// at the play never presses them. A press that began before they took clicks is not theirs
/// either (<see cref="UiPointer"/> holds only a button that takes clicks when the press begins).
/// </summary>
public sealed class PressGuard : Component
{
    /// <summary>How long after a panel opens its buttons wait, game seconds.</summary>
    public const float GUARD_SECONDS = 0.5f;
    /// <summary>How faint the buttons start.</summary>
    public const float START_ALPHA = 0.2f;

    private readonly List<Button> _buttons = new();
    private readonly List<Color> _disabledLooks = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<(Color Main, Color Shadow, Color Outline)> _colors = new();
    private float _elapsed;
    private bool _done = true;

    /// <summary>Whether the buttons still wait.</summary>
    public bool Guarding => !_done;

    /// <summary>Holds these buttons of the panel back from now on.</summary>
    public static PressGuard Guard(KeloUIPanel panel, params Button[] buttons)
    {
        var guard = panel.GetComponent<PressGuard>() ?? panel.SceneObject.AddComponent<PressGuard>();
        guard.Begin(buttons);
        return guard;
    }

    private void Begin(Button[] buttons)
    {
        Finish();
        _elapsed = 0;
        _done = false;
        foreach (var b in buttons)
        {
            if (b == null) continue;
            _buttons.Add(b);
            _disabledLooks.Add(b.disabledColor);
            // The fade is the look of the wait, not the grey of a switched-off button.
            b.disabledColor = b.normalColor;
            b.interactable = false;
            var start = _graphics.Count;
            b.SceneObject.GetComponentsInChildren(_graphics);
            for (var i = start; i < _graphics.Count; i++) _colors.Add(Looks(_graphics[i]));
        }
        Fade(START_ALPHA);
    }

    protected override void OnUpdate()
    {
        if (_done) return;
        _elapsed += World.DeltaTime;
        if (_elapsed >= GUARD_SECONDS) Finish();
        else Fade(START_ALPHA + (1 - START_ALPHA) * (_elapsed / GUARD_SECONDS));
    }

    private static (Color, Color, Color) Looks(Graphic g) => g switch
    {
        Image image => (g.color, image.shadowColor, image.outlineColor),
        TextLabel label => (g.color, label.shadowColor, Color.Clear),
        _ => (g.color, Color.Clear, Color.Clear),
    };

    private void Fade(float share)
    {
        for (var i = 0; i < _graphics.Count; i++) Set(_graphics[i], _colors[i], share);
    }

    private static void Set(Graphic g, (Color Main, Color Shadow, Color Outline) looks, float share)
    {
        g.color = Faded(looks.Main, share);
        if (g is Image image)
        {
            image.shadowColor = Faded(looks.Shadow, share);
            image.outlineColor = Faded(looks.Outline, share);
        }
        else if (g is TextLabel label)
        {
            label.shadowColor = Faded(looks.Shadow, share);
        }
    }

    private static Color Faded(Color c, float share) => new(c.r, c.g, c.b, c.a * share);

    private void Finish()
    {
        for (var i = 0; i < _graphics.Count; i++) Set(_graphics[i], _colors[i], 1);
        for (var i = 0; i < _buttons.Count; i++)
        {
            _buttons[i].disabledColor = _disabledLooks[i];
            _buttons[i].interactable = true;
        }
        _graphics.Clear();
        _colors.Clear();
        _buttons.Clear();
        _disabledLooks.Clear();
        _done = true;
    }
}
