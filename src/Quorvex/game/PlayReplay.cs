using System.Globalization;

namespace Quorvex;

/// <summary>
/// Runs a recorded play again, headless, in the game's own main scene: the start button's own
/// start, the record's presses posted to the world's pointer stream in their steps (no panel is
/// open to take them, as none took them in the play), the additional play started in its step, and
/// the score read at the end. The game keeps its state in statics (the tuning, the score, the
/// singletons), so a replay must be the only world of its process while it runs: the rank server
/// runs replays in worker processes of their own (<see cref="ReplayWorker"/>), one at a time.
/// </summary>
public static class PlayReplay
{
    public const string MainScene = "Scenes/Main";

    /// <summary>What a replay came to: the score, the steps and the world's digest at the end (<see cref="PlayDigest"/>), or why the record describes no play of this game.</summary>
    public readonly record struct Outcome(int Score, int Steps, string? Error, string? Digest = null)
    {
        public bool Ok => Error == null;
        public static Outcome Refused(string why, int steps) => new(0, steps, why);
    }

    /// <summary>Replays the record; the game's statics are put back to a fresh run's first.</summary>
    public static Outcome Run(PlayRecord record, TemplateStore templates) => Run(record, templates, reuseClones: true, out _);

    /// <summary>Replays the record, its world reusing template clones or not; how many it reused comes back.</summary>
    internal static Outcome Run(PlayRecord record, TemplateStore templates, bool reuseClones, out long clonesReused)
    {
        ResetStatics();
        QuietServices();
        using var world = new World(new WorldOptions
        {
            Templates = templates,
            Seed = 1,
            ScreenWidth = record.Width,
            ScreenHeight = record.Height,
            ReuseTemplateClones = reuseClones,
        });
        try
        {
            var outcome = Play(world, record);
            clonesReused = world.ClonesReused;
            return outcome;
        }
        finally
        {
            ResetStatics();
            LeaveServices();
        }
    }

    /// <summary>Ads that never show and analytics that count nothing: no thread, no file, for a play nobody watches.</summary>
    internal static void QuietServices()
    {
        AdsSdk.Current = new SimulatedRewardedAdSdk(new AdsSimulationOptions(), AdScreen.Shared, new AdsWorker(new ManualClock()));
        VideoAds.Current = new SimulatedVideoAdService(new AdsSimulationOptions(), AdScreen.Shared, new AdsWorker(new ManualClock()));
        Analytics.Current = new NoAnalytics();
    }

    /// <summary>The services go back to whatever the process makes by default.</summary>
    internal static void LeaveServices()
    {
        AdsSdk.Current = null!;
        VideoAds.Current = null!;
        Analytics.Current = null!;
    }

    private sealed class NoAnalytics : IAnalyticsSdk
    {
        public void Start(string appKey, string channelId) { }
        public void SendEvent(string eventId) { }
    }

    private static Outcome Play(World world, PlayRecord record)
    {
        world.LoadScene(MainScene);
        // The launch: every start hook, the main panel opens with its start button.
        world.Step(0);
        var global = Global.Inst;
        var main = FindMainPanel();
        if (main == null) return Outcome.Refused("the main panel did not open", 0);
        global.OfferTicket(record.Play ?? "replay", record.Seed);
        world.ResumeClockAt(record.T0);
        world.MainThread.Post(() =>
        {
            main.OnClickStart();
            KeloUIManager.Inst.CloseAll();
        });

        int press = 0, size = 0, normalEnd = -1;
        var extra = record.Extra;
        for (var step = 0; step <= PlayRecord.MaxSteps; step++)
        {
            while (size < record.SizeCount && record.SizeStep(size) == step)
            {
                (world.ScreenWidth, world.ScreenHeight) = record.SizeAt(size);
                size++;
            }
            var between = normalEnd >= 0 && (extra == null || step < extra);
            while (press < record.PressCount && record.PressStep(press) == step)
            {
                if (between) return Outcome.Refused(Text("a press at step {0}, while no play runs", step), step);
                var at = record.PressAt(press++);
                world.Pointers.Post(PointerEvent.Down(0, at));
                world.Pointers.Post(PointerEvent.Up(0, at));
            }
            if (step == extra)
            {
                if (normalEnd < 0) return Outcome.Refused(Text("the additional play starts at step {0}, before the normal one ended", step), step);
                world.MainThread.Post(() =>
                {
                    global.AdditionalStartGame();
                    KeloUIManager.Inst.CloseAll();
                });
            }
            world.Step(PlayRecord.StepSeconds);

            if (step == 0 && !global.IsGaming) return Outcome.Refused("the play did not start", step);
            if (normalEnd < 0)
            {
                if (global.IsGaming) continue;
                normalEnd = step;
                if (extra == null) return Finish(record, press, step);
                if (extra - step > PlayRecord.MaxGapSteps) return Outcome.Refused("too long between the two plays", step);
            }
            else if (step >= extra && !global.IsGaming)
            {
                return global.PrevStep == Global.GameStep.AdditionalEnd
                    ? Finish(record, press, step)
                    : Outcome.Refused("the additional play did not run", step);
            }
        }
        return Outcome.Refused("the play runs past the longest record", PlayRecord.MaxSteps);
    }

    private static Outcome Finish(PlayRecord record, int pressesUsed, int lastStep) =>
        pressesUsed < record.PressCount
            ? Outcome.Refused(Text("a press at step {0}, after the play ended at step {1}", record.PressStep(pressesUsed), lastStep), lastStep)
            : new Outcome(GameData.Score, lastStep + 1, null, Global.Inst.LastPlayEnd?.Digest);

    private static UIMainPanel? FindMainPanel()
    {
        foreach (var panel in KeloUIManager.Inst.OpenPanels)
            if (panel is UIMainPanel main) return main;
        return null;
    }

    private static string Text(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>The game's statics as a program starts with them.</summary>
    internal static void ResetStatics()
    {
        LevelDataConfig.ClearForNewRun();
        GameData.ClearForNewRun();
        Global.currLanguage = EnLanguage.CH;
        KeloConfig.mode = KeloDevMode.Debug;
        AutoPlayer.enabledByHost = false;
        BGAudioController.Inst = null;
        MainCameraController.Inst = null;
        DynamicGenerator.Inst = null;
        PositionManager.Inst = null;
        HoleController.Inst = null;
    }
}
