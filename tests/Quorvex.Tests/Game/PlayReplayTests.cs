using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quorvex.Tests.Game;

/// <summary>
/// Plays recorded headless in the game's main scene, as the window plays them (the start button
/// clicked through the pointer, the automatic player's taps through the world's pointer stream),
/// then replayed from their records alone.
/// </summary>
public sealed class PlayReplayTests : IDisposable
{
    private readonly CapturingLog _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was in place
    /// before the capturing one replaces it.
    /// </summary>
    private readonly ILogSink _previousSink = Log.Sink;

    public PlayReplayTests() => Log.Sink = _log;

    /// <summary>
    /// Puts back the shared state a test touched, so that a later test does not log into this sink
    /// or inherit the automatic player.
    /// </summary>
    public void Dispose()
    {
        Log.Sink = _previousSink;
        GameRig.ResetStatics();
        AutoPlayer.enabledByHost = false;
    }

    /// <summary>One launch of the game, headless, with nothing but its scene.</summary>
    private sealed class Session : IDisposable
    {
        public readonly World World;
        /// <summary>Steps from the start click of the last play to its end.</summary>
        public int PlaySteps;

        /// <summary>
        /// The statics and the three Inst references are cleared before the world exists, because
        /// the scene sets up its objects against them and would otherwise meet those of an earlier
        /// session. The automatic player's switch is set before the scene loads for the same
        /// reason. The closing step of zero seconds runs one frame without moving the clock.
        /// </summary>
        public Session(int worldSeed, bool autoplay = true)
        {
            GameRig.ResetStatics();
            PositionManager.Inst = null;
            DynamicGenerator.Inst = null;
            HoleController.Inst = null;
            AutoPlayer.enabledByHost = autoplay;
            World = new World(new WorldOptions { Templates = GameRig.RealAssets, Seed = worldSeed });
            World.LoadScene(PlayReplay.MainScene);
            World.Step(0);
        }

        /// <summary>
        /// Steps at the length the record counts in. Presses are stored by step number, so another
        /// step length would put them at other moments.
        /// </summary>
        public void Steps(int n)
        {
            for (var i = 0; i < n; i++) World.Step(PlayRecord.StepSeconds);
        }

        /// <summary>A tap on the button as the window hands it over: it clicks in the next step's input phase.</summary>
        public void Click(Button button)
        {
            // A panel that opened at the end of a play takes clicks once its buttons have faded in.
            for (var i = 0; i < 120 && !button.IsClickable; i++) Steps(1);
            World.UI.Layout();
            var at = button.GetComponent<RectTransform>()!.ScreenRect.center;
            World.Pointers.Post(PointerEvent.Down(0, at));
            World.Pointers.Post(PointerEvent.Up(0, at));
        }

        /// <summary>
        /// Single throws when no panel of this type is open, or when two are, so a wrong screen
        /// fails here and not later in the play.
        /// </summary>
        private static T Panel<T>() where T : KeloUIPanel => KeloUIManager.Inst.OpenPanels.OfType<T>().Single();

        /// <summary>The start button with a ticket ready; runs to the end of the normal play.</summary>
        public void PlayNormal(string? token, int seed, bool again = false)
        {
            // The ticket has to be there before the click is handled, since the start takes its
            // seed from it. With a null token nothing is offered and the seed argument goes
            // unused.
            if (token != null) Global.Inst.OfferTicket(token, seed);
            Click(again ? Panel<UIGameOverPanel>().additionBtn : Panel<UIMainPanel>().startButton);
            RunPlay();
            Assert.Equal(Global.GameStep.NormalEnd, Global.Inst.PrevStep);
        }

        /// <summary>After <paramref name="gap"/> steps on the panel, the reward and the continue button; runs to the end.</summary>
        public void PlayAdditional(int gap)
        {
            // The gap becomes part of the record: the additional play begins after these steps,
            // one more for the reward to reach the panel, and then the step that handles the
            // click.
            Steps(gap);
            KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
            Steps(1);
            var panel = Panel<UIAdditionalPanel>();
            Assert.True(panel.ToContinue);
            Click(panel.additionBtn);
            RunPlay();
            Assert.Equal(Global.GameStep.AdditionalEnd, Global.Inst.PrevStep);
        }

        private void RunPlay()
        {
            // Taken before the click is handled, so the starting step counts too. A play whose
            // steps are numbered 0 to 99 gives a PlaySteps of 100.
            var start = World.FrameCount;
            Steps(1);
            // Checked apart from the loop, which would otherwise run zero times after a missed
            // click and pass it off as a very short play.
            Assert.True(Global.Inst.IsGaming, "the click started no play");
            while (Global.Inst.IsGaming) Steps(1);
            PlaySteps = (int)(World.FrameCount - start);
        }

        /// <summary>The record as the game would submit it now.</summary>
        public PlayRecord Record()
        {
            // A spoiled record is not fit for comparing. The copy comes from the JSON text, so the
            // replay sees just what survives writing and parsing, not the live object the game
            // filled.
            Assert.False(Global.Inst.Record.Spoiled);
            Assert.True(PlayRecord.TryParse(Global.Inst.Record.ToJson(), out var copy, out var error), error);
            return copy;
        }

        public void Dispose()
        {
            World.Dispose();
            AutoPlayer.enabledByHost = false;
        }
    }

    private static PlayReplay.Outcome Replay(PlayRecord record) => PlayReplay.Run(record, GameRig.RealAssets);

    /// <summary>
    /// The world of the play's end as the game's own play left it and as the replay did, to the bit:
    /// on a difference, the first values where the two listings part.
    /// </summary>
    private static void AssertSameWorld(Global.PlayEnd game, string gameListing, PlayRecord record, PlayReplay.Outcome replay)
    {
        Assert.Matches("^[0-9a-f]{64}$", game.Digest);
        if (game.Digest == replay.Digest) return;
        var listing = new StringWriter();
        Global.DigestListing = listing;
        try
        {
            Replay(record);
        }
        finally
        {
            Global.DigestListing = null;
        }
        Assert.Fail("the replay's world differs from the game's:\n" + FirstDifferences(Last(gameListing), Last(listing.ToString())));
    }

    // The listing of the last play end in a run's listing (each end starts with its form).
    private static string[] Last(string listing)
    {
        var lines = listing.Split('\n');
        var start = Array.FindLastIndex(lines, l => l.Contains(" form " + PlayDigest.FORM, StringComparison.Ordinal));
        return lines[Math.Max(0, start)..];
    }

    private static string FirstDifferences(string[] game, string[] replay)
    {
        var sb = new StringBuilder();
        var shown = 0;
        for (var i = 0; i < Math.Max(game.Length, replay.Length) && shown < 12; i++)
        {
            var a = i < game.Length ? game[i] : "(nothing)";
            var b = i < replay.Length ? replay[i] : "(nothing)";
            if (a == b) continue;
            sb.Append("game:   ").AppendLine(a).Append("replay: ").AppendLine(b);
            shown++;
        }
        return sb.ToString();
    }

    /// <param name="before">Steps on the main screen before the start: spawns, meteors and the planet's turn all ran.</param>
    [Theory]
    [InlineData(3, 1, false, 0)]
    [InlineData(8, 2400, true, 150)]
    [InlineData(5, 600, true, 1)]
    public void A_recorded_play_replays_to_the_score_the_game_showed(int worldSeed, int before, bool additional, int gap)
    {
        PlayRecord record;
        int shown, normalSteps, additionalSteps = 0;
        Global.PlayEnd end;
        var listing = new StringWriter();
        Global.DigestListing = listing;
        using (var game = new Session(worldSeed))
        {
            game.Steps(before);
            game.PlayNormal("t1", 90210 + worldSeed);
            normalSteps = game.PlaySteps;
            if (additional)
            {
                game.PlayAdditional(gap);
                additionalSteps = game.PlaySteps;
            }
            shown = GameData.Score;
            record = game.Record();
            end = Global.Inst.LastPlayEnd!;
            Global.DigestListing = null;
        }
        Assert.Equal((additional, shown), (end.Additional, end.Score));
        Assert.True(record.PressCount > 50, $"only {record.PressCount} presses");
        Assert.Equal(shown, record.Score);
        Assert.Equal(additional, record.Extra != null);

        var replay = Replay(record);
        Assert.True(replay.Ok, replay.Error);
        Assert.Equal(shown, replay.Score);
        // The replay stops where the play did: the normal play's steps, the gap and the additional play.
        Assert.Equal(additional ? record.Extra!.Value + additionalSteps : normalSteps, replay.Steps);
        Assert.Equal(end.Steps, replay.Steps);
        AssertSameWorld(end, listing.ToString(), record, replay);
        Assert.Equal(replay, Replay(record));
    }

    [Theory]
    [InlineData(4, 150)]
    [InlineData(11, null)]
    public void A_play_replays_to_the_same_score_and_world_whether_the_world_reuses_template_clones_or_not(int seed, int? gap)
    {
        var (record, shown) = AutomaticPlay.Record(GameRig.RealAssets, "pool", 4040 + seed, gap, worldSeed: seed);
        Assert.True(record.PressCount > 50, $"only {record.PressCount} presses");
        record.Score = shown;
        var reused = PlayReplay.Run(record, GameRig.RealAssets, reuseClones: true, out var clonesReused);
        var fresh = PlayReplay.Run(record, GameRig.RealAssets, reuseClones: false, out var noneReused);
        Assert.True(reused.Ok, reused.Error);
        // Hammers and score marks come and go all play long: most of them were reused.
        Assert.True(clonesReused > record.PressCount / 4, $"{clonesReused} clones reused in {record.PressCount} presses");
        Assert.Equal(0, noneReused);
        Assert.Equal((shown, fresh.Steps, fresh.Digest), (reused.Score, reused.Steps, reused.Digest));
        Assert.Equal(shown, fresh.Score);
    }

    [Fact]
    public void Missed_taps_show_a_soft_hammer_and_leave_the_play_its_record_and_its_replay_as_they_were()
    {
        // Beside the planet (twice) and on its ground between the holes, every 40 steps, beside the automatic player's taps.
        var misses = new[] { new System.Numerics.Vector2(24, 330), new System.Numerics.Vector2(516, 880), new System.Numerics.Vector2(270, 470) };
        (string Json, int Score, int Shown, string? Digest) Play(bool missHammers)
        {
            using var game = new Session(7);
            var controller = game.World.FindAll<HammerController>().Single();
            Assert.NotNull(controller.missHammer);
            if (!missHammers) controller.missHammer = null;
            Global.Inst.OfferTicket("misses", 4242);
            game.Click(KeloUIManager.Inst.OpenPanels.OfType<UIMainPanel>().Single().startButton);
            game.Steps(1);
            int shown = 0;
            for (var step = 0; Global.Inst.IsGaming; step++)
            {
                if (step % 40 == 0)
                {
                    var at = misses[step / 40 % misses.Length];
                    game.World.Pointers.Post(PointerEvent.Down(0, at));
                    game.World.Pointers.Post(PointerEvent.Up(0, at));
                }
                game.Steps(1);
                if (step % 40 == 2) shown += game.World.FindAll<MissHammer>().Count;
            }
            return (Global.Inst.Record.ToJson(), GameData.Score, shown, Global.Inst.LastPlayEnd?.Digest);
        }

        var with = Play(missHammers: true);
        var without = Play(missHammers: false);
        Assert.True(with.Shown > 60, $"only {with.Shown} missed taps showed a hammer");
        Assert.Equal(0, without.Shown);
        Assert.Equal(without.Json, with.Json);
        Assert.Equal(without.Score, with.Score);
        Assert.NotNull(with.Digest);
        Assert.Equal(without.Digest, with.Digest); // the world of the play, to the bit
        Assert.True(PlayRecord.TryParse(with.Json, out var record, out var error), error);
        var replay = Replay(record);
        Assert.True(replay.Ok, replay.Error);
        Assert.Equal((with.Score, with.Digest), (replay.Score, replay.Digest));
    }

    [Fact]
    public void A_window_resized_in_the_middle_of_a_play_replays_too()
    {
        PlayRecord record;
        int shown;
        Global.PlayEnd end;
        using (var game = new Session(12))
        {
            Global.Inst.OfferTicket("resized", 6060);
            game.Click(KeloUIManager.Inst.OpenPanels.OfType<UIMainPanel>().Single().startButton);
            game.Steps(1200);
            // Landscape now, as the window says before each step: the same taps cast other rays.
            (game.World.ScreenWidth, game.World.ScreenHeight) = (1280, 720);
            game.Steps(1200);
            (game.World.ScreenWidth, game.World.ScreenHeight) = (720, 1280);
            while (Global.Inst.IsGaming) game.Steps(1);
            shown = GameData.Score;
            record = game.Record();
            end = Global.Inst.LastPlayEnd!;
        }
        Assert.Equal(2, record.SizeCount);
        Assert.Equal((1280, 720), record.SizeAt(0));
        Assert.InRange(record.SizeStep(0), 1200, 2400);
        Assert.Contains(Enumerable.Range(0, record.PressCount), i => record.PressAt(i).X > 540);
        var replay = Replay(record);
        Assert.True(replay.Ok, replay.Error);
        Assert.Equal(shown, replay.Score);
        AssertSameWorld(end, "", record, replay);
        // Read as the first size throughout, the same presses play otherwise.
        var unsized = new PlayRecord();
        unsized.Begin(record.Play, record.Seed, 1280, 1280, record.T0);
        for (var i = 0; i < record.PressCount; i++) unsized.AddPress(record.PressStep(i), record.PressAt(i), 1280, 1280);
        Assert.NotEqual(shown, Replay(unsized).Score);
    }

    [Fact]
    public void The_play_after_play_again_replays_too()
    {
        PlayRecord record;
        int shown;
        Global.PlayEnd end;
        using (var game = new Session(4))
        {
            game.PlayNormal("first", 11);
            game.PlayAdditional(30);
            game.Steps(700); // the game-over panel and the rank list are looked at for a while
            game.PlayNormal("second", 22, again: true);
            shown = GameData.Score;
            record = game.Record();
            end = Global.Inst.LastPlayEnd!;
        }
        Assert.Equal(("second", 22), (record.Play, record.Seed));
        var replay = Replay(record);
        Assert.True(replay.Ok, replay.Error);
        Assert.Equal(shown, replay.Score);
        // The first play's hammers, heads and marks are gone or go as they would in a first play.
        AssertSameWorld(end, "", record, replay);
    }

    /// <summary>What a player can strike, each step: every hole's object with its place, and the score.</summary>
    private static string Field(World world)
    {
        // Numbers are written in round-trip form with the invariant culture, so two strings match
        // only when the values do, whatever the machine's language.
        var sb = new StringBuilder();
        sb.Append(GameData.Score).Append(' ').Append(Global.Inst.ticker.ToString("R", CultureInfo.InvariantCulture));
        var root = DynamicGenerator.Inst!.root!.Transform;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            // A child without a Hole, or a hole with nothing in it, gives null here. Its name and
            // position are still written, and the missing BornLine adds no text.
            var po = child.SceneObject.GetComponent<Hole>()?.Child;
            sb.Append(child.SceneObject.Name).Append(child.Position.ToString("R", CultureInfo.InvariantCulture))
                .Append(po?.BornLine.ToString("R", CultureInfo.InvariantCulture)).Append(';');
        }
        return sb.ToString();
    }

    [Fact]
    public void A_play_starts_from_its_seed_alone_whatever_the_game_did_before()
    {
        List<string> Play(int worldSeed, int before, bool playedBefore)
        {
            // The automatic player is off, so no taps steer the play and the lists can differ only
            // through what the seed did not settle.
            using var game = new Session(worldSeed, autoplay: false);
            if (playedBefore)
            {
                game.PlayNormal(null, 5);
                game.PlayAdditional(100);
                game.Steps(before);
                game.Click(KeloUIManager.Inst.OpenPanels.OfType<UIGameOverPanel>().Single().additionBtn);
            }
            else
            {
                game.Steps(before);
                Global.Inst.OfferTicket("same", 777);
                game.Click(KeloUIManager.Inst.OpenPanels.OfType<UIMainPanel>().Single().startButton);
            }
            // Offered after the click was posted but still in time, because the click is not
            // handled until the next step.
            if (playedBefore) Global.Inst.OfferTicket("same", 777);
            var fields = new List<string>();
            // The body runs first because IsGaming is still false here: the posted click starts
            // the play inside the first step.
            do
            {
                game.Steps(1);
                fields.Add(Field(game.World));
            } while (Global.Inst.IsGaming);
            return fields;
        }

        var fresh = Play(1, 1, playedBefore: false);
        var later = Play(2, 3000, playedBefore: false);
        // These two checks keep the comparison below from passing on short lists or on an empty
        // field.
        Assert.True(fresh.Count > 3600);
        Assert.True(fresh.Count(f => f.Contains("Hole")) > 3000, "no holes came");
        // Compares the lists entry by entry and in order, so a single hole that comes one step
        // late is enough to fail.
        Assert.Equal(fresh, later);
        // After a whole play and a while on the game-over panel, with meteors all along.
        Assert.Equal(fresh, Play(3, 500, playedBefore: true));
    }

    [Fact]
    public void The_same_record_replays_to_the_same_score_in_a_worker_process()
    {
        PlayRecord record;
        using (var game = new Session(6))
        {
            game.PlayNormal("proc", 31337);
            game.PlayAdditional(20);
            record = game.Record();
        }
        var here = Replay(record);

        var server = Path.Combine(AppContext.BaseDirectory, "Quorvex.RankServer.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(server);
        info.ArgumentList.Add(ReplayWorker.SWITCH);
        using var worker = Process.Start(info)!;
        try
        {
            Assert.Equal("{\"ready\":true}", worker.StandardOutput.ReadLine());
            worker.StandardInput.WriteLine(record.ToJson());
            worker.StandardInput.WriteLine("{\"v\":1}");
            worker.StandardInput.Flush();
            Assert.Equal($"{{\"score\":{here.Score},\"steps\":{here.Steps},\"digest\":\"{here.Digest}\"}}", worker.StandardOutput.ReadLine());
            Assert.StartsWith("{\"refused\":\"the record needs", worker.StandardOutput.ReadLine());
            worker.StandardInput.Close();
            Assert.True(worker.WaitForExit(10_000));
            Assert.Equal(0, worker.ExitCode);
        }
        finally
        {
            if (!worker.HasExited) worker.Kill();
        }
    }

    [Fact]
    public void An_edited_record_replays_to_what_its_presses_score_not_to_what_it_claims()
    {
        PlayRecord record;
        var hitSteps = new List<int>();
        using (var game = new Session(7))
        {
            var hammer = game.World.FindAll<HammerController>().Single();
            Global.Inst.OfferTicket("edit", 4242);
            game.Click(KeloUIManager.Inst.OpenPanels.OfType<UIMainPanel>().Single().startButton);
            // Counts from 0 at the step that handles the click, the same numbering the record uses
            // for presses. A hit count that rises across a step marks that step as one with a
            // strike.
            var step = 0;
            do
            {
                var hits = hammer.AcceptedHits;
                game.Steps(1);
                if (hammer.AcceptedHits > hits) hitSteps.Add(step);
                step++;
            } while (Global.Inst.IsGaming);
            record = game.Record();
        }
        var played = Replay(record).Score;

        // The claimed score is raised by 100 while the presses stay as they were, so the replay
        // must still give the played score.
        var claimed = Edit(record, r => r.Score = played + 100);
        Assert.Equal(played, Replay(claimed).Score);

        // Without the first press that struck something, the play comes out otherwise.
        var struck = Enumerable.Range(0, record.PressCount).First(i => record.PressStep(i) == hitSteps[0]);
        var fewer = Without(record, struck);
        Assert.Equal(record.PressCount - 1, fewer.PressCount);
        var replayed = Replay(fewer);
        Assert.True(replayed.Ok, replayed.Error);
        Assert.NotEqual(played, replayed.Score);
    }

    /// <summary>
    /// Edits a parsed copy and leaves the given record alone, so several cases can be built from
    /// one play.
    /// </summary>
    private static PlayRecord Edit(PlayRecord r, Action<PlayRecord> edit)
    {
        Assert.True(PlayRecord.TryParse(r.ToJson(), out var copy, out _));
        edit(copy);
        return copy;
    }

    /// <summary>The record without press number <paramref name="press"/> (−1 for none), and with one more at <paramref name="step"/>.</summary>
    private static PlayRecord Without(PlayRecord r, int press, int? step = null)
    {
        // Filters by index, so −1 drops nothing.
        var presses = Enumerable.Range(0, r.PressCount).Where(i => i != press).Select(i => (Step: r.PressStep(i), At: r.PressAt(i))).ToList();
        if (step is int s) presses.Add((s, new System.Numerics.Vector2(10, 10)));
        var copy = new PlayRecord();
        copy.Begin(r.Play, r.Seed, r.Width, r.Height, r.T0);
        copy.Score = r.Score;
        copy.Extra = r.Extra;
        // Presses go in by rising step, which puts an added one in its place. The starting size is
        // passed for them all, so this suits records of plays whose window was not resized.
        foreach (var (at, pos) in presses.OrderBy(p => p.Step)) copy.AddPress(at, pos, r.Width, r.Height);
        return copy;
    }

    [Fact]
    public void A_record_that_no_play_of_this_game_makes_is_refused()
    {
        PlayRecord record;
        int normalEnd;
        using (var game = new Session(9))
        {
            game.PlayNormal("bad", 5150);
            // Steps count from 0, so the last step of the play is one less than their number.
            normalEnd = game.PlaySteps - 1;
            game.PlayAdditional(60);
            record = game.Record();
        }
        var extra = record.Extra!.Value;
        var last = record.PressCount - 1;
        // Each text must turn up in the refusal. The added press at normalEnd + 10 lies in the
        // pause, since with a gap of 60 the additional play starts at normalEnd + 62. In the last
        // case the pause would begin at normalEnd + 1 and last MaxGapSteps + 1, one step over the
        // limit.
        var cases = new (string Why, PlayRecord Record)[]
        {
            ("while no play runs", Without(record, -1, step: normalEnd + 10)),
            ("after the play ended", Without(record, -1, step: record.PressStep(last) + 2000)),
            ("before the normal one ended", Edit(record, r => r.Extra = normalEnd - 5)),
            ("too long between the two plays", Edit(record, r => r.Extra = normalEnd + 1 + PlayRecord.MaxGapSteps + 1)),
        };
        foreach (var (why, bad) in cases)
        {
            var outcome = Replay(bad);
            Assert.False(outcome.Ok, why);
            Assert.Contains(why, outcome.Error);
        }
        // The unedited record has its additional play after the normal one and is accepted, so the
        // refusals above come from the edits.
        Assert.True(extra > normalEnd);
        Assert.True(Replay(record).Ok);
    }
}
