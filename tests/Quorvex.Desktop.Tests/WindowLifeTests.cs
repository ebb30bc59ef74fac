using System.Diagnostics;
using Quorvex.Desktop.Rendering;
using Quorvex.Desktop.Window;

namespace Quorvex.Desktop.Tests;

/// <summary>The window's bad days and quiet hours, with the game run as a player runs it.</summary>
[Collection("window")]
public class WindowLifeTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    /// <summary>An X server of the test's own, on a display number it picks itself; killed by its process id.</summary>
    [ToolFact("Xvfb")]
    public void A_display_that_goes_away_while_the_game_starts_ends_it_with_the_no_display_code()
    {
        // Killed at moments spread over the start: before the window library connects, while it
        // makes its GL context, while the scene loads and after the first frames.
        foreach (int ms in (int[])[20, 80, 130, 180, 250, 350, 500, 800, 1500])
        {
            using var display = new VirtualScreen();
            Assert.True(display.Display != null, display.Failure);
            using var game = new GameProcess();
            game.Environment["DISPLAY"] = display.Display!;
            using var p = game.Start("--no-sound");
            var output = new ProcessOutput(p);
            Thread.Sleep(ms);
            display.Kill();
            Assert.True(p.WaitForExit(Generous), $"killed after {ms} ms, the game hung:\n{output.Text}");
            p.WaitForExit();
            Assert.True(p.ExitCode == Program.ExitNoDisplay, $"killed after {ms} ms: exit {p.ExitCode}\n{output.Text}");
            Assert.Contains("quorvex: ", output.Text);
            Assert.True(output.Text.Contains("display", StringComparison.Ordinal), output.Text);
        }
    }

    [Fact]
    public void Faults_on_other_threads_still_become_exceptions_while_the_guard_is_up()
    {
        bool caught = false, caughtAfter = false;
        StartCrashGuard.Run("not used", () =>
        {
            // The runtime turns a null dereference in managed code into an exception through the
            // very signal the guard listens on: on another thread it must reach the runtime.
            var other = new Thread(() =>
            {
                try
                {
                    Dereference(null);
                }
                catch (NullReferenceException)
                {
                    caught = true;
                }
            });
            other.Start();
            // Joining inside the callback keeps the guard up until the other thread has faulted,
            // and makes its write to the flag visible here.
            other.Join();
        });
        try
        {
            // The same fault on the test's own thread, now that Run has returned.
            Dereference(null);
        }
        catch (NullReferenceException)
        {
            caughtAfter = true;
        }
        Assert.True(caught, "a fault on another thread was not handed on");
        Assert.True(caughtAfter, "the runtime's handler is back after the guard");
    }

    /// <summary>
    /// Kept out of line so that the compiler cannot see the constant null at the call and the
    /// dereference really happens at run time.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Dereference(int[]? values) => values![0];

    [ToolFact("xdotool", "twm")]
    public void Paused_or_minimised_the_game_sleeps_and_comes_back_as_it_was()
    {
        using var wm = new WindowManager();
        using var game = new GameProcess();
        string shots = GameProcess.OutputFolder("sleeping");
        using var run = new WindowedGame(game, Generous, "--no-sound", "--language", "EN");
        var (p, output, window) = (run.Process, run.Output, run.Window);
        Thread.Sleep(1000);
        double running = CpuOver(p, 2);

        // Esc pauses a running play: start one first (the start button's middle).
        DesktopTools.Run("xdotool", "mousemove", "--window", window, "270", "727", "click", "1");
        output.WaitFor("Open UI: UIPlayPanel", Generous);
        Thread.Sleep(500);
        DesktopTools.Tap(window, "Escape");
        output.WaitFor("paused", Generous);
        Thread.Sleep(500);
        double paused = CpuOver(p, 3);
        Snap(window, Path.Combine(shots, "paused.png"));

        DesktopTools.Tap(window, "Escape");
        Thread.Sleep(300);
        DesktopTools.Run("xdotool", "windowminimize", "--sync", window);
        Thread.Sleep(500);
        double minimised = CpuOver(p, 3);

        DesktopTools.Run("xdotool", "windowmap", "--sync", window);
        Thread.Sleep(1000);
        Snap(window, Path.Combine(shots, "restored.png"));

        // A frame loop that spins costs most of a core or more here; a sleeping one, a few hundredths.
        Assert.True(paused < 0.3, $"paused it used {paused:F2} of a core (running {running:F2})");
        Assert.True(minimised < 0.3, $"minimised it used {minimised:F2} of a core (running {running:F2})");
        Assert.False(p.HasExited);

        var veil = Picture.Load(Path.Combine(shots, "paused.png"));
        var back = Picture.Load(Path.Combine(shots, "restored.png"));
        // The veil darkens the screen; back from minimised, the game runs unveiled.
        Assert.True(Brightness(veil) < Brightness(back) * 0.8, $"veil {Brightness(veil):F1}, restored {Brightness(back):F1}");
        Assert.True(Picture.GreenInMiddle(back) > 0.3, "the planet shows again");
    }

    /// <summary>
    /// Share of one core used over the period: 0.6 processor seconds in 3 s gives 0.2, and several
    /// busy threads can take it above 1. It divides by the measured time because a sleep can
    /// overrun.
    /// </summary>
    private static double CpuOver(Process p, double seconds)
    {
        double before = DesktopTools.CpuSeconds(p);
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return (DesktopTools.CpuSeconds(p) - before) / watch.Elapsed.TotalSeconds;
    }

    private static void Snap(string window, string file) => DesktopTools.Run("import", "-window", window, file);

    /// <summary>
    /// Mean channel value from 0 to 255, taken from every fourth pixel both ways. A 540 x 960
    /// picture gives 135 x 240 = 32,400 samples, which is plenty for comparing two whole screens.
    /// </summary>
    private static double Brightness(FramePixels f)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < f.Height; y += 4)
            for (int x = 0; x < f.Width; x += 4, n++)
            {
                var c = f[x, y];
                sum += c.R + c.G + c.B;
            }
        return sum / n / 3;
    }
}
