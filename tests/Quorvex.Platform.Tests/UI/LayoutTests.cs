/*
 * Checks where widgets end up: rectangles from anchors, scaling to the window, landscape places,
 * stacking, drawing order, and how often and at what cost a layout runs. Tests build a tree with
 * UiKit, call world.UI.Layout, which lays out on the spot, or EnsureLayout, which skips the work
 * when nothing has changed, and then read the results. Rect is in canvas units and ScreenRect in
 * window pixels; both hold the values of the last layout, so a change to a widget or the window
 * shows after the next one.
 */
using Quorvex.Testing;
using System.Numerics;
using Quorvex.Platform;
using static Quorvex.Platform.Tests.UI.UiKit;

namespace Quorvex.Platform.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class LayoutTests
{
    /// <summary>
    /// Size is added to the span between the anchors, and the pivot is the point of the rectangle
    /// that the offset places. Fourth row: the anchors span 540, so -40 gives a width of 500
    /// centred at x 20. Sixth row: the bottom edge is at 960 - 100 = 860, so a height of 60 starts
    /// at y 800.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, size, offset -> x, y, w, h (parent is the 540 x 960 screen)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 220, 455, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, 10, 20, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, -10, -20, 430, 890, 100, 50)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, -40, 80, 0, 30, 20, 30, 500, 80)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 10, 20, 520, 920)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 200, 60, 0, -100, 170, 800, 200, 60)]
    public void Anchors_pivot_size_and_offset_place_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY,
        float w, float h, float offX, float offY, float ex, float ey, float ew, float eh)
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var rt = Child(root, "box", new(aminX, aminY), new(amaxX, amaxY), new(pivX, pivY), new(w, h), new(offX, offY));
        world.UI.Layout();
        Assert.Equal(new UiRect(ex, ey, ew, eh), rt.Rect);
    }

    [Theory]
    // window -> pixels per unit, canvas size in units
    [InlineData(540, 960, 1f, 540, 960)]
    [InlineData(1080, 1920, 2f, 540, 960)]
    [InlineData(720, 960, 1f, 720, 960)]     // wider, still portrait: the canvas grows sideways
    [InlineData(270, 960, 0.5f, 540, 1920)]  // narrow window: it grows downwards
    [InlineData(400, 400, 0.41666666f, 960, 960)] // square: portrait
    [InlineData(1920, 1080, 2f, 960, 540)]   // landscape: the landscape screen
    [InlineData(1080, 960, 1.125f, 960, 853.33f)] // landscape, nearly square: it grows downwards
    public void The_reference_screen_of_the_windows_orientation_is_scaled_to_fit_the_window_whole(int width, int height, float scale, float cw, float ch)
    {
        using var world = NewWorld(width, height);
        var root = Canvas(world);
        // a panel designed for the reference screen of the window's shape, centred
        var panel = width > height ? Box(root, "panel", 960, 540) : Box(root, "panel", 540, 960);
        world.UI.Layout();
        Assert.Equal(width > height, world.UI.IsLandscape);
        // The smaller of the two ratios to the reference screen wins. For 1080 x 960, landscape,
        // they are 1080 / 960 = 1.125 and 960 / 540 = 1.78; dividing the window by 1.125 gives a
        // canvas of 960 x 853.33.
        Assert.Equal(scale, world.UI.Scale, 4);
        Assert.Equal(cw, world.UI.CanvasSize.X, 2);
        Assert.Equal(ch, world.UI.CanvasSize.Y, 2);
        var px = panel.ScreenRect;
        // The small margin allows for float rounding, since a panel that fits exactly touches the
        // window's edges.
        Assert.True(px.x >= -0.01f && px.y >= -0.01f && px.xMax <= width + 0.01f && px.yMax <= height + 0.01f, $"{px} leaves a {width}x{height} window");
    }

    [Fact]
    public void A_window_resize_takes_effect_at_the_next_layout()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        // Pinned to the far corner, so its position is the canvas size less 50 and shows directly
        // which size the layout used.
        var corner = Child(root, "corner", Vector2.One, Vector2.One, Vector2.One, new(50, 50));
        world.UI.Layout();
        Assert.Equal(new UiRect(490, 910, 50, 50), corner.Rect);
        world.ScreenWidth = 720;
        world.ScreenHeight = 960;
        world.UI.Layout();
        Assert.Equal(new UiRect(670, 910, 50, 50), corner.Rect);
        Assert.Equal(new UiRect(670, 910, 50, 50), corner.ScreenRect);
        // turned to landscape: the 960 x 540 screen at twice the size
        world.ScreenWidth = 1920;
        world.ScreenHeight = 1080;
        world.UI.Layout();
        Assert.Equal(new UiRect(910, 490, 50, 50), corner.Rect);
        Assert.Equal(new UiRect(1820, 980, 100, 100), corner.ScreenRect);
    }

    [Fact]
    public void A_landscape_place_is_taken_in_a_landscape_window_only_and_what_lies_inside_follows_it()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        // a card centred in portrait; in landscape, against the left edge and wider
        var card = Box(root, "card", 400, 600);
        var land = card.SceneObject.AddComponent<LandscapeRect>();
        // Both anchors on the left edge at half height, with the pivot there too: x is the offset
        // 20, and y is 270 - 200 = 70 in the 540 high screen.
        land.anchorMin = land.anchorMax = new Vector2(0, 0.5f);
        land.pivot = new Vector2(0, 0.5f);
        land.sizeDelta = new Vector2(800, 400);
        land.anchoredPosition = new Vector2(20, 0);
        // a button at the card's lower right, with no landscape place of its own
        var corner = Child(card, "corner", Vector2.One, Vector2.One, Vector2.One, new(100, 50));

        world.UI.Layout();
        Assert.Equal(new UiRect(70, 180, 400, 600), card.Rect);
        Assert.Equal(new UiRect(370, 730, 100, 50), corner.Rect);

        world.ScreenWidth = 960;
        world.ScreenHeight = 540;
        world.UI.Layout();
        Assert.Equal(new UiRect(20, 70, 800, 400), card.Rect);
        // The button kept its own anchors and follows the card's new far corner at (820, 470),
        // less its size of 100 x 50.
        Assert.Equal(new UiRect(720, 420, 100, 50), corner.Rect);

        // switched off, the portrait place again, in the landscape screen
        land.Enabled = false;
        world.UI.Layout();
        // A card 600 high centred in a screen 540 high starts at 270 - 300 = -30: the layout does
        // not clamp it to the screen.
        Assert.Equal(new UiRect(280, -30, 400, 600), card.Rect);
    }

    [Fact]
    public void Local_scale_scales_the_widget_and_its_children_about_its_pivot()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var box = Box(root, "box", 200, 100);
        var inner = Child(box, "inner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 10));
        // Unscaled, the box starts at (170, 430). Doubling it about its centre (270, 480) moves
        // the start to (70, 380), and the child in that corner moves and grows with it.
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        world.UI.Layout();
        Assert.Equal(new UiRect(70, 380, 400, 200), box.Rect);
        Assert.Equal(new UiRect(70, 380, 40, 20), inner.Rect);
        Assert.Equal(2f, inner.Scale);
    }

    [Fact]
    public void Inactive_widgets_and_their_children_are_not_laid_out()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var box = Box(root, "box", 200, 100);
        var inner = Box(box, "inner", 20, 10);
        // The inner box is not switched off itself; it drops out because its parent is inactive.
        box.SceneObject.SetActive(false);
        world.UI.Layout();
        Assert.False(box.IsLaidOut);
        Assert.False(inner.IsLaidOut);
        Assert.DoesNotContain(world.UI.Items, i => i.Node == inner);
        box.SceneObject.SetActive(true);
        world.UI.Layout();
        Assert.True(inner.IsLaidOut);
    }

    [Fact]
    public void A_vertical_layout_stacks_active_children_and_fits_its_height()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        // Stretched across the width with a height of 0, so whatever height it has afterwards came
        // from the layout.
        var list = Child(root, "list", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 100));
        var stack = list.SceneObject.AddComponent<VerticalLayout>();
        stack.paddingTop = 10;
        stack.paddingBottom = 6;
        stack.paddingLeft = 20;
        stack.paddingRight = 30;
        stack.spacing = 4;
        var a = Box(list, "a", 0, 50);
        var hidden = Box(list, "hidden", 0, 999);
        // An inactive child takes neither height nor spacing: b starts at 110 + 50 + 4 = 164, as
        // if a were directly before it. The children's width of 0 is replaced by 540 - 20 - 30 =
        // 490.
        hidden.SceneObject.SetActive(false);
        var b = Box(list, "b", 0, 70);
        world.UI.Layout();
        Assert.Equal(new UiRect(20, 110, 490, 50), a.Rect);
        Assert.Equal(new UiRect(20, 164, 490, 70), b.Rect);
        Assert.Equal(10 + 50 + 4 + 70 + 6, list.Rect.height);
    }

    [Fact]
    public void Canvases_draw_in_increasing_drawing_order_and_parents_before_children()
    {
        using var world = NewWorld();
        // The canvas to be drawn last is made first, so creation order cannot give the expected
        // result.
        var top = Canvas(world, order: 5, name: "top");
        var bottom = Canvas(world, order: 2, name: "bottom");
        var childOfTop = Box(top, "childOfTop", 10, 10);
        var childOfBottom = Box(bottom, "childOfBottom", 10, 10);
        world.UI.Layout();
        var order = world.UI.Items.Select(i => i.Node.Name).ToList();
        Assert.Equal(new[] { "bottom", "childOfBottom", "top", "childOfTop" }, order);
        top.SceneObject.GetComponent<Canvas>()!.sortingOrder = 1;
        world.UI.Layout();
        Assert.Equal("top", world.UI.Items[0].Node.Name);
    }

    [Fact]
    public void A_destroyed_canvas_leaves_the_drawing_list()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        Box(root, "box", 10, 10);
        Frame(world, 0.01f);
        // The canvas root and the box have an item each, though neither carries a picture.
        Assert.Equal(2, world.UI.Items.Count);
        world.Destroy(root.SceneObject);
        // The step in this frame carries out the destruction, so the list is checked after it.
        Frame(world, 0.01f);
        world.UI.Layout();
        Assert.Empty(world.UI.Items);
        Assert.Equal(0, world.UI.CanvasCount);
    }

    [Fact]
    public void A_picture_turns_with_its_object_about_z()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var sign = Box(root, "sign", 64, 64);
        sign.SceneObject.AddComponent<Image>().picture = new Picture("Images/Loading");
        sign.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        world.UI.Layout();
        var item = world.UI.Items.Single(i => i.Node == sign);
        // The sign flips because y grows downwards on the screen while the object's angle is
        // measured with y upwards.
        Assert.Equal(90f, item.Rotation, 3);
    }

    [Fact]
    public void Steady_frames_of_a_long_list_allocate_nothing()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var view = Box(root, "view", 500, 600);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = Child(view, "content", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0));
        content.SceneObject.AddComponent<VerticalLayout>();
        scroll.content = content;
        // Rows of 60 make the content 5940 high in a view of 600, so the wheel really has
        // something to scroll.
        for (var i = 0; i < 99; i++)
        {
            var row = Box(content, "row" + i, 0, 60);
            row.SceneObject.AddComponent<Image>();
            var name = Box(row, "name", 200, 40);
            name.SceneObject.AddComponent<TextLabel>().text = "a rather long player name " + i;
        }
        var button = AddButton(Box(root, "button", 100, 50, 0, 400));
        var at = CenterPixels(view);
        // Warm-up before the mark, so that work done on first use is not measured.
        for (var i = 0; i < 5; i++) { Wheel(world, at, -1); world.Step(1 / 60f); }
        var before = ThreadAllocations.Mark();
        for (var i = 0; i < 30; i++)
        {
            // Held for five frames, let go for five, the wheel turning all along.
            world.Pointers.Post(i % 10 == 0 ? PointerEvent.Down(0, at) : i % 10 == 5 ? PointerEvent.Up(0, at) : PointerEvent.Moved(0, at));
            // The direction alternates, so the list keeps moving instead of coming to rest at one
            // end, where a step might have less to do.
            Wheel(world, at, i % 2 == 0 ? 1 : -1);
            world.Step(1 / 60f);
            // Layout rather than EnsureLayout, so the whole list is laid out in each measured
            // round.
            world.UI.Layout();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(button.IsClickable);
    }

    [Fact]
    public void A_frame_lays_out_once_and_its_presses_land_on_the_layout_that_was_drawn()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var clicks = 0;
        var button = AddButton(Box(root, "button", 200, 80), () => clicks++);
        Frame(world);
        var at = CenterPixels(button.GetComponent<RectTransform>()!);
        var stamp = world.UI.LayoutStamp;
        for (var i = 0; i < 10; i++)
        {
            // The shift is at most 9 pixels, well inside the button's half width of 100.
            world.Pointers.Post(PointerEvent.Moved(0, at + new Vector2(i, 0)));
            world.Pointers.Post(PointerEvent.Down(0, at));
            world.Pointers.Post(PointerEvent.Up(0, at));
            Frame(world); // the step's presses use the drawn layout; the drawing lays out once
        }
        Assert.Equal(10, clicks);
        // Ten frames, ten layouts: the click is the last event of its step, so nothing after it
        // needs a fresh layout before the one for drawing.
        Assert.Equal(stamp + 10, world.UI.LayoutStamp);
        world.UI.EnsureLayout(); // nothing has run since: nothing to lay out
        Assert.Equal(stamp + 10, world.UI.LayoutStamp);
        world.ScreenWidth = 1080;
        world.UI.EnsureLayout(); // the window changed size
        Assert.Equal(stamp + 11, world.UI.LayoutStamp);
    }
}
