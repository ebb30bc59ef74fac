/*
 * Checks which config and data folders UserPaths picks for each desktop system, and how it moves
 * files there from the older places. The system, the variable lookup and the base folders are
 * passed in as arguments, so every system can be tested on one machine without touching the real
 * environment. The moving tests fill the old folders, ask UserPaths.For for the new ones, call
 * MoveOldFolders, and then check both the lines it returns and the files on disk.
 */
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Services;

public sealed class UserPathsTests : EngineTest
{
    private const string Home = "/home/ann";
    private const string Roaming = @"C:\users\ann\AppData\Roaming", Local = @"C:\users\ann\AppData\Local";

    /// <summary>
    /// A relative XDG path is ignored, as the third row shows. A folder named by the game's own
    /// variable is used as it stands, with no "quorvex" added, on Windows too. On macOS config and
    /// data are the same folder.
    /// </summary>
    public static TheoryData<DesktopSystem, string?, string?, string, string> Places => new()
    {
        // system, XDG_CONFIG_HOME, QUORVEX_DATA_DIR, config, data
        { DesktopSystem.Linux, null, null, "/home/ann/.config/quorvex", "/home/ann/.local/share/quorvex" },
        { DesktopSystem.Linux, "/xdg", null, "/xdg/quorvex", "/home/ann/.local/share/quorvex" },
        { DesktopSystem.Linux, "relative", "/mine", "/home/ann/.config/quorvex", "/mine" },
        // XDG's variables pass into a Windows program under Wine from the Unix side: Windows ignores them.
        { DesktopSystem.Windows, "/xdg", null, Path.Combine(Roaming, "Quorvex"), Path.Combine(Local, "Quorvex") },
        { DesktopSystem.Windows, null, "/mine", Path.Combine(Roaming, "Quorvex"), "/mine" },
        { DesktopSystem.MacOS, "/xdg", null, "/home/ann/Library/Application Support/Quorvex", "/home/ann/Library/Application Support/Quorvex" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_system_keeps_the_folders_where_its_players_look(DesktopSystem system, string? xdgConfig, string? ownData, string config, string data)
    {
        // GetValueOrDefault gives null for a name that is not in the dictionary, which the lookup
        // treats as an unset variable.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdgConfig, [UserPaths.DataVariable] = ownData };
        var folders = UserPaths.For(system, n => env.GetValueOrDefault(n), Home, Roaming, Local);
        Assert.Equal(new UserFolders(config, data), folders);
    }

    /// <summary>
    /// Fills both old folders with four files, one of them in a subfolder, each with its own text
    /// so that a mixed-up move shows. Returns the old paths for the checks afterwards.
    /// </summary>
    private UserFolders MakeOldFolders(string home)
    {
        var old = UserPaths.OldPlaces(home);
        Directory.CreateDirectory(old.Config);
        Directory.CreateDirectory(Path.Combine(old.Data, "replays"));
        File.WriteAllText(Path.Combine(old.Config, "settings.json"), """{"QuorvexNickName":"Ann_7"}""");
        File.WriteAllText(Path.Combine(old.Data, "device-id"), "0123456789abcdef0123456789abcdef");
        File.WriteAllText(Path.Combine(old.Data, "rank-server.db"), "db");
        File.WriteAllText(Path.Combine(old.Data, "replays", "one"), "r");
        return old;
    }

    [Theory]
    [InlineData(DesktopSystem.Windows)]
    [InlineData(DesktopSystem.MacOS)]
    public void An_earlier_versions_folders_move_once_with_nothing_lost(DesktopSystem system)
    {
        string home = Path.Combine(TempDir, "home");
        var old = MakeOldFolders(home);
        var now = UserPaths.For(system, _ => null, home, Path.Combine(home, "roaming"), Path.Combine(home, "local"));

        var said = UserPaths.MoveOldFolders(system, _ => null, home, now);

        // Two lines for four files: moves are not reported file by file.
        Assert.Equal(2, said.Count);
        Assert.All(said, line => Assert.StartsWith("moved ", line));
        Assert.Equal("""{"QuorvexNickName":"Ann_7"}""", File.ReadAllText(Path.Combine(now.Config, "settings.json")));
        Assert.Equal("0123456789abcdef0123456789abcdef", File.ReadAllText(Path.Combine(now.Data, "device-id")));
        Assert.Equal("db", File.ReadAllText(Path.Combine(now.Data, "rank-server.db")));
        Assert.Equal("r", File.ReadAllText(Path.Combine(now.Data, "replays", "one")));
        // The old folders themselves must go, not just their contents. On macOS both end up merged
        // in one new folder.
        Assert.False(Directory.Exists(old.Config));
        Assert.False(Directory.Exists(old.Data));

        // Once: the next start finds nothing to move.
        Assert.Empty(UserPaths.MoveOldFolders(system, _ => null, home, now));
    }

    [Fact]
    public void A_file_at_both_places_is_never_overwritten()
    {
        string home = Path.Combine(TempDir, "home");
        var old = MakeOldFolders(home);
        var now = UserPaths.For(DesktopSystem.Windows, _ => null, home, Path.Combine(home, "roaming"), Path.Combine(home, "local"));
        Directory.CreateDirectory(now.Data);
        // A different id at the new place, so the checks can tell which of the two files survived.
        File.WriteAllText(Path.Combine(now.Data, "device-id"), "ffffffffffffffffffffffffffffffff");

        var said = UserPaths.MoveOldFolders(DesktopSystem.Windows, _ => null, home, now);

        Assert.Contains(said, l => l.Contains("kept device-id at the old place"));
        Assert.Equal("ffffffffffffffffffffffffffffffff", File.ReadAllText(Path.Combine(now.Data, "device-id")));
        Assert.Equal("0123456789abcdef0123456789abcdef", File.ReadAllText(Path.Combine(old.Data, "device-id")));
        // One clash does not stop the move: the other files in the same folder still go across.
        Assert.Equal("db", File.ReadAllText(Path.Combine(now.Data, "rank-server.db")));
    }

    [Fact]
    public void Folders_named_by_the_games_variables_and_Linux_are_left_alone()
    {
        string home = Path.Combine(TempDir, "home");
        var old = MakeOldFolders(home);
        // Both variables are set, so neither folder is the system's default and nothing may be
        // moved into them.
        var env = new Dictionary<string, string?> { [UserPaths.ConfigVariable] = Path.Combine(TempDir, "c"), [UserPaths.DataVariable] = Path.Combine(TempDir, "d") };
        var now = UserPaths.For(DesktopSystem.MacOS, n => env.GetValueOrDefault(n), home, null, null);

        Assert.Empty(UserPaths.MoveOldFolders(DesktopSystem.MacOS, n => env.GetValueOrDefault(n), home, now));
        // On Linux the move returns no lines even with no variables set, and the old files stay
        // where they are.
        Assert.Empty(UserPaths.MoveOldFolders(DesktopSystem.Linux, _ => null, home, UserPaths.For(DesktopSystem.Linux, _ => null, home, null, null)));
        Assert.True(File.Exists(Path.Combine(old.Data, "device-id")));
        Assert.True(File.Exists(Path.Combine(old.Config, "settings.json")));
    }
}
