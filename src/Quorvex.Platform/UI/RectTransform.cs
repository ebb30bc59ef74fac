using System.Numerics;

namespace Quorvex.Platform;

/// <summary>
/// The layout rectangle of a screen widget, placed inside its parent's rectangle (the nearest
/// ancestor with one; for a canvas root, the whole screen).
/// Coordinates are reference units, y downwards: anchor (0, 0) is the parent's top-left corner,
/// (1, 1) its bottom-right. The anchors pick a point (or, when min and max differ, a stretch) of the
/// parent; <see cref="anchoredPosition"/> moves the pivot from that point; <see cref="sizeDelta"/>
/// is the size, added to the stretch when there is one. The object's local scale (x, y) scales the
/// widget and everything inside it about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;

    private UiRect _local;
    private UiRect _screen;
    private float _scale = 1f;
    private long _laidOutFrame = -1;

    /// <summary>The rectangle in its parent's layout space, before scaling (reference units).</summary>
    public UiRect LocalRect => _local;

    /// <summary>Where it stands on the screen after the last layout (reference units).</summary>
    public UiRect Rect => _screen;

    /// <summary>The same in window pixels.</summary>
    public UiRect ScreenRect => _screen.Scaled(World.UI.Scale);

    /// <summary>The product of the local scales from the canvas down to this widget.</summary>
    public float Scale => _scale;

    /// <summary>Whether the last layout placed it (it is active and under a live canvas).</summary>
    public bool IsLaidOut => SceneObject.World != null && _laidOutFrame == World.UI.LayoutStamp;

    /// <summary>Sets anchors, pivot and size in one go (code-built widgets and tests).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition = default)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.sizeDelta = sizeDelta;
        this.anchoredPosition = anchoredPosition;
        return this;
    }

    protected internal override void OnEnable()
    {
        if (SceneObject.GetComponent<Canvas>() != null) World.UI.AddCanvas(this);
    }

    protected internal override void OnDisable() => World.UI.RemoveCanvas(this);

    /// <summary>Its own rectangle inside a parent rectangle, from anchors, pivot, size and offset.</summary>
    internal UiRect Place(UiRect parent) => Place(parent, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition);

    internal static UiRect Place(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var ax0 = parent.x + anchorMin.X * parent.width;
        var ax1 = parent.x + anchorMax.X * parent.width;
        var ay0 = parent.y + anchorMin.Y * parent.height;
        var ay1 = parent.y + anchorMax.Y * parent.height;
        var w = MathF.Max(0, ax1 - ax0 + sizeDelta.X);
        var h = MathF.Max(0, ay1 - ay0 + sizeDelta.Y);
        var px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        var py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new UiRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    internal void SetLayout(UiRect local, UiRect screen, float scale, long stamp)
    {
        _local = local;
        _screen = screen;
        _scale = scale;
        _laidOutFrame = stamp;
    }
}
