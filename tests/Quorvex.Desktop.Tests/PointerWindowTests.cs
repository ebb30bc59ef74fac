using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quorvex.Desktop.Rendering;
using Quorvex.Platform;
using Xunit.Abstractions;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// The game in its window on a screen of the test's own, played by a hand through the X test
/// extension with the quickest clicks and key taps there are: the press and the release sent
/// back to back, so both come between two of the game's frames.
/// </summary>
public sealed class PointerWindowTests(ITestOutputHelper output, VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private const int W = 540, H = 960;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Widgets' centres in window pixels, laid out from the English panel templates as the game lays them out.</summary>
    private static class Where
    {
        private static readonly Dictionary<string, UiRect> Rects = Measure();

        public static Vector2 Of(string panelAndPath) => Rects[panelAndPath].center;

        /// <summary>A point inside the widget beside its caption: its left edge, a little in.</summary>
        public static Vector2 Edge(string panelAndPath) => new(Rects[panelAndPath].x + 14, Rects[panelAndPath].center.Y);

        private static Dictionary<string, UiRect> Measure()
        {
            var found = new Dictionary<string, UiRect>();
            // Templates find the panels' classes among the loaded assemblies.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Global).TypeHandle);
            using var world = new World(new WorldOptions { Templates = TemplateStore.ForAssets(), ScreenWidth = W, ScreenHeight = H });
            foreach (var (panel, paths) in new[]
            {
                ("UI/UIMainPanel", new[] { "StartButton", "RankButton" }),
                ("UI/UIRankPanel", new[] { "Card/CloseButton", "Card/Mine" }),
                ("UI/UIAdditionEndPanel", new[] { "Card/AdditionButton", "Card/EndButton" }),
                ("UI/UlPlayPanel", new[] { "Column/PauseButton" }),
            })
            {
                var root = world.InstantiateTemplate(panel)!;
                world.UI.Layout();
                foreach (var path in paths)
                    found[panel + ":" + path] = root.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;
                world.DestroyImmediate(root);
            }
            return found;
        }
    }

    /// <summary>One run of the game on the test's screen, its log read as it comes.</summary>
    private sealed class Run : IDisposable
    {
        private readonly GameProcess _game;
        private readonly Process _process;
        private readonly List<string> _lines = [];
        private readonly XHand _hand;
        private readonly ITestOutputHelper _output;
        private readonly ulong _window;

        public Run(VirtualScreen screen, ITestOutputHelper output, Dictionary<string, string> environment, string[] args)
        {
            Assert.True(screen.Display != null, screen.Failure);
            _output = output;
            _game = new GameProcess();
            _game.Environment["DISPLAY"] = screen.Display!;
            _game.Environment["QUORVEX_ADS_LOAD_SECONDS"] = "0.5";
            foreach (var (k, v) in environment)
                _game.Environment[k] = v;
            _process = _game.Start(["--no-sound", "--language", "EN", .. args]);
            _process.OutputDataReceived += (_, e) => Keep(e.Data);
            _process.ErrorDataReceived += (_, e) => Keep(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            _hand = new XHand(screen.Display!);
            (_window, _, _) = ((ulong, int, int))Until(() => _hand.FindWindow(W, H) is { } w ? (object)w : null, "the game's window");
            WaitFor("Open UI: UIMainPanel");
            WaitFor("NickName:");
            WaitToSee(Where.Edge("UI/UIMainPanel:StartButton"), Green, "the start button");
        }

        public static bool Green(Raylib_cs.Color c) => c.G > 150 && c.R < 140 && c.B < 160;

        /// <summary>Waits until the screen shows this at a point of the window: what a player waits for before clicking.</summary>
        public void WaitToSee(Vector2 at, Func<Raylib_cs.Color, bool> looks, string what)
        {
            Raylib_cs.Color seen = default;
            try
            {
                Until(() => looks(seen = Picture(at, 1, 1)[0, 0]) ? (object)true : null, what + " on screen");
            }
            catch (Xunit.Sdk.XunitException)
            {
                // What the screen showed instead, for the person reading the failure.
                string file = Path.Combine(GameProcess.OutputFolder("pointer-not-seen"), "window.png");
                FramePng.Save(Picture(Vector2.Zero, W, H), file);
                _output.WriteLine($"at ({at.X:F0}, {at.Y:F0}) of the window at {_hand.PlaceOf(_window)} the screen showed {seen}; the window: {file}");
                throw;
            }
        }

        public string DataDir => _game.DataDir;

        private void Keep(string? line)
        {
            if (line == null)
                return;
            lock (_lines)
                _lines.Add(line);
        }

        public int Count(string text)
        {
            lock (_lines)
                return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }

        /// <summary>Waits until the log holds the text at least this often.</summary>
        public void WaitFor(string text, int times = 1) => Until(() => Count(text) >= times ? (object)true : null, $"\"{text}\" ×{times} in the log");

        private object Until(Func<object?> probe, string what)
        {
            var watch = Stopwatch.StartNew();
            while (true)
            {
                Assert.False(_process.HasExited, $"the game ended waiting for {what}:\n{Log()}");
                if (probe() is { } found)
                    return found;
                Assert.True(watch.Elapsed < Patience, $"no {what} after {Patience.TotalSeconds:F0} s:\n{Log()}");
                Thread.Sleep(20);
            }
        }

        public string Log()
        {
            lock (_lines)
                return string.Join("\n", _lines.TakeLast(60));
        }

        /// <summary>A point of the window on the screen, where the window is now.</summary>
        private (int X, int Y) OnScreen(Vector2 at)
        {
            var (x, y) = _hand.PlaceOf(_window);
            return (x + (int)at.X, y + (int)at.Y);
        }

        private FramePixels Picture(Vector2 at, int width, int height)
        {
            var (x, y) = OnScreen(at);
            return _hand.Picture(x, y, width, height);
        }

        public void Click(Vector2 at)
        {
            var (x, y) = OnScreen(at);
            _hand.Click(x, y);
        }

        public void Tap(ulong keysym) => _hand.Tap(keysym);

        public void Chord(ulong modifier, ulong keysym) => _hand.Chord(modifier, keysym);

        public bool HasExited(TimeSpan within) => _process.WaitForExit(within);

        public int ExitCode => _process.ExitCode;

        /// <summary>Lines of the log that are this text and nothing else.</summary>
        public int CountLines(string line)
        {
            lock (_lines)
                return _lines.Count(l => l == line);
        }

        /// <summary>Moves the pointer there without a click, as a player's hand aiming.</summary>
        public void MoveTo(Vector2 at)
        {
            var (x, y) = OnScreen(at);
            _hand.MoveTo(x, y);
        }

        /// <summary>A part of the window as the player sees it now.</summary>
        public FramePixels Around(Vector2 at, int half) => Picture(at - new Vector2(half), 2 * half, 2 * half);

        /// <summary>The window as the player sees it now, kept under the test's pictures.</summary>
        public FramePixels Look(string folder, string name)
        {
            var picture = Picture(Vector2.Zero, W, H);
            FramePng.Save(picture, Path.Combine(folder, name + ".png"));
            return picture;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                using var term = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
                term.WaitForExit();
                if (!_process.WaitForExit(TimeSpan.FromSeconds(20)))
                    _process.Kill(true);
            }
            _process.WaitForExit();
            _output.WriteLine(Log());
            _hand.Dispose();
            _process.Dispose();
            _game.Dispose();
        }
    }

    private Run Start(params string[] args) => new(screen, output, [], args);

    /// <summary>How much of the additional-time panel's card shows: the rows along its left edge where its gold outline is.</summary>
    private static double CardOutline(FramePixels f)
    {
        int gold = 0, rows = 0;
        for (int y = 250; y < 750; y += 2)
        {
            rows++;
            for (int x = 30; x < 60; x++)
            {
                var c = f[x, y];
                if (c.R > 200 && c.G > 170 && c.B < 120)
                {
                    gold++;
                    break;
                }
            }
        }
        return (double)gold / rows;
    }

    [WindowFact]
    public void Quick_clicks_on_start_end_ranking_and_the_rank_lists_close_register_every_time_and_the_list_takes_the_rest()
    {
        using var run = Start("--time-scale", "20");
        for (int i = 1; i <= 3; i++)
        {
            run.Click(Where.Of("UI/UIMainPanel:RankButton"));
            run.WaitFor("Open UI: UIRankPanel", i);
            run.WaitToSee(Where.Edge("UI/UIRankPanel:Card/CloseButton"), c => c.R > 200 && c.G < 140, "the rank list's close button");
            // The list's lower block and the list itself lie over the main panel's start and rank buttons.
            run.Click(Where.Of("UI/UIRankPanel:Card/Mine"));
            run.Click(new Vector2(270, 770));
            run.Click(Where.Of("UI/UIMainPanel:StartButton"));
            run.Click(Where.Of("UI/UIMainPanel:RankButton"));
            Thread.Sleep(400);
            Assert.Equal(0, run.Count("Open UI: UIPlayPanel"));
            Assert.Equal(i, run.Count("Open UI: UIRankPanel"));
            run.Click(Where.Of("UI/UIRankPanel:Card/CloseButton"));
            // The rank button shows again, no veil over it: the list closed (and the next round opens one more).
            run.WaitToSee(Where.Edge("UI/UIMainPanel:RankButton"), c => c.R > 200 && c.G > 120 && c.B < 100, "the main panel's rank button");
        }
        for (int i = 1; i <= 3; i++)
        {
            run.Click(Where.Of("UI/UIMainPanel:StartButton"));
            run.WaitFor("Open UI: UIPlayPanel", i);
            run.WaitFor("Open UI: UIAdditionEndPanel", i); // a minute of play at twenty times the speed
            run.WaitToSee(Where.Edge("UI/UIAdditionEndPanel:Card/AdditionButton"), Run.Green, "the additional-time panel");
            run.Click(Where.Of("UI/UIAdditionEndPanel:Card/EndButton"));
            run.WaitFor("Open UI: UIMainPanel", i + 1);
            run.WaitToSee(Where.Edge("UI/UIMainPanel:StartButton"), Run.Green, "the start button");
        }
    }

    [WindowFact]
    public void A_quick_click_on_the_ads_close_leaves_the_additional_time_panel_in_view_with_its_button_unpressed()
    {
        string shots = GameProcess.OutputFolder("pointer-ad-close");
        // A minute of ad at twenty times the speed: three seconds to close it early in.
        using var run = new Run(screen, output, new() { ["QUORVEX_ADS_AD_SECONDS"] = "60" }, ["--time-scale", "20"]);
        var adButton = Where.Of("UI/UIAdditionEndPanel:Card/AdditionButton");
        var close = AdCardLayout.CloseButton(W, H).center;
        run.Click(Where.Of("UI/UIMainPanel:StartButton"));
        run.WaitFor("Open UI: UIAdditionEndPanel");
        run.WaitFor("激励广告拉取成功");
        run.WaitToSee(Where.Edge("UI/UIAdditionEndPanel:Card/AdditionButton"), Run.Green, "the ad button");

        var early = run.Look(shots, "panel");
        // A click where the close will be does nothing while the ad counts down: no tap throws the reward away.
        run.Click(adButton);
        run.WaitFor("广告被显示");
        Thread.Sleep(100);
        run.Click(close);
        Thread.Sleep(500);
        Assert.Equal(0, run.Count("广告被关闭"));
        run.Look(shots, "ad-counting-down");
        Assert.Single(File.ReadAllLines(Path.Combine(run.DataDir, "analytics.jsonl")), l => l.Contains("\"EarnTime\""));

        // Watched to its end and closed: the panel offers the additional play and waits for it.
        run.WaitFor("玩家看完广告");
        Thread.Sleep(300);
        run.Look(shots, "ad-earned");
        run.Click(close);
        run.WaitFor("广告被关闭");
        Thread.Sleep(2500); // an additional play started by mistake would have ended by now
        Assert.Equal(0, run.Count("Open UI: UIGameOverPanel"));
        var rewarded = run.Look(shots, "closed-after-reward");
        Assert.True(CardOutline(rewarded) > 0.5, $"the additional-time panel is not in view ({CardOutline(rewarded):P0} of its outline)");
        Assert.True(Picture.Changed(early, rewarded, 90, 560, 450, 660) > 0.02, "the ad button's caption did not change to continue");

        run.Click(adButton);
        run.WaitFor("Open UI: UIGameOverPanel");
    }

    [WindowFact]
    public void Quick_taps_of_esc_and_m_each_register()
    {
        string shots = GameProcess.OutputFolder("pointer-keys");
        using var run = Start();
        // Esc on the main screen pauses nothing: there is no play to pause.
        run.Tap(0xff1b);
        Thread.Sleep(300);
        Assert.Equal(0, run.Count("paused"));
        run.Click(Where.Of("UI/UIMainPanel:StartButton"));
        run.WaitFor("Open UI: UIPlayPanel");
        Thread.Sleep(500);
        var before = run.Look(shots, "play");
        var pause = Where.Of("UI/UlPlayPanel:Column/PauseButton");
        for (int i = 1; i <= 8; i++)
        {
            run.Tap(0xff1b); // Escape
            run.WaitFor(i % 2 == 1 ? "paused" : "going on", (i + 1) / 2);
            if (i == 1)
            {
                Thread.Sleep(300);
                var veiled = run.Look(shots, "paused");
                var (x, y) = ((int)pause.X, (int)pause.Y);
                Assert.True(veiled[x, y].B < before[x, y].B * 0.7, $"no veil over the pause button: {veiled[x, y]} was {before[x, y]}");
            }
        }
        // --no-sound starts with the sound off, so the first tap turns it on.
        for (int i = 1; i <= 6; i++)
        {
            run.Tap('m');
            run.WaitFor(i % 2 == 1 ? "sound on" : "sound off", (i + 1) / 2);
        }
        Assert.Equal(4, run.Count("paused"));
        Assert.Equal(3, run.Count("sound on"));

        // The play's pause button does as Esc; the veil's quit, and Ctrl+Q, end the game.
        run.Click(pause);
        run.WaitFor("paused", 5);
        run.Tap(0xff1b);
        run.WaitFor("going on", 5);
        run.Chord(0xffe3, 'q'); // Control_L
        Assert.True(run.HasExited(TimeSpan.FromSeconds(30)), "Ctrl+Q did not end the game");
    }

    [WindowFact]
    public void The_veils_quit_button_ends_the_game_cleanly()
    {
        string shots = GameProcess.OutputFolder("pointer-veil-quit");
        using var run = Start();
        run.Click(Where.Of("UI/UIMainPanel:StartButton"));
        run.WaitFor("Open UI: UIPlayPanel");
        Thread.Sleep(300);
        run.Tap(0xff1b); // Escape
        run.WaitFor("paused");
        var quit = Desktop.Ui.VeilLayout.Quit(W, H);
        // The veil's buttons are a greyish blue on the dark card: the player sees Quit before clicking it.
        run.WaitToSee(new Vector2(quit.x + 8, quit.center.Y), c => c.B > 110 && c.R < 110, "the veil's quit button");
        run.Look(shots, "paused");
        run.Click(quit.center);
        Assert.True(run.HasExited(TimeSpan.FromSeconds(30)), "the veil's quit did not end the game:\n" + run.Log());
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Log()}");
        Assert.Equal(1, run.CountLines("quit"));
        Assert.Equal(0, run.Count("going on"));
        Assert.True(run.Count(": stopped") > 0, "the embedded rank server was not stopped:\n" + run.Log());
    }

    /// <summary>
    /// The pointer over the planet in a play is our hammer, drawn at the pointer: its red head and
    /// gold ends show there; over the pause button and the sky, where a click strikes nothing, no hammer is drawn.
    /// </summary>
    [WindowFact]
    public void Over_the_planet_in_a_play_the_pointer_is_a_hammer_and_over_a_button_it_is_not()
    {
        string shots = GameProcess.OutputFolder("pointer-hammer");
        using var run = Start();
        var planet = new Vector2(W / 2f, H / 2f);
        var pause = Where.Of("UI/UlPlayPanel:Column/PauseButton");
        var sky = new Vector2(W - 40, H - 40);
        // On the main screen there is no play: no hammer, over the planet either.
        run.MoveTo(planet);
        Thread.Sleep(400);
        Assert.True(HammerPixels(run.Around(planet, 40)) < 10, "a hammer on the main screen");

        run.Click(Where.Of("UI/UIMainPanel:StartButton"));
        run.WaitFor("Open UI: UIPlayPanel");
        var sw = Stopwatch.StartNew();
        int seen = 0, moves = 0;
        // A hand aiming is never quite still: a pixel this way or that each look.
        while (sw.Elapsed < TimeSpan.FromSeconds(10) && (seen = HammerPixels(run.Around(planet, 40))) < 60)
        {
            run.MoveTo(planet + new Vector2(moves++ % 2, 0));
            Thread.Sleep(100);
        }
        FramePng.Save(run.Around(planet, 40), Path.Combine(shots, "planet.png"));
        Assert.True(seen >= 60, $"only {seen} pixels of a hammer at the pointer over the planet after {moves} moves:\n{run.Log()}");

        foreach (var (what, at) in new[] { ("the pause button", pause), ("the sky", sky) })
        {
            run.MoveTo(at);
            Thread.Sleep(500);
            var there = run.Around(at, 40);
            FramePng.Save(there, Path.Combine(shots, what.Replace(' ', '-') + ".png"));
            Assert.True(HammerPixels(there) < 10, $"{HammerPixels(there)} pixels of a hammer over {what}");
        }
        // Back over the planet, the hammer comes back.
        run.MoveTo(planet);
        Thread.Sleep(500);
        Assert.True(HammerPixels(run.Around(planet, 40)) >= 60, "no hammer back over the planet");
    }

    /// <summary>Pixels of the hammer cursor's head and gold ends.</summary>
    private static int HammerPixels(FramePixels f)
    {
        static bool Near(Raylib_cs.Color a, Raylib_cs.Color b) => Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;
        int n = 0;
        for (int y = 0; y < f.Height; y++)
            for (int x = 0; x < f.Width; x++)
                if (Near(f[x, y], Desktop.Ui.HammerCursor.Head) || Near(f[x, y], Desktop.Ui.HammerCursor.Ends))
                    n++;
        return n;
    }

    /// <summary>
    /// A player tapping as the time runs out: a tap every 50 ms where the time-up panel's two buttons
    /// will be, until after the panel shows, and the panel presses neither (its buttons fade in
    /// first). Then, once shown, its ad button works. At the game's own speed: the taps are a
    /// player's 50 ms.
    /// </summary>
    [WindowFact]
    public void Taps_every_50_ms_across_the_time_up_moment_press_nothing_on_the_panel_that_opens()
    {
        string shots = GameProcess.OutputFolder("pointer-time-up");
        using var run = Start();
        var adButton = Where.Of("UI/UIAdditionEndPanel:Card/AdditionButton");
        var endButton = Where.Of("UI/UIAdditionEndPanel:Card/EndButton");
        run.Click(Where.Of("UI/UIMainPanel:StartButton"));
        run.WaitFor("Open UI: UIPlayPanel");
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(58.5)); // the play lasts 60.5 s, a loaded machine's a little longer
        TimeSpan? shownAt = null;
        int taps = 0, after = 0;
        while (shownAt == null || watch.Elapsed - shownAt < TimeSpan.FromSeconds(0.3))
        {
            run.Click(taps++ % 2 == 0 ? adButton : endButton);
            if (shownAt != null)
                after++;
            else if (run.Count("Open UI: UIAdditionEndPanel") > 0)
                shownAt = watch.Elapsed;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120), "no time-up panel:\n" + run.Log());
            Thread.Sleep(50);
        }
        run.Look(shots, "fading-in");
        Thread.Sleep(1500);
        run.Look(shots, "shown");
        output.WriteLine($"{taps} taps, {after} of them after the panel showed in the log");
        Assert.True(after >= 3, $"only {after} taps after the panel opened");
        Assert.Equal(0, run.Count("开始播放")); // no ad asked for
        Assert.Equal(0, run.Count("No ad to show"));
        Assert.Equal(1, run.Count("Open UI: UIMainPanel")); // not ended
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(run.DataDir, "analytics.jsonl")), l => l.Contains("\"EarnTime\""));

        run.WaitFor("激励广告拉取成功");
        run.Click(adButton);
        run.WaitFor("广告被显示");
    }
}
