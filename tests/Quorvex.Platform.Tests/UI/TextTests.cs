/*
 * Checks how text is cut, shrunk or left whole when it is wider than its box. TextFit.Fit is
 * tested directly with fixed-width metrics, and TextLabel through a world's layout, which has to
 * run before DisplayText, DisplaySize or DisplayWidth is read. One test swaps in metrics of its
 * own to show that the label measures with the world's UI.Metrics.
 */
using Quorvex.Platform;
using static Quorvex.Platform.Tests.UI.UiKit;

namespace Quorvex.Platform.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class TextTests
{
    private static readonly IFontMetrics Mono = FixedWidthFontMetrics.Instance;

    [Theory]
    // text, width (font size 10: ASCII 5 wide, others 10, "…" 10) -> shown
    [InlineData("abc", 15, "abc")]
    [InlineData("abcdef", 29, "abc…")]
    [InlineData("abcdef", 30, "abcdef")]
    [InlineData("abcdef", 10, "…")]
    [InlineData("abcdef", 9, "")]
    [InlineData("", 0, "")]
    [InlineData("排行榜第一名", 35, "排行…")]
    [InlineData("ab  cd", 24, "ab…")]                   // no blank before the ellipsis
    [InlineData("😀😀😀😀", 30, "😀😀…")]             // pairs are never split
    [InlineData("a😀b", 15, "a…")]
    [InlineData("a😀b", 14, "…")]
    public void Text_too_wide_ends_in_an_ellipsis(string text, float width, string shown)
    {
        // The ellipsis takes its width first, and whole characters fill what is left: "abcdef" is
        // 30 wide, so at 29 there remain 19, enough for three letters. Below 10 not even the
        // ellipsis fits and the result is empty.
        var fitted = TextFit.Fit(text, width, 10, Mono);
        Assert.Equal(shown, fitted);
        Assert.True(Mono.MeasureWidth(fitted, 10) <= width);
        // Strips the one-character ellipsis so that the rest can be checked as an untouched prefix
        // of the input.
        var kept = fitted.EndsWith(TextFit.Ellipsis) ? fitted[..^1] : fitted;
        Assert.StartsWith(kept, text);
        Assert.False(kept.Length > 0 && char.IsHighSurrogate(kept[^1]), "a surrogate pair was split");
    }

    [Fact]
    public void A_label_fits_its_text_to_its_width_and_refits_only_on_change()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var rt = Box(root, "name", 100, 40);
        var label = rt.SceneObject.AddComponent<TextLabel>();
        label.fontSize = 20; // 10 per ASCII character
        label.text = "A name far too long for its label";
        world.UI.Layout();
        Assert.Equal("A name f…", label.DisplayText); // 10 per letter, 20 for the ellipsis
        var first = label.DisplayText;
        world.UI.Layout();
        // Compares references, not contents: a second layout with nothing changed must keep the
        // very same string, where a refit that built an equal one would fail.
        Assert.Same(first, label.DisplayText);
        // A new width alone must trigger a refit: the 33 characters need 330, which fits in 400.
        rt.sizeDelta = new System.Numerics.Vector2(400, 40);
        world.UI.Layout();
        Assert.Equal("A name far too long for its label", label.DisplayText);
        label.text = "short";
        world.UI.Layout();
        Assert.Equal("short", label.DisplayText);
        Assert.Equal(50, label.DisplayWidth);
    }

    [Theory]
    // width 100, font 20 (10 per ASCII letter), smallest 10 -> size drawn, text shown
    [InlineData("short", 20f, "short")]                               // fits: full size
    [InlineData("twelve chars", 16.58f, "twelve chars")]              // 120 wide at 20: shrinks just enough
    [InlineData("a name of twenty-six chars", 10f, "a name of twenty-s…")] // 130 even at 10: cut at the smallest size
    public void A_label_with_a_smallest_size_shrinks_before_it_cuts(string text, float drawnSize, string shown)
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var label = Box(root, "name", 100, 40).SceneObject.AddComponent<TextLabel>();
        label.fontSize = 20;
        label.minFontSize = 10;
        label.text = text;
        world.UI.Layout();
        // For the 12 characters, 20 * 100 / 120 is 16.67; the expected 16.58 lies just under that
        // and draws about 99.5 wide. For the 26 characters, size 10 leaves 90 beside the ellipsis,
        // which is 18 letters.
        Assert.Equal(drawnSize, label.DisplaySize, 2);
        Assert.Equal(shown, label.DisplayText);
        // The small allowance absorbs float rounding in the measured width.
        Assert.True(label.DisplayWidth <= 100.001f);
    }

    [Fact]
    public void Without_ellipsis_the_whole_text_is_kept()
    {
        using var world = NewWorld();
        var root = Canvas(world);
        var label = Box(root, "t", 10, 40).SceneObject.AddComponent<TextLabel>();
        label.ellipsis = false;
        label.text = "wide text";
        world.UI.Layout();
        Assert.Equal("wide text", label.DisplayText);
    }

    [Fact]
    public void The_window_s_font_measures_the_text()
    {
        using var world = NewWorld();
        world.UI.Metrics = new WideMetrics();
        var root = Canvas(world);
        var label = Box(root, "t", 100, 40).SceneObject.AddComponent<TextLabel>();
        label.fontSize = 10;
        label.text = "abcdefghij"; // 100 wide in the fixed-width stand-in, 200 here
        world.UI.Layout();
        Assert.Equal("abcd…", label.DisplayText); // 20 per character, the ellipsis too
    }

    private sealed class WideMetrics : IFontMetrics
    {
        /// <summary>
        /// Charges each UTF-16 unit twice the font size, so results differ clearly from the
        /// fixed-width metrics.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 2;
    }
}
