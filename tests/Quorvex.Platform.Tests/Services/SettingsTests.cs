/*
 * Checks FileSettings, a store of string values kept in one JSON file, and the folder UserPaths
 * picks for it. The round-trip tests write through one instance and read through a second on the
 * same path, so what comes back came from disk. SetString writes the file without waiting for
 * Save, corrupt content is moved aside on load, and a failed write is logged while the value stays
 * in memory.
 */
using System.Text.Json;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Services;

public sealed class SettingsTests : EngineTest
{
    private string ConfigDir => Path.Combine(TempDir, "config");
    private string SettingsFile => Path.Combine(ConfigDir, "settings.json");

    [Fact]
    public void Values_are_saved_and_come_back_in_a_new_session()
    {
        var settings = new FileSettings(SettingsFile);
        Assert.False(settings.HasKey("nick"));
        Assert.Null(settings.GetString("nick"));

        settings.SetString("nick", "玩家 7");
        settings.SetString("best", "120");
        settings.SetString("gone", "x");
        settings.DeleteKey("gone");
        settings.Save();

        var again = new FileSettings(SettingsFile);
        Assert.Equal("玩家 7", again.GetString("nick"));
        Assert.Equal("120", again.GetString("best"));
        Assert.False(again.HasKey("gone"));
        Assert.Empty(LogLines.Errors);
    }

    [Fact]
    public void Saving_leaves_only_the_settings_file_always_whole()
    {
        var settings = new FileSettings(SettingsFile);
        for (var i = 0; i < 20; i++)
        {
            settings.SetString("k" + i, new string('v', i * 50));
            // No Save call comes before this read: after each SetString the file must already be
            // complete JSON with i + 1 entries.
            var onDisk = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(SettingsFile))!;
            Assert.Equal(i + 1, onDisk.Count);
        }

        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(ConfigDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Valid JSON counts as corrupt too when it is not an object of strings: null, an array, or a
    /// number as a value.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"volume\": 1 }")]
    [InlineData("\u0000\u0001\u0002garbage")]
    public void A_corrupt_file_is_logged_once_set_aside_and_the_game_goes_on_with_empty_settings(string content)
    {
        Directory.CreateDirectory(ConfigDir);
        File.WriteAllText(SettingsFile, content);

        var settings = new FileSettings(SettingsFile);

        Assert.False(settings.HasKey("volume"));
        var error = Assert.Single(LogLines.Errors);
        Assert.Contains(SettingsFile, error);
        var aside = Assert.Single(Directory.GetFiles(ConfigDir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(SettingsFile));

        // The bad file has been moved, so this write creates a new one. The second instance must
        // load it without a further error.
        settings.SetString("volume", "0.5");
        var again = new FileSettings(SettingsFile);
        Assert.Equal("0.5", again.GetString("volume"));
        Assert.Single(LogLines.Errors);
    }

    [Fact]
    public void A_failed_save_is_logged_and_not_thrown()
    {
        // A plain file takes the folder's place, so nothing can be written beneath it.
        File.WriteAllText(Path.Combine(TempDir, "blocker"), "a file where the folder should be");
        var settings = new FileSettings(Path.Combine(TempDir, "blocker", "settings.json"));

        settings.SetString("a", "b");

        Assert.Equal("b", settings.GetString("a"));
        Assert.Contains(LogLines.Errors, l => l.Contains("could not be saved"));
    }

    [Theory]
    [InlineData("/tmp/own", "/tmp/xdg", "/tmp/own")]
    [InlineData(null, "/tmp/xdg", "/tmp/xdg/quorvex")]
    [InlineData(null, "relative/xdg", "HOME/.config/quorvex")]
    [InlineData(null, null, "HOME/.config/quorvex")]
    public void The_config_folder_follows_our_variable_then_XDG_then_home(string? own, string? xdg, string expected)
    {
        // Environment variables belong to the whole process, so the old values are restored even
        // when an assertion fails. Setting null removes a variable.
        var oldOwn = Environment.GetEnvironmentVariable("QUORVEX_CONFIG_DIR");
        var oldXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("QUORVEX_CONFIG_DIR", own);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // HOME in the expected text is replaced by the profile folder, known only at run time.
            // Our own variable is used as given, the other two sources get a quorvex subfolder,
            // and a relative XDG value is passed over.
            Assert.Equal(expected.Replace("HOME", home), UserPaths.ConfigDir);
            Assert.Equal(Path.Combine(UserPaths.ConfigDir, "settings.json"), FileSettings.ForUser().FilePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("QUORVEX_CONFIG_DIR", oldOwn);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldXdg);
        }
    }
}
