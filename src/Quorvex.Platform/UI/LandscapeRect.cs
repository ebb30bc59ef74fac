using System.Numerics;

namespace Quorvex.Platform;

/// <summary>
/// Where a widget stands when the window is wider than it is tall: the same fields as its
/// <see cref="RectTransform"/>, in units of the landscape reference screen. A widget without one
/// keeps its portrait placement in both. Placement only (anchors, pivot, size, position): texts,
/// pictures and scales stay the template's.
/// </summary>
public sealed class LandscapeRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;

    internal UiRect Place(UiRect parent) =>
        RectTransform.Place(parent, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition);
}
