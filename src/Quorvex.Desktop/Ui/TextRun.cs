using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quorvex.Desktop.Ui;

/// <summary>
/// The one way the window draws text, for the panels, the world's labels and the overlays alike:
/// a line glyph by glyph from the font's own table, placed as raylib's DrawTextEx places them and
/// as wide as <see cref="RaylibFontMetrics.Width"/> measures it. DrawTextEx would look every glyph
/// up linearly and want a UTF-8 copy of the text; this allocates nothing.
/// </summary>
public static unsafe class TextRun
{
    /// <summary>One line from <paramref name="pen"/> (its top left), <paramref name="spacing"/> pixels between letters.</summary>
    public static void Draw(RaylibFontMetrics metrics, ReadOnlySpan<char> text, Vector2 pen, float size, float spacing, Color color)
    {
        var font = metrics.Font;
        if (font.BaseSize <= 0) return;
        var scale = size / font.BaseSize;
        var pad = font.GlyphPadding;
        var rest = text;
        while (!rest.IsEmpty)
        {
            Rune.DecodeFromUtf16(rest, out var rune, out var used);
            rest = rest[used..];
            var gi = metrics.GlyphIndex(rune.Value);
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(pen.X + (g.OffsetX - pad) * scale, pen.Y + (g.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            pen.X += metrics.Advance(gi) * scale + spacing;
        }
    }
}
