/*
 * Checks that a device identifier is created once, stored in a file and read back, and that a bad
 * file or an unusable folder still yields a valid one. The tests work in the temporary folder and
 * with the captured log of EngineTest. Where something goes wrong they also check that an error is
 * logged without the identifier in it.
 */
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Services;

public sealed class DeviceIdentityTests : EngineTest
{
    private string DataDir => Path.Combine(TempDir, "data");
    private string IdFile => Path.Combine(DataDir, "device-id");

    /// <summary>
    /// Searches the message and the exception text of each entry, ignoring case, so an identifier
    /// written in capitals is found as well.
    /// </summary>
    private void AssertNotLogged(string id) =>
        Assert.DoesNotContain(LogLines.Entries, e => e.text.Contains(id, StringComparison.OrdinalIgnoreCase) || (e.exception?.ToString().Contains(id, StringComparison.OrdinalIgnoreCase) ?? false));

    [Fact]
    public void The_identifier_is_made_once_and_kept()
    {
        var first = DeviceIdentity.LoadOrCreate(DataDir);
        var second = DeviceIdentity.LoadOrCreate(DataDir);

        Assert.True(DeviceIdentity.IsWellFormed(first), first);
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(IdFile).Trim());
        // The identifier file must be alone in the folder, with no temporary file left beside it.
        Assert.Equal(new[] { "device-id" }, Directory.GetFiles(DataDir).Select(Path.GetFileName));
        // Only the owner may read or write the file. Unix modes cannot be read on Windows, so the
        // check is left out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(IdFile));
        Assert.Empty(LogLines.Entries);

        // Another installation gets another identifier.
        Assert.NotEqual(first, DeviceIdentity.LoadOrCreate(Path.Combine(TempDir, "other")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("xyz")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    public void A_damaged_file_is_replaced_by_a_new_identifier(string damaged)
    {
        // The rows cover empty text, a short word, 31 and 33 hex digits, and 32 characters ending
        // in "g", which is no hex digit.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(IdFile, damaged);

        var id = DeviceIdentity.LoadOrCreate(DataDir);

        Assert.True(DeviceIdentity.IsWellFormed(id), id);
        Assert.Equal(id, File.ReadAllText(IdFile).Trim());
        // Getting the same identifier again shows that the replacement was saved. The single error
        // below covers both loads, so this one logs nothing.
        Assert.Equal(id, DeviceIdentity.LoadOrCreate(DataDir));
        var error = Assert.Single(LogLines.Errors);
        Assert.Contains(IdFile, error);
        AssertNotLogged(id);
    }

    [Fact]
    public void An_unwritable_folder_still_gives_an_identifier_without_logging_it()
    {
        // A plain file stands where the folder should be, so nothing can be stored under that
        // path, whatever rights the test runs with.
        File.WriteAllText(Path.Combine(TempDir, "blocker"), "not a folder");

        var id = DeviceIdentity.LoadOrCreate(Path.Combine(TempDir, "blocker"));

        Assert.True(DeviceIdentity.IsWellFormed(id));
        Assert.NotEmpty(LogLines.Errors);
        AssertNotLogged(id);
    }
}
