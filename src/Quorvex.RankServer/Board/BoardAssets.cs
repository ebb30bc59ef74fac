using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Quorvex.RankServer.Board;

/// <summary>
/// The files the page loads, all from this server: its stylesheet, the game's font and the game's
/// row icons, built into the assembly so the page works offline and the embedded server has them.
/// Each URL carries a short hash of its file, so a browser keeps it for a year, never asking again,
/// and still sees a new version at once (a new hash is a new URL). A request without the current
/// hash gets the file with no such promise.
/// </summary>
internal sealed class BoardAssets
{
    public sealed record Asset(string ContentType, byte[] Bytes, string Version);

    public const string CacheControl = "public, max-age=31536000, immutable";

    /// <summary>For a request that names the file without its current hash.</summary>
    public const string UnversionedCacheControl = "no-cache";

    private readonly Dictionary<string, Asset> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _urls = new(StringComparer.Ordinal);
    private readonly string[] _iconUrls;

    private static readonly Lazy<BoardAssets> Shared = new(Load);

    public static BoardAssets Instance => Shared.Value;

    public string StylesheetUrl => _urls["board.css"];

    public IEnumerable<string> Paths => _byPath.Keys;

    private BoardAssets(byte[] css, byte[] font, byte[][] icons)
    {
        Add("QuorvexUI.otf", "font/otf", font);
        _iconUrls = new string[icons.Length];
        for (int i = 0; i < icons.Length; i++) _iconUrls[i] = Add($"icon{i + 1}.png", "image/png", icons[i]);
        // The stylesheet names the font by its versioned URL too.
        var text = Encoding.UTF8.GetString(css).Replace("{font}", _urls["QuorvexUI.otf"], StringComparison.Ordinal);
        Add("board.css", "text/css; charset=utf-8", Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The URL of row icon <paramref name="number"/> (1 to <see cref="BoardHtml.IconCount"/>).</summary>
    public string IconUrl(int number) => _iconUrls[number - 1];

    /// <summary>The file at a request path such as "/board/board.css".</summary>
    public bool TryGet(string path, out Asset asset) => _byPath.TryGetValue(path, out asset!);

    private string Add(string file, string contentType, byte[] bytes)
    {
        var path = BoardHtml.Path + "/" + file;
        var version = Convert.ToHexStringLower(SHA256.HashData(bytes))[..10];
        _byPath[path] = new Asset(contentType, bytes, version);
        var url = path + "?v=" + version;
        _urls[file] = url;
        return url;
    }

    private static BoardAssets Load()
    {
        var icons = new byte[BoardHtml.IconCount][];
        for (int i = 0; i < icons.Length; i++) icons[i] = Resource($"Board/Icon{i + 1}.png");
        return new BoardAssets(Resource("Board/board.css"), Resource("Board/QuorvexUI.otf"), icons);
    }

    private static byte[] Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"the rank server is built without its page file {name}");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
