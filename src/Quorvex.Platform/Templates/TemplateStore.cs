using System.Text.RegularExpressions;

namespace Quorvex.Platform;

/// <summary>
/// The built-in resource store: asset path "X/Y" names the file "X/Y.json" under the assets folder.
/// Each template is read and parsed once and kept as a prototype tree that clones are made from.
/// </summary>
public sealed partial class TemplateStore
{
    private readonly Dictionary<string, SceneObject?> _templates = new();
    private readonly Dictionary<string, SceneObject> _scenes = new();
    private readonly HashSet<string> _loading = new();

    public TemplateStore(string root) => Root = Path.GetFullPath(root);

    /// <summary>The folder the asset paths are relative to.</summary>
    public string Root { get; }

    /// <summary>How many template files have been read (each at most once).</summary>
    public int FilesRead { get; private set; }

    [GeneratedRegex(@"^[A-Za-z0-9_\-]+(/[A-Za-z0-9_\-]+)*$")]
    private static partial Regex AssetPathPattern();

    /// <summary>True for a path that stays inside the store: names and "/" only, no "..", not absolute.</summary>
    public static bool IsValidAssetPath(string? path) => !string.IsNullOrEmpty(path) && path.Length <= 200 && AssetPathPattern().IsMatch(path);

    /// <summary>The store of the game's own assets folder (QUORVEX_ASSETS, or "assets" next to or above the program).</summary>
    public static TemplateStore ForAssets() => new(FindAssetsFolder());

    public static string FindAssetsFolder()
    {
        var env = Environment.GetEnvironmentVariable("QUORVEX_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        return FindAssetsFolder(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("the assets folder was not found (set QUORVEX_ASSETS)");
    }

    /// <summary>
    /// The "assets" folder beside a program's folder or a folder above it (a build's bin/), or in a
    /// macOS bundle's Contents/Resources while the program is in Contents/MacOS; null when none.
    /// </summary>
    public static string? FindAssetsFolder(string programFolder)
    {
        for (var dir = new DirectoryInfo(programFolder); dir != null; dir = dir.Parent)
        {
            foreach (var candidate in new[] { Path.Combine(dir.FullName, "assets"), Path.Combine(dir.FullName, "Resources", "assets") })
                if (Directory.Exists(Path.Combine(candidate, "Scenes")) || File.Exists(Path.Combine(candidate, "README.md"))) return candidate;
        }
        return null;
    }

    /// <summary>Full file name of an asset of any kind ("Audio/Music" + ".wav"); null for a path that leaves the store.</summary>
    public string? FileOf(string assetPath, string extension)
    {
        if (!IsValidAssetPath(assetPath)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, assetPath + extension));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// The prototype of the template at the path, or null when no template is there (a path that
    /// names no file, or one that tries to leave the store). A malformed template is logged as an
    /// error naming the file and the field, and also gives null.
    /// </summary>
    public SceneObject? Get(string assetPath)
    {
        try { return Load(assetPath); }
        catch (TemplateException e)
        {
            Log.Error("{0}", e.Message);
            lock (_templates) _templates[assetPath] = null;
            return null;
        }
    }

    /// <summary>Like <see cref="Get"/>, but a malformed template throws <see cref="TemplateException"/>.</summary>
    public SceneObject? Load(string assetPath)
    {
        lock (_templates)
        {
            if (_templates.TryGetValue(assetPath, out var cached)) return cached;
            var file = FileOf(assetPath, ".json");
            if (file == null || !File.Exists(file))
            {
                _templates[assetPath] = null;
                return null;
            }
            if (!_loading.Add(assetPath)) throw new TemplateException($"{Display(assetPath)}: refers to itself through its templates");
            try
            {
                FilesRead++;
                var proto = new TemplateParser(this, assetPath, Display(assetPath)).ParseTemplate(File.ReadAllText(file));
                _templates[assetPath] = proto;
                return proto;
            }
            finally
            {
                _loading.Remove(assetPath);
            }
        }
    }

    /// <summary>A scene file: { "objects": [ ... ] }. Null when there is no such file; throws when malformed.</summary>
    public SceneObject? GetScene(string assetPath)
    {
        lock (_templates)
        {
            if (_scenes.TryGetValue(assetPath, out var cached)) return cached;
            var file = FileOf(assetPath, ".json");
            if (file == null || !File.Exists(file)) return null;
            FilesRead++;
            var proto = new TemplateParser(this, assetPath, Display(assetPath)).ParseScene(File.ReadAllText(file));
            _scenes[assetPath] = proto;
            return proto;
        }
    }

    /// <summary>Parses template text that does not live in a file (tests, tools).</summary>
    public SceneObject ParseTemplateText(string name, string json) => new TemplateParser(this, name, name).ParseTemplate(json);

    private static string Display(string assetPath) => "assets/" + assetPath + ".json";
}
