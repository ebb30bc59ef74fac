using System.Numerics;

namespace Quorvex.Platform;

/// <summary>One widget to draw, in drawing order (parents before children, canvases by drawing order).</summary>
public readonly struct UiDrawItem
{
    public readonly RectTransform Node;
    /// <summary>Where the widget stands, reference units (what presses are tested against).</summary>
    public readonly UiRect Rect;
    /// <summary>What it may draw into: the screen, or the window of the scroll list it lies in.</summary>
    public readonly UiRect Clip;
    /// <summary>How far a held button above it pushes it down, reference units.</summary>
    public readonly float PressShift;
    /// <summary>Product of the local scales down to it: font sizes and corners scale with it.</summary>
    public readonly float Scale;
    /// <summary>Screen rotation of its pictures, degrees clockwise.</summary>
    public readonly float Rotation;
    public readonly Image? Image;
    public readonly TextLabel? Label;
    public readonly Button? Button;
    public readonly ScrollView? Scroll;
    /// <summary>The scroll list it lies in, if any.</summary>
    public readonly ScrollView? ScrollOwner;
    /// <summary>The canvas it belongs to (its drawing order).</summary>
    public readonly Canvas? Canvas;

    internal UiDrawItem(RectTransform node, UiRect rect, UiRect clip, float pressShift, float scale, float rotation,
        Image? image, TextLabel? label, Button? button, ScrollView? scroll, ScrollView? owner, Canvas? canvas)
    {
        Node = node; Rect = rect; Clip = clip; PressShift = pressShift; Scale = scale; Rotation = rotation;
        Image = image; Label = label; Button = button; Scroll = scroll; ScrollOwner = owner; Canvas = canvas;
    }

    /// <summary>Where to draw it: its rectangle pushed down by held buttons.</summary>
    public UiRect DrawRect => new(Rect.x, Rect.y + PressShift, Rect.width, Rect.height);

    /// <summary>Whether any of it can show (it meets its clip).</summary>
    public bool IsVisible => Clip.width > 0 && Clip.height > 0 && DrawRect.Overlaps(Clip);
}

/// <summary>What lies under a screen point: the button (if clickable), the scroll list, and whether the press stops there.</summary>
public readonly record struct UiHit(RectTransform? Node, Button? Button, ScrollView? Scroll, bool Blocks);

/// <summary>
/// The screen widgets of a world. Each frame's input phase lays every canvas out on the reference
/// screen scaled to the window, then routes the pointer: hover and held looks, clicks (press and
/// release over one button), wheel and drag scrolling. Presses over a button, a scroll list or a
/// widget marked as a raycast target are claimed here and never reach the touch manager.
/// The window calls <see cref="SetPointer"/> and <see cref="AddWheel"/> with what the mouse did,
/// and <see cref="Layout"/> again before drawing <see cref="Items"/>.
/// </summary>
public sealed class UiSystem
{
    /// <summary>A drag shorter than this (reference units) is still a click.</summary>
    public const float DragThreshold = 8;

    private readonly World _world;
    private readonly List<RectTransform> _canvases = new();
    private readonly List<UiDrawItem> _items = new();

    private Vector2 _pointer = new(-1, -1);
    private bool _down, _wasDown;
    private float _wheel;
    private Button? _hover, _held;
    private ScrollView? _pressScroll, _fling;
    private Vector2 _pressAt, _lastAt;
    private bool _dragging;

    internal UiSystem(World world) => _world = world;

    /// <summary>The screen the panels are designed for; it is scaled to fit the window whole.</summary>
    public float ReferenceWidth { get; set; } = 540;
    public float ReferenceHeight { get; set; } = 960;

    /// <summary>Measures text for ellipses; the window sets its font's, headless runs keep the fixed-width one.</summary>
    public IFontMetrics Metrics { get; set; } = FixedWidthFontMetrics.Instance;

    /// <summary>Window pixels per reference unit: the largest that fits the reference screen in the window.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>The window in reference units: at least the reference size on both sides.</summary>
    public Vector2 CanvasSize { get; private set; }

    /// <summary>Counts layouts; a widget laid out in the last one carries the same stamp.</summary>
    public long LayoutStamp { get; private set; }

    /// <summary>The widgets of the last layout, in drawing order.</summary>
    public IReadOnlyList<UiDrawItem> Items => _items;

    public int CanvasCount => _canvases.Count;

    /// <summary>Where the pointer is (window pixels) and whether its primary button is held.</summary>
    public void SetPointer(Vector2 pixels, bool primaryDown)
    {
        _pointer = pixels;
        _down = primaryDown;
    }

    /// <summary>Mouse wheel notches since the last frame (positive: away from the player, scrolls up).</summary>
    public void AddWheel(float notches)
    {
        if (float.IsFinite(notches)) _wheel += notches;
    }

    internal void AddCanvas(RectTransform rt)
    {
        if (!_canvases.Contains(rt)) _canvases.Add(rt);
    }

    internal void RemoveCanvas(RectTransform rt) => _canvases.Remove(rt);

    /// <summary>Places every widget of every live canvas and rebuilds <see cref="Items"/>.</summary>
    public void Layout()
    {
        var w = Math.Max(1, _world.ScreenWidth);
        var h = Math.Max(1, _world.ScreenHeight);
        Scale = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        if (!(Scale > 0) || !float.IsFinite(Scale)) Scale = 1;
        CanvasSize = new Vector2(w / Scale, h / Scale);
        LayoutStamp++;
        _items.Clear();
        SortCanvases();
        var screen = new UiRect(0, 0, CanvasSize.X, CanvasSize.Y);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var root = _canvases[i];
            var canvas = root.SceneObject.GetComponent<Canvas>();
            if (canvas == null || !root.SceneObject.ActiveInHierarchy || root.IsDestroyed) continue;
            LayoutNode(root, screen, Affine.Identity, screen, 0, null, canvas, isRoot: true);
        }
    }

    // Drawing order: canvases by sortingOrder; equal orders keep the order they came in.
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var key = OrderOf(item);
            var j = i - 1;
            while (j >= 0 && OrderOf(_canvases[j]) > key)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }
    }

    private static int OrderOf(RectTransform rt) => rt.SceneObject.GetComponent<Canvas>()?.sortingOrder ?? 0;

    private void LayoutNode(RectTransform rt, UiRect local, Affine parent, UiRect clip, float shift, ScrollView? owner, Canvas canvas, bool isRoot)
    {
        var obj = rt.SceneObject;
        var ls = isRoot ? Vector3.One : obj.Transform.LocalScale;
        var t = parent.ScaledAbout(local.x + local.width * rt.pivot.X, local.y + local.height * rt.pivot.Y, MathF.Abs(ls.X), MathF.Abs(ls.Y));
        var screen = t.Apply(local);
        rt.SetLayout(local, screen, t.sy, LayoutStamp);

        Image? image = null;
        TextLabel? label = null;
        Button? button = null;
        ScrollView? scroll = null;
        VerticalLayout? stack = null;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image im when image == null && im.Enabled: image = im; break;
                case TextLabel tl when label == null && tl.Enabled: label = tl; break;
                case Button b when button == null: button = b; break;
                case ScrollView s when scroll == null && s.Enabled: scroll = s; break;
                case VerticalLayout v when stack == null && v.Enabled: stack = v; break;
            }
        }
        label?.Refit(local.width, Metrics);
        var rotation = image?.picture != null ? ScreenRotation(obj.Transform.Rotation) : 0f;
        _items.Add(new UiDrawItem(rt, screen, clip, shift, t.sy, rotation, image, label, button, scroll, owner, canvas));

        if (button != null && button.State == ButtonState.Pressed) shift += button.pressOffset * t.sy;
        var childClip = scroll != null ? clip.Intersect(screen) : clip;
        var childOwner = scroll ?? owner;

        RectTransform? content = null;
        var contentOffset = 0f;
        if (scroll?.content != null && scroll.content.Transform.Parent == obj.Transform)
        {
            content = scroll.content;
            FitHeight(content);
            scroll.SetExtent(content.Place(local).height, local.height);
            contentOffset = scroll.Offset;
        }

        var cursor = stack?.paddingTop ?? 0;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() != null) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null) continue;
            FitHeight(crt);
            UiRect childLocal;
            if (stack != null)
            {
                var ch = MathF.Max(0, crt.sizeDelta.Y);
                childLocal = new UiRect(local.x + stack.paddingLeft, local.y + cursor,
                    MathF.Max(0, local.width - stack.paddingLeft - stack.paddingRight), ch);
                cursor += ch + stack.spacing;
            }
            else
            {
                childLocal = crt.Place(local);
            }
            if (crt == content) childLocal = new UiRect(childLocal.x, childLocal.y - contentOffset, childLocal.width, childLocal.height);
            LayoutNode(crt, childLocal, t, childClip, shift, childOwner, canvas, isRoot: false);
        }
    }

    private static void FitHeight(RectTransform rt)
    {
        var v = rt.SceneObject.GetComponent<VerticalLayout>();
        if (v == null || !v.fitHeight || !v.Enabled) return;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, v.NeededHeight(rt.Transform));
    }

    // A turn about z (counter-clockwise seen from the camera) shows clockwise on a y-down screen.
    private static float ScreenRotation(Quaternion q) => -2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);

    /// <summary>What lies under a point of the window (pixels), from the last layout, topmost first.</summary>
    public UiHit HitTest(Vector2 pixels)
    {
        var p = pixels / Scale;
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.Clip.Contains(p) || !item.Rect.Contains(p)) continue;
            var obj = item.Node.SceneObject;
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            if (item.Button != null && item.Button.Enabled)
                return new UiHit(item.Node, item.Button.IsClickable ? item.Button : null, item.ScrollOwner, true);
            if (item.Scroll != null) return new UiHit(item.Node, null, item.Scroll, true);
            if (item.Image is { raycastTarget: true } || item.Label is { raycastTarget: true })
                return new UiHit(item.Node, null, item.ScrollOwner, true);
        }
        return default;
    }

    /// <summary>Whether a press at this point (window pixels) is taken by the screen widgets.</summary>
    internal bool ClaimsPress(Vector2 pixels) => HitTest(pixels).Blocks;

    /// <summary>The input phase: lay out, then hover, press, drag, wheel and click.</summary>
    internal void ProcessInput()
    {
        Layout();
        var dt = _world.DeltaTime;
        var hit = HitTest(_pointer);
        var p = _pointer / Scale;
        Button? clicked = null;

        if (_down && !_wasDown)
        {
            _held = hit.Button;
            _pressScroll = hit.Scroll;
            _pressAt = _lastAt = p;
            _dragging = false;
            _fling = null;
            if (_pressScroll != null) _pressScroll.Velocity = 0;
        }
        else if (_down && _wasDown)
        {
            if (_pressScroll != null && !_pressScroll.IsDestroyed)
            {
                if (!_dragging && Vector2.Distance(p, _pressAt) > DragThreshold)
                {
                    _dragging = true;
                    _held = null; // a drag is never a click
                }
                if (_dragging)
                {
                    var scale = _pressScroll.GetComponent<RectTransform>()?.Scale ?? 1f;
                    var delta = -(p.Y - _lastAt.Y) / MathF.Max(scale, 1e-4f);
                    _pressScroll.ScrollBy(delta);
                    if (dt > 0) _pressScroll.Velocity = 0.5f * _pressScroll.Velocity + 0.5f * (delta / dt);
                }
            }
            _lastAt = p;
        }
        else if (!_down && _wasDown)
        {
            if (_held != null && _held == hit.Button && !_dragging && _held.IsClickable) clicked = _held;
            if (_dragging && _pressScroll != null && _pressScroll.deceleration > 0) _fling = _pressScroll;
            _held = null;
            _pressScroll = null;
            _dragging = false;
        }
        _wasDown = _down;

        if (_wheel != 0)
        {
            if (hit.Scroll != null)
            {
                hit.Scroll.ScrollBy(-_wheel * hit.Scroll.wheelStep);
                hit.Scroll.Velocity = 0;
                if (_fling == hit.Scroll) _fling = null;
            }
            _wheel = 0;
        }

        if (_fling != null)
        {
            if (_fling.IsDestroyed || MathF.Abs(_fling.Velocity) < 5 || _fling.Offset <= 0 && _fling.Velocity < 0 || _fling.Offset >= _fling.MaxOffset && _fling.Velocity > 0)
            {
                _fling.Velocity = 0;
                _fling = null;
            }
            else
            {
                _fling.ScrollBy(_fling.Velocity * dt);
                _fling.Velocity *= MathF.Exp(-_fling.deceleration * dt);
            }
        }

        SetLooks(hit.Button);
        clicked?.onClick.Invoke();
    }

    private Button? _lookHover, _lookHeld;

    private void SetLooks(Button? hover)
    {
        _hover = hover;
        if (_lookHover != _hover)
        {
            if (_lookHover != null) _lookHover.Hovered = false;
            if (_hover != null) _hover.Hovered = true;
            _lookHover = _hover;
        }
        if (_lookHeld != _held)
        {
            if (_lookHeld != null) _lookHeld.Held = false;
            if (_held != null) _held.Held = true;
            _lookHeld = _held;
        }
    }

    /// <summary>Maps a node's layout space to the screen: x' = ox + sx·x, y' = oy + sy·y.</summary>
    private readonly struct Affine
    {
        public static readonly Affine Identity = new(0, 0, 1, 1);
        private readonly float ox, oy, sx;
        public readonly float sy;

        public Affine(float ox, float oy, float sx, float sy)
        {
            this.ox = ox; this.oy = oy; this.sx = sx; this.sy = sy;
        }

        public Affine ScaledAbout(float px, float py, float lx, float ly) =>
            lx == 1 && ly == 1 ? this : new Affine(ox + sx * px * (1 - lx), oy + sy * py * (1 - ly), sx * lx, sy * ly);

        public UiRect Apply(UiRect r) => new(ox + sx * r.x, oy + sy * r.y, sx * r.width, sy * r.height);
    }
}
