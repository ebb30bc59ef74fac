/*
 * Checks how pointer events turn into button clicks, hover and pressed looks, or presses passed on
 * to the touch manager. A test builds a world, places widgets with UiKit, posts events and runs
 * frames, then compares the clicks its listeners counted with the presses the touch manager
 * reported. Posted events wait in world.Pointers until a step takes them, so results are read
 * after a frame or step. In the default 540 x 960 window a canvas unit is one pixel, the centre is
 * (270, 480) and y grows downwards; the literal tap points depend on that.
 */
using Quorvex.Testing;
using System.Numerics;
using Quorvex.Platform;
using static Quorvex.Platform.Tests.UI.UiKit;

namespace Quorvex.Platform.Tests.UI;

/// <summary>
/// The shared collection keeps these tests from running beside others that make worlds: a second
/// world made meanwhile would replace the statics this one published.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class InputTests
{
    /// <summary>
    /// Records the presses that got past the widgets. A press taken by a widget does not raise the
    /// touch manager's event, so an empty list after a tap means that something on screen took it.
    /// </summary>
    private sealed class PressLog
    {
        /// <summary>
        /// Window pixels in the order reported. Tests compare the whole list, so order and
        /// duplicates matter.
        /// </summary>
        public readonly List<Vector2> Presses = new();
        /// <summary>
        /// One event may carry several pointers, hence AddRange. Nothing unsubscribes the handler,
        /// and it misses whatever came before it, so create the log before posting events.
        /// </summary>
        public PressLog(World world) => world.Touch.PointersPressed += (_, e) => Presses.AddRange(e.Pointers.Select(p => p.Position));
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_never_reaches_the_touch_manager()
    {
        using var world = NewWorld();
        var presses = new PressLog(world);
        var root = Canvas(world);
        var clicks = 0;
        var button = AddButton(Box(root, "button", 200, 80), () => clicks++);
        Frame(world, 0.01f);
        // Tap runs two frames, one for the press and one for the release; a click raised in both
        // would make the count 2.
        Tap(world, CenterPixels(button.GetComponent<RectTransform>()!));
        Assert.Equal(1, clicks);
        Assert.Empty(presses.Presses);
        Assert.False(world.Touch.PrimaryPressedThisFrame);
    }

    [Fact]
    public void A_tap_beside_every_widget_reaches_the_touch_manager()
    {
        using var world = NewWorld();
        var presses = new PressLog(world);
        var root = Canvas(world);
        var clicks = 0;
        AddButton(Box(root, "button", 200, 80), () => clicks++);
        // Offsets count from the centre (270, 480). This picture covers y 630 to 930 and the
        // caption y 130 to 230, so the taps at y 780 and 180 hit them and stay clear of the button
        // at y 440 to 520.
        Box(root, "see-through picture", 300, 300, 0, 300).SceneObject.AddComponent<Image>().raycastTarget = false;
        Box(root, "caption", 300, 100, 0, -300).SceneObject.AddComponent<TextLabel>().text = "QUORVEX";
        Frame(world, 0.01f);
        Tap(world, new Vector2(20, 20));
        Tap(world, new Vector2(270, 780)); // on a picture that is not a raycast target
        Tap(world, new Vector2(270, 180)); // on a label: labels let presses through unless told
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { new Vector2(20, 20), new Vector2(270, 780), new Vector2(270, 180) }, presses.Presses);
    }

    [Fact]
    public void A_picture_takes_the_presses_over_it_and_a_press_inside_a_button_presses_the_button()
    {
        using var world = NewWorld();
        var presses = new PressLog(world);
        var root = Canvas(world);
        var card = Box(root, "card", 400, 400);
        card.SceneObject.AddComponent<Image>(); // nothing set: what is drawn takes the press
        var clicks = 0;
        // The card spans y 280 to 680, and this offset puts the button at y 530 to 630 within it.
        // The tap at y 380 therefore meets the card alone.
        var button = Box(card, "button", 200, 100, 0, 100);
        AddButton(button, () => clicks++);
        // The icon is a picture too and lies over the button, centred at (210, 580). A press on it
        // has to count for the button that contains it, or the click would be lost.
        Box(button, "icon", 40, 40, -60, 0).SceneObject.AddComponent<Image>();
        Frame(world, 0.01f);
        Tap(world, new Vector2(270, 380)); // the card, above the button
        Tap(world, new Vector2(270 - 60, 580)); // the icon inside the button
        Tap(world, new Vector2(20, 20)); // beside the card
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { new Vector2(20, 20) }, presses.Presses);
    }

    [Fact]
    public void A_raycast_target_picture_takes_the_press_without_clicking_anything()
    {
        using var world = NewWorld();
        var presses = new PressLog(world);
        var root = Canvas(world);
        var clicks = 0;
        AddButton(Box(root, "button", 200, 80), () => clicks++);
        // The picture sits on the canvas object itself, which fills the screen, and order 3 puts
        // it above the button's canvas of order 0. The tap at the button's centre must stop here.
        var backdrop = Canvas(world, order: 3, name: "modal").SceneObject.AddComponent<Image>();
        backdrop.raycastTarget = true;
        Frame(world, 0.01f);
        Tap(world, new Vector2(270, 480));
        Assert.Equal(0, clicks);
        Assert.Empty(presses.Presses);
    }

    [Theory]
    [InlineData(270, 480, 270, 480, 1)] // press and release over the button
    [InlineData(270, 480, 20, 20, 0)]   // released elsewhere
    [InlineData(20, 20, 270, 480, 0)]   // pressed elsewhere, released over it
    public void A_click_is_a_press_and_a_release_over_the_same_button(float px, float py, float rx, float ry, int expected)
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var clicks = 0;
        AddButton(Box(root, "button", 200, 80), () => clicks++);
        Frame(world, 0.01f);
        Press(world, new Vector2(px, py));
        // The pointer is moved before it is let go, as a real drag would be. In the first case it
        // moves to the point it is already at, which must not spoil the click.
        MoveHeld(world, new Vector2(rx, ry));
        Release(world, new Vector2(rx, ry));
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_button_shows_hover_pressed_and_disabled_looks()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var button = AddButton(Box(root, "button", 200, 80));
        var at = new Vector2(270, 480);
        Frame(world, 0.01f);
        Assert.Equal(ButtonState.Normal, button.State);
        Move(world, at, 0.01f);
        Assert.Equal(ButtonState.Highlighted, button.State);
        Assert.Equal(button.highlightedColor, button.CurrentTint);
        Press(world, at, 0.01f);
        Assert.Equal(ButtonState.Pressed, button.State);
        world.UI.Layout();
        // Despite its name, this variable holds the item of the button itself, found by its
        // RectTransform.
        var label = world.UI.Items.Single(i => i.Node == button.GetComponent<RectTransform>());
        Assert.Equal(0, label.PressShift); // the button itself stays; its contents sink
        // Leaving the button while held drops the pressed look at once, before any release.
        MoveHeld(world, new Vector2(5, 5), 0.01f);
        Assert.Equal(ButtonState.Normal, button.State); // held but the pointer left it
        Release(world, new Vector2(5, 5), 0.01f);
        // No frame runs between this assignment and the checks, so State and CurrentTint must
        // follow interactable immediately rather than at the next step.
        button.interactable = false;
        Assert.Equal(ButtonState.Disabled, button.State);
        Assert.Equal(button.disabledColor, button.CurrentTint);
    }

    [Fact]
    public void The_contents_of_a_held_button_sink_by_its_press_offset()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var rt = Box(root, "button", 200, 80);
        var button = AddButton(rt);
        // A child of the button, so it is among the contents that shift. Its own item carries the
        // shift, which is why the lookup below is by the caption's node.
        var caption = Box(rt, "caption", 200, 80);
        caption.SceneObject.AddComponent<TextLabel>().text = "Go";
        Frame(world, 0.01f);
        Press(world, new Vector2(270, 480), 0.01f);
        world.UI.Layout();
        Assert.Equal(button.pressOffset, world.UI.Items.Single(i => i.Node == caption).PressShift);
    }

    [Fact]
    public void A_button_that_cannot_be_clicked_still_takes_the_press()
    {
        using var world = NewWorld();
        var presses = new PressLog(world);
        var root = Canvas(world);
        var clicks = 0;
        var button = AddButton(Box(root, "button", 200, 80), () => clicks++);
        // Disabling stops the click but leaves the button in the way of the press; otherwise a tap
        // on a greyed-out button would act on the field behind it.
        button.interactable = false;
        Frame(world, 0.01f);
        Tap(world, new Vector2(270, 480));
        Assert.Equal(0, clicks);
        Assert.Empty(presses.Presses);
    }

    [Fact]
    public void The_topmost_canvas_gets_the_click()
    {
        using var world = NewWorld();
        var clicks = new List<string>();
        var low = Canvas(world, order: 1, name: "low");
        var high = Canvas(world, order: 2, name: "high");
        // The upper canvas gets its button first and the lower one second, so the button added
        // last is not the one that should win: sortingOrder decides.
        AddButton(Box(high, "top", 200, 80), () => clicks.Add("high"));
        AddButton(Box(low, "under", 200, 80), () => clicks.Add("low"));
        Frame(world, 0.01f);
        Tap(world, new Vector2(270, 480));
        Assert.Equal(new[] { "high" }, clicks);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_one_still_runs()
    {
        var log = new CapturingLog();
        var old = Log.Sink;
        // The sink is static and outlives this world, so the finally block puts the old one back
        // even when an assertion fails. The world is disposed at the end of the try block, while
        // the capturing sink is still in place.
        Log.Sink = log;
        try
        {
            using var world = NewWorld();
            var root = Canvas(world);
            var ran = false;
            // The throwing listener is added first; if its exception ended the click, the second
            // would not run and ran would stay false.
            var button = AddButton(Box(root, "button", 200, 80), () => throw new InvalidOperationException("boom"));
            button.onClick.AddListener(() => ran = true);
            Frame(world, 0.01f);
            Tap(world, new Vector2(270, 480));
            Assert.True(ran);
            Assert.Single(log.Errors);
        }
        finally { Log.Sink = old; }
    }

    [Fact]
    public void Hidden_buttons_and_clicks_in_a_scaled_window_land_where_they_are_drawn()
    {
        using var world = NewWorld(1080, 1920);
        var root = Canvas(world);
        var clicks = 0;
        // Fills the whole canvas and adds 100 when clicked, so a total of 101 or more would show
        // that the inactive button still took a tap.
        var hidden = AddButton(Box(root, "hidden", 540, 960), () => clicks += 100);
        hidden.SceneObject.SetActive(false);
        // Anchored at the far corner: units 440 to 540 by 860 to 960. At scale 2 that is pixels
        // 880 to 1080 by 1720 to 1920, which holds the first tap. The second tap is at the
        // window's centre, where the hidden button would be.
        var rt = Child(root, "corner", Vector2.One, Vector2.One, Vector2.One, new(100, 100));
        AddButton(rt, () => clicks++);
        Frame(world, 0.01f);
        Tap(world, new Vector2(1030, 1870)); // pixels: the bottom-right corner of a window twice the size
        Tap(world, new Vector2(540, 960));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_release_that_both_come_between_two_frames_click_once()
    {
        using var world = NewWorld();
        var presses = new PressLog(world);
        var root = Canvas(world);
        var clicks = 0;
        var button = AddButton(Box(root, "button", 200, 80), () => clicks++);
        var at = CenterPixels(button.GetComponent<RectTransform>()!);
        // Down and up reach the same step, so a button that looked at the pointer's state once a
        // frame would find it up and miss all five clicks.
        for (var i = 0; i < 5; i++) QuickTap(world, at);
        Assert.Equal(5, clicks);
        Assert.Empty(presses.Presses);
        Assert.Equal(ButtonState.Highlighted, button.State); // let go, the mouse still over it
    }

    [Fact]
    public void After_a_click_in_a_frame_the_next_press_of_that_frame_meets_the_screens_as_the_click_left_them()
    {
        using var world = NewWorld();
        var clicks = new List<string>();
        var low = Canvas(world, order: 1, name: "low");
        AddButton(Box(low, "under", 200, 80), () => clicks.Add("under"));
        var high = Canvas(world, order: 2, name: "high");
        AddButton(Box(high, "closes its panel", 200, 80), () =>
        {
            clicks.Add("close");
            // The object still exists when the second press of this frame is handled, so the hit
            // test must already pass over what is marked for destruction. Otherwise the list would
            // read close, close.
            world.Destroy(high.SceneObject); // as a panel closes itself: gone at the end of the frame
        });
        var at = CenterPixels(high.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!);
        // A double click quicker than a frame.
        world.Pointers.Post(PointerEvent.Down(0, at));
        world.Pointers.Post(PointerEvent.Up(0, at));
        world.Pointers.Post(PointerEvent.Down(0, at));
        world.Pointers.Post(PointerEvent.Up(0, at));
        Frame(world);
        Assert.Equal(new[] { "close", "under" }, clicks);
    }

    [Fact]
    public void A_cancelled_press_clicks_nothing_and_takes_nothing_from_the_next_one()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var clicks = 0;
        var button = AddButton(Box(root, "button", 200, 80), () => clicks++);
        var at = CenterPixels(button.GetComponent<RectTransform>()!);
        Press(world, at);
        Assert.Equal(ButtonState.Pressed, button.State);
        world.Pointers.Post(PointerEvent.Cancelled(0, at));
        Frame(world);
        Assert.Equal(0, clicks);
        Assert.NotEqual(ButtonState.Pressed, button.State);
        // The cancel has ended the press, so this release has nothing to complete and must not
        // click, though it lies over the button.
        Release(world, at); // a stray release after it
        Assert.Equal(0, clicks);
        // A full tap afterwards gives exactly one click, which shows that the cancelled press left
        // no state behind.
        QuickTap(world, at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_first_pointer_down_drives_the_widgets_and_another_finger_only_has_its_press_taken()
    {
        using var world = NewWorld();
        var presses = new PressLog(world);
        var root = Canvas(world);
        var clicks = new List<string>();
        // Centred at x 140 and 400, the two buttons are 60 pixels apart, so each finger has a
        // button of its own.
        var left = AddButton(Box(root, "left", 200, 80, -130), () => clicks.Add("left"));
        var right = AddButton(Box(root, "right", 200, 80, 130), () => clicks.Add("right"));
        var l = CenterPixels(left.GetComponent<RectTransform>()!);
        var r = CenterPixels(right.GetComponent<RectTransform>()!);
        world.Pointers.Post(PointerEvent.Down(1, l));
        world.Pointers.Post(PointerEvent.Down(2, r));
        world.Pointers.Post(PointerEvent.Down(3, new Vector2(270, 900))); // the field
        Frame(world);
        // Pointer 2 went down and up over the right button, yet that is no click, because pointer
        // 1 was down first. Its press is still absent from the log, so the button took it.
        world.Pointers.Post(PointerEvent.Up(2, r));
        world.Pointers.Post(PointerEvent.Up(1, l));
        Frame(world);
        Assert.Equal(new[] { "left" }, clicks);
        Assert.Equal(new[] { new Vector2(270, 900) }, presses.Presses);
    }

    [Fact]
    public void Clicks_presses_on_pictures_and_taps_on_the_field_allocate_nothing_once_warm()
    {
        using var world = NewWorld();
        // A plain counter in place of PressLog, whose growing list and LINQ query would allocate
        // and spoil the measurement.
        var presses = 0;
        world.Touch.PointersPressed += (_, e) => presses += e.Pointers.Count;
        var root = Canvas(world);
        var clicks = 0;
        var button = AddButton(Box(root, "button", 200, 80), () => clicks++);
        Box(root, "card", 300, 200, 0, 300).SceneObject.AddComponent<Image>();
        var at = CenterPixels(button.GetComponent<RectTransform>()!);
        var card = new Vector2(270, 780);
        var field = new Vector2(20, 20);
        void Round()
        {
            // A round gives one click and one field press: the card takes the second tap, and the
            // longer press at the end is released off the button. With 20 warm-up and 200 measured
            // rounds both totals are 220.
            QuickTap(world, at);
            QuickTap(world, card);
            QuickTap(world, field);
            Press(world, at);
            Move(world, field); // let go elsewhere: no click
            Release(world, field);
        }
        for (var i = 0; i < 20; i++) Round();
        var before = ThreadAllocations.Mark();
        for (var i = 0; i < 200; i++) Round();
        // Read before the assertions, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(220, clicks);
        Assert.Equal(220, presses); // one a round: the tap on the field
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_step_lays_out_once_and_tests_each_event_once_and_a_still_pointer_not_at_all()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var clicks = 0;
        var button = AddButton(Box(root, "button", 200, 80), () => clicks++);
        var at = CenterPixels(button.GetComponent<RectTransform>()!);
        var field = new Vector2(20, 20);
        // Headless, as a replay runs: only the step's events lay out.
        (long layouts, long tests) Run(Action post, int steps = 1)
        {
            // Both counters run for the life of the world, so the difference around the call gives
            // what these steps cost.
            var (l0, t0) = (world.UI.LayoutStamp, world.UI.Pointer.HitTests);
            post();
            for (var i = 0; i < steps; i++) world.Step(1 / 60f);
            return (world.UI.LayoutStamp - l0, world.UI.Pointer.HitTests - t0);
        }
        // Laid out for the button's place already, and no step since; the hover at the press's point reuses its test.
        Assert.Equal((0, 1), Run(() => world.Pointers.Post(PointerEvent.Down(0, field))));
        Assert.Equal((0, 0), Run(() => { }, steps: 30)); // nothing moved, nothing laid out: hover stays
        // Laid out again, and nothing a hit test reads has changed: the release at the same point is not tested again.
        Assert.Equal((1, 0), Run(() => world.Pointers.Post(PointerEvent.Up(0, field))));
        // A quick tap: the release at the press's point, in the same layout, reuses the press's test;
        // the click's listeners may have changed what is under the pointer, so the hover looks again.
        Assert.Equal((1, 2), Run(() =>
        {
            world.Pointers.Post(PointerEvent.Down(0, at));
            world.Pointers.Post(PointerEvent.Up(0, at));
        }));
        Assert.Equal(1, clicks);
        Assert.True(button.Hovered);
        // An event after a click is tested against a new layout: what the listeners opened counts for it.
        Assert.Equal((2, 1), Run(() =>
        {
            // The pointer already rests here, so this press and its release reuse the last hover
            // test. The one test counted is for the field press below, and the second layout comes
            // after the click.
            world.Pointers.Post(PointerEvent.Down(0, at));
            world.Pointers.Post(PointerEvent.Up(0, at));
            world.Pointers.Post(PointerEvent.Down(0, field));
        }));
        Assert.Equal(2, clicks);
        Assert.False(button.Hovered);
        // The release is over the field, as the press was, so no listener runs and no second
        // layout is needed. It reuses the earlier test; the move to a new point costs the one
        // counted.
        Assert.Equal((1, 1), Run(() =>
        {
            world.Pointers.Post(PointerEvent.Up(0, field));
            world.Pointers.Post(PointerEvent.Moved(0, at));
        }));
        Assert.True(button.Hovered);
        // The window lays out after every step; a still pointer is tested again only when a layout
        // may answer otherwise: here a veil opens over the button.
        world.UI.EnsureLayout();
        Assert.Equal((0, 0), Run(() => { }, steps: 3));
        // Added last and as large as the canvas, so it lies over the button and takes the hover
        // from it.
        Box(root, "veil", 540, 960).SceneObject.AddComponent<Image>();
        world.UI.EnsureLayout();
        // Three steps but one test: the first step notices the new layout and the other two keep
        // its answer.
        Assert.Equal((0, 1), Run(() => { }, steps: 3));
        Assert.False(button.Hovered);
    }
}
