namespace Quorvex.Platform;

/// <summary>Listeners called in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Calls every listener; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        // Listeners added while running wait for the next click.
        var n = _listeners.Count;
        for (var i = 0; i < n && i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e, "a click listener failed"); }
        }
    }
}

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A clickable widget. A click is a press and a release over the button; the press is taken by
/// the screen widgets and never reaches the touch manager. Its look tints <see cref="targetGraphic"/>
/// (the image on the same object when unset) and, while held, moves its contents down by
/// <see cref="pressOffset"/>.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public Image? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(1.12f, 1.12f, 1.12f);
    public Color pressedColor = new(0.82f, 0.82f, 0.82f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Reference units the contents sink while the button is held.</summary>
    public float pressOffset = 4;

    [NotStored] public UiEvent onClick = new();

    internal bool Hovered;
    internal bool Held;

    public ButtonState State =>
        !interactable || !Enabled ? ButtonState.Disabled
        : Held && Hovered ? ButtonState.Pressed
        : Hovered && !Held ? ButtonState.Highlighted
        : ButtonState.Normal;

    public Color CurrentTint => State switch
    {
        ButtonState.Disabled => disabledColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    /// <summary>The graphic its look applies to.</summary>
    public Image? Target => targetGraphic ?? GetComponent<Image>();

    /// <summary>Whether clicks reach its listeners now.</summary>
    public bool IsClickable => interactable && IsActiveAndEnabled;
}
