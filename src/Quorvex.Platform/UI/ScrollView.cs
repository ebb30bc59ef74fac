namespace Quorvex.Platform;

/// <summary>
/// A window onto a taller <see cref="content"/> (a child of this widget): children are drawn
/// only inside this rectangle, and the mouse wheel or a drag moves the content up and down.
/// The offset stays between 0 (top) and the content's height less the window's.
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? content;
    /// <summary>Reference units one notch of the mouse wheel moves.</summary>
    public float wheelStep = 60;
    /// <summary>How fast a flung list slows down (per second); 0 stops at once.</summary>
    public float deceleration = 6;

    private float _offset;
    private float _maxOffset;
    internal float Velocity;

    /// <summary>How far the content is scrolled, reference units from the top.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = Math.Clamp(float.IsFinite(value) ? value : 0, 0, _maxOffset);
    }

    /// <summary>The largest offset, from the last layout.</summary>
    public float MaxOffset => _maxOffset;

    public void ScrollBy(float delta) => Offset = _offset + delta;

    internal void SetExtent(float contentHeight, float viewHeight)
    {
        _maxOffset = MathF.Max(0, contentHeight - viewHeight);
        if (_offset > _maxOffset) _offset = _maxOffset;
    }
}

/// <summary>
/// Stacks the active children top to bottom, each as wide as this rectangle (less the padding)
/// and as tall as its own size; with <see cref="fitHeight"/> this rectangle grows to hold them all.
/// </summary>
public sealed class VerticalLayout : Component
{
    public float paddingTop;
    public float paddingBottom;
    public float paddingLeft;
    public float paddingRight;
    public float spacing;
    public bool fitHeight = true;

    /// <summary>The height the children need, with padding and spacing.</summary>
    internal float NeededHeight(Transform self)
    {
        var h = paddingTop + paddingBottom;
        var count = 0;
        var children = self.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            h += rt.sizeDelta.Y;
            count++;
        }
        return h + spacing * Math.Max(0, count - 1);
    }
}
