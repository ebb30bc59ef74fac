using System.Text;
using Quorvex.Platform;
using Raylib_cs;

namespace Quorvex.Desktop.Ui;

/// <summary>
/// Text widths in a loaded raylib font, and its glyphs by code point. A character the font lacks
/// takes the '?' glyph, as raylib draws it, so measuring and drawing agree.
/// </summary>
public sealed unsafe class RaylibFontMetrics : IFontMetrics
{
    // Raylib looks glyphs up linearly; a table keeps 99 rows of names cheap.
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;

    public RaylibFontMetrics(Font font)
    {
        Font = font;
        for (var i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }

    /// <summary>Extra room between letters, as a share of the font size.</summary>
    public const float Spacing = 0.0f;

    public int GlyphIndex(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    /// <summary>How far the pen moves after a glyph, at the font's base size.</summary>
    public float Advance(int glyph)
    {
        var g = Font.Glyphs[glyph];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => Width(text, fontSize, Spacing * fontSize);

    /// <summary>
    /// How wide <see cref="TextRun.Draw"/> makes the line at the size, with <paramref name="spacing"/>
    /// pixels between letters: as raylib's MeasureTextEx counts, but from the glyph table.
    /// </summary>
    public float Width(ReadOnlySpan<char> text, float fontSize, float spacing)
    {
        if (Font.BaseSize <= 0) return 0;
        var scale = fontSize / Font.BaseSize;
        var width = 0f;
        var count = 0;
        var rest = text;
        while (!rest.IsEmpty)
        {
            Rune.DecodeFromUtf16(rest, out var rune, out var used);
            rest = rest[used..];
            width += Advance(GlyphIndex(rune.Value)) * scale;
            count++;
        }
        return width + spacing * Math.Max(0, count - 1);
    }
}
