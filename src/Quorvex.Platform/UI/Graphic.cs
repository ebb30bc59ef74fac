using System.Numerics;

namespace Quorvex.Platform;

/// <summary>Something a screen widget draws in its rectangle, with a colour.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>
    /// Whether a press on it stops there, never reaching what lies below nor the touch manager:
    /// on for pictures (what is drawn covers what is beneath), off for labels.
    /// </summary>
    public bool raycastTarget;
}

/// <summary>
/// A picture from assets/Images ("Images/Icon1"), stretched to the rectangle and tinted by
/// <see cref="Graphic.color"/>; without a picture, a filled rectangle of that colour.
/// The rectangle may have rounded corners, an outline and a drop shadow. It turns with its
/// object's rotation about z (the loading sign spins this way).
/// </summary>
public sealed class Image : Graphic
{
    public Image() => raycastTarget = true;

    public Picture? picture;
    /// <summary>Radius of the corners, reference units.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.Clear;
    public float outlineWidth;
    /// <summary>A copy of the shape in this colour drawn behind, moved by <see cref="shadowOffset"/>.</summary>
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(0, 6);
    /// <summary>Keeps the picture's proportions, centred in the rectangle.</summary>
    public bool preserveAspect;
}

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One line of text in the rectangle. Text wider than the rectangle ends in "…" when
/// <see cref="ellipsis"/> is on (the default); otherwise it is drawn whole and clipped by nothing.
/// </summary>
public sealed class TextLabel : Graphic
{
    public string text = "";
    /// <summary>Height of the letters, reference units.</summary>
    public float fontSize = 28;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool ellipsis = true;
    /// <summary>When above 0, text too wide at <see cref="fontSize"/> is drawn smaller, down to this size, before it is cut.</summary>
    public float minFontSize;
    /// <summary>A copy of the text in this colour drawn behind, moved by <see cref="shadowOffset"/>, to read over the scene.</summary>
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(0, 3);

    private string? _fittedFor;
    private float _fittedWidth = -1;
    private float _fittedSize = -1;
    private IFontMetrics? _fittedMetrics;
    private string _display = "";
    private float _displayWidth;
    private float _displaySize;

    /// <summary>What is drawn after the last layout: the text, or its start with "…".</summary>
    public string DisplayText => _display;

    /// <summary>Width of <see cref="DisplayText"/> at <see cref="DisplaySize"/>, reference units.</summary>
    public float DisplayWidth => _displayWidth;

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or smaller to fit (see <see cref="minFontSize"/>).</summary>
    public float DisplaySize => _displaySize;

    /// <summary>Fits the text to the width; does nothing when neither text, size, width nor font changed.</summary>
    internal void Refit(float width, IFontMetrics metrics)
    {
        var value = text ?? "";
        if (ReferenceEquals(value, _fittedFor) && width == _fittedWidth && fontSize == _fittedSize && metrics == _fittedMetrics) return;
        _fittedFor = value;
        _fittedWidth = width;
        _fittedSize = fontSize;
        _fittedMetrics = metrics;
        var size = fontSize;
        if (minFontSize > 0 && minFontSize < fontSize && width > 0)
        {
            // Text width grows with its size, so one measure tells the size that fits.
            var full = metrics.MeasureWidth(value, fontSize);
            if (full > width) size = MathF.Max(minFontSize, fontSize * width / full * 0.995f); // a hair under, so rounding never cuts it
        }
        _displaySize = size;
        _display = ellipsis ? TextFit.Fit(value, width, size, metrics) : value;
        _displayWidth = metrics.MeasureWidth(_display, size);
    }
}
