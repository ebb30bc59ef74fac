using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quorvex.Desktop.Rendering;
using Quorvex.Platform;
using Xunit.Abstractions;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// The game on a desktop scaled to 150 % and 200 % (X's <c>Xft.dpi</c> at 144 and 192, which GLFW
/// reads as a content scale of 1.5 and 2), against the same at 100 %: the window opens at the
/// scaled size, the text is drawn in the screen's own pixels (as tall as the scale says, and with
/// edges as sharp as at 100 %, not a small picture blown up), it comes back from full screen at
/// that size, the quickest click on the start button starts a play, and the quickest click on a
/// creature the window shows strikes it.
/// </summary>
public sealed class HighDpiWindowTests(ITestOutputHelper output)
{
    private const int W = 540, H = 960;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The start button's centre and a point on its green beside the caption, in the window's pixels at 100 %.</summary>
    private static (Vector2 Centre, Vector2 Edge) StartButton()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Global).TypeHandle);
        using var world = new World(new WorldOptions { Templates = TemplateStore.ForAssets(), ScreenWidth = W, ScreenHeight = H });
        var root = world.InstantiateTemplate("UI/UIMainPanel")!;
        world.UI.Layout();
        var r = root.Find("StartButton")!.GetComponent<RectTransform>()!.ScreenRect;
        return (r.center, new Vector2(r.x + 14, r.center.Y));
    }

    /// <summary>The play panel's score, in the window's pixels at 100 %.</summary>
    private static UiRect ScoreText()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Global).TypeHandle);
        using var world = new World(new WorldOptions { Templates = TemplateStore.ForAssets(), ScreenWidth = W, ScreenHeight = H });
        var root = world.InstantiateTemplate("UI/UlPlayPanel")!;
        world.UI.Layout();
        return root.Find("Column/ScoreBox/Score")!.GetComponent<RectTransform>()!.ScreenRect;
    }

    /// <summary>The creatures' fur as the planet's light shows it: a dim warm grey, neither the planet's teal, the rocks' grey-violet nor the holes' brown.</summary>
    private static bool Fur(Raylib_cs.Color c) => c.R >= 72 && c.R <= 240 && c.R - c.G is >= 6 and <= 36 && c.R - c.B >= 6;

    /// <summary>
    /// Where the window shows a creature well out of its hole on the planet's face, in the window's
    /// pixels at 100 %: one of the patches of fur big enough for one, picked at random (a struck
    /// one's body keeps its fur a while, and a click there strikes nothing). Null when none shows.
    /// </summary>
    private static Vector2? Creature(FramePixels f, double scale, Random random)
    {
        // The planet's disc at 100 %, in cells of 16 pixels sampled every 2.
        const int cx = 270, cy = 603, r = 255, cell = 16, n = 2 * r / cell + 1;
        var hits = new int[n, n];
        var sums = new Vector2[n, n];
        for (int v = cy - r; v < cy + r; v += 2)
        {
            for (int u = cx - r; u < cx + r; u += 2)
            {
                if ((u - cx) * (u - cx) + (v - cy) * (v - cy) > r * r)
                    continue;
                int x = (int)(u * scale), y = (int)(v * scale);
                if (x < 0 || y < 0 || x >= f.Width || y >= f.Height || !Fur(f[x, y]))
                    continue;
                int i = (u - cx + r) / cell, j = (v - cy + r) / cell;
                hits[i, j]++;
                sums[i, j] += new Vector2(u, v);
            }
        }
        // A creature well up covers some 40 x 50 pixels, most of them fur (some 300 samples): 3 x 3
        // cells of at least 120 with their most in the middle one, and fur where they centre (a
        // hole's rim, seen aslant, is a ring of it around the dark).
        var found = new List<Vector2>();
        for (int i = 1; i < n - 1; i++)
        {
            for (int j = 1; j < n - 1; j++)
            {
                int count = 0;
                var sum = Vector2.Zero;
                bool top = true;
                for (int di = -1; di <= 1; di++)
                {
                    for (int dj = -1; dj <= 1; dj++)
                    {
                        count += hits[i + di, j + dj];
                        sum += sums[i + di, j + dj];
                        if (hits[i + di, j + dj] > hits[i, j] || (hits[i + di, j + dj] == hits[i, j] && (di, dj).CompareTo((0, 0)) < 0))
                            top = false;
                    }
                }
                if (!top || count < 120)
                    continue;
                var centre = sum / count;
                int inside = 0;
                for (int dv = -4; dv <= 4; dv += 4)
                    for (int du = -4; du <= 4; du += 4)
                        if (Fur(f[(int)((centre.X + du) * scale), (int)((centre.Y + dv) * scale)]))
                            inside++;
                if (inside >= 5)
                    found.Add(centre);
            }
        }
        return found.Count == 0 ? null : found[random.Next(found.Count)];
    }

    /// <summary>How many pixels of the score differ between two pictures of the window.</summary>
    private static int ScoreChange(FramePixels a, FramePixels b, UiRect score, double scale)
    {
        int changed = 0;
        for (int y = (int)(score.y * scale); y < (int)((score.y + score.height) * scale); y++)
        {
            for (int x = (int)(score.x * scale); x < (int)((score.x + score.width) * scale); x++)
            {
                Raylib_cs.Color p = a[x, y], q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 120)
                    changed++;
            }
        }
        return changed;
    }

    /// <summary>
    /// The title's letters ("QUORVEX", gold on the night sky): how many rows they span, and how many
    /// pixels lie between their gold and the sky for each gold one. Sharp letters drawn s times as
    /// large have s times the rows and 1/s of that share; a small picture blown up keeps the share.
    /// </summary>
    private static (int Rows, double EdgePerFill) Title(FramePixels f, double scale)
    {
        int x0 = (int)(135 * scale), x1 = (int)(405 * scale), y0 = (int)(38 * scale), y1 = (int)(115 * scale);
        int fill = 0, edge = 0, top = int.MaxValue, bottom = -1;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = f[x, y];
                if (c.R > 230 && c.G > 180 && c.B < 120)
                {
                    fill++;
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
                else if (c.R > 70 && c.G > 50 && c.B < c.R)
                {
                    edge++;
                }
            }
        }
        return (bottom - top + 1, fill == 0 ? double.PositiveInfinity : (double)edge / fill);
    }

    [WindowTheory]
    [InlineData(96, 1.0)]
    [InlineData(144, 1.5)]
    [InlineData(192, 2.0)]
    public void On_a_scaled_desktop_the_window_opens_scaled_draws_at_its_own_pixels_and_clicks_on_start_and_on_creatures_land(int dpi, double scale)
    {
        using var screen = new VirtualScreen(2400, 2400);
        Assert.True(screen.Display != null, screen.Failure);
        SetDpi(screen.Display!, dpi);
        var lines = new List<string>();
        string Log() { lock (lines) return string.Join("\n", lines.TakeLast(60)); }
        int Count(string text) { lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }

        using var game = new GameProcess();
        game.Environment["DISPLAY"] = screen.Display!;
        using var process = game.Start("--no-sound", "--language", "EN");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var hand = new XHand(screen.Display!);
        try
        {
            object Until(Func<object?> probe, string what)
            {
                var watch = Stopwatch.StartNew();
                while (true)
                {
                    Assert.False(process.HasExited, $"the game ended waiting for {what}:\n{Log()}");
                    if (probe() is { } found)
                        return found;
                    Assert.True(watch.Elapsed < Patience, $"no {what} after {Patience.TotalSeconds:F0} s:\n{Log()}");
                    Thread.Sleep(20);
                }
            }

            int w = (int)Math.Round(W * scale), h = (int)Math.Round(H * scale);
            var (window, _, _) = ((ulong, int, int))Until(() => hand.FindWindow(w, h) is { } found ? found : null, $"a window of {w}x{h}");
            Until(() => Count(string.Create(CultureInfo.InvariantCulture, $"scale {scale:0.##}, {w}x{h} pixels")) > 0 ? true : null, "the scale in the log");
            Until(() => Count("NickName:") > 0 ? true : null, "a nickname");

            var (centre, edge) = StartButton();
            FramePixels Look()
            {
                var (x, y) = hand.PlaceOf(window);
                return hand.Picture(x, y, w, h);
            }
            (int X, int Y) OnScreen(Vector2 at)
            {
                var (x, y) = hand.PlaceOf(window);
                return (x + (int)(at.X * scale), y + (int)(at.Y * scale));
            }
            Until(() =>
            {
                var (x, y) = OnScreen(edge);
                var c = hand.Picture(x, y, 1, 1)[0, 0];
                return c.G > 150 && c.R < 140 && c.B < 160 ? true : null;
            }, "the start button where the scale puts it");

            var picture = Look();
            FramePng.Save(picture, Path.Combine(GameProcess.OutputFolder("high-dpi"), $"main-{dpi}dpi.png"));
            var (rows, edgePerFill) = Title(picture, scale);
            output.WriteLine($"{dpi} dpi: title {rows} rows, {edgePerFill:0.000} edge pixels a gold one");
            Assert.InRange(rows, 45 * scale, 52 * scale);
            Assert.True(edgePerFill < 1.7 / scale, $"the title's edges are {edgePerFill:0.000} of its gold: blown up, not drawn at {scale}x");

            // Full screen and back: the window comes back at its scaled size, not at the desktop's units.
            hand.Tap(0xffc8); // F11
            Until(() => hand.FindWindow(2400, 2400) is { } full ? full : null, "the window over the whole screen");
            hand.Tap(0xffc8);
            (window, _, _) = ((ulong, int, int))Until(() => hand.FindWindow(w, h) is { } back ? back : null, $"the window at {w}x{h} again");
            Until(() =>
            {
                var (x, y) = OnScreen(edge);
                var c = hand.Picture(x, y, 1, 1)[0, 0];
                return c.G > 150 && c.R < 140 && c.B < 160 ? true : null;
            }, "the start button after full screen");

            // The quickest click there is, on the start button in the scaled window.
            var (cx, cy) = OnScreen(centre);
            hand.Click(cx, cy);
            Until(() => Count("Open UI: UIPlayPanel") > 0 ? true : null, "a play after the click");

            // The quickest clicks on creatures where the window shows them, until three are struck: the
            // game writes "点击到: Mouse" when a click finds a creature, and the score it shows goes up
            // when the creature was still out far enough to be struck. A creature can go down, or be a
            // struck one's body, between the picture and the click: that click finds nothing, or finds
            // one too low to strike (on a loaded machine), and another creature is tried.
            var score = ScoreText();
            var random = new Random(dpi);
            string shots = GameProcess.OutputFolder($"high-dpi-strikes-{dpi}");
            int struck = 0, tries = 0, tooLow = 0;
            var play = Stopwatch.StartNew();
            bool Within(TimeSpan limit, Func<bool> done)
            {
                var wait = Stopwatch.StartNew();
                while (!done())
                {
                    if (wait.Elapsed > limit)
                        return false;
                    Thread.Sleep(10);
                }
                return true;
            }
            while (struck < 3)
            {
                Assert.False(process.HasExited, $"the game ended in the play:\n{Log()}");
                // The play lasts a minute: the strikes are all in it.
                Assert.True(play.Elapsed < TimeSpan.FromSeconds(50) && Count("Open UI: UIAdditionEndPanel") == 0,
                    $"{struck} creatures struck in {tries} clicks on them ({tooLow} found too low):\n{Log()}");
                var seen = Look();
                if (Creature(seen, scale, random) is not { } at)
                {
                    Thread.Sleep(20);
                    continue;
                }
                tries++;
                int found = Count("点击到: Mouse");
                var (ax, ay) = OnScreen(at);
                hand.Click(ax, ay);
                if (!Within(TimeSpan.FromSeconds(1.5), () => Count("点击到: Mouse") > found))
                    continue;
                FramePixels after = seen;
                if (!Within(TimeSpan.FromSeconds(3), () => ScoreChange(seen, after = Look(), score, scale) >= 20 * scale * scale)
                    || Count("Open UI: UIAdditionEndPanel") > 0)
                {
                    tooLow++;
                    continue;
                }
                FramePng.Save(seen, Path.Combine(shots, $"{struck}-before.png"));
                FramePng.Save(after, Path.Combine(shots, $"{struck}-after.png"));
                output.WriteLine($"{dpi} dpi: a click at ({at.X:F0}, {at.Y:F0}) of the window at 100 % struck a creature");
                struck++;
            }
            output.WriteLine($"{dpi} dpi: {struck} creatures struck in {tries} clicks on them ({tooLow} found too low)");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(true);
                process.WaitForExit();
            }
            output.WriteLine(Log());
        }
    }

    private static void SetDpi(string display, int dpi)
    {
        var psi = new ProcessStartInfo("xrdb") { RedirectStandardInput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-nocpp");
        psi.ArgumentList.Add("-merge");
        psi.Environment["DISPLAY"] = display;
        using var xrdb = Process.Start(psi)!;
        xrdb.StandardInput.WriteLine($"Xft.dpi: {dpi}");
        xrdb.StandardInput.Close();
        Assert.True(xrdb.WaitForExit(10_000) && xrdb.ExitCode == 0, "xrdb -merge failed: " + xrdb.StandardError.ReadToEnd());
    }
}
