using System.Text;

namespace Quorvex.Platform;

/// <summary>How wide text is in a font. The window measures with the real font; headless runs use a fixed-width stand-in.</summary>
public interface IFontMetrics
{
    /// <summary>Width of one line of text at a font size (both in the same units).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>
/// A fixed-width font: half the font size for ASCII characters, the full size for every other
/// character (CJK glyphs are square). Good enough to lay out and test headless.
/// </summary>
public sealed class FixedWidthFontMetrics : IFontMetrics
{
    public static readonly FixedWidthFontMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var units = 0f;
        var rest = text;
        while (!rest.IsEmpty)
        {
            Rune.DecodeFromUtf16(rest, out var rune, out var used);
            units += rune.Value < 0x80 ? 0.5f : 1f;
            rest = rest[used..];
        }
        return units * fontSize;
    }
}

/// <summary>Cuts one line of text to a width, ending it with an ellipsis when it does not fit.</summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>
    /// The longest start of <paramref name="text"/> that fits in <paramref name="width"/> with the
    /// ellipsis after it; the text itself when it fits; empty when not even the ellipsis fits.
    /// Cuts only between whole characters (never inside a surrogate pair).
    /// </summary>
    public static string Fit(string text, float width, float fontSize, IFontMetrics metrics)
    {
        if (text.Length == 0 || metrics.MeasureWidth(text, fontSize) <= width) return text;
        var room = width - metrics.MeasureWidth(Ellipsis, fontSize);
        if (room < 0) return "";
        // Widths grow with the prefix, so a binary search finds the longest prefix that fits;
        // the empty prefix always fits and the whole text never does.
        int lo = 0, hi = text.Length;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (metrics.MeasureWidth(text.AsSpan(0, Boundary(text, mid)), fontSize) <= room) lo = mid;
            else hi = mid;
        }
        lo = Boundary(text, lo);
        var cut = text.AsSpan(0, lo).TrimEnd();
        return string.Concat(cut, Ellipsis);
    }

    /// <summary>Moves a cut that would split a surrogate pair back by one.</summary>
    private static int Boundary(string text, int i)
    {
        if (i <= 0) return 0;
        if (i >= text.Length) return text.Length;
        return char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1]) ? i - 1 : i;
    }
}
