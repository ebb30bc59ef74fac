using System.Diagnostics;
using Quorvex.Desktop.Rendering;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// Every panel of the whole loop (the options too) photographed by the demo at the window sizes
/// a player meets: the portrait default, a small phone-like window, a landscape one and full
/// screen, in both languages. The pictures stay under test-shots/panels-SIZE-LANGUAGE to be looked at.
/// </summary>
public class PanelSizesTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    private static readonly string[] Panels =
        ["main", "options", "play-normal", "play-crazy", "additional", "ad", "additional-rewarded", "play-additional", "gameover", "rank"];

    /// <summary>The panels drawn as a card: a portrait column in the middle of a portrait window, across a landscape one.</summary>
    private static readonly string[] Cards = ["options", "additional", "additional-rewarded", "gameover", "rank"];

    [WindowTheory]
    [InlineData("540x960", "CH")]
    [InlineData("540x960", "EN")]
    [InlineData("360x640", "CH")]
    [InlineData("360x640", "EN")]
    [InlineData("960x540", "CH")]
    [InlineData("960x540", "EN")]
    [InlineData("1280x720", "CH")]
    [InlineData("1280x720", "EN")]
    [InlineData("full", "CH")]
    [InlineData("full", "EN")]
    public void Every_panel_shows_whole_at_the_size_with_the_cards_laid_out_for_its_shape(string size, string language)
    {
        using var game = new GameProcess();
        string shots = GameProcess.OutputFolder($"panels-{size}-{language.ToLowerInvariant()}");
        var args = new List<string> { "--autoplay", "--no-sound", "--seed", "7", "--language", language, "--time-scale", "8",
            "--loops", "1", "--frames", "20000", "--shots", shots };
        (int W, int H) expected;
        if (size == "full")
        {
            args.Add("--fullscreen");
            expected = ScreenSize();
        }
        else
        {
            var wh = size.Split('x').Select(int.Parse).ToArray();
            args.AddRange(["--width", wh[0].ToString(), "--height", wh[1].ToString()]);
            expected = (wh[0], wh[1]);
        }
        var (code, output, errors) = game.Run(Patience, [.. args]);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");

        foreach (string panel in Panels)
        {
            string file = Path.Combine(shots, panel + ".png");
            var f = Picture.Load(file);
            Assert.True((f.Width, f.Height) == expected, $"{panel}: {f.Width}x{f.Height}, not {expected.W}x{expected.H}");
            // The ad and the cards cover most of the picture in a few flat colours; the plays are full of colour.
            Assert.True(Picture.DominantShare(f) < 0.9, $"{panel}: a blank picture");
            if (panel.StartsWith("play", StringComparison.Ordinal))
                Assert.True(Picture.Colours(f) > 500, $"{panel}: a flat picture");
        }

        // The planet stays in the middle of the play at every size. A strike's explosion or the hammer
        // can cover the small middle of one picture (which play runs depends on whether the server's
        // ticket came in time), not of all three.
        var greens = new[] { "play-normal", "play-crazy", "play-additional" }.Select(name =>
        {
            var play = Picture.Load(Path.Combine(shots, name + ".png"));
            return Picture.GreenInMiddle(play, 0.12f * Math.Min(play.Width, play.Height) / play.Width);
        }).ToArray();
        Assert.True(greens.Max() > 0.5, $"only {string.Join(", ", greens.Select(g => g.ToString("P0")))} of the middle of the plays is the planet");

        bool landscape = expected.W > expected.H;
        float scale = landscape ? Math.Min(expected.W / 960f, expected.H / 540f) : Math.Min(expected.W / 540f, expected.H / 960f);
        float column = 280 * scale; // half the portrait column, and a little
        foreach (string panel in Cards)
        {
            var f = Picture.Load(Path.Combine(shots, panel + ".png"));
            var (inside, outside) = GoldShares(f, column);
            Assert.True(inside > 0.001, $"{panel}: no card outline in the middle ({inside:P2})");
            if (landscape)
                Assert.True(outside > 0.001, $"{panel}: the card keeps to a portrait column in a landscape window ({outside:P2} gold outside it)");
            else
                Assert.True(outside < 0.0005, $"{panel}: the card reaches out of the portrait column ({outside:P2} gold outside it)");
        }
    }

    /// <summary>Share of the cards' gold outline colour inside and outside the middle column.</summary>
    private static (double Inside, double Outside) GoldShares(FramePixels f, float halfColumn)
    {
        int inGold = 0, inAll = 0, outGold = 0, outAll = 0;
        float mid = f.Width / 2f;
        for (int y = 0; y < f.Height; y += 2)
            for (int x = 0; x < f.Width; x += 2)
            {
                var c = f[x, y];
                bool gold = Math.Abs(c.R - 255) <= 10 && Math.Abs(c.G - 216) <= 10 && Math.Abs(c.B - 77) <= 10;
                if (Math.Abs(x - mid) <= halfColumn)
                {
                    inAll++;
                    if (gold) inGold++;
                }
                else
                {
                    outAll++;
                    if (gold) outGold++;
                }
            }
        return ((double)inGold / Math.Max(1, inAll), (double)outGold / Math.Max(1, outAll));
    }

    /// <summary>The X screen's size: what full screen fills.</summary>
    private static (int W, int H) ScreenSize()
    {
        var psi = new ProcessStartInfo("xdotool", ["getdisplaygeometry"]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var parts = p.StandardOutput.ReadToEnd().Trim().Split(' ');
        p.WaitForExit();
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }
}
