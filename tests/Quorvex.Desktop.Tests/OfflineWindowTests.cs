using System.Diagnostics;
using System.Globalization;
using Quorvex.Platform;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// The leaderboard with no rank server, in the real window: a player presses the rank button with
/// the mouse (xdotool, a press and a release a moment apart) and looks at the panel.
/// </summary>
[Collection("window")] // it lays a panel out in a world of this process, one world at a time
public class OfflineWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The game's output lines as they come, each with the moment it came.</summary>
    private sealed class Output
    {
        private readonly List<(TimeSpan at, string line)> _lines = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public void Add(string line)
        {
            lock (_lines) _lines.Add((_clock.Elapsed, line));
        }

        public (TimeSpan at, string line)[] Lines
        {
            get { lock (_lines) return _lines.ToArray(); }
        }

        public int Find(Func<string, bool> match, int from = 0)
        {
            var lines = Lines;
            for (int i = from; i < lines.Length; i++)
                if (match(lines[i].line))
                    return i;
            return -1;
        }

        public int WaitFor(Func<string, bool> match, int from = 0)
        {
            var until = _clock.Elapsed + Patience;
            while (_clock.Elapsed < until)
            {
                int at = Find(match, from);
                if (at >= 0)
                    return at;
                Thread.Sleep(20);
            }
            Assert.Fail("the game never wrote the line looked for; its output:\n" + string.Join("\n", Lines.Select(l => l.line)));
            return -1;
        }
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is needed to press the game's buttons (apt-get install xdotool)", e);
        }
        using (p)
        {
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output.Trim() : "";
        }
    }

    /// <summary>Where the panels' parts lie in a 540 x 960 window, laid out from their templates as the game lays them out.</summary>
    private static Dictionary<string, UiRect> Layout(string template, params string[] paths)
    {
        using var world = new World(new WorldOptions { Templates = TemplateStore.ForAssets(), ScreenWidth = 540, ScreenHeight = 960 });
        var panel = world.InstantiateTemplate(template)!;
        foreach (string path in paths)
            for (var t = panel.Transform.Find(path); t != null && t != panel.Transform; t = t.Parent)
                t.SceneObject.SetActive(true);
        world.UI.Layout();
        return paths.ToDictionary(p => p, p => panel.Transform.Find(p)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect);
    }

    [WindowFact]
    public void With_the_server_down_the_rank_panel_shows_the_offline_sign_not_the_spinner_within_seconds()
    {
        using var game = new GameProcess(); // its rank server address is a free port: nothing answers there
        string shots = GameProcess.OutputFolder("offline-rank");
        using var p = game.Start("--no-sound", "--no-embedded-server", "--language", "EN", "--shots", shots, "--shot-every", "0.25");
        var output = new Output();
        // Errors go to the error stream: both are read as one, in the order the lines come.
        DataReceivedEventHandler take = (_, e) =>
        {
            if (e.Data != null)
                output.Add(e.Data);
        };
        p.OutputDataReceived += take;
        p.ErrorDataReceived += take;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            output.WaitFor(l => l.Contains("Open UI: UIMainPanel"));
            string window = "";
            for (var tries = 0; tries < 100 && window == ""; tries++)
            {
                window = Xdotool("search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
                if (window == "")
                    Thread.Sleep(100);
            }
            Assert.True(window != "", "no window of the game found");

            var rankButton = Layout("UI/UIMainPanel", "RankButton")["RankButton"];
            Xdotool("mousemove", "--window", window, Px(rankButton.center.X), Px(rankButton.center.Y));
            Thread.Sleep(100);
            Xdotool("mousedown", "1");
            Thread.Sleep(120);
            Xdotool("mouseup", "1");

            int opened = output.WaitFor(l => l.Contains("Open UI: UIRankPanel"));
            int failed = output.WaitFor(l => l == "[error] 请求排行榜列表", opened);
            var waited = output.Lines[failed].at - output.Lines[opened].at;
            Console.WriteLine($"rank panel open to list failure: {waited.TotalMilliseconds:F0} ms");
            Assert.True(waited < TimeSpan.FromSeconds(3), $"the list request took {waited.TotalSeconds:F1} s to fail");
            // The second picture after the failure was drawn once the panel had heard of it.
            int shot = output.WaitFor(l => l.StartsWith("[info] shot ", StringComparison.Ordinal) || l.StartsWith("shot ", StringComparison.Ordinal), failed + 1);
            shot = output.WaitFor(l => l.StartsWith("[info] shot ", StringComparison.Ordinal) || l.StartsWith("shot ", StringComparison.Ordinal), shot + 1);
            string file = output.Lines[shot].line[(output.Lines[shot].line.IndexOf("shot ", StringComparison.Ordinal) + 5)..];

            var frame = Picture.Load(file);
            Assert.Equal((540, 960), (frame.Width, frame.Height));
            var at = Layout("UI/UIRankPanel", "Card/List/Offline/RetryButton", "Card/List/Offline/Caption", "Card/List/Loading/Spinner");
            var retry = at["Card/List/Offline/RetryButton"];
            var caption = at["Card/List/Offline/Caption"];
            var spinner = at["Card/List/Loading/Spinner"];
            // The retry button's green fills its place in the middle of the list...
            Assert.True(Share(frame, Inset(retry, 20, 10), c => c.G > 170 && c.R < 110 && c.B < 150) > 0.5, "no retry button in " + file);
            // ...under the offline caption's pink...
            double pink = Share(frame, caption, c => c.R > 220 && c.G > 150 && c.G < 200 && c.B > 170) * caption.width * caption.height;
            Assert.True(pink > 150, $"no offline caption in {file} ({pink:F0} of its pixels)");
            // ...and the spinner's white is gone from above the button.
            var spinnerAbove = new UiRect(spinner.x, spinner.y, spinner.width, Math.Min(spinner.height, retry.y - spinner.y - 2));
            Assert.True(Share(frame, spinnerAbove, c => c.R > 240 && c.G > 240 && c.B > 240) < 0.02, "something white like the spinner in " + file);
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(true);
            p.WaitForExit();
        }
        Assert.Contains(output.Lines, l => l.line.Contains("the embedded server is switched off"));
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static UiRect Inset(UiRect r, float dx, float dy) => new(r.x + dx, r.y + dy, r.width - 2 * dx, r.height - 2 * dy);

    private static double Share(Rendering.FramePixels f, UiRect r, Func<(byte R, byte G, byte B), bool> match)
    {
        int x0 = (int)r.x, y0 = (int)r.y, x1 = (int)(r.x + r.width), y1 = (int)(r.y + r.height);
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                all++;
                var c = f[x, y];
                if (match((c.R, c.G, c.B)))
                    hit++;
            }
        return (double)hit / all;
    }
}
