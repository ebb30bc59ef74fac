using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// The daily challenge in the real window: the demo plays today's planet from the daily button on
/// a server that ranks only what it replays, and shows today's board; a hand clicks the row's watch
/// button through the X server (a press and a release back to back) and the play runs again in the
/// window to the board's score, then again at 4×, in about a quarter of the time.
/// </summary>
public sealed partial class DailyWindowTests(ITestOutputHelper output, VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private const int W = 540, H = 960;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(240);

    [GeneratedRegex(@"Watch button of (\w+) at (\d+),(\d+)")]
    private static partial Regex WatchButton();

    [GeneratedRegex(@"Watch bar: 1x at \d+,\d+, 2x at \d+,\d+, 4x at (\d+),(\d+), close at (\d+),(\d+)")]
    private static partial Regex WatchBar();

    [GeneratedRegex(@"Watched the play of (\w+): score (-?\d+), the board's (-?\d+)")]
    private static partial Regex Watched();

    [GeneratedRegex(@"Replayed: (-?\d+) \(rank (\d+), best (-?\d+)\)")]
    private static partial Regex Replayed();

    [GeneratedRegex(@"The replay ended in the same world: digest ([0-9a-f]{64})")]
    private static partial Regex ServerWorld();

    [GeneratedRegex(@"Play ended \(additional\): \d+ steps, score -?\d+, digest ([0-9a-f]{64})")]
    private static partial Regex WholePlayEnd();

    [WindowFact]
    public async Task A_daily_play_is_ranked_on_today_and_its_watch_button_plays_it_back_to_the_same_score_at_4x_in_a_quarter_of_the_time()
    {
        Assert.True(screen.Display != null, screen.Failure);
        var folder = Directory.CreateTempSubdirectory("quorvex-daily-").FullName;
        await using var server = await VerifiedServer.StartAsync(folder);
        using var game = new GameProcess();
        game.Environment["DISPLAY"] = screen.Display!;
        game.Environment["QUORVEX_RANK_SERVER"] = server.BaseAddress;
        game.Environment["QUORVEX_ADS_LOAD_SECONDS"] = "0.5";
        var lines = new List<string>();
        using var process = game.Start("--autoplay", "--daily", "--no-sound", "--language", "EN", "--no-embedded-server", "--time-scale", "4");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string Log() { lock (lines) return string.Join('\n', lines); }
        int Count(string text) { lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }
        Match Last(Regex regex) { lock (lines) return lines.Select(l => regex.Match(l)).LastOrDefault(m => m.Success) ?? Match.Empty; }
        void Await(Func<bool> done, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                Assert.False(process.HasExited, $"the game ended before {what}:\n{Log()}");
                Assert.True(watch.Elapsed < Patience, $"no {what}:\n{Log()}");
                Thread.Sleep(20);
            }
        }

        try
        {
            using var hand = new XHand(screen.Display!);
            (ulong Window, int X, int Y)? window = null;
            Await(() => (window = hand.FindWindow(W, H)) != null, "window");
            // The demo plays today's planet (the normal play and the additional one) and opens today's board.
            Await(() => Count("Today's rank list: 1 rows") > 0 && WatchButton().IsMatch(Log()), "watch button on today's board");
            var played = Replayed().Matches(Log()).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
            Assert.True(played.Length == 2, $"{played.Length} plays replayed, not 2:\n{Log()}");
            Assert.Contains("Daily challenge: " + DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Log());
            var best = played.Max();

            // Ranked on today's board at its replayed score, the player's id as the list holds it.
            var button = Last(WatchButton());
            var nickname = button.Groups[1].Value;
            using (var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) })
            {
                var today = JsonDocument.Parse(await http.GetStringAsync("/get_daily_ranklist/10")).RootElement.GetProperty("data");
                Assert.Equal(2, today.GetArrayLength());
                Assert.StartsWith(nickname + "_", today[0].GetString());
                Assert.Equal(best.ToString(CultureInfo.InvariantCulture), today[1].GetString());
            }

            // Watched at 1×: a click on the row's button, and the play runs to its end.
            var (atX, atY) = (int.Parse(button.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(button.Groups[3].Value, CultureInfo.InvariantCulture));
            var place = hand.PlaceOf(window!.Value.Window);
            var clock = Stopwatch.StartNew();
            hand.Click(place.X + atX, place.Y + atY);
            Await(() => Count("Open UI: UIWatchPanel") == 1, "watched play");
            var started = clock.Elapsed;
            Await(() => Watched().Count(Log()) == 1, "end of the watched play");
            var once = clock.Elapsed - started;
            var first = Last(Watched());
            Assert.Equal((nickname, best, best), (first.Groups[1].Value, int.Parse(first.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(first.Groups[3].Value, CultureInfo.InvariantCulture)));

            // Close leaves for today's board; the same button again, and 4× at once.
            var bar = Last(WatchBar());
            hand.Click(place.X + int.Parse(bar.Groups[3].Value, CultureInfo.InvariantCulture), place.Y + int.Parse(bar.Groups[4].Value, CultureInfo.InvariantCulture));
            Await(() => Count("Stopped watching") == 1 && Count("Watch button of " + nickname) >= 2, "today's board again");
            clock.Restart();
            hand.Click(place.X + atX, place.Y + atY);
            Await(() => Count("Open UI: UIWatchPanel") == 2 && Count("Watch bar:") == 2, "second watched play");
            started = clock.Elapsed;
            hand.Click(place.X + int.Parse(bar.Groups[1].Value, CultureInfo.InvariantCulture), place.Y + int.Parse(bar.Groups[2].Value, CultureInfo.InvariantCulture));
            Await(() => Watched().Count(Log()) == 2, "end of the play watched at 4x");
            var fast = clock.Elapsed - started;
            Assert.Contains("Watching at 4x", Log());
            var second = Last(Watched());
            Assert.Equal(best, int.Parse(second.Groups[2].Value, CultureInfo.InvariantCulture));
            // Not the score alone: both watched plays ended in the world the server's replay of the whole play ended in.
            var world = Last(ServerWorld()).Groups[1].Value;
            Assert.True(world.Length == 64, "the server's replay named no world:\n" + Log());
            Assert.Equal([world, world, world], WholePlayEnd().Matches(Log()).Select(m => m.Groups[1].Value));
            output.WriteLine($"score {best}; watched at 1x in {once.TotalSeconds:F1} s, at 4x in {fast.TotalSeconds:F1} s");
            // A quarter of the time, with room for a loaded machine: well under half.
            Assert.True(fast < once * 0.5, $"at 4x in {fast.TotalSeconds:F1} s, at 1x in {once.TotalSeconds:F1} s");

            // Esc leaves a watched play for the board too; nothing was submitted while watching.
            hand.Tap(0xff1b);
            Await(() => Count("Stopped watching") == 2, "Esc out of the watched play");
            Assert.Equal(2, Count("Submitting the play"));
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit();
        }
        Directory.Delete(folder, true);
    }
}
