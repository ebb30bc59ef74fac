namespace Quorvex.Desktop;

/// <summary>
/// Finds the assets/ folder: QUORVEX_ASSETS when set, else the first assets/ folder at or
/// above the program's folder (a build output sits inside the checkout).
/// </summary>
internal static class AssetFiles
{
    public static string Root { get; } = FindRoot();

    /// <summary>The full path of a file under assets/, e.g. "Fonts/QuorvexUI.otf"; fails naming the file when it is missing.</summary>
    public static string Require(string relativePath)
    {
        string path = Path.Combine(Root, relativePath);
        if (!File.Exists(path))
            throw new FileNotFoundException($"missing asset: {path}", path);
        return path;
    }

    private static string FindRoot()
    {
        string? fromEnv = Environment.GetEnvironmentVariable("QUORVEX_ASSETS");
        if (!string.IsNullOrEmpty(fromEnv))
            return Path.GetFullPath(fromEnv);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
