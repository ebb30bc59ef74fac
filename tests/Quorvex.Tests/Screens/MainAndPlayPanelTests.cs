/*
 * Plays the main and play panels as a player would: clicks go through the pointer queue of a
 * ScreenRig, frames are stepped by hand, and labels, colours and game state are read afterwards.
 * The main-panel tests hold or release the rank server's replies to fix what is on screen before
 * and after an answer. The play-panel tests begin at Started, which launches the rig and presses
 * start, then move the timer with frame lengths of their own choice. Game state is process-wide,
 * so both classes belong to the non-parallel screen collection and dispose their rig at the end of
 * a test.
 */
using Quorvex.Testing;
using Quorvex;
using Quorvex.Platform;

namespace Quorvex.Tests.Screens;

[Collection(ScreenCollection.Name)]
public sealed class MainPanelTests
{
    /// <summary>
    /// HoldRank must be set before Launch: the fake server otherwise answers at once, and the zeros
    /// would be gone before they could be read. Rank and Best can be set later, since a held
    /// request is answered with the values that stand at ReleaseHeld, here 7 and 321.
    /// </summary>
    [Fact]
    public void The_main_panel_shows_zeros_until_the_server_answers_then_the_best_score_and_rank()
    {
        using var rig = new ScreenRig();
        rig.Server.HoldRank = true;
        rig.Launch();
        var main = rig.Panel<UIMainPanel>();
        Assert.Equal("0", main.maxScoreText.text);
        Assert.Equal(UIMainPanel.NO_RANK, main.rankText.text); // no rank yet is no rank, not rank 0
        rig.Server.Rank = 7;
        rig.Server.Best = 321;
        rig.Server.ReleaseHeld();
        rig.Frames(3);
        Assert.Equal("321", main.maxScoreText.text);
        Assert.Equal("7", main.rankText.text);
        Assert.Equal("Ready", rig.CameraAnimator.CurrentClip);
        Assert.Contains(rig.Server.Requests, u => u.Contains("/get_rank/Ace_dev"));
    }

    /// <summary>
    /// The order of steps is read from two snapshots taken while the click is still being handled.
    /// The first is taken at the log line that announces the play panel, the second at the
    /// GameStart event. Looking after the click would show the final state and hide a swapped
    /// order.
    /// </summary>
    [Fact]
    public void Start_closes_the_main_panel_starts_the_play_opens_the_play_panel_cues_the_camera_then_reports()
    {
        using var rig = new ScreenRig().Launch();
        var main = rig.Panel<UIMainPanel>();
        // What had happened when the play panel was asked for, and when the analytics event went out.
        string? atOpen = null, atReport = null;
        // Evaluated anew at each call, so each snapshot describes the moment of its own event.
        string State() => $"main open {rig.Open.Contains(main)}, gaming {Global.Inst.IsGaming}, " +
                          $"play panel {rig.Open.Any(p => p is UIPlayPanel)}, camera {rig.CameraAnimator.CurrentClip}";
        rig.Log.Clear();
        var sink = new ProbeLog(rig.Log, line => { if (line == "Open UI: UIPlayPanel") atOpen = State(); });
        Log.Sink = sink;
        // Added with += so that the rig's own handler stays in place; the Journal assertion below
        // depends on it.
        rig.Analytics.OnEvent += id => { if (id == "GameStart") atReport = State(); };

        rig.Click(main.startButton);

        Assert.Equal("main open False, gaming True, play panel False, camera Ready", atOpen);
        Assert.Equal("main open False, gaming True, play panel True, camera Start", atReport);
        Assert.Equal(new[] { "GameStart" }, rig.Journal);
        // The click itself runs two short frames, and the tolerance of 0.1 leaves room for the
        // time they take from the timer.
        Assert.Equal(60.5f, Global.Inst.ticker, 0.1f);
        Assert.IsType<UIPlayPanel>(Assert.Single(rig.Open));
    }

    [Fact]
    public void The_rank_button_opens_the_list_above_the_main_panel_which_shows_again_when_it_closes()
    {
        using var rig = new ScreenRig().Launch();
        var main = rig.Panel<UIMainPanel>();
        rig.Click(main.R_Rank_Button);
        Assert.Equal(new[] { "UIMainPanel", "UIRankPanel" }, rig.Open.Select(p => p.UIConfig!.name));
        Assert.Equal(new[] { "CheckRankList" }, rig.Journal);
        var rank = rig.Panel<UIRankPanel>();
        Assert.True(rank.GetComponent<Canvas>()!.sortingOrder > main.GetComponent<Canvas>()!.sortingOrder);
        rig.Click(rank.R_Close_Button);
        rig.Frames(1);
        Assert.Same(main, Assert.Single(rig.Open));
        Assert.True(rank.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The data and the screen part ways here: the late answer still puts the server's default best
    /// of 120 into GameData, while the label of the closed panel keeps its 0. The missing event
    /// chain and the empty error log show that the answer reached no leftover listener and raised
    /// no error.
    /// </summary>
    [Fact]
    public void A_rank_answer_after_the_play_started_changes_nothing_on_screen()
    {
        using var rig = new ScreenRig();
        rig.Server.HoldRank = true;
        rig.Launch();
        var main = rig.Panel<UIMainPanel>();
        rig.Click(main.startButton);
        rig.Server.ReleaseHeld();
        rig.Frames(3);
        Assert.Equal(120, GameData.MaxScore);
        Assert.Equal("0", main.maxScoreText.text);
        Assert.False(KeloEventManager.Inst.HasChain((int)Events.OnMaxScoreAndRankChanged));
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Passes each line on first and then calls the probe, so the rig's captured log stays
    /// complete. The probe runs inside the Write call, which lets it see the game in the middle of
    /// a step.
    /// </summary>
    private sealed class ProbeLog(ILogSink inner, Action<string> onLine) : ILogSink
    {
        public void Write(LogLevel level, string text, Exception? exception)
        {
            inner.Write(level, text, exception);
            onLine(text);
        }
    }
}

[Collection(ScreenCollection.Name)]
public sealed class PlayPanelTests
{
    /// <summary>
    /// The rig comes back undisposed and belongs to the caller, which is why each test follows with
    /// a using on it. Without that, the process-wide game state would carry over into the next
    /// test.
    /// </summary>
    private static (ScreenRig rig, UIPlayPanel play) Started()
    {
        var rig = new ScreenRig().Launch();
        rig.Click(rig.Panel<UIMainPanel>().startButton);
        return (rig, rig.Panel<UIPlayPanel>());
    }

    /// <summary>
    /// Seconds are cut, not rounded: with the timer between 9.85 and 9.95 the label reads 00:09.
    /// Steps of 0.05 are fine enough to stop inside that window.
    /// </summary>
    [Fact]
    public void The_time_label_counts_down_in_minutes_and_seconds()
    {
        var (rig, play) = Started();
        using var _ = rig;
        rig.Frames(1, 0.1f);
        Assert.Equal("01:00", play.timeText.text);
        Assert.Equal(60, Global.Inst.Ticker);
        rig.Until(() => Global.Inst.ticker < 9.95f, 0.05f);
        Assert.InRange(Global.Inst.ticker, 9.85f, 9.95f);
        Assert.Equal("00:09", play.timeText.text);
        rig.Until(() => !Global.Inst.IsGaming, 0.05f);
        rig.Frames(2);
        Assert.Equal("00:00", play.timeText.text);
    }

    [Fact]
    public void A_frame_that_carries_the_timer_past_zero_still_shows_zero()
    {
        var (rig, play) = Started();
        using var _ = rig;
        // Starting near 60.5, this leaves about 0.6 on the timer, so the next frame must cross
        // zero.
        rig.Frames(1, 59.9f);
        rig.Frames(1, 2.5f); // one long stall: the timer ends at -1.9
        Assert.True(Global.Inst.ticker < -1);
        Assert.Equal("00:00", play.timeText.text);
    }

    [Fact]
    public void The_time_is_drawn_in_the_normal_colour_then_in_the_additional_colour()
    {
        var (rig, play) = Started();
        using var _ = rig;
        rig.Frames(2);
        Assert.Equal(play.normalColor, play.timeText.color);
        Assert.NotEqual(play.normalColor, play.additionalColor);
        rig.PlayNormalToEnd();
        var end = rig.Panel<UIAdditionalPanel>();
        // Sent directly in place of an ad being watched, so that the additional-time button can
        // start the extra play.
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        rig.Frames(2);
        rig.Click(end.additionBtn);
        rig.Frames(2);
        Assert.Equal(play.additionalColor, play.timeText.color);
        Assert.Equal("00:30", play.timeText.text);
    }

    [Fact]
    public void The_warning_shows_exactly_while_the_game_is_crazy()
    {
        var (rig, play) = Started();
        using var _ = rig;
        var seen = new List<(float t, bool crazy, bool warning)>();
        // 140 steps of 0.5 make 70 seconds, more than the play of about 60 lasts, so the loop
        // normally leaves through the break at the end of the play.
        for (var i = 0; i < 140; i++)
        {
            rig.Frames(1, 0.5f);
            rig.Frames(1, 0f); // the bus hands the mode change to the panel on its next dispatch
            seen.Add((Global.Inst.ticker, Global.Inst.dataMode == GameDataMode.Crazy, play.warningObj.ActiveSelf));
            if (!Global.Inst.IsGaming && Global.Inst.PrevStep == Global.GameStep.NormalEnd) break;
        }
        Assert.All(seen, s => Assert.Equal(s.crazy, s.warning));
        // Guards the comparison above, which would also pass if the warning and the crazy mode had
        // never come up.
        Assert.Contains(seen, s => s.warning);
        Assert.Contains(seen, s => !s.warning && s.t > 30);
        Assert.False(play.warningObj.ActiveSelf); // back to normal at the end of the play

        // The extra play has a warning phase too: it must be showing once less than 10 seconds
        // remain.
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        rig.Frames(2);
        rig.Click(rig.Panel<UIAdditionalPanel>().additionBtn);
        rig.Until(() => Global.Inst.ticker < 10f, 0.5f);
        rig.Frames(2);
        Assert.True(play.warningObj.ActiveSelf);
    }

    /// <summary>
    /// 125 is 2 times 60 plus 5, hence 02:05. Minutes may outgrow two digits, as 6000 shows. Below
    /// 6000 the same string instance must come back on each call, which lets the label change
    /// without allocating.
    /// </summary>
    [Theory]
    [InlineData(60, "01:00")]
    [InlineData(9, "00:09")]
    [InlineData(0, "00:00")]
    [InlineData(125, "02:05")]
    [InlineData(6000, "100:00")]
    public void Time_texts_are_minutes_and_seconds_of_two_digits_at_least(int seconds, string text)
    {
        Assert.Equal(text, UIPlayPanel.TimeText(seconds));
        if (seconds < 6000) Assert.Same(UIPlayPanel.TimeText(seconds), UIPlayPanel.TimeText(seconds)); // made once
    }

    /// <summary>
    /// The first play runs to its end before anything is measured, so that first-use costs are
    /// already paid. The measured stretch is 280 frames of 1/60, about 4.7 seconds: from just under
    /// 55 the timer falls to about 50.3, so the label changes several times and ends at 00:50.
    /// </summary>
    [Fact]
    public void A_second_play_draws_its_panels_without_allocating()
    {
        var (rig, play) = Started();
        using var _ = rig;
        rig.Until(() => rig.Open.OfType<UIAdditionalPanel>().Any(), 0.05f);
        rig.Click(rig.Panel<UIAdditionalPanel>().endBtn);
        rig.Click(rig.Panel<UIMainPanel>().startButton);
        // The second start opens a play panel again, so the reference from Started can't be used
        // any longer.
        play = rig.Panel<UIPlayPanel>();
        rig.Until(() => Global.Inst.ticker < 55, 1 / 60f);
        var before = ThreadAllocations.Mark();
        for (var i = 0; i < 280; i++)
        {
            rig.World.Step(1 / 60f);
            rig.World.UI.Layout();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("00:50", play.timeText.text);
    }

    /// <summary>
    /// The sign of a hit picks the call and its size is not used. The score has no floor at zero:
    /// one miss from 0 shows -1, and 1, 1, -1, 1 ends at 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, "3")]
    [InlineData(new[] { -1 }, "-1")]
    [InlineData(new[] { 1, 1, -1, 1 }, "2")]
    public void The_score_label_follows_the_score(int[] hits, string shown)
    {
        var (rig, play) = Started();
        using var _ = rig;
        rig.Frames(2);
        Assert.Equal("0", play.scoreText.text);
        foreach (var h in hits)
            if (h > 0) GameData.AddScore(1); else GameData.MinusScore(1);
        rig.Frames(2);
        Assert.Equal(shown, play.scoreText.text);
    }
}
