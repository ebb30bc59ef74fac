/*
 * Feeds the start-up checks made-up machines and compares what they answer. StartupCheck.Check
 * gets a glibc version and a predicate telling which libraries load, so each row of Systems plays
 * one machine without changing the real one. LibraryProblem and WhyNone are likewise driven by
 * plain arguments. StartupCheck.Run takes none, so its test depends on the machine that runs it.
 */
using Quorvex.Desktop;
using Quorvex.Desktop.Audio;

namespace Quorvex.Desktop.Tests;

/// <summary>What a player's system is told it lacks before the game touches raylib or crypto.</summary>
public class StartupCheckTests
{
    private static readonly string[] All = ["libX11.so.6", "libGL.so.1", "libssl.so.3"];

    /// <summary>
    /// Rows lacking several things fix the order of the checks: glibc, X11, OpenGL, then OpenSSL.
    /// Versions compare part by part: 2.4 is older than 2.35, though as a decimal number it would
    /// be larger. The libssl.so.1.1 row passes, so libssl.so.3 is not the only name accepted.
    /// </summary>
    public static TheoryData<string?, string[], int?, string[]> Systems => new()
    {
        // glibc, the libraries that load, the exit code, words the line must hold
        { "2.36", All, null, [] },
        { "2.35", All, null, [] },
        { "2.40", All, null, [] },
        { null, All, null, [] },                       // musl: not judged here
        { "2.36", ["libX11.so.6", "libGL.so.1", "libssl.so.1.1"], null, [] },
        { "2.31", All, StartupCheck.ExitOldCLibrary, ["glibc 2.31", "glibc 2.35 or later", "Debian 12", "Ubuntu 22.04", "Fedora 36"] },
        { "2.34", [], StartupCheck.ExitOldCLibrary, ["glibc 2.34"] }, // the C library first: nothing else would load
        { "2.4", All, StartupCheck.ExitOldCLibrary, ["glibc 2.4"] },
        { "2.36", ["libGL.so.1", "libssl.so.3"], StartupCheck.ExitNoX11, ["libX11.so.6", "libx11-6"] },
        { "2.36", ["libX11.so.6", "libssl.so.3"], StartupCheck.ExitNoOpenGl, ["OpenGL", "libGL.so.1", "libgl1"] },
        { "2.36", ["libX11.so.6", "libGL.so.1"], StartupCheck.ExitNoOpenSsl, ["OpenSSL", "libssl.so.3", "libssl3"] },
        { "2.36", [], StartupCheck.ExitNoX11, ["libx11-6"] },
        { "2.36", ["libX11.so.6"], StartupCheck.ExitNoOpenGl, ["libgl1"] },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_missing_piece_has_its_one_line_and_its_own_exit_code(string? glibc, string[] present, int? exitCode, string[] words)
    {
        var result = StartupCheck.Check(glibc, present.Contains);

        // A passing machine gives a null result, so its exit code is null too and one comparison
        // covers both outcomes.
        Assert.Equal(exitCode, result?.exitCode);
        // The pattern fails only on null: passing rows stop here, with no message to examine.
        if (result is not var (_, message)) return;
        Assert.DoesNotContain('\n', message);
        foreach (var w in words) Assert.Contains(w, message);
    }

    [Fact]
    public void The_exit_codes_are_apart_from_each_other_and_from_the_other_starts()
    {
        // The list is kept by hand: a new exit code is compared with the others only once it is
        // added here.
        int[] codes = [StartupCheck.ExitOldCLibrary, StartupCheck.ExitNoX11, StartupCheck.ExitNoOpenGl, StartupCheck.ExitNoOpenSsl,
            Program.ExitBadArguments, Program.ExitNoDisplay, Program.ExitBadAsset, Program.ExitMissingLibrary];
        Assert.Equal(codes.Length, codes.Distinct().Count());
        // 0 means success to whoever started the process, and 1 is the customary code for a
        // general failure.
        Assert.DoesNotContain(0, codes);
        Assert.DoesNotContain(1, codes);
    }

    /// <summary>
    /// The name comes from between the quotes and the reason from the first line after the
    /// introduction; the second path tried is dropped. With no such line the name stands alone, and
    /// an empty message still yields a text.
    /// </summary>
    [Theory]
    [InlineData("Unable to load shared library 'raylib' or one of its dependencies. In order to help diagnose loading problems, consider using a tool like strace. If you're using glibc, consider setting the LD_DEBUG environment variable: \n/opt/q/libraylib.so: cannot open shared object file: No such file or directory\nlibraylib.so: cannot open shared object file: No such file or directory\n",
        "raylib (/opt/q/libraylib.so: cannot open shared object file: No such file or directory)")]
    [InlineData("Unable to load shared library 'e_sqlite3' or one of its dependencies.", "e_sqlite3")]
    [InlineData("", "(no reason given)")]
    public void A_library_nothing_looked_for_is_named_with_the_loaders_first_reason(string message, string said)
    {
        Assert.Equal(said, Program.LibraryProblem(message));
    }

    [Fact]
    public void This_machine_passes_the_check()
    {
        // The test machine runs the window tests: it has everything the game needs.
        Assert.Null(StartupCheck.Run());
    }

    /// <summary>
    /// One of the three libraries is enough for a null answer, and off Linux the answer is null
    /// even when none is present.
    /// </summary>
    [Theory]
    [InlineData(true, new string[0], true)]
    [InlineData(true, new[] { "libasound.so.2" }, false)]
    [InlineData(true, new[] { "libpulse.so.0" }, false)]
    [InlineData(true, new[] { "libjack.so.0" }, false)]
    [InlineData(false, new string[0], false)]
    public void No_sound_library_at_all_is_said_with_the_packages_to_install(bool linux, string[] present, bool said)
    {
        var why = SoundLibrary.WhyNone(linux, present.Contains);

        Assert.Equal(said, why != null);
        if (why != null)
        {
            Assert.Contains("libpulse0", why);
            Assert.Contains("libasound2", why);
            Assert.Contains("silent", why);
        }
    }
}
