using System.Diagnostics;
using System.Text;
using Quorvex.Desktop.Rendering;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// The options panel in the real window, pressed with the X server's own pointer and keys
/// (xdotool), then the game closed and started again from the same settings.
/// </summary>
public class WindowOptionsTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // Where the buttons are in a 540 x 960 window (one reference unit a pixel), from the layout
    // in tools/ui/make_panels.py: the main panel's options button, and on the options card
    // (460 x 580, centred) the English button, the sound and the full-screen switches.
    private static readonly (int X, int Y) OptionsButton = (325, 851);
    private static readonly (int X, int Y) EnglishButton = (370, 376);
    private static readonly (int X, int Y) SoundSwitch = (397, 488);
    private static readonly (int X, int Y) FullScreenSwitch = (397, 582);

    [WindowFact]
    public void The_options_panel_changes_language_sound_and_full_screen_in_the_window_and_they_hold_after_a_restart()
    {
        using var game = new GameProcess();
        string shots = GameProcess.OutputFolder("options");
        using var run = new RunningGame(game.Start("--shots", shots, "--shot-every", "0.5", "--no-sound"));
        run.WaitFor("Open UI: UIMainPanel");
        string window = WaitForWindow(run);
        // The sound started off: the mute sign shows, and the switch says so.
        Press(window, OptionsButton);
        run.WaitFor("Open UI: UIOptionsPanel");

        Press(window, EnglishButton);
        run.WaitFor("Display language: EN");
        run.WaitFor("Open UI: UIOptionsPanel", occurrence: 2);
        Press(window, SoundSwitch);
        run.WaitFor("Sound on");
        Tap("m"); // M is the same switch
        run.WaitFor("Sound off");
        Press(window, FullScreenSwitch);
        run.WaitFor("Full screen");

        // A picture taken after the last press shows the whole screen, the English options panel
        // and the mute sign in the lower left corner.
        string picture = run.WaitForPicture(f => Picture.Load(f).Width == 1280);
        var frame = Picture.Load(picture);
        Assert.Equal((1280, 1024), (frame.Width, frame.Height));
        Assert.True(MuteSignShows(frame), "no mute sign in " + picture);
        run.Stop();
        Assert.Equal(0, run.ExitCode);

        var stored = File.ReadAllText(Path.Combine(game.ConfigDir, "settings.json"));
        Assert.Contains("\"QuorvexLanguage\": \"EN\"", stored);
        Assert.Contains("\"QuorvexSound\": \"0\"", stored);
        Assert.Contains("\"QuorvexFullScreen\": \"1\"", stored);

        // The next start: full screen, English, sound off, without any option on the command line.
        string again = Path.Combine(shots, "restart.png");
        var (code, output, errors) = game.Run(Patience, "--screenshot", again, "--frames", "60");
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("Display language: EN", output);
        Assert.Contains("sound is off", output);
        var restarted = Picture.Load(again);
        Assert.Equal((1280, 1024), (restarted.Width, restarted.Height));
        Assert.True(MuteSignShows(restarted), "no mute sign after the restart");
    }

    [WindowFact]
    public void With_the_sound_on_there_is_no_mute_sign_and_M_brings_it()
    {
        using var game = new GameProcess();
        string shots = GameProcess.OutputFolder("mute");
        // A sound device that plays into nothing (ALSA's null device), so the sound is really on.
        string home = Path.Combine(game.Root, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        game.Environment["HOME"] = home;
        using var run = new RunningGame(game.Start("--shots", shots, "--shot-every", "0.5"));
        run.WaitFor("Open UI: UIMainPanel");
        string window = WaitForWindow(run);
        string before = run.WaitForPicture(_ => true);
        Assert.False(MuteSignShows(Picture.Load(before)), "a mute sign with the sound on: " + before);

        Xdo("mousemove", "--window", window, "270", "300");
        Tap("m");
        run.WaitFor("Sound off");
        string after = run.WaitForPicture(_ => true);
        Assert.True(MuteSignShows(Picture.Load(after)), "no mute sign after M: " + after);
        run.Stop();
        Assert.Contains("\"QuorvexSound\": \"0\"", File.ReadAllText(Path.Combine(game.ConfigDir, "settings.json")));
    }

    /// <summary>The sign's red stroke in the lower left corner (the mute sign's own red, nothing else there is).</summary>
    private static bool MuteSignShows(FramePixels f)
    {
        // the screens' scale: a landscape window lays out on the 960 x 540 screen
        float scale = f.Width > f.Height ? MathF.Min(f.Width / 960f, f.Height / 540f) : MathF.Min(f.Width / 540f, f.Height / 960f);
        int size = (int)(64 * scale), red = 0;
        for (int y = f.Height - size; y < f.Height; y++)
            for (int x = 0; x < size; x++)
            {
                var c = f[x, y];
                if (c.R > 220 && c.G is > 60 and < 120 && c.B is > 80 and < 140)
                    red++;
            }
        return red > 8;
    }

    private static string WaitForWindow(RunningGame run)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            var (code, output) = Xdo("search", "--name", "^Quorvex$");
            if (code == 0 && output.Trim().Length > 0)
            {
                // With no window manager under Xvfb, the keys go to the window only once it has the focus.
                string window = output.Trim().Split('\n')[0];
                Xdo("windowfocus", window);
                // The camera settles and the first frames are drawn before a person would press.
                Thread.Sleep(1000);
                return window;
            }
            run.ThrowIfExited();
            Thread.Sleep(100);
        }
        throw new TimeoutException("no window called Quorvex");
    }

    /// <summary>A press a person makes: down, a tenth of a second, up.</summary>
    private static void Press(string window, (int X, int Y) at) =>
        Xdo("mousemove", "--window", window, at.X.ToString(), at.Y.ToString(), "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    /// <summary>A key pressed briefly, as a person taps it.</summary>
    private static void Tap(string key) => Xdo("keydown", key, "sleep", "0.05", "keyup", key);

    private static (int Code, string Output) Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>The game's process with its output collected as it comes.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly Process _p;
        private readonly StringBuilder _out = new();

        public RunningGame(Process p)
        {
            _p = p;
            p.OutputDataReceived += (_, e) => { lock (_out) _out.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (_out) _out.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public int ExitCode => _p.ExitCode;

        private string Output
        {
            get { lock (_out) return _out.ToString(); }
        }

        public void ThrowIfExited()
        {
            if (_p.HasExited)
                throw new InvalidOperationException($"the game exited ({_p.ExitCode}):\n{Output}");
        }

        public void WaitFor(string line, int occurrence = 1)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (DateTime.UtcNow < deadline)
            {
                string o = Output;
                int n = 0;
                for (int at = o.IndexOf(line, StringComparison.Ordinal); at >= 0; at = o.IndexOf(line, at + 1, StringComparison.Ordinal))
                    n++;
                if (n >= occurrence)
                    return;
                ThrowIfExited();
                Thread.Sleep(50);
            }
            throw new TimeoutException($"no \"{line}\" (×{occurrence}) within {Patience.TotalSeconds} s:\n{Output}");
        }

        /// <summary>The first picture the game writes from now on that passes the check.</summary>
        public string WaitForPicture(Func<string, bool> check)
        {
            int from = Output.Length;
            var deadline = DateTime.UtcNow + Patience;
            while (DateTime.UtcNow < deadline)
            {
                // The game logs "shot FILE" once the picture is written whole.
                foreach (var line in Output[from..].Split('\n'))
                    if (line.StartsWith("shot ", StringComparison.Ordinal) && check(line[5..].Trim()))
                        return line[5..].Trim();
                ThrowIfExited();
                Thread.Sleep(100);
            }
            throw new TimeoutException($"no new picture:\n{Output}");
        }

        /// <summary>Closes the game the way Ctrl+C does, and waits for it.</summary>
        public void Stop()
        {
            using (var kill = Process.Start("kill", ["-TERM", _p.Id.ToString()])!)
                kill.WaitForExit();
            if (!_p.WaitForExit(Patience))
                throw new TimeoutException("the game did not close on SIGTERM");
            _p.WaitForExit();
        }

        public void Dispose()
        {
            if (!_p.HasExited)
            {
                _p.Kill(true);
                _p.WaitForExit();
            }
            _p.Dispose();
        }
    }
}
