/*
 * Runs the built quorvex.dll in a child `dotnet` process and judges it from outside, by its exit
 * code, its two output streams and the files it leaves. The tests go through Run, whose optional
 * hook changes the child's start settings, mostly its environment, just before the launch.
 * ProjectVersion reads the expected version out of the repository's props file, and
 * PublishedBuildTests relies on it too, for archive names and version checks.
 */
using System.Diagnostics;

namespace Quorvex.Desktop.Tests;

/// <summary>The `quorvex` program itself, run as a player would run it.</summary>
public class ProgramTests
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "quorvex.dll");

    private static (int Code, string Out, string Err) Run(Action<ProcessStartInfo>? setup, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Exe);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // The hook comes after the arguments and before the start, so what it sets or removes in
        // the environment reaches the child; a null hook leaves the inherited environment as it
        // is.
        setup?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait. A child that fills one pipe while nobody drains it
        // would block, and the wait below would then end as a false timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            throw new TimeoutException("quorvex did not exit within 60 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":97", "cannot open the X display ':97'")]
    public void Without_a_display_it_says_so_and_exits_instead_of_crashing(string? display, string expected)
    {
        // Both variables are taken out of the inherited environment first, so a desktop session on
        // the test machine cannot supply a display. The null case then leaves DISPLAY unset, while
        // ":97" names a display that is expected not to open.
        var (code, _, err) = Run(psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null)
                psi.Environment["DISPLAY"] = display;
        });
        Assert.Equal(Program.ExitNoDisplay, code);
        Assert.Contains(expected, err);
    }

    [Fact]
    public void A_bad_option_prints_the_usage()
    {
        var (code, _, err) = Run(null, "--frames", "many");
        Assert.Equal(Program.ExitBadArguments, code);
        Assert.Contains("--frames", err);
        Assert.Contains("usage: quorvex", err);
    }

    /// <summary>The project's one version, as Directory.Build.props sets it.</summary>
    internal static string ProjectVersion()
    {
        string props = File.ReadAllText(Path.Combine(PublishedBuilds.RepoRoot, "Directory.Build.props"));
        var m = System.Text.RegularExpressions.Regex.Match(props, @"<Version>(\d+\.\d+\.\d+)</Version>");
        Assert.True(m.Success, "no <Version> in Directory.Build.props");
        return m.Groups[1].Value;
    }

    [Fact]
    public void Version_prints_the_projects_version_and_stops_without_a_display_or_a_log()
    {
        // The folder is named but not created here, so a log found in it can only come from the
        // program; the cleanup therefore checks that it exists.
        string data = Path.Combine(Path.GetTempPath(), "quorvex-version-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (code, output, err) = Run(psi =>
            {
                psi.Environment.Remove("DISPLAY");
                psi.Environment["QUORVEX_DATA_DIR"] = data;
            }, "--version");
            Assert.True(code == 0, err);
            Assert.Equal("quorvex " + ProjectVersion(), output.Trim());
            Assert.False(File.Exists(Path.Combine(data, "quorvex.log")), "a question about the program wrote a log");
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }

    [WindowFact]
    public void The_demo_planet_runs_in_the_window_and_leaves_a_screenshot()
    {
        string file = Path.Combine(Path.GetTempPath(), "quorvex-run-" + Guid.NewGuid(), "shot.png");
        try
        {
            var (code, _, err) = Run(null, "--scene", "demo", "--frames", "30", "--screenshot", file, "--no-sound");
            Assert.True(code == 0, err);
            // Read back with raylib's own image loader (no window needed for that).
            var image = Raylib_cs.Raylib.LoadImage(file);
            try
            {
                Assert.Equal((540, 960), (image.Width, image.Height));
                var colours = new HashSet<uint>();
                // Sampling each fourth pixel both ways gives 135 x 240 = 32,400 samples, plenty to
                // tell a drawn scene from a flat fill.
                for (int y = 0; y < image.Height; y += 4)
                    for (int x = 0; x < image.Width; x += 4)
                    {
                        var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                        // Red, green and blue are packed into 24 bits and alpha is left out, so
                        // two pixels differing in alpha alone count as one colour.
                        colours.Add((uint)(c.R | c.G << 8 | c.B << 16));
                    }
                Assert.True(colours.Count > 500, $"only {colours.Count} colours: a flat picture");
                // Half the width, and 60 pixels below the exact centre row of 480; green must be
                // the strongest channel there.
                var middle = Raylib_cs.Raylib.GetImageColor(image, 270, 540);
                Assert.True(middle.G > middle.R && middle.G > middle.B, $"no planet in the middle: {middle}");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }
}
