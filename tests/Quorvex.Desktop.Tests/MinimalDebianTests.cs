using System.Diagnostics;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// The Linux archive in a minimal Debian 12 (tests/minimal-debian/chroot.sh: debootstrap's minbase
/// and the packages a desktop brings), with no dotnet: each library the game needs taken away in
/// turn gives its one line and its exit code, and with all of them it reaches its first frame. In a
/// minimal Debian 11, too old for raylib and SQLite, the start ends with the one line that names
/// its glibc. The chroots are kept in a cache folder between runs; where debootstrap cannot run the
/// test says so.
/// </summary>
[Collection("published")]
public class MinimalDebianTests(PublishedBuilds builds)
{
    private static readonly string Script = Path.Combine(PublishedBuilds.RepoRoot, "tests", "minimal-debian", "chroot.sh");

    public static TheoryData<string, int, string> Missing => new()
    {
        { "libx11-6", StartupCheck.ExitNoX11, "quorvex: the X client library (libX11.so.6) is missing: install the package libx11-6 (sudo apt install libx11-6)" },
        { "libgl1", StartupCheck.ExitNoOpenGl, "quorvex: OpenGL (libGL.so.1) is missing: install the package libgl1 (sudo apt install libgl1)" },
        { "libssl3", StartupCheck.ExitNoOpenSsl, "quorvex: OpenSSL (libssl.so.3) is missing: install the package libssl3 (sudo apt install libssl3)" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void Without_a_library_the_start_ends_with_its_one_line_and_exit_code(string package, int exitCode, string line)
    {
        if (Run("bookworm", package, out var code, out var output, "--no-sound") is null)
            return;
        Assert.True(exitCode == code, $"exit {code}, wanted {exitCode}:\n{output}");
        // One line, before anything else could speak: no stack trace, no runtime's own complaint.
        Assert.Equal(line, output.Trim());
    }

    [WindowFact]
    public void With_all_of_them_it_reaches_the_first_frame_and_says_it_has_no_sound_library()
    {
        if (Run("bookworm", "none", out var code, out var output, "--screenshot", "/tmp/first.png", "--frames", "5") is not { } root)
            return;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("screenshot /tmp/first.png", output);
        Assert.True(new FileInfo(Path.Combine(root, "tmp", "first.png")).Length > 10_000, output);
        // The minimal system has no sound library: said once, never a device that plays into nothing.
        Assert.Contains("sound: no sound library (libpulse.so.0 or libasound.so.2) was found, install libpulse0 or libasound2; the game goes on silent", output);
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Fact]
    public void On_Debian_11_the_start_ends_with_one_line_naming_its_glibc_and_the_systems_it_runs_on()
    {
        // As a player starts it, with every library a desktop has (OpenSSL is 1.1 there): the C
        // library is looked at first, before raylib and SQLite, which would fail to load on glibc 2.31.
        if (Run("bullseye", "none", out var code, out var output) is not { } root)
            return;
        const string line = "quorvex: this system's C library is glibc 2.31, and the game needs glibc 2.35 or later: " +
            "it runs on Debian 12, Ubuntu 22.04, Fedora 36 or later";
        Assert.True(code == StartupCheck.ExitOldCLibrary, $"exit {code}, wanted {StartupCheck.ExitOldCLibrary}:\n{output}");
        // All the player sees: no stack trace, no loader's "GLIBC_2.35 not found", no abort.
        Assert.Equal(line, output.Trim());
        // And the log file says the same under its heading.
        var log = File.ReadAllLines(Path.Combine(root, "tmp", "quorvex-home", ".local", "share", "quorvex", "quorvex.log"));
        Assert.StartsWith($"quorvex {ProgramTests.ProjectVersion()} on Debian GNU/Linux 11 (bullseye)", log[0]);
        Assert.Equal(line, log[^1]);
    }

    /// <summary>The chroot's folder once the game ran there; null (with the reason printed) where no chroot can be made.</summary>
    private string? Run(string release, string hide, out int code, out string output, params string[] args)
    {
        code = -1;
        output = "";
        var prepared = Shell(TimeSpan.FromMinutes(6), release, "prepare");
        if (prepared.code == 77)
        {
            Console.WriteLine(prepared.output.Trim());
            return null;
        }
        Assert.True(prepared.code == 0, $"the {release} chroot could not be made:\n" + prepared.output);
        string root = prepared.output.Trim().Split('\n')[^1];
        (code, output) = Shell(TimeSpan.FromMinutes(2), [release, "run", builds.Archive("linux-x64"), hide, .. args]);
        return root;
    }

    private static (int code, string output) Shell(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Script);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            throw new TimeoutException($"chroot.sh {string.Join(' ', args)} did not finish within {timeout.TotalMinutes:F0} min");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
