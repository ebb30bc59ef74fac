using System.Numerics;

namespace Quorvex.Platform;

/// <summary>
/// The screen widgets' side of the pointer, in each step's input phase: the world's pointer
/// events of the step, in the order they came, against the layout the player saw. A press over a
/// widget that takes presses is taken there and never reaches the touch manager. A click is a
/// press and a release over the same button that took clicks when the press began, so two events that came between two frames still
/// make one. A press on a scroll list that moves further than <see cref="DragThreshold"/> drags
/// it (and clicks nothing); the wheel scrolls the list under the pointer. Buttons show hover and
/// held looks. One pointer drives the widgets at a time, the first one down; another finger's
/// press on a widget is taken and does nothing else.
/// </summary>
public sealed class UiPointer
{
    /// <summary>A drag shorter than this (reference units) is still a click.</summary>
    public const float DragThreshold = 8;
    private const int NoPointer = int.MinValue;

    private readonly UiSystem _ui;
    private int _active = NoPointer;
    private Button? _held, _lookHover, _lookHeld;
    private ScrollView? _pressScroll, _fling;
    private Vector2 _pressAt, _lastAt; // reference units
    private bool _dragging;
    private float _dragThisStep;
    private Vector2 _hoverAt;
    private bool _hoverKnown;
    // The last hit test: where, in which layout (as hit tests see it), after how many clicks.
    private UiHit _lastHit;
    private Vector2 _lastHitAt;
    private long _lastHitStamp;
    private int _lastHitClicks, _clicks;
    private bool _lastHitKnown, _clicked;

    internal UiPointer(UiSystem ui) => _ui = ui;

    /// <summary>Hit tests run against the layout so far: one per event at most, none for a still pointer.</summary>
    public long HitTests { get; private set; }

    /// <summary>The button a press is holding down now, if any.</summary>
    public Button? Held => _held;

    internal void Route(PointerStream stream, float dt)
    {
        var events = stream.StepEvents;
        // One layout a step, the one the window drew unless a step has run since (headless); only
        // a click's listeners (which may open or close panels) make the presses after it lay out again.
        if (events.Length > 0) _ui.EnsureLayout();
        _dragThisStep = 0;
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (!float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y)) continue;
            if (e.PointerId == 0 || e.PointerId == _active)
            {
                _hoverAt = e.Position;
                _hoverKnown = true;
            }
            switch (e.Kind)
            {
                case PointerEventKind.Press: Press(stream, i, e); break;
                case PointerEventKind.Move when e.PointerId == _active: Move(e.Position); break;
                case PointerEventKind.Release when e.PointerId == _active: End(e.Position, dt, click: true); break;
                case PointerEventKind.Cancel when e.PointerId == _active: End(e.Position, dt, click: false); break;
                case PointerEventKind.Wheel: Wheel(e); break;
            }
        }
        if (_dragging) Follow(dt);
        Fling(dt);
        // Hover follows the last layout: a panel that opened under a still mouse lights up once
        // drawn. Tested again only when the pointer moved, or a click or a layout that may answer
        // otherwise (UiSystem.HitLayoutVersion) came since.
        SetLooks(_hoverKnown ? HitTest(_hoverAt, forEvent: false).Button : null);
    }

    /// <summary>
    /// What lies under the point in the layout the step's events are tested against: each event is
    /// tested once, and the hover at the same point in the same layout reuses the last answer
    /// (unless its button has stopped taking clicks since). An event after a click is tested
    /// against a new layout; the hover after one against the last.
    /// </summary>
    private UiHit HitTest(Vector2 pixels, bool forEvent = true)
    {
        if (_clicked && forEvent)
        {
            _clicked = false;
            _ui.EnsureLayout();
        }
        if (_lastHitKnown && _lastHitAt == pixels && _lastHitStamp == _ui.HitLayoutVersion && _lastHitClicks == _clicks
            && _lastHit.Button is not { IsClickable: false })
            return _lastHit;
        HitTests++;
        _lastHit = _ui.HitTest(pixels);
        (_lastHitAt, _lastHitStamp, _lastHitClicks, _lastHitKnown) = (pixels, _ui.HitLayoutVersion, _clicks, true);
        return _lastHit;
    }

    private void Press(PointerStream stream, int index, in PointerEvent e)
    {
        var hit = HitTest(e.Position);
        if (hit.Blocks) stream.Take(index, hit.Node);
        if (_active != NoPointer && _active != e.PointerId) return;
        _active = e.PointerId;
        // A button that takes no clicks when the press begins (a panel still fading in) is not held:
        // the press is aimed at what was there before it.
        _held = hit.Button is { IsClickable: true } b ? b : null;
        _pressScroll = hit.Scroll;
        _pressAt = _lastAt = e.Position / _ui.Scale;
        _dragging = false;
        _fling = null;
        if (_pressScroll != null) _pressScroll.Velocity = 0;
    }

    private void Move(Vector2 pixels)
    {
        var p = pixels / _ui.Scale;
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
                _dragThisStep += delta;
            }
        }
        _lastAt = p;
    }

    private void End(Vector2 pixels, float dt, bool click)
    {
        Button? clicked = null;
        if (click && _held != null && !_dragging && HitTest(pixels).Button == _held && _held.IsClickable) clicked = _held;
        if (_dragging && _pressScroll != null)
        {
            Follow(dt);
            if (_pressScroll.deceleration > 0) _fling = _pressScroll;
        }
        _held = null;
        _pressScroll = null;
        _dragging = false;
        _active = NoPointer;
        if (clicked == null) return;
        SetLooks(_lookHover);
        clicked.onClick.Invoke();
        _ui.Invalidate();
        // What the listeners opened or closed counts for the events after it, and for the hover.
        _clicks++;
        _clicked = true;
    }

    // The list keeps the speed of the drag, for the fling when it is let go.
    private void Follow(float dt)
    {
        if (_pressScroll == null || _pressScroll.IsDestroyed || dt <= 0) return;
        _pressScroll.Velocity = 0.5f * _pressScroll.Velocity + 0.5f * (_dragThisStep / dt);
        _dragThisStep = 0;
    }

    private void Wheel(in PointerEvent e)
    {
        if (e.Notches == 0 || !float.IsFinite(e.Notches)) return;
        var scroll = HitTest(e.Position).Scroll;
        if (scroll == null) return;
        scroll.ScrollBy(-e.Notches * scroll.wheelStep);
        scroll.Velocity = 0;
        if (_fling == scroll) _fling = null;
    }

    private void Fling(float dt)
    {
        if (_fling == null) return;
        if (_fling.IsDestroyed || MathF.Abs(_fling.Velocity) < 5 || _fling.Offset <= 0 && _fling.Velocity < 0 || _fling.Offset >= _fling.MaxOffset && _fling.Velocity > 0)
        {
            _fling.Velocity = 0;
            _fling = null;
            return;
        }
        _fling.ScrollBy(_fling.Velocity * dt);
        _fling.Velocity *= MathF.Exp(-_fling.deceleration * dt);
    }

    private void SetLooks(Button? hover)
    {
        if (_lookHover != hover)
        {
            if (_lookHover != null) _lookHover.Hovered = false;
            if (hover != null) hover.Hovered = true;
            _lookHover = hover;
        }
        if (_lookHeld != _held)
        {
            if (_lookHeld != null) _lookHeld.Held = false;
            if (_held != null) _held.Held = true;
            _lookHeld = _held;
        }
    }
}
