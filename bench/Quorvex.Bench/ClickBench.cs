using System.Numerics;
using Quorvex;
using Quorvex.Platform;

/// <summary>
/// What a click costs on its way from the window's hand-off to a widget or the hammer: the main
/// scene, its events handed over as the window hands them (router with the ad card and the veil,
/// the world's stream, the widgets, the touch manager, the hammer), the panels laid out once a
/// frame as the window draws them. Bytes are counted over whole frames in which no object is made
/// or destroyed and no label of the play panel changed (a strike makes a hammer and a new score,
/// the clock a new text each second; those frames are counted apart).
/// </summary>
static class ClickBench
{
    const float Dt = 1f / 60f;

    public static void Run(int seed, int rounds)
    {
        Console.WriteLine("== click: presses and releases through the window's router into the main scene");
        // The same frames with no taps tell what the game itself allocates in them.
        Run(seed, rounds, taps: true);
        Console.WriteLine("-- the same without the taps (the start and end clicks only):");
        Run(seed, rounds, taps: false);
    }

    static void Run(int seed, int rounds, bool taps)
    {
        AutoPlayer.enabledByHost = false;
        var ads = new BenchAds();
        using var world = new World(new WorldOptions { Seed = seed });
        world.LoadScene("Scenes/Main");
        var router = PointerRouter.ForWindow(new AdCardCover(AdScreen.Shared, () => new Vector2(world.ScreenWidth, world.ScreenHeight)), new Veil(() => false));
        var events = new PointerEvent[4];
        var count = 0;
        void Frame()
        {
            router.Route(events.AsSpan(0, count), world.Pointers, worldRuns: true);
            count = 0;
            world.Step(Dt);
            world.UI.EnsureLayout();
        }
        for (var i = 0; i < 30; i++)
        {
            ads.Advance(0.25);
            Frame();
        }

        var main = world.FindAll<UIMainPanel>().Single();
        var card = main.maxScoreText.SceneObject.Parent!.Parent!.GetComponent<RectTransform>()!.ScreenRect.center; // the stats box
        var start = main.startButton.GetComponent<RectTransform>()!.ScreenRect.center;
        var field = new Vector2(world.ScreenWidth / 2f, world.ScreenHeight * 0.45f);
        // A tap on the stats box (taken, nothing clicked), a press on start let go on the box (held, no
        // click), a tap on the planet (raised; the hammer does nothing outside a play).
        void MainRound(int f)
        {
            if (!taps) return;
            switch (f % 4)
            {
                case 0: events[count++] = PointerEvent.Down(0, card); events[count++] = PointerEvent.Up(0, card); break;
                case 1: events[count++] = PointerEvent.Moved(0, start); events[count++] = PointerEvent.Down(0, start); break;
                case 2: events[count++] = PointerEvent.Moved(0, card); events[count++] = PointerEvent.Up(0, card); break;
                default: events[count++] = PointerEvent.Down(0, field); events[count++] = PointerEvent.Up(0, field); break;
            }
        }
        Measure(world, taps ? "main panel: taps on a card, a held button let go elsewhere, taps on the field" : "main panel, no taps", rounds, f => { MainRound(f); Frame(); });

        // Two plays with a tap on the planet every frame, each started and left with clicks on the
        // start and end buttons: the first grows the engine's lists to what a play needs, the second is counted.
        var rng = new Random(seed);
        var hammer = world.FindAll<HammerController>().Single();
        var frames = (int)(58 / Dt);
        void Tap(Vector2 at)
        {
            events[count++] = PointerEvent.Down(0, at);
            events[count++] = PointerEvent.Up(0, at);
            Frame();
        }
        void PlayFrame(int _)
        {
            var at = new Vector2(world.ScreenWidth * (0.2f + 0.6f * (float)rng.NextDouble()), world.ScreenHeight * (0.3f + 0.4f * (float)rng.NextDouble()));
            if (taps) Tap(at);
            else Frame();
        }
        for (var play = 1; play <= 2; play++)
        {
            Tap(world.FindAll<UIMainPanel>().Single().startButton.GetComponent<RectTransform>()!.ScreenRect.center);
            if (!Global.Inst.IsGaming) throw new InvalidOperationException("the start button was not clicked");
            var hits = hammer.AcceptedHits;
            if (play == 1)
                for (var f = 0; f < frames; f++) PlayFrame(f);
            else
                Measure(world, taps ? "play: a tap on the planet every frame" : "play, no taps", 2 * frames, PlayFrame, warm: false);
            Console.WriteLine($"   play {play}: {hammer.AcceptedHits - hits} strikes hit; rays cast so far: {world.Physics.RaycastCount}");
            UIAdditionalPanel? end;
            while ((end = world.FindAll<UIAdditionalPanel>().FirstOrDefault()) == null) Frame();
            Tap(end.endBtn.GetComponent<RectTransform>()!.ScreenRect.center);
            Frame();
        }
        AdsSdk.Current = null!;
        VideoAds.Current = null!;
    }

    static void Measure(World world, string what, int frames, Action<int> frame, bool warm = true)
    {
        // The first half warms the lists and pools up (or has been, by a round before); the second is counted.
        if (warm)
            for (var f = 0; f < frames / 2; f++) frame(f);
        long quietBytes = 0, busyBytes = 0, textBytes = 0;
        int quiet = 0, busy = 0, texts = 0;
        // The play panel writes its clock once a second and its score on a strike: new strings, not the pointer's.
        var play = world.FindAll<UIPlayPanel>().FirstOrDefault();
        (string?, string?) Shown() => play == null ? default : (play.timeText.text, play.scoreText.text);
        var shownBefore = Shown();
        for (var f = frames / 2; f < frames; f++)
        {
            var made = world.ObjectsCreated + world.ObjectsDestroyed;
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame(f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var shown = Shown();
            if (!ReferenceEquals(shown.Item1, shownBefore.Item1) || !ReferenceEquals(shown.Item2, shownBefore.Item2)) { texts++; textBytes += bytes; }
            else if (world.ObjectsCreated + world.ObjectsDestroyed == made) { quiet++; quietBytes += bytes; }
            else { busy++; busyBytes += bytes; }
            shownBefore = shown;
        }
        Console.WriteLine($"{what}: {quiet} quiet frames, {quietBytes} bytes ({(double)quietBytes / Math.Max(1, quiet):F2}/frame); " +
                          $"{busy} frames making or destroying objects, {busyBytes} bytes; {texts} frames a label changed (the play's clock, the score), {textBytes} bytes");
    }
}
