using System.Numerics;
using Quorvex.Desktop.Rendering;
using Quorvex.Desktop.Screen;
using Quorvex.Desktop.Text;
using Quorvex.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quorvex.Desktop.Tests;

/// <summary>The paused veil and the simulated ad's card, drawn over the game.</summary>
[Collection("window")]
public class OverlayTests(WindowFixture window)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    private FramePixels Frame(Action draw) => window.Run(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(200, 200, 200, 255));
        draw();
        var pixels = FrameCapture.Read();
        Raylib.EndDrawing();
        return pixels;
    });

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    public void The_ad_cards_buttons_stay_in_a_portrait_column_in_the_middle_of_any_window(int width, int height)
    {
        float column = Math.Min(width, height * 540f / 960f);
        float left = (width - column) / 2, right = left + column;
        foreach (var r in new[] { Overlays.CloseButton(width, height), Overlays.SkipButton(width, height) })
        {
            Assert.InRange(r.X, left, right);
            Assert.InRange(r.X + r.Width, left, right);
        }
        Assert.True(Overlays.CloseButton(width, height).X + Overlays.CloseButton(width, height).Width < Overlays.SkipButton(width, height).X);
        // The mute sign keeps to the lower left corner, clear of both.
        var sign = Overlays.MutedSign(height, Math.Min(width / 540f, height / 960f));
        Assert.True(sign.X + sign.Width < Overlays.CloseButton(width, height).X || sign.Y > Overlays.CloseButton(width, height).Y + Overlays.CloseButton(width, height).Height);
        Assert.Equal(height, sign.Y + sign.Height + Overlays.MutedInset * Math.Min(width / 540f, height / 960f), 3);
    }

    [WindowFact]
    public void The_paused_veil_darkens_the_game_and_says_paused_in_the_panels_language()
    {
        var frames = new Dictionary<EnLanguage, FramePixels>();
        var before = Global.currLanguage;
        try
        {
            window.Run(() =>
            {
                using var font = UiFont.LoadDefault();
                using var overlays = new Overlays(font);
                foreach (var language in new[] { EnLanguage.CH, EnLanguage.EN })
                {
                    Global.currLanguage = language;
                    frames[language] = Frame(() => overlays.DrawPaused(W, H));
                    if (Environment.GetEnvironmentVariable("QUORVEX_TEST_SHOTS") is { } dir)
                        Frame(() => { overlays.DrawPaused(W, H); FrameCapture.SavePng(Path.Combine(dir, $"paused-{language}.png")); });
                }
            });
        }
        finally
        {
            Global.currLanguage = before;
        }
        int top = (int)(H * 0.45f) - 30, bottom = (int)(H * 0.45f) + 30;
        foreach (var (language, frame) in frames)
        {
            Assert.True(frame[5, 5].R < 100, "the veil does not darken the game");
            int white = 0;
            for (int y = top; y < bottom; y++)
                for (int x = 0; x < W; x++)
                    if (frame[x, y].R > 230)
                        white++;
            Assert.True(white > 150, $"no caption on the veil in {language}: {white} white pixels");
        }
        int differ = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < W; x++)
                if (Math.Abs(frames[EnLanguage.CH][x, y].R - frames[EnLanguage.EN][x, y].R) > 100)
                    differ++;
        Assert.True(differ > 300, "the Chinese and English captions look the same");
    }

    [WindowFact]
    public void A_rewarded_ads_card_shows_its_provider_and_closes_on_a_click_of_its_close_button()
    {
        var clock = new StopwatchClock();
        var screen = new AdScreen(clock);
        using var worker = new AdsWorker(clock, "test ads");
        using var sdk = new SimulatedRewardedAdSdk(new AdsSimulationOptions { InitSeconds = 0, LoadSeconds = 0, AdSeconds = 30 }, screen, worker);
        var ad = sdk.CreateRewardedAd("unit");
        using var loaded = new ManualResetEventSlim();
        bool closed = false;
        ad.OnAdLoaded += (_, _) => loaded.Set();
        ad.OnAdClosed += (_, _) => closed = true;
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(10)));
        ad.Show();
        Assert.True(SpinWait.SpinUntil(() => screen.IsShowing, TimeSpan.FromSeconds(10)));

        bool usedMiss = false, usedHit = false;
        FramePixels card = default!;
        window.Run(() =>
        {
            using var font = UiFont.LoadDefault();
            using var overlays = new Overlays(font);
            card = Frame(() => usedMiss = overlays.DrawAd(screen, W, H, new Vector2(W - 40, 60)));
            if (Environment.GetEnvironmentVariable("QUORVEX_TEST_SHOTS") is { } dir)
                Frame(() => { overlays.DrawAd(screen, W, H, null); FrameCapture.SavePng(Path.Combine(dir, "ad.png")); });
            Assert.True(screen.IsShowing, "a click beside the buttons closed the ad");
            // The close button sits at the card's lower left.
            Frame(() => usedHit = overlays.DrawAd(screen, W, H, new Vector2(W * 0.08f + 20 + 40, H * 0.7f - 24 - 28)));
        });
        Assert.True(usedMiss, "a click on the card must not reach the game");
        Assert.True(usedHit);
        Assert.False(screen.IsShowing);
        Assert.True(SpinWait.SpinUntil(() => closed, TimeSpan.FromSeconds(10)), "the SDK was not told the ad closed");
        Assert.True(card[W / 2, (int)(H * 0.3f)].R > 200, "no light card in the middle");
    }
}
