using System.Globalization;
using Raylib_cs;

namespace Quorvex.Desktop.Ui;

/// <summary>
/// The UI font: the subset made by tools/make_font.py, loaded with exactly the code points
/// listed beside it. A character outside the subset draws as '?' (raylib's fallback glyph).
/// </summary>
internal sealed class UiFont : IDisposable
{
    public const string FontAsset = "Fonts/QuorvexUI.otf";
    public const string CharsAsset = "Fonts/QuorvexUI.chars.txt";

    private readonly HashSet<int> _codepoints;
    private bool _disposed;

    private UiFont(Font font, HashSet<int> codepoints)
    {
        Font = font;
        Metrics = new RaylibFontMetrics(font);
        _codepoints = codepoints;
    }

    public Font Font { get; }

    /// <summary>Its glyphs by code point and its widths: what <see cref="TextRun"/> draws and measures with.</summary>
    public RaylibFontMetrics Metrics { get; }

    public int GlyphCount => Font.GlyphCount;

    /// <summary>The pixel size the glyphs were rendered at; text drawn near it looks sharpest.</summary>
    public int BaseSize => Font.BaseSize;

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Loads the game's font from assets/. Needs an open window.</summary>
    public static UiFont LoadDefault(int baseSize = 48) =>
        Load(AssetFiles.Require(FontAsset), AssetFiles.Require(CharsAsset), baseSize);

    /// <summary>Fails naming the file when it is missing, unreadable or not a font raylib can use.</summary>
    public static UiFont Load(string fontFile, string charsFile, int baseSize)
    {
        if (!File.Exists(fontFile))
            throw new FileNotFoundException($"missing font: {fontFile}", fontFile);
        string ext = Path.GetExtension(fontFile).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf"))
            throw new InvalidDataException($"font {fontFile}: raylib reads only .ttf and .otf files (a .ttc would silently become its built-in font)");
        int[] codepoints = ReadCodepoints(charsFile);

        Font font = Raylib.LoadFontEx(fontFile, baseSize, codepoints, codepoints.Length);
        // A file raylib cannot read still gives a font: its built-in one.
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount != codepoints.Length)
        {
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                Raylib.UnloadFont(font);
            throw new InvalidDataException($"font {fontFile} could not be read");
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new UiFont(font, [.. codepoints]);
    }

    /// <summary>The "U+XXXX" lines of the list beside the font; '?' must be among them (the fallback glyph).</summary>
    internal static int[] ReadCodepoints(string charsFile)
    {
        if (!File.Exists(charsFile))
            throw new FileNotFoundException($"missing font character list: {charsFile}", charsFile);
        var result = new List<int>();
        int lineNo = 0;
        foreach (string raw in File.ReadLines(charsFile))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            if (!line.StartsWith("U+", StringComparison.Ordinal)
                || !int.TryParse(line.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int cp)
                || cp is < 0x20 or > 0x10FFFF)
                throw new InvalidDataException($"{charsFile}:{lineNo}: not a code point: '{line}'");
            result.Add(cp);
        }
        if (!result.Contains('?'))
            throw new InvalidDataException($"{charsFile}: '?' is missing, and raylib draws it for characters outside the font");
        return [.. result];
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.UnloadFont(Font);
    }
}
