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

/// <summary>
/// What lies under a screen point: the topmost widget that takes presses there, the button a click
/// there would press (its own or its nearest ancestor's, if clickable), the scroll list it lies in,
/// and whether the press stops there.
/// </summary>
public readonly record struct UiHit(RectTransform? Node, Button? Button, ScrollView? Scroll, bool Blocks);

/// <summary>
/// The screen widgets of a world: layout and hit testing. <see cref="Layout"/> places every canvas
/// on the reference screen scaled to the window and lists the widgets in drawing order; the window
/// draws that list, and the pointer (<see cref="UiPointer"/>) tests presses against it, so a press
/// lands on what the player saw. Presses stop at the topmost widget that takes them: a button, a
/// scroll list, or a picture (every <see cref="Image"/> unless its raycastTarget is off; a label
/// when its raycastTarget is on). A panel whose root carries an image (a veil) takes every press.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<RectTransform> _canvases = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<UiDrawItem> _drawnItems = new();
    // Laying out what a frame between two steps shows: no widget's layout is kept, nothing written.
    private bool _drawPass;
    private float _alpha;
    private bool _fresh;
    private int _laidOutWidth, _laidOutHeight;
    private HashCode _signature;
    private int _lastSignature;
    private IFontMetrics _metrics = FixedWidthFontMetrics.Instance;

    internal UiSystem(World world)
    {
        _world = world;
        Pointer = new UiPointer(this);
    }

    /// <summary>Hover, press, click, drag and wheel: the pointer events of each step, in order.</summary>
    public UiPointer Pointer { get; }

    /// <summary>The screen the panels are designed for; it is scaled to fit the window whole.</summary>
    public float ReferenceWidth { get; set; } = 540;
    public float ReferenceHeight { get; set; } = 960;

    /// <summary>Measures text for ellipses; the window sets its font's, headless runs keep the fixed-width one.</summary>
    public IFontMetrics Metrics
    {
        get => _metrics;
        set
        {
            if (_metrics == value) return;
            _metrics = value;
            _fresh = false;
        }
    }

    /// <summary>Window pixels per reference unit: the largest that fits the reference screen in the window.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>The window in reference units: at least the reference size on both sides.</summary>
    public Vector2 CanvasSize { get; private set; }

    /// <summary>Counts layouts; a widget laid out in the last one carries the same stamp.</summary>
    public long LayoutStamp { get; private set; }

    /// <summary>
    /// Counts the layouts that may answer a hit test otherwise than the one before: another widget,
    /// place, clip, scale or press target (a button that takes clicks now, a picture that takes presses).
    /// </summary>
    public long HitLayoutVersion { get; private set; }

    /// <summary>The widgets of the last layout, in drawing order.</summary>
    public IReadOnlyList<UiDrawItem> Items => _items;

    public int CanvasCount => _canvases.Count;

    internal void AddCanvas(RectTransform rt)
    {
        if (!_canvases.Contains(rt)) _canvases.Add(rt);
    }

    internal void RemoveCanvas(RectTransform rt) => _canvases.Remove(rt);

    /// <summary>
    /// Lays out unless nothing can have moved since the last layout: no step has run, the window
    /// kept its size and no click has run a listener. The window draws after this, and the next
    /// step's presses are tested against what it drew, so a frame lays out once.
    /// </summary>
    public void EnsureLayout()
    {
        if (!_fresh || _laidOutWidth != _world.ScreenWidth || _laidOutHeight != _world.ScreenHeight) Layout();
    }

    /// <summary>The end of a step: whatever it changed shows in the next layout.</summary>
    internal void StepEnded() => _fresh = false;

    /// <summary>A click ran listeners: what they opened or closed counts for the presses after it.</summary>
    internal void Invalidate() => _fresh = false;

    /// <summary>Places every widget of every live canvas and rebuilds <see cref="Items"/>.</summary>
    public void Layout()
    {
        _fresh = true;
        _laidOutWidth = _world.ScreenWidth;
        _laidOutHeight = _world.ScreenHeight;
        var w = Math.Max(1, _world.ScreenWidth);
        var h = Math.Max(1, _world.ScreenHeight);
        Scale = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        if (!(Scale > 0) || !float.IsFinite(Scale)) Scale = 1;
        CanvasSize = new Vector2(w / Scale, h / Scale);
        LayoutStamp++;
        _items.Clear();
        _signature = new HashCode();
        _signature.Add(Scale);
        SortCanvases();
        LayoutCanvases();
        var signature = _signature.ToHashCode();
        if (signature != _lastSignature || HitLayoutVersion == 0)
        {
            _lastSignature = signature;
            HitLayoutVersion++;
        }
    }

    // What a hit test reads of a widget, folded into the layout's signature.
    private void Sign(RectTransform rt, UiRect screen, UiRect clip, Image? image, TextLabel? label, Button? button, ScrollView? scroll)
    {
        _signature.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(rt));
        _signature.Add(screen);
        _signature.Add(clip);
        _signature.Add(image is { raycastTarget: true });
        _signature.Add(label is { raycastTarget: true });
        _signature.Add(button == null ? 0 : button.IsClickable ? 2 : button.Enabled ? 1 : 3);
        _signature.Add(scroll != null);
    }

    /// <summary>
    /// The widgets as a frame drawn <paramref name="alpha"/> of the way from the step before the last
    /// to the last shows them: the scales and turns that step changed drawn between their two values
    /// (see <see cref="DrawWalk"/>). Presses are still tested against <see cref="Items"/>, what the
    /// step holds. Call after <see cref="EnsureLayout"/>; reads the widgets and writes nothing of them.
    /// </summary>
    public IReadOnlyList<UiDrawItem> DrawnItems(float alpha)
    {
        if (alpha >= 1f) return _items;
        var moves = false;
        for (var i = 0; i < _items.Count && !moves; i++)
            moves = _items[i].Node.Transform.MovedInLastStep;
        if (!moves) return _items;
        _drawnItems.Clear();
        _drawPass = true;
        _alpha = Math.Max(0f, alpha);
        try
        {
            LayoutCanvases();
        }
        finally
        {
            _drawPass = false;
        }
        return _drawnItems;
    }

    private void LayoutCanvases()
    {
        var screen = new UiRect(0, 0, CanvasSize.X, CanvasSize.Y);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var root = _canvases[i];
            var canvas = root.SceneObject.GetComponent<Canvas>();
            // A panel closed by a click earlier in this step is gone for the presses after it.
            if (canvas == null || !root.SceneObject.ActiveInHierarchy || root.IsDestroyed || root.SceneObject.DestroyRequested) continue;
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
        var ls = isRoot ? Vector3.One : _drawPass ? obj.Transform.DrawnLocalScale(_alpha) : obj.Transform.LocalScale;
        var t = parent.ScaledAbout(local.x + local.width * rt.pivot.X, local.y + local.height * rt.pivot.Y, MathF.Abs(ls.X), MathF.Abs(ls.Y));
        var screen = t.Apply(local);
        if (!_drawPass) rt.SetLayout(local, screen, t.sy, LayoutStamp);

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
        if (!_drawPass) label?.Refit(local.width, Metrics);
        var rotation = image?.picture == null ? 0f : ScreenRotation(_drawPass ? obj.Transform.DrawnRotation(_alpha) : obj.Transform.Rotation);
        (_drawPass ? _drawnItems : _items).Add(new UiDrawItem(rt, screen, clip, shift, t.sy, rotation, image, label, button, scroll, owner, canvas));
        if (!_drawPass) Sign(rt, screen, clip, image, label, button, scroll);

        if (button != null && button.State == ButtonState.Pressed) shift += button.pressOffset * t.sy;
        var childClip = scroll != null ? clip.Intersect(screen) : clip;
        var childOwner = scroll ?? owner;

        RectTransform? content = null;
        var contentOffset = 0f;
        if (scroll?.content != null && scroll.content.Transform.Parent == obj.Transform)
        {
            content = scroll.content;
            if (!_drawPass)
            {
                FitHeight(content);
                scroll.SetExtent(content.Place(local).height, local.height);
            }
            contentOffset = scroll.Offset;
        }

        var cursor = stack?.paddingTop ?? 0;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy || child.DestroyRequested || child.GetComponent<Canvas>() != null) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null) continue;
            if (!_drawPass) FitHeight(crt);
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
    private static float ScreenRotation(Quaternion q) => -2f * StableMath.Atan2(q.Z, q.W) * (180f / MathF.PI);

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
            if (!TakesPresses(item)) continue;
            var button = ButtonOf(item);
            return new UiHit(item.Node, button is { IsClickable: true } ? button : null, item.Scroll ?? item.ScrollOwner, true);
        }
        return default;
    }

    private static bool TakesPresses(in UiDrawItem item) =>
        item.Button is { Enabled: true } || item.Scroll != null
        || item.Image is { raycastTarget: true } || item.Label is { raycastTarget: true };

    // The button a press on this widget belongs to: its own, or the nearest one above it in its
    // canvas (a picture or a caption inside a button presses the button).
    private static Button? ButtonOf(in UiDrawItem item)
    {
        if (item.Button is { Enabled: true } own) return own;
        var canvasRoot = item.Canvas?.SceneObject;
        for (var t = item.Node.Transform.Parent; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            var b = obj.GetComponent<Button>();
            if (b is { Enabled: true }) return b;
            if (obj == canvasRoot) break;
        }
        return null;
    }

    /// <summary>Maps a node's layout space to the screen: x' = ox + sx·x, y' = oy + sy·y.</summary>
    private readonly struct Affine
    {
        public static readonly Affine Identity = new(0, 0, 1, 1);
        private readonly float _ox, _oy, _sx;
        public readonly float sy;

        public Affine(float ox, float oy, float sx, float sy)
        {
            _ox = ox; _oy = oy; _sx = sx; this.sy = sy;
        }

        public Affine ScaledAbout(float px, float py, float lx, float ly) =>
            lx == 1 && ly == 1 ? this : new Affine(_ox + _sx * px * (1 - lx), _oy + sy * py * (1 - ly), _sx * lx, sy * ly);

        public UiRect Apply(UiRect r) => new(_ox + _sx * r.x, _oy + sy * r.y, _sx * r.width, sy * r.height);
    }
}
