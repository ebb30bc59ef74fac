using System.Diagnostics;
using System.Text.Json;
using Quorvex.Desktop.Host;
using Quorvex.Desktop.Rendering;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// The game itself in the window, run as a separate process under the (virtual) screen, looked
/// at through its screenshots the way a person would look at it.
/// </summary>
public class WindowGameTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>What the demo photographs before each of its presses, and during the plays.</summary>
    private static readonly string[] LoopPictures =
        ["main", "play-normal", "play-crazy", "additional", "ad", "additional-rewarded", "play-additional", "gameover", "rank"];

    [WindowFact]
    public void The_game_plays_itself_in_the_window_and_the_planet_stays_in_the_middle_of_a_changing_picture()
    {
        using var game = new GameProcess();
        string shots = GameProcess.OutputFolder("autoplay");
        // 720 frames at twice the speed: 24 s of game time, a picture every 3 s of it.
        var (code, output, errors) = game.Run(Patience, "--autoplay", "--no-sound", "--frames", "720", "--time-scale", "2",
            "--shots", shots, "--shot-every", "3");
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");

        var files = Directory.GetFiles(shots, "time-*.png").Order(StringComparer.Ordinal).ToList();
        Assert.True(files.Count >= 7, $"{files.Count} timed pictures: " + string.Join(", ", files.Select(Path.GetFileName)));
        FramePixels? before = null;
        foreach (string file in files)
        {
            var frame = Picture.Load(file);
            string name = Path.GetFileName(file);
            Assert.Equal((540, 960), (frame.Width, frame.Height));
            Assert.True(Picture.Colours(frame) > 500, $"{name}: a blank or flat picture");
            double green = Picture.GreenInMiddle(frame);
            Console.WriteLine($"{name}: green {green:P0}" + (before != null ? $", changed {Picture.Changed(before, frame):P1}" : ""));
            Assert.True(green > 0.5, $"{name}: only {green:P0} of the middle is the planet's green");
            if (before != null)
            {
                double changed = Picture.Changed(before, frame);
                Assert.True(changed > 0.01, $"{name}: only {changed:P1} of the picture changed in 3 s");
            }
            before = frame;
        }
        // By the later pictures the demo has pressed start and the automatic player is striking.
        Assert.Contains("Open UI: UIPlayPanel", output);
        Assert.Contains("点击到", output);
    }

    [WindowFact]
    public void The_whole_loop_plays_in_the_window_in_chinese_and_in_english_with_a_picture_of_every_panel()
    {
        var folders = new Dictionary<string, string>();
        foreach (string language in new[] { "CH", "EN" })
        {
            using var game = new GameProcess();
            string shots = GameProcess.OutputFolder("loop-" + language);
            folders[language] = shots;
            // Eight times faster, counted in frames (a sixtieth of a second each): the same loop on any machine.
            var (code, output, errors) = game.Run(Patience, "--autoplay", "--no-sound", "--language", language,
                "--time-scale", "8", "--loops", "1", "--frames", "20000", "--shots", shots);
            Assert.True(code == 0, $"{language}: exit code {code}\n{output}\n{errors}");
            Assert.Contains("Display language: " + language, output);
            Assert.Contains($"rank server {game.RankServer}: started in the game", output);

            // The panels opened in the loop's order.
            int at = 0;
            foreach (string panel in new[] { "UIMainPanel", "UIPlayPanel", "UIAdditionEndPanel", "UIGameOverPanel", "UIRankPanel" })
            {
                int next = output.IndexOf("Open UI: " + panel, at, StringComparison.Ordinal);
                Assert.True(next >= 0, $"{language}: {panel} did not open after the panels before it\n{output}");
                at = next;
            }

            // The analytics file holds the loop's events in order: nothing was lost at exit.
            var events = File.ReadAllLines(Path.Combine(game.DataDir, "analytics.jsonl"))
                .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
            string[] loop = ["GameStart", "NormalOver", "EarnTime", "ADStart", "ADOver", "AdditionalOver", "CheckRankListOnOver", "AgainStart"];
            Assert.True(events.SequenceEqual(loop), $"{language}: analytics {string.Join(", ", events)}\n{output}");

            // The embedded server issued the nickname, which the game stored, and took both scores.
            var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.ConfigDir, "settings.json"))).RootElement;
            Assert.False(string.IsNullOrEmpty(settings.GetProperty("QuorvexNickName").GetString()));
            Assert.True(File.Exists(Path.Combine(game.DataDir, "rank-server.db")));
            Assert.Equal(2, output.Split('\n').Count(l => l.Contains("Rank: 1  MaxScore:")));

            foreach (string name in LoopPictures)
            {
                Assert.True(File.Exists(Path.Combine(shots, name + ".png")), $"{language}: no picture {name}\n{output}");
                var frame = Picture.Load(Path.Combine(shots, name + ".png"));
                int colours = Picture.Colours(frame);
                double flat = Picture.DominantShare(frame);
                Assert.True(colours > 100 && flat < 0.85, $"{language} {name}: a blank or flat picture ({colours} colours, one of them {flat:P0})");
            }
            // The ad: a light card in the middle of the darkened game, with its caption and countdown on it.
            var ad = Picture.Load(Path.Combine(shots, "ad.png"));
            Assert.True(ad[270, 300].R > 200 && ad[20, 20].R < 60, $"{language}: no ad card over the darkened game");
            int ink = 0;
            for (int y = 200; y < 660; y++)
                for (int x = 60; x < 480; x++)
                    if (ad[x, y].R < 150)
                        ink++;
            // Its caption, the provider and the countdown (the close button comes once the countdown has run out).
            Assert.True(ink > 400, $"{language}: nothing drawn on the ad card ({ink} dark pixels)");
        }

        // The same panels in the two languages differ where their captions are.
        foreach (string name in new[] { "main", "additional", "gameover", "rank" })
        {
            var ch = Picture.Load(Path.Combine(folders["CH"], name + ".png"));
            var en = Picture.Load(Path.Combine(folders["EN"], name + ".png"));
            Assert.True(Picture.Changed(ch, en) > 0.002, $"{name}: the Chinese and English panels look the same");
        }
    }

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_quit_signal_closes_the_game_like_its_window_and_stops_the_embedded_server(string signal)
    {
        using var game = new GameProcess();
        using var p = game.Start("--no-sound", "--autoplay");
        var lines = new List<string>();
        using var started = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (lines)
                lines.Add(e.Data);
            if (e.Data.Contains("Open UI: UIPlayPanel"))
                started.Set();
        };
        p.BeginOutputReadLine();
        var errors = p.StandardError.ReadToEndAsync();
        try
        {
            // A game that ended meanwhile says why at once, instead of after the whole wait.
            var waited = Stopwatch.StartNew();
            while (!started.Wait(TimeSpan.FromMilliseconds(200)) && !p.HasExited && waited.Elapsed < Patience) { }
            lock (lines)
                Assert.True(started.IsSet, (p.HasExited ? $"the game ended ({p.ExitCode}) before the play started:\n" : "the play did not start:\n")
                    + string.Join("\n", lines) + "\n" + (p.HasExited ? errors.Result : ""));
        }
        finally
        {
            using var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
        bool exited = p.WaitForExit(TimeSpan.FromSeconds(20));
        if (!exited)
            p.Kill(true);
        Assert.True(exited, "the game is still running after SIG" + signal);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{errors.Result}");
        // Closing wrote the events of the play it left, and let go of the server's port.
        var events = File.ReadAllLines(Path.Combine(game.DataDir, "analytics.jsonl"));
        Assert.Contains(events, l => l.Contains("\"GameStart\""));
        Assert.False(RankServerAddress.Answers(game.RankServer, TimeSpan.FromSeconds(1)));
    }
}
