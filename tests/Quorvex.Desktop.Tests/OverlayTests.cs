/*
 * Checks the paused veil and the ad card in two ways: by the rectangles their layout classes give
 * for several window sizes, and by pixels read back from frames drawn in the shared test window.
 * Clicks are sent through a PointerRouter with the veil or the card in front of a bare
 * PointerStream, whose Pending count shows whether anything got through to the game beneath. The
 * ad test also runs the simulated SDK from load to close, and its steps depend on their order.
 */
using System.Numerics;
using Quorvex.Desktop.Rendering;
using Quorvex.Desktop.Ui;
using Quorvex.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quorvex.Desktop.Tests;

/// <summary>The paused veil and the simulated ad's card, drawn over the game.</summary>
[Collection("window")]
public class OverlayTests(WindowFixture window)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    /// <summary>
    /// Draws one frame and returns its pixels, read before EndDrawing swaps the buffers. The tests
    /// call it from inside a window.Run of their own, so Run has to allow nesting.
    /// </summary>
    private FramePixels Frame(Action draw) => window.Run(() =>
    {
        Raylib.BeginDrawing();
        // The grey of 200 lies between the tests' limits: a veil must bring it below 100, and a
        // caption's white must rise above 230.
        Raylib.ClearBackground(new RlColor(200, 200, 200, 255));
        draw();
        var pixels = FrameCapture.Read();
        Raylib.EndDrawing();
        return pixels;
    });

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    public void The_ad_cards_buttons_stay_in_a_portrait_column_of_a_portrait_window_and_on_a_wide_card_in_a_landscape_one(int width, int height)
    {
        // The widest 540:960 column that fits the window, centred: 1280 x 720 gives 405 wide, from
        // 437.5 to 842.5, while 360 x 640 gives the whole width.
        float column = Math.Min(width, height * 540f / 960f);
        float left = (width - column) / 2, right = left + column;
        var card = AdCardLayout.Card(width, height);
        var close = AdCardLayout.CloseButton(width, height);
        var skip = AdCardLayout.SkipButton(width, height);
        foreach (var r in new[] { close, skip })
        {
            Assert.True(r.x >= card.x && r.xMax <= card.xMax && r.y >= card.y && r.yMax <= card.yMax, $"{r} leaves the card {card}");
            // A square window would count as portrait here. In a landscape one the buttons need
            // only stay on the card, which may be wider than the column.
            if (width <= height)
            {
                Assert.InRange(r.x, left, right);
                Assert.InRange(r.x + r.width, left, right);
            }
        }
        // At 1280 x 720 the card must be wider than 1.2 x 405 = 486.
        if (width > height)
            Assert.True(card.width > 1.2f * column, $"the card {card} keeps to a portrait column in a {width}x{height} window");
        Assert.True(close.x + close.width < skip.x);
        // The mute sign keeps to the lower left corner, clear of both.
        float ui = width > height ? Math.Min(width / 960f, height / 540f) : Math.Min(width / 540f, height / 960f);
        var sign = Overlays.MutedSign(height, ui);
        // Y grows downwards, so the sign either ends left of the close button or starts below it.
        // Skip lies to the right of close, so a sign left of close clears both.
        Assert.True(sign.X + sign.Width < close.x || sign.Y > close.y + close.height);
        Assert.Equal(height, sign.Y + sign.Height + Overlays.MutedInset * ui, 3);
    }

    [WindowFact]
    public void The_paused_veil_darkens_the_game_and_says_paused_in_the_panels_language()
    {
        var frames = new Dictionary<EnLanguage, FramePixels>();
        // The language is global to the process, so it is put back in the finally block even when
        // drawing fails.
        var before = Global.currLanguage;
        try
        {
            window.Run(() =>
            {
                using var font = UiFont.LoadDefault();
                var overlays = new Overlays(font);
                foreach (var language in new[] { EnLanguage.CH, EnLanguage.EN })
                {
                    // DrawPaused is given no language, so this has to be set before the frame is
                    // drawn.
                    Global.currLanguage = language;
                    frames[language] = Frame(() => overlays.DrawPaused(W, H));
                    // Draws a further frame just to save it, when the variable names a folder; the
                    // picture is taken inside the draw, before the buffers are swapped.
                    if (Environment.GetEnvironmentVariable("QUORVEX_TEST_SHOTS") is { } dir)
                        Frame(() => { overlays.DrawPaused(W, H); FrameCapture.SavePng(Path.Combine(dir, $"paused-{language}.png")); });
                }
            });
        }
        finally
        {
            Global.currLanguage = before;
        }
        // A band of 60 rows around the caption, used both for counting its white pixels and for
        // comparing the two languages.
        int top = (int)VeilLayout.CaptionY(W, H) - 30, bottom = (int)VeilLayout.CaptionY(W, H) + 30;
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
        // Both captions could be there and still say the same, so pixels whose red differs by more
        // than 100 are counted between the two frames.
        int differ = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < W; x++)
                if (Math.Abs(frames[EnLanguage.CH][x, y].R - frames[EnLanguage.EN][x, y].R) > 100)
                    differ++;
        Assert.True(differ > 300, "the Chinese and English captions look the same");
        // The keys and the two buttons below the caption.
        var goOn = VeilLayout.GoOn(W, H);
        var frameEn = frames[EnLanguage.EN];
        // Sampled 6 pixels inside the button's left edge, at half its height.
        Assert.True(frameEn[(int)goOn.x + 6, (int)goOn.center.Y].B > 110, "no go-on button on the veil");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void The_veils_card_and_buttons_stay_inside_the_window(int width, int height)
    {
        foreach (var r in new[] { VeilLayout.Card(width, height), VeilLayout.GoOn(width, height), VeilLayout.Quit(width, height) })
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width && r.yMax <= height, $"{r} leaves the {width}x{height} window");
        // Overlapping buttons would leave one point that both goes on and quits.
        Assert.False(VeilLayout.GoOn(width, height).Overlaps(VeilLayout.Quit(width, height)));
        // The keys and the buttons inside the card, the keys' lines above its bottom.
        var card = VeilLayout.Card(width, height);
        foreach (var r in new[] { VeilLayout.GoOn(width, height), VeilLayout.Quit(width, height) })
            Assert.True(r.x >= card.x && r.xMax <= card.xMax && r.y >= card.y && r.yMax <= card.yMax, $"{r} leaves the card {card}");
        // Two line steps below the first line of keys must still leave 13 pixels to the card's
        // bottom edge.
        Assert.InRange(VeilLayout.KeysY(width, height) + 2 * VeilLayout.KeyLine, card.y, card.yMax - 13);
        Assert.InRange(VeilLayout.KeysX(width, height), card.x, card.xMax);
    }

    public static TheoryData<string, Vector2, Vector2, string> VeilClicks => new()
    {
        // what, pressed at, released at, what it did
        { "go on clicked", VeilLayout.GoOn(W, H).center, VeilLayout.GoOn(W, H).center, "go on" },
        { "quit clicked", VeilLayout.Quit(W, H).center, VeilLayout.Quit(W, H).center, "quit" },
        { "quit pressed, let go on go on", VeilLayout.Quit(W, H).center, VeilLayout.GoOn(W, H).center, "" },
        { "beside the buttons: the veil's, nothing done", new Vector2(20, 20), new Vector2(20, 20), "" },
    };

    [Theory]
    [MemberData(nameof(VeilClicks))]
    public void The_veils_buttons_act_on_a_press_and_a_release_on_them_and_nothing_beneath_is_pressed(string what, Vector2 press, Vector2 release, string expected)
    {
        var done = "";
        // The veil is always up here and asks for the window's size through a delegate. Each
        // action writes its name to done, so an empty string means that neither ran.
        var veil = new PauseVeil(() => true, () => new Vector2(W, H), () => done = "go on", () => done = "quit");
        var router = new PointerRouter(veil);
        var world = new PointerStream();
        router.Route([PointerEvent.Down(0, press), PointerEvent.Up(0, release)], world, worldRuns: false);
        Assert.True(expected == done, $"{what}: {done}");
        // The veil keeps the events even when they hit no button, as in the case pressed at (20,
        // 20).
        Assert.Equal(0, world.Pending);
        // The release must clear the held button also when it comes over another one.
        Assert.Equal(VeilButton.None, veil.Held);
    }

    [WindowFact]
    public void A_rewarded_ads_card_shows_its_provider_and_closes_on_a_click_of_its_close_button_that_reaches_nothing_beneath()
    {
        var clock = new StopwatchClock();
        var screen = new AdScreen(clock);
        using var worker = new AdsWorker(clock, "test ads");
        // No wait before the ad is ready, and a countdown of one second, long enough to see that
        // the card cannot be closed yet.
        using var sdk = new SimulatedRewardedAdSdk(new AdsSimulationOptions { InitSeconds = 0, LoadSeconds = 0, AdSeconds = 1 }, screen, worker);
        var ad = sdk.CreateRewardedAd("unit");
        using var loaded = new ManualResetEventSlim();
        bool closed = false;
        // Attached before LoadAd, because with a load time of zero the event may come at once.
        ad.OnAdLoaded += (_, _) => loaded.Set();
        ad.OnAdClosed += (_, _) => closed = true;
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(10)));
        ad.Show();
        Assert.True(SpinWait.SpinUntil(() => screen.IsShowing, TimeSpan.FromSeconds(10)));
        Assert.False(screen.CanClose); // no close while it counts down
        // The pattern is also false while there is no card, so the wait needs no null check of its
        // own.
        Assert.True(SpinWait.SpinUntil(() => screen.Card is { Completed: true }, TimeSpan.FromSeconds(10)));

        // Clicks go through the window's router, the ad card on top of a world's stream.
        var cover = new AdCardCover(screen, () => new Vector2(W, H));
        var router = new PointerRouter(cover);
        var world = new PointerStream();
        void Click(Vector2 at) => router.Route([PointerEvent.Down(0, at), PointerEvent.Up(0, at)], world, worldRuns: false);
        var close = AdCardLayout.CloseButton(W, H).center;
        FramePixels card = default!, held = default!;
        // Both frames are taken while the finished ad is still up; the click on close further down
        // takes the card away.
        window.Run(() =>
        {
            using var font = UiFont.LoadDefault();
            var overlays = new Overlays(font);
            card = Frame(() => overlays.DrawAd(screen, W, H));
            if (Environment.GetEnvironmentVariable("QUORVEX_TEST_SHOTS") is { } dir)
                Frame(() => { overlays.DrawAd(screen, W, H); FrameCapture.SavePng(Path.Combine(dir, "ad.png")); });
            // The same card with its close button drawn as held, to compare with the frame before.
            held = Frame(() => overlays.DrawAd(screen, W, H, AdCardButton.Close));
        });
        Click(new Vector2(W - 40, 60));
        Assert.True(screen.IsShowing, "a click beside the buttons closed the ad");
        // Pressed on close but released near the top of the window: a button acts only when both
        // happen on it.
        router.Route([PointerEvent.Down(0, close), PointerEvent.Up(0, new Vector2(W / 2f, 60))], world, worldRuns: false);
        Assert.True(screen.IsShowing, "a press on close let go elsewhere closed the ad");
        Click(close);
        Assert.False(screen.IsShowing);
        Assert.Equal(0, world.Pending); // nothing of the clicks on the card reached the game
        // The closed event may arrive after the screen has gone, so it is waited for instead of
        // read once.
        Assert.True(SpinWait.SpinUntil(() => closed, TimeSpan.FromSeconds(10)), "the SDK was not told the ad closed");
        // Beside the caption, inside the button.
        var (cx, cy) = ((int)AdCardLayout.CloseButton(W, H).x + 12, (int)close.Y);
        // Held must be darker by more than 20 in blue at the same point.
        Assert.True(held[cx, cy].B + 20 < card[cx, cy].B, $"a held close button looks the same: {held[cx, cy]} and {card[cx, cy]}");
        // The background's red is exactly 200, so only something lighter drawn over it passes.
        Assert.True(card[W / 2, (int)(H * 0.3f)].R > 200, "no light card in the middle");
    }
}
