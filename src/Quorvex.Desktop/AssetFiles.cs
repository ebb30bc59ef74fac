using Quorvex.Platform;

namespace Quorvex.Desktop;

/// <summary>Files under the game's assets/ folder, found the way the engine's template store finds it.</summary>
internal static class AssetFiles
{
    private static string? _root;

    public static string Root => _root ??= TemplateStore.FindAssetsFolder();

    /// <summary>The full path of a file under assets/, e.g. "Fonts/QuorvexUI.otf"; fails naming the file when it is missing.</summary>
    public static string Require(string relativePath)
    {
        string path = Path.Combine(Root, relativePath);
        if (!File.Exists(path))
            throw new FileNotFoundException($"missing asset: {path}", path);
        return path;
    }
}
