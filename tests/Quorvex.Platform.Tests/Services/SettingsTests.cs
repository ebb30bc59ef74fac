/*
 * Checks that FileSettings keeps string pairs in one JSON file, recovers what it can from a
 * damaged one, and reports trouble in the log instead of throwing. Most tests put a file under the
 * test's own folder, construct FileSettings over it, and then look at the values read, the logged
 * errors and the files left in the folder. A second FileSettings over the same path plays the next
 * start of the game. AtomicFileTests covers the write itself where the target or its folder
 * refuses it.
 */
using System.Text.Json;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Services;

public sealed class SettingsTests : EngineTest
{
    /// <summary>
    /// Only a path: nothing creates the folder here. Tests that place a file by hand must create it
    /// first, while the others leave that to the first save.
    /// </summary>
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
        // Set and then deleted, so the second session shows that a deletion reaches the disk as
        // well as a value does.
        settings.SetString("gone", "x");
        settings.DeleteKey("gone");
        settings.Save();

        var again = new FileSettings(SettingsFile);
        Assert.Equal("玩家 7", again.GetString("nick"));
        Assert.Equal("120", again.GetString("best"));
        Assert.False(again.HasKey("gone"));
        Assert.Empty(LogLines.Errors);
    }

    /// <summary>
    /// Save is not called in the loop, yet the file is parsed after each SetString, so every change
    /// must reach the disk by itself. Values grow from 0 to 950 characters, and after step i the
    /// file must hold exactly i + 1 keys.
    /// </summary>
    [Fact]
    public void Saving_leaves_only_the_settings_file_always_whole()
    {
        var settings = new FileSettings(SettingsFile);
        for (var i = 0; i < 20; i++)
        {
            settings.SetString("k" + i, new string('v', i * 50));
            var onDisk = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(SettingsFile))!;
            Assert.Equal(i + 1, onDisk.Count);
        }

        // A temporary file left by any of the twenty writes would show up here as a second name.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(ConfigDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Covers text that does not parse as well as valid JSON that is not an object: "null" and "[1,
    /// 2]" parse, but hold no keys, so they are handled as damage too.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001\u0002garbage")]
    [InlineData("\u0000\u0000\u0000\u0000\u0000\u0000")]
    public void A_file_with_nothing_readable_is_logged_once_set_aside_and_the_game_goes_on_with_empty_settings(string content)
    {
        Directory.CreateDirectory(ConfigDir);
        File.WriteAllText(SettingsFile, content);

        var settings = new FileSettings(SettingsFile);

        Assert.False(settings.HasKey("volume"));
        var error = Assert.Single(LogLines.Errors);
        Assert.Contains(SettingsFile, error);
        Assert.Contains("nothing in it could be kept", error);
        var aside = Assert.Single(Directory.GetFiles(ConfigDir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The damaged file has been moved, not copied, so its path is free and the next SetString
        // starts a new file there.
        Assert.False(File.Exists(SettingsFile));

        settings.SetString("volume", "0.5");
        var again = new FileSettings(SettingsFile);
        Assert.Equal("0.5", again.GetString("volume"));
        // Still the one error from the first load: neither saving the new file nor loading it
        // again may add another.
        Assert.Single(LogLines.Errors);
    }

    private const string Nick = "QuorvexNickName", Best = "QuorvexUnsentBest", Language = "QuorvexLanguage", Sound = "QuorvexSound";

    // What the game itself writes: indented, one key a line.
    private static string GameFile(params (string key, string value)[] pairs) =>
        JsonSerializer.Serialize(pairs.ToDictionary(p => p.key, p => p.value), Indented);

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// A null means GetString must return null for that key. The file is set aside when its text is
    /// not strict JSON, even if both values are recovered; a value of the wrong kind or a
    /// byte-order mark leaves it in place. The NUL rows keep the length: with a one-character line
    /// break, the first 8 characters are the brace, the break, two spaces, the quote and "Quo", so
    /// the nickname's key is destroyed and the next line survives.
    /// </summary>
    public static TheoryData<string, string, string?, string?, bool> BrokenFiles => new()
    {
        // name, content, nickname kept, unsent best kept, set aside
        { "a number for the sound", "{\"QuorvexNickName\": \"BraveOtter4821\", \"QuorvexSound\": 0, \"QuorvexUnsentBest\": \"74\"}", "BraveOtter4821", "74", false },
        { "every kind wrong but the name", "{\"QuorvexSound\": true, \"QuorvexLanguage\": null, \"QuorvexFullScreen\": [1], \"x\": {\"a\": \"b\"}, \"QuorvexNickName\": \"BraveOtter4821\"}", "BraveOtter4821", null, false },
        { "a number for the best", "{\"QuorvexNickName\": \"BraveOtter4821\", \"QuorvexUnsentBest\": 74}", "BraveOtter4821", null, false },
        { "a line comment", "{\n  // mine\n  \"QuorvexNickName\": \"BraveOtter4821\",\n  \"QuorvexUnsentBest\": \"74\"\n}", "BraveOtter4821", "74", true },
        { "a block comment with quotes", "{ /* \"QuorvexNickName\": \"Nobody\" */ \"QuorvexNickName\": \"BraveOtter4821\", \"QuorvexUnsentBest\": \"74\" }", "BraveOtter4821", "74", true },
        { "a trailing comma", "{\"QuorvexNickName\": \"BraveOtter4821\", \"QuorvexUnsentBest\": \"74\",}", "BraveOtter4821", "74", true },
        { "a byte-order mark", "\uFEFF{\"QuorvexNickName\": \"BraveOtter4821\", \"QuorvexUnsentBest\": \"74\"}", "BraveOtter4821", "74", false },
        { "NULs after the end", GameFile((Nick, "BraveOtter4821"), (Best, "74")) + "\0\0\0\0", "BraveOtter4821", "74", true },
        { "NULs over the best", GameFile((Nick, "BraveOtter4821"), (Best, "74"), (Language, "EN")).Replace("\"74\"", "\"\0\0\""), "BraveOtter4821", null, true },
        { "NULs over the opening brace", "\0\0" + GameFile((Nick, "BraveOtter4821"), (Best, "74"))[2..], "BraveOtter4821", "74", true },
        { "NULs over the name's key", "\0\0\0\0\0\0\0\0" + GameFile((Nick, "BraveOtter4821"), (Best, "74"))[8..], null, "74", true },
        { "a name with escapes", "{\"QuorvexNickName\": \"Brave\\\"Otter\\u00e9\", \"QuorvexUnsentBest\": \"74\"", "Brave\"Otter\u00e9", "74", true },
        { "cut inside the name", "{\n  \"QuorvexUnsentBest\": \"74\",\n  \"QuorvexNickName\": \"BraveOt", null, "74", true },
        { "empty", "", null, null, true },
        { "only spaces", "   \n", null, null, true },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_keeps_the_nickname_and_the_unsent_best_wherever_they_can_be_read(string name, string content, string? nick, string? best, bool setAside)
    {
        Directory.CreateDirectory(ConfigDir);
        File.WriteAllText(SettingsFile, content);
        // Taken as bytes, so that the set-aside copy is compared exactly, with no decoding in
        // between.
        var written = File.ReadAllBytes(SettingsFile);

        var settings = new FileSettings(SettingsFile);

        // Assert.True with a message is used here so that a failure names the row and shows the
        // value that was read.
        Assert.True(nick == settings.GetString(Nick), $"{name}: nickname {settings.GetString(Nick)}");
        Assert.True(best == settings.GetString(Best), $"{name}: best {settings.GetString(Best)}");
        var asides = Directory.GetFiles(ConfigDir, "settings.json.corrupt-*");
        Assert.Equal(setAside, asides.Length == 1);
        if (setAside) Assert.Equal(written, File.ReadAllBytes(asides[0]));
        if (setAside) Assert.NotEmpty(LogLines.Errors);
        // This also passes on an empty list, so a row may log nothing; whatever is logged must
        // name the file.
        Assert.All(LogLines.Errors, e => Assert.Contains(SettingsFile, e));
        // What was kept is on disk again, for the next start.
        if (nick != null)
            Assert.Equal(nick, new FileSettings(SettingsFile).GetString(Nick));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_reported_by_key_and_the_rest_is_kept_in_place()
    {
        Directory.CreateDirectory(ConfigDir);
        File.WriteAllText(SettingsFile, "{\"QuorvexNickName\": \"BraveOtter4821\", \"QuorvexSound\": 0, \"QuorvexLanguage\": \"EN\"}");

        var settings = new FileSettings(SettingsFile);

        Assert.Equal("EN", settings.GetString(Language));
        // The number 0 is not turned into the string "0": the key counts as absent, while the keys
        // before and after it stay.
        Assert.False(settings.HasKey(Sound));
        var error = Assert.Single(LogLines.Errors);
        Assert.Contains(Sound, error);
        Assert.Contains("a number", error);
        Assert.Contains("ignored", error);
        Assert.True(File.Exists(SettingsFile));
        Assert.Empty(Directory.GetFiles(ConfigDir, "settings.json.corrupt-*"));
    }

    /// <summary>
    /// Simulates a write that stopped partway. A pair counts as whole once its closing quote is
    /// inside the cut; the comma after it is not needed.
    /// </summary>
    [Fact]
    public void A_file_cut_at_every_tenth_byte_keeps_each_key_whose_line_is_whole_and_never_a_value_cut_short()
    {
        var whole = GameFile((Nick, "BraveOtter4821"), (Best, "74"), (Language, "EN"), (Sound, "0"), ("QuorvexFullScreen", "1"));
        var bytes = System.Text.Encoding.UTF8.GetBytes(whole);
        var expected = new Dictionary<string, string> { [Nick] = "BraveOtter4821", [Best] = "74", [Language] = "EN", [Sound] = "0", ["QuorvexFullScreen"] = "1" };
        Directory.CreateDirectory(ConfigDir);
        for (var cut = 0; cut <= bytes.Length; cut += 10)
        {
            // Clears the last round's settings file and any set-aside copy, so each cut starts
            // from a folder with one file.
            foreach (var f in Directory.GetFiles(ConfigDir)) File.Delete(f);
            File.WriteAllBytes(SettingsFile, bytes[..cut]);

            var settings = new FileSettings(SettingsFile);

            foreach (var (key, value) in expected)
            {
                // The 6 counts four quotes, the colon and the space. With a one-character line
                // break the nickname's pair starts at 4 and is 15 + 14 + 6 = 35 long, so it ends
                // at 39: a cut at 30 must lose it and a cut at 40 must keep it. The text is ASCII,
                // so character and byte positions agree.
                var pairEnd = whole.IndexOf($"\"{key}\": \"{value}\"", StringComparison.Ordinal) + key.Length + value.Length + 6;
                if (pairEnd <= cut) Assert.True(value == settings.GetString(key), $"cut at {cut}: {key} = {settings.GetString(key)}");
                else Assert.True(!settings.HasKey(key), $"cut at {cut}: {key} = {settings.GetString(key)} read from a line cut short");
            }
        }
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_kept_where_it_is_and_never_written_over()
    {
        Directory.CreateDirectory(ConfigDir);
        File.WriteAllText(SettingsFile, "{\"QuorvexNickName\": \"BraveOtter4821\"}");
        // Dispose is called by hand below and again when the test ends. It sets the recorded mode
        // each time, so something must still exist at this path by then.
        using var locked = new Locked();
        bool modes = locked.Unreadable(SettingsFile);
        if (!modes)
        {
            // Root reads any file: a folder where the file belongs cannot be read as one by anybody.
            locked.Dispose();
            File.Delete(SettingsFile);
            Directory.CreateDirectory(SettingsFile);
        }

        var settings = new FileSettings(SettingsFile);
        // The dangerous step: a save now would replace a nickname that could not be read with a
        // new one.
        settings.SetString("QuorvexNickName", "NewName1");

        Assert.NotNull(settings.Unreadable);
        Assert.Contains(SettingsFile, settings.Unreadable);
        Assert.Contains("leaderboard is off", settings.Unreadable);
        // The message kept in Unreadable is also the only one logged, so the SetString above must
        // not add a second.
        Assert.Equal(settings.Unreadable, Assert.Single(LogLines.Errors));
        Assert.Empty(Directory.GetFiles(ConfigDir, "settings.json.corrupt-*"));
        Assert.Empty(Directory.GetFiles(ConfigDir, ".settings.json.*"));
        if (modes)
        {
            // The mode has to be restored before the test itself can read the file and compare its
            // text.
            locked.Dispose();
            Assert.Equal("{\"QuorvexNickName\": \"BraveOtter4821\"}", File.ReadAllText(SettingsFile));
        }
        else
        {
            Assert.True(Directory.Exists(SettingsFile));
        }
    }

    [Fact]
    public void A_failed_save_is_logged_and_not_thrown()
    {
        // A plain file in the folder's place makes the save fail for root too, which file modes
        // would not.
        File.WriteAllText(Path.Combine(TempDir, "blocker"), "a file where the folder should be");
        var settings = new FileSettings(Path.Combine(TempDir, "blocker", "settings.json"));

        settings.SetString("a", "b");

        // The value stays in memory for this session although it never reached the disk.
        Assert.Equal("b", settings.GetString("a"));
        Assert.Contains(LogLines.Errors, l => l.Contains("could not be saved"));
    }

    /// <summary>
    /// QUORVEX_CONFIG_DIR is used as it stands, while XDG_CONFIG_HOME gets "quorvex" added and is
    /// ignored when relative. HOME in an expected path is replaced by the user's profile folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/own", "/tmp/xdg", "/tmp/own")]
    [InlineData(null, "/tmp/xdg", "/tmp/xdg/quorvex")]
    [InlineData(null, "relative/xdg", "HOME/.config/quorvex")]
    [InlineData(null, null, "HOME/.config/quorvex")]
    public void The_config_folder_follows_our_variable_then_XDG_then_home(string? own, string? xdg, string expected)
    {
        // Environment variables belong to the whole process, so the old values are put back even
        // when an assertion fails. Setting null removes a variable.
        var oldOwn = Environment.GetEnvironmentVariable("QUORVEX_CONFIG_DIR");
        var oldXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("QUORVEX_CONFIG_DIR", own);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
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

/// <summary>
/// Checks failed writes from both sides: AtomicFile.Write called directly must throw, while
/// FileSettings on top of it must log. In both cases no temporary file may remain.
/// </summary>
public sealed class AtomicFileTests : EngineTest
{
    [Fact]
    public void A_write_that_fails_leaves_no_temporary_file_behind()
    {
        // The target is a folder: the temporary file is written whole and the rename over it fails.
        var target = Path.Combine(TempDir, "settings.json");
        Directory.CreateDirectory(Path.Combine(target, "inside"));

        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(target, "{}"));

        // The "assets" entry is left out of the comparison, since it has nothing to do with the
        // write.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFileSystemEntries(TempDir).Select(Path.GetFileName).Where(n => n != "assets"));
    }

    [Fact]
    public void A_read_only_folder_is_called_read_only_and_keeps_no_temporary_file()
    {
        var folder = Path.Combine(TempDir, "config");
        Directory.CreateDirectory(folder);
        using var locked = new Locked();
        // Where the folder stays writable the test prints a note and returns, which the runner
        // counts as a pass.
        if (!locked.ReadOnly(folder))
        {
            Console.WriteLine("SKIPPED: no way to make a read-only folder here (not root, no chattr)");
            return;
        }
        var settings = new FileSettings(Path.Combine(folder, "settings.json"));

        settings.SetString(NickName, "BraveOtter4821");

        Assert.Equal("BraveOtter4821", settings.GetString(NickName));
        var error = Assert.Single(LogLines.Errors);
        Assert.Contains("could not be saved", error);
        Assert.Contains($"the folder {folder} is read-only", error);
        // The folder can still be listed, because ReadOnly leaves its read and execute bits set.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    private const string NickName = "QuorvexNickName";
}
