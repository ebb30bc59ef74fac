/*
 * Checks how a ScrollView limits, moves and clips its content when driven by wheel, drag, fling
 * and tap. Each test gets a fresh world from List, posts pointer events through the UiKit helpers,
 * which run a frame per event except for Wheel, and then reads Offset, the laid-out rectangles or
 * the click log. The shared collection keeps these worlds from running beside others.
 */
using System.Numerics;
using Quorvex.Platform;
using static Quorvex.Platform.Tests.UI.UiKit;

namespace Quorvex.Platform.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class ScrollTests
{
    /// <summary>A 400-unit-tall window at y 280..680 on a list of rows 50 tall with a button each.</summary>
    private static (World world, ScrollView scroll, RectTransform content, List<string> clicks) List(int rows)
    {
        var world = NewWorld();
        var root = Canvas(world);
        var view = Box(root, "view", 500, 400);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        // Anchored to the view's top edge and stretched across its width, the content starts with
        // no height. The layout gives it one from the rows, so it grows downwards: 99 rows make
        // 4950.
        var content = Child(view, "content", new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero);
        content.SceneObject.AddComponent<VerticalLayout>();
        scroll.content = content;
        var clicks = new List<string>();
        for (var i = 0; i < rows; i++)
        {
            // Declared inside the loop so that each listener captures its own name; capturing i
            // would make every row log the final count.
            var name = "row" + i;
            AddButton(Box(content, name, 0, 50), () => clicks.Add(name));
        }
        Frame(world, 0.01f);
        return (world, scroll, content, clicks);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 0)]    // shorter than the window: nothing to scroll
    [InlineData(8, 0)]    // exactly the window's height
    [InlineData(99, 4550)]
    public void The_offset_runs_from_the_top_to_the_last_row(int rows, float max)
    {
        var (world, scroll, _, _) = List(rows);
        // A deconstructed tuple cannot be a using declaration, so this second variable is what
        // disposes the world when the test ends.
        using var _w = world;
        scroll.Offset = 1e9f;
        // Content height less the window's 400, never below 0: 99 * 50 - 400 = 4550, while 5 rows
        // (250) and 8 rows (400) give 0.
        Assert.Equal(max, scroll.MaxOffset);
        Assert.Equal(max, scroll.Offset);
        scroll.Offset = -5;
        Assert.Equal(0, scroll.Offset);
        scroll.Offset = float.NaN;
        Assert.Equal(0, scroll.Offset);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_only()
    {
        var (world, scroll, content, _) = List(30);
        using var _w = world;
        // Wheel only posts the event, so the offset moves in the Frame that follows. Negative
        // notches move towards the last row.
        Wheel(world, new Vector2(270, 480), -2);
        Frame(world, 0.01f);
        Assert.Equal(2 * scroll.wheelStep, scroll.Offset);
        world.UI.Layout();
        Assert.Equal(280 - 2 * scroll.wheelStep, content.Rect.y);
        Wheel(world, new Vector2(270, 100), -2); // above the list
        Frame(world, 0.01f);
        Assert.Equal(2 * scroll.wheelStep, scroll.Offset);
    }

    [Fact]
    public void A_drag_scrolls_the_list_and_does_not_click_the_row_it_started_on()
    {
        var (world, scroll, _, clicks) = List(30);
        using var _w = world;
        scroll.deceleration = 0;
        Press(world, new Vector2(270, 600));
        // Twenty moves of 10 carry the pointer from 600 up to 400, so the content follows by 200.
        for (var y = 590; y >= 400; y -= 10) MoveHeld(world, new Vector2(270, y));
        Release(world, new Vector2(270, 400));
        Assert.Equal(200, scroll.Offset, 1);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_flung_list_glides_on_and_stops()
    {
        var (world, scroll, _, _) = List(99);
        using var _w = world;
        Press(world, new Vector2(270, 660));
        for (var y = 640; y >= 300; y -= 20) MoveHeld(world, new Vector2(270, y));
        Release(world, new Vector2(270, 300));
        var released = scroll.Offset;
        for (var i = 0; i < 10; i++) Frame(world);
        var gliding = scroll.Offset;
        Assert.True(gliding > released, $"{gliding} should pass {released}");
        for (var i = 0; i < 300; i++) Frame(world);
        var stopped = scroll.Offset;
        Frame(world);
        Assert.Equal(stopped, scroll.Offset);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_window_are_clipped_and_cannot_be_clicked()
    {
        var (world, scroll, _, clicks) = List(30);
        using var _w = world;
        scroll.Offset = 100; // rows 0 and 1 are above the window now
        world.UI.Layout();
        var row0 = world.UI.Items.Single(i => i.Node.Name == "row0");
        Assert.False(row0.IsVisible);
        Assert.Equal(new UiRect(20, 280, 500, 400), row0.Clip);
        // At offset 100 row 0 spans y 180..230, row 1 spans 230..280 and row 2 spans 280..330, so
        // this tap lands above the window's top edge and must log nothing.
        Tap(world, new Vector2(270, 260)); // where row 0 would stand, outside the window
        Tap(world, new Vector2(270, 300)); // the first visible row: row 2
        Assert.Equal(new[] { "row2" }, clicks);
    }

    [Fact]
    public void A_press_on_the_list_never_reaches_the_touch_manager()
    {
        var (world, _, _, _) = List(3); // the window is mostly empty
        using var _w = world;
        var presses = 0;
        world.Touch.PointersPressed += (_, _) => presses++;
        Tap(world, new Vector2(270, 650));
        Assert.Equal(0, presses);
    }
}
