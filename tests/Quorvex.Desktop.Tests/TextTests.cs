/*
 * Draws text into a real window and judges the font by the pixels that come back. Raylib needs the
 * window's graphics context, so each test loads and draws inside window.Run, which can hand a
 * result back for assertions outside. DrawText makes one frame and returns its pixels; Lit and
 * Same then measure or compare such frames.
 */
using Quorvex.Testing;
using System.Numerics;
using Quorvex.Desktop.Rendering;
using Quorvex.Desktop.Ui;
using Raylib_cs;

namespace Quorvex.Desktop.Tests;

/// <summary>The UI font as raylib loads and draws it.</summary>
[Collection("window")]
public class TextTests(WindowFixture window)
{
    /// <summary>
    /// Call it inside window.Run. Text starts at (20, 20) on black, so frames drawn at one size
    /// differ only by their glyphs.
    /// </summary>
    private FramePixels DrawText(UiFont font, string text, float size = 48)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        TextRun.Draw(font.Metrics, text, new Vector2(20, 20), size, 1, Color.White);
        // Read before EndDrawing swaps the buffers, since the back buffer's content is not
        // guaranteed afterwards.
        var pixels = FrameCapture.Read();
        Raylib.EndDrawing();
        return pixels;
    }

    /// <summary>
    /// Red alone serves as brightness because the text is white on black; edge pixels at half
    /// brightness or less are not counted.
    /// </summary>
    private static int Lit(FramePixels f, int width, int height)
    {
        int n = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (f[x, y].R > 128)
                    n++;
        return n;
    }

    private static bool Same(FramePixels a, FramePixels b) => a.Rgba.AsSpan().SequenceEqual(b.Rgba);

    [WindowFact]
    public void The_subset_loads_as_its_own_font_with_exactly_its_characters()
    {
        window.Run(() =>
        {
            using var font = UiFont.LoadDefault();
            int listed = UiFont.ReadCodepoints(AssetFiles.Require(UiFont.CharsAsset)).Length;
            Assert.Equal(listed, font.GlyphCount);
            // Raylib falls back to its default font when a load fails, so a different texture
            // shows that this one was really loaded.
            Assert.NotEqual(Raylib.GetFontDefault().Texture.Id, font.Font.Texture.Id);
            Assert.True(font.Contains('我'));
            // The next test relies on this character being outside the font.
            Assert.False(font.Contains('龘'));
        });
    }

    [WindowFact]
    public void Chinese_captions_draw_their_own_glyphs_and_a_character_outside_the_font_draws_as_a_question_mark()
    {
        window.Run(() =>
        {
            using var font = UiFont.LoadDefault();
            var caption = DrawText(font, "开始游戏 (我)");
            var outside = DrawText(font, "龘");
            var question = DrawText(font, "?");
            var kai = DrawText(font, "开");
            Assert.True(Lit(caption, 400, 100) > 800, "the caption left almost nothing on screen");
            Assert.True(Same(outside, question), "a missing glyph should look exactly like '?'");
            // Without this, a font that drew every character as '?' would pass the comparison
            // above.
            Assert.False(Same(kai, question), "开 came out as the fallback glyph");
        });
    }

    [WindowFact]
    public void A_line_ends_where_it_measures_and_drawing_it_again_allocates_nothing()
    {
        var (inkEnd, width, allocated) = window.Run(() =>
        {
            using var font = UiFont.LoadDefault();
            const string text = "得分 12 Score";
            var pixels = DrawText(font, text);
            // Ends up as the rightmost lit column. With a measured width of 300, the range
            // asserted below is 296 to 322.
            int right = 0;
            for (int y = 0; y < 100; y++)
                for (int x = 0; x < 500; x++)
                    if (pixels[x, y].R > 128)
                        right = Math.Max(right, x);
            // The draw above has already run once, so first-call costs stay out of the count.
            long before = ThreadAllocations.Mark();
            for (int i = 0; i < 10; i++)
                TextRun.Draw(font.Metrics, text, new Vector2(20, 20), 48, 1, Color.White);
            // Tuple items are evaluated left to right, so the Width call falls inside the measured
            // stretch and must not allocate either.
            return (right, font.Metrics.Width(text, 48, 1), GC.GetAllocatedBytesForCurrentThread() - before);
        });
        // The ink of the last letter ends inside its advance, and not far before it.
        Assert.InRange(inkEnd, 20 + width - 24, 20 + width + 2);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The first row is refused for its extension, the second for its content, as .otf is an
    /// accepted ending.
    /// </summary>
    [WindowTheory]
    [InlineData("font.ttc", "only .ttf and .otf")]
    [InlineData("font.otf", "could not be read")]
    public void A_font_raylib_would_quietly_replace_is_refused_naming_the_file(string name, string expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvex-font-" + Guid.NewGuid());
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, name);
        File.WriteAllBytes(file, new byte[4096]); // zeros: no font at all
        try
        {
            // Assert.Throws catches inside Run and returns the exception; it demands this exact
            // type, not a derived one.
            var e = window.Run(() => Assert.Throws<InvalidDataException>(() => UiFont.Load(file, AssetFiles.Require(UiFont.CharsAsset), 32)));
            Assert.Contains(expected, e.Message);
            Assert.Contains(file, e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void A_missing_font_is_named()
    {
        // The character list is the real asset, leaving the font as the only missing file.
        var e = window.Run(() => Assert.Throws<FileNotFoundException>(() => UiFont.Load("/nonexistent/QuorvexUI.otf", AssetFiles.Require(UiFont.CharsAsset), 32)));
        Assert.Contains("/nonexistent/QuorvexUI.otf", e.Message);
    }
}
