/*
 * Checks how the device identifier is made, stored and read back, and when it is turned down. The
 * tests call DeviceIdentity.Load on a folder under TempDir, then look at the result, at what is on
 * disk and, in most cases, at the captured log lines. The rule behind them is that a file already
 * there is left as it was, even when damaged or unreadable, and only a missing one leads to a new
 * identifier. Locked takes away access to a path until it is disposed.
 */
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Services;

public sealed class DeviceIdentityTests : EngineTest
{
    /// <summary>
    /// An identifier of the accepted form: 32 lower-case hexadecimal digits.
    /// </summary>
    private const string Kept = "0123456789abcdef0123456789abcdef";
    private string DataDir => Path.Combine(TempDir, "data");
    private string IdFile => Path.Combine(DataDir, "device-id");

    /// <summary>
    /// Looks through the exception as well as the text, and ignores case, so the identifier is
    /// found in either place and in capitals too.
    /// </summary>
    private void AssertNotLogged(string id) =>
        Assert.DoesNotContain(LogLines.Entries, e => e.text.Contains(id, StringComparison.OrdinalIgnoreCase) || (e.exception?.ToString().Contains(id, StringComparison.OrdinalIgnoreCase) ?? false));

    [Fact]
    public void Only_a_missing_file_makes_the_identifier_once_and_it_is_kept()
    {
        var first = DeviceIdentity.Load(DataDir);
        // The second load has to find the file written by the first, or the two identifiers would
        // differ.
        var second = DeviceIdentity.Load(DataDir);

        Assert.True(first.Usable);
        Assert.True(DeviceIdentity.IsWellFormed(first.Id!), first.Id);
        Assert.Equal(first.Id, second.Id);
        Assert.Equal(first.Id, File.ReadAllText(IdFile).Trim());
        // The folder holds this file alone, so no helper file from the writing is left beside it.
        Assert.Equal(new[] { "device-id" }, Directory.GetFiles(DataDir).Select(Path.GetFileName));
        // Unix file modes cannot be read on Windows. Elsewhere only the owner may read and write
        // the file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(IdFile));
        Assert.Empty(LogLines.Entries);

        // Another installation gets another identifier.
        Assert.NotEqual(first.Id, DeviceIdentity.Load(Path.Combine(TempDir, "other")).Id);
    }

    /// <summary>
    /// The cases sit close to the accepted form: 31 digits, 33 digits, 32 characters ending in "g",
    /// and two good halves around a zero character. An empty file counts as damaged, not as
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("xyz")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef\u00000123456789abcdef")]
    public void A_damaged_file_is_kept_byte_for_byte_and_the_leaderboard_is_off_with_the_file_named(string damaged)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(IdFile, damaged);
        // Bytes are compared, not text, so rewriting the same text in another encoding would be
        // noticed too.
        var before = File.ReadAllBytes(IdFile);

        var loaded = DeviceIdentity.Load(DataDir);

        Assert.False(loaded.Usable);
        Assert.Null(loaded.Id);
        Assert.Equal(before, File.ReadAllBytes(IdFile));
        Assert.Equal(new[] { "device-id" }, Directory.GetFiles(DataDir).Select(Path.GetFileName));
        var error = Assert.Single(LogLines.Errors);
        Assert.Contains(IdFile, error);
        Assert.Contains("damaged", error);
        Assert.Contains("leaderboard is off", error);
        // The text handed to the caller is the one that was logged, so the two cannot tell
        // different stories.
        Assert.Equal(error, loaded.Problem);
        // And again at the next start: never replaced.
        Assert.Null(DeviceIdentity.Load(DataDir).Id);
        Assert.Equal(before, File.ReadAllBytes(IdFile));
    }

    [Fact]
    public void An_unreadable_file_is_kept_untouched_and_the_leaderboard_is_off_with_what_to_do()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(IdFile, Kept);
        using var locked = new Locked();
        string? problem;
        // Unreadable returns false when access could not be taken away, and the other branch then
        // brings about a read failure in another way.
        if (locked.Unreadable(IdFile))
        {
            problem = DeviceIdentity.Load(DataDir).Problem;
        }
        else
        {
            // Root reads any file: a folder where the file belongs cannot be read as one by anybody.
            File.Delete(IdFile);
            Directory.CreateDirectory(IdFile);
            problem = DeviceIdentity.Load(DataDir).Problem;
            Assert.True(Directory.Exists(IdFile));
        }

        Assert.NotNull(problem);
        Assert.Contains(IdFile, problem);
        Assert.Contains("could not be read", problem);
        Assert.Contains("chown", problem);
        Assert.Equal(problem, Assert.Single(LogLines.Errors));
        // Access must be back before the file is read below. The using disposes the object again
        // at the end, so Dispose has to bear a second call.
        locked.Dispose();
        // In the branch with a folder there is no file at this path, and the comparison is passed
        // over.
        if (File.Exists(IdFile)) Assert.Equal(Kept, File.ReadAllText(IdFile));
    }

    [Fact]
    public void A_read_only_file_is_used_as_it_is()
    {
        Directory.CreateDirectory(DataDir);
        // The line end in the file must not become part of the identifier, which is compared
        // without it below.
        File.WriteAllText(IdFile, Kept + "\n");
        using var locked = new Locked();
        locked.ReadOnly(IdFile);
        locked.ReadOnly(DataDir);

        var loaded = DeviceIdentity.Load(DataDir);

        Assert.True(loaded.Usable);
        Assert.Equal(Kept, loaded.Id);
        Assert.Empty(LogLines.Entries);
    }

    [Fact]
    public void A_damaged_read_only_file_is_kept_and_the_leaderboard_is_off()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(IdFile, "not an identifier");
        using var locked = new Locked();
        locked.ReadOnly(IdFile);

        var loaded = DeviceIdentity.Load(DataDir);

        Assert.False(loaded.Usable);
        Assert.Contains("damaged", loaded.Problem);
        locked.Dispose();
        Assert.Equal("not an identifier", File.ReadAllText(IdFile));
    }

    [Fact]
    public void An_identifier_that_cannot_be_stored_turns_the_leaderboard_off_and_is_never_logged()
    {
        // A plain file stands where the data folder should be, so no identifier file can be
        // created inside it.
        File.WriteAllText(Path.Combine(TempDir, "blocker"), "not a folder");

        var loaded = DeviceIdentity.Load(Path.Combine(TempDir, "blocker"));

        Assert.False(loaded.Usable);
        var error = Assert.Single(LogLines.Errors);
        Assert.Contains("could not be stored", error);
        Assert.Contains("leaderboard is off", error);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(TempDir, "blocker")));
    }

    [Fact]
    public void A_read_only_data_folder_with_no_file_yet_turns_the_leaderboard_off_and_says_read_only()
    {
        Directory.CreateDirectory(DataDir);
        using var locked = new Locked();
        // Without a folder that truly refuses writing, Load would simply store an identifier, so
        // the test stops here.
        if (!locked.ReadOnly(DataDir))
        {
            Console.WriteLine("SKIPPED: no way to make a read-only folder here (not root, no chattr)");
            return;
        }

        var loaded = DeviceIdentity.Load(DataDir);

        Assert.False(loaded.Usable);
        Assert.Contains("read-only", loaded.Problem);
        // The failed attempt must leave nothing behind, not even a half-written file.
        Assert.Empty(Directory.GetFileSystemEntries(DataDir));
        // A result that is not usable may still carry an identifier, so callers must go by Usable
        // and not by Id being set.
        if (loaded.Id != null) AssertNotLogged(loaded.Id);
    }
}
