using System.Diagnostics;
using System.Globalization;
using Quorvex.Platform;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// Two games of one player on one address: the second uses the first's embedded server; when the
/// first quits, the second serves the address itself, on the same store, and its leaderboard comes
/// back without a restart.
/// </summary>
[Collection("window")]
public class TakeoverWindowTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    [WindowFact]
    public void When_the_first_game_quits_the_second_serves_the_address_and_its_rank_panel_shows_the_list_again_within_10_s()
    {
        using var first = new GameProcess();
        using var second = new GameProcess();
        second.Environment["QUORVEX_DATA_DIR"] = first.DataDir;
        second.Environment["QUORVEX_CONFIG_DIR"] = first.ConfigDir;
        second.Environment["QUORVEX_RANK_SERVER"] = first.RankServer;
        using var p1 = first.Start("--no-sound", "--language", "EN");
        var out1 = new ProcessOutput(p1);
        Process? p2 = null;
        try
        {
            out1.WaitFor("started in the game", Generous);
            out1.WaitFor("Rank: ", Generous);
            // A best on the first game's server, in the store both games share.
            string nick = new FileSettings(Path.Combine(first.ConfigDir, "settings.json")).GetString("QuorvexNickName")!;
            string device = File.ReadAllText(Path.Combine(first.DataDir, "device-id")).Trim();
            using (var http = new HttpClient())
                Assert.Contains("\"rank\":1", http.GetStringAsync($"{first.RankServer}/update_score/{nick}_{device}/42").GetAwaiter().GetResult());
            p2 = second.Start("--no-sound", "--language", "EN");
            var out2 = new ProcessOutput(p2);
            out2.WaitFor("already running", Generous);
            out2.WaitFor("Open UI: UIMainPanel", Generous);
            string window = DesktopTools.WindowOf(p2);
            Thread.Sleep(500);
            Press(window, "UI/UIMainPanel", "RankButton");
            out2.WaitFor("Open UI: UIRankPanel", Generous);
            Thread.Sleep(500);
            int lists = out2.Count("Rank list: ");
            Assert.True(lists > 0, out2.Text);

            DesktopTools.Terminate(p1);
            Assert.True(p1.WaitForExit(TimeSpan.FromSeconds(10)), out1.Text);
            var quit = Stopwatch.StartNew();
            // The player closes the list and opens it again while the first game's server is gone.
            Press(window, "UI/UIRankPanel", "Card/CloseButton");
            Thread.Sleep(300);
            Press(window, "UI/UIMainPanel", "RankButton");
            out2.WaitFor("Open UI: UIRankPanel", Generous, times: 2);
            out2.WaitFor("Rank list: ", TimeSpan.FromSeconds(10), times: lists + 1);
            double seconds = quit.Elapsed.TotalSeconds;
            Console.WriteLine($"the list again {seconds:F1} s after the first game quit");
            Assert.True(seconds < 10, $"the list came back after {seconds:F1} s\n{out2.Text}");
            Assert.Contains("stopped answering; the game starts its own", out2.Text);
            // The list from the same store: the best made on the first game's server is on it.
            Assert.Equal(lists + 1, out2.Count("Rank list: 1 rows"));
            Assert.Contains($"rank server {first.RankServer}: started in the game", out2.Text);
            // One store, one server at a time: the first let go of it before the second took it.
            Assert.Single(Directory.GetFiles(first.DataDir, "rank-server.db"));

            string shots = GameProcess.OutputFolder("takeover");
            Thread.Sleep(500); // the rows are drawn in the frame after they came
            DesktopTools.Run("import", "-window", window, Path.Combine(shots, "rank-again.png"));
            DesktopTools.Terminate(p2);
            Assert.True(p2.WaitForExit(TimeSpan.FromSeconds(10)), out2.Text);
            out2.WaitFor(": stopped", TimeSpan.FromSeconds(5));
        }
        finally
        {
            if (!p1.HasExited) p1.Kill(true);
            if (p2 is { HasExited: false }) p2.Kill(true);
            p2?.Dispose();
        }
    }

    private static void Press(string window, string template, string path)
    {
        var r = Layout(template, path);
        DesktopTools.Run("xdotool", "mousemove", "--window", window, Px(r.center.X), Px(r.center.Y));
        Thread.Sleep(100);
        DesktopTools.Run("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        DesktopTools.Run("xdotool", "mouseup", "1");
    }

    private static UiRect Layout(string template, string path)
    {
        using var world = new World(new WorldOptions { Templates = TemplateStore.ForAssets(), ScreenWidth = 540, ScreenHeight = 960 });
        var panel = world.InstantiateTemplate(template)!;
        for (var t = panel.Transform.Find(path); t != null && t != panel.Transform; t = t.Parent)
            t.SceneObject.SetActive(true);
        world.UI.Layout();
        return panel.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
