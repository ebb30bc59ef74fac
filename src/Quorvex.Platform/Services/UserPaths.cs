/*
 * Picks a folder from the first source that names one: the game's own variable, the XDG variable,
 * then the user's profile folder. It looks afresh on each read and does not create the folder.
 */
namespace Quorvex.Platform;

/// <summary>The user's folders for the game (XDG on Linux): settings in config, the rest in data.</summary>
public static class UserPaths
{
    public static string ConfigDir => Resolve("QUORVEX_CONFIG_DIR", "XDG_CONFIG_HOME", ".config");
    public static string DataDir => Resolve("QUORVEX_DATA_DIR", "XDG_DATA_HOME", Path.Combine(".local", "share"));

    private static string Resolve(string own, string xdg, string fallback)
    {
        var o = Environment.GetEnvironmentVariable(own);
        if (!string.IsNullOrEmpty(o)) return o;
        var x = Environment.GetEnvironmentVariable(xdg);
        // A relative XDG path is skipped; the game's own variable is returned as it stands,
        // without "quorvex" appended.
        if (!string.IsNullOrEmpty(x) && Path.IsPathRooted(x)) return Path.Combine(x, "quorvex");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, fallback, "quorvex");
    }
}
