namespace Quorvex.Platform;

/// <summary>The desktop systems whose folders differ.</summary>
public enum DesktopSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Where the game keeps the player's settings (<see cref="Config"/>) and everything else (<see cref="Data"/>).</summary>
public readonly record struct UserFolders(string Config, string Data);

/// <summary>
/// The user's folders for the game, where each system keeps them: XDG on Linux; on Windows
/// settings in %APPDATA%\Quorvex (roaming) and the rest in %LOCALAPPDATA%\Quorvex; on macOS both
/// in ~/Library/Application Support/Quorvex. QUORVEX_CONFIG_DIR and QUORVEX_DATA_DIR win everywhere.
/// </summary>
public static class UserPaths
{
    public const string ConfigVariable = "QUORVEX_CONFIG_DIR";
    public const string DataVariable = "QUORVEX_DATA_DIR";

    public static string ConfigDir => Current.Config;
    public static string DataDir => Current.Data;

    public static DesktopSystem ThisSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    private static UserFolders Current => For(ThisSystem, Environment.GetEnvironmentVariable, Home,
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    private static string Home
    {
        get
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
        }
    }

    /// <param name="roaming">Windows' %APPDATA%.</param>
    /// <param name="local">Windows' %LOCALAPPDATA%.</param>
    public static UserFolders For(DesktopSystem system, Func<string, string?> env, string home, string? roaming, string? local)
    {
        var standard = system switch
        {
            // XDG's variables may reach a Windows program run under Wine from the Unix side: only Linux reads them.
            DesktopSystem.Linux => new UserFolders(Xdg(env, "XDG_CONFIG_HOME", home, ".config"), Xdg(env, "XDG_DATA_HOME", home, Path.Combine(".local", "share"))),
            DesktopSystem.Windows => new UserFolders(
                Path.Combine(string.IsNullOrEmpty(roaming) ? Path.Combine(home, "AppData", "Roaming") : roaming, "Quorvex"),
                Path.Combine(string.IsNullOrEmpty(local) ? Path.Combine(home, "AppData", "Local") : local, "Quorvex")),
            _ => new UserFolders(MacFolder(home), MacFolder(home)),
        };
        return new UserFolders(Own(env, ConfigVariable) ?? standard.Config, Own(env, DataVariable) ?? standard.Data);
    }

    /// <summary>
    /// Where earlier versions kept the folders on every system (~/.config/quorvex and
    /// ~/.local/share/quorvex): on Windows and macOS they are moved to the system's own places.
    /// </summary>
    public static UserFolders OldPlaces(string home) =>
        new(Path.Combine(home, ".config", "quorvex"), Path.Combine(home, ".local", "share", "quorvex"));

    /// <summary>
    /// Moves the folders of an earlier version into this system's places, once: each file or folder
    /// found at the old place and absent from the new one is moved; one present at both is left at
    /// the old place (nothing is overwritten or lost). An old folder left empty is removed.
    /// Not on Linux, and not for a folder that its QUORVEX_ variable names. Returns what was done,
    /// for the log.
    /// </summary>
    public static List<string> MoveOldFolders() => MoveOldFolders(ThisSystem, Environment.GetEnvironmentVariable, Home, Current);

    public static List<string> MoveOldFolders(DesktopSystem system, Func<string, string?> env, string home, UserFolders now)
    {
        var said = new List<string>();
        if (system == DesktopSystem.Linux)
            return said;
        var old = OldPlaces(home);
        if (Own(env, ConfigVariable) == null)
            MoveInto(old.Config, now.Config, said);
        if (Own(env, DataVariable) == null)
            MoveInto(old.Data, now.Data, said);
        return said;
    }

    private static void MoveInto(string from, string to, List<string> said)
    {
        if (!Directory.Exists(from) || SamePath(from, to))
            return;
        try
        {
            Directory.CreateDirectory(to);
            int moved = 0;
            var kept = new List<string>();
            foreach (string entry in Directory.EnumerateFileSystemEntries(from))
            {
                string target = Path.Combine(to, Path.GetFileName(entry));
                if (File.Exists(target) || Directory.Exists(target))
                {
                    kept.Add(Path.GetFileName(entry));
                    continue;
                }
                if (Directory.Exists(entry))
                    Directory.Move(entry, target);
                else
                    File.Move(entry, target);
                moved++;
            }
            if (kept.Count == 0)
                Directory.Delete(from);
            said.Add(kept.Count == 0
                ? $"moved {moved} file(s) from {from} to {to}"
                : $"moved {moved} file(s) from {from} to {to}; kept {string.Join(", ", kept)} at the old place (the new place has its own)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            said.Add($"could not move {from} to {to}: {e.Message} (what was not moved stays at the old place)");
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    private static string MacFolder(string home) => Path.Combine(home, "Library", "Application Support", "Quorvex");

    private static string? Own(Func<string, string?> env, string name) => env(name) is { Length: > 0 } own ? own : null;

    private static string Xdg(Func<string, string?> env, string variable, string home, string fallback)
    {
        var x = env(variable);
        if (!string.IsNullOrEmpty(x) && Path.IsPathRooted(x)) return Path.Combine(x, "quorvex");
        return Path.Combine(home, fallback, "quorvex");
    }
}
