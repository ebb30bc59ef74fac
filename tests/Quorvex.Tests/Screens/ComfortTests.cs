/*
 * Drives the game's screens through a ScreenRig to check how the end panels, the main panel and
 * the Back key treat the player: guarded buttons, a missing ad, an offline server, best scores,
 * pausing and quitting. Each test builds its own rig, reaches a screen by clicks and stepped time,
 * then reads the open panels, the journal, the log or the server's requests. Global.Inst and
 * GameData are static, so the classes share one xUnit collection, which keeps them from running in
 * parallel. Posted pointer events take effect as frames run, hence the frames stepped before many
 * assertions.
 */
using System.Numerics;
using Quorvex;
using Quorvex.Platform;

namespace Quorvex.Tests.Screens;

/// <summary>
/// The end panels open under a player who may still be tapping: for a short guard their buttons
/// take no clicks and fade in, and a press that began before a button took clicks is not its click.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class PressGuardTests
{
    private const float Step = ScreenRig.Dt;

    /// <summary>Runs the normal play to a few steps before its end.</summary>
    private static ScreenRig NearTheEnd()
    {
        var rig = new ScreenRig().Launch();
        rig.Click(rig.Panel<UIMainPanel>().startButton);
        // Coarse steps of 0.1 s cover the long part of the play. They stop at the first ticker
        // below 0.2 s, which leaves about 0.1 s or more, so a coarse step does not end the play;
        // fine steps then bring it under three frames.
        rig.Until(() => Global.Inst.ticker < 0.2f, 0.1f);
        rig.Until(() => Global.Inst.ticker < 3 * Step, Step);
        return rig;
    }

    private static Vector2 Centre(Component widget)
    {
        // The layout runs first because ScreenRect is read straight after it, and a panel that has
        // just opened may not have been laid out yet.
        ScreenRigLayout(widget);
        return widget.GetComponent<RectTransform>()!.ScreenRect.center;
    }

    private static void ScreenRigLayout(Component widget) => widget.World.UI.Layout();

    /// <summary>Steps until the panel has been open this long.</summary>
    private static void OpenFor(ScreenRig rig, double seconds, double openedAt)
    {
        while (rig.World.Time - openedAt < seconds - 1e-6) rig.Frames(1);
    }

    /// <summary>
    /// A click counts when the press itself came after the guard; the release time alone does not
    /// decide it. Two rows are tied to GUARD_SECONDS and move with it, but 0.05, 0.3 and 0.8 are
    /// fixed, so the guard has to stay longer than 0.3 s and shorter than 0.8 s for the row names
    /// to hold.
    /// </summary>
    public static TheoryData<string, double?, double, bool> Presses => new()
    {
        // what, pressed (seconds after the panel opened; null: before it opened), released, clicked
        { "a tap 50 ms after it opened", 0.05, 0.05, false },
        { "a tap just inside the guard", PressGuard.GUARD_SECONDS - 0.05, PressGuard.GUARD_SECONDS - 0.05, false },
        { "pressed in the guard, let go after it", 0.3, 0.8, false },
        { "pressed on the play, let go on the button after the guard", null, 0.8, false },
        { "a tap after the guard", PressGuard.GUARD_SECONDS + 0.1, PressGuard.GUARD_SECONDS + 0.1, true },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_time_up_panels_end_button_takes_only_a_press_made_after_its_guard(string what, double? pressAt, double releaseAt, bool clicked)
    {
        using var rig = NearTheEnd();
        // Written as a number because one row presses before the panel exists, when there is no
        // button to measure. The check against Centre below fails if the layout moves the button,
        // so that a tap beside it can't pass for a guarded one.
        var endAt = new Vector2(270, 721); // where the end button will be
        // With null the finger goes down while the play still runs and stays down as the panel
        // opens beneath it.
        if (pressAt == null) rig.World.Pointers.Post(PointerEvent.Down(0, endAt));
        rig.Until(() => rig.Open.OfType<UIAdditionalPanel>().Any(), Step);
        var openedAt = rig.World.Time;
        var end = rig.Panel<UIAdditionalPanel>();
        Assert.Equal(endAt, Centre(end.endBtn));
        if (pressAt is double p)
        {
            OpenFor(rig, p, openedAt);
            rig.World.Pointers.Post(PointerEvent.Down(0, endAt));
        }
        // For a tap, releaseAt equals pressAt, so this returns without a frame and the press and
        // release are handled together. For the row 0.3 to 0.8 it steps about half a second with
        // the button held.
        OpenFor(rig, releaseAt, openedAt);
        rig.World.Pointers.Post(PointerEvent.Up(0, endAt));
        rig.Frames(2);
        // Both sides are checked: a click that counts opens the main panel and removes the end
        // panel, while an ignored one leaves the end panel and opens no main panel. The row's name
        // is the failure message.
        Assert.True(clicked == rig.Open.OfType<UIMainPanel>().Any(), what);
        Assert.True(clicked != rig.Open.Contains(end), what);
    }

    [Fact]
    public void The_buttons_fade_in_from_faint_over_the_guard_then_look_as_their_template_says()
    {
        using var rig = NearTheEnd();
        rig.Until(() => rig.Open.OfType<UIAdditionalPanel>().Any(), Step);
        var end = rig.Panel<UIAdditionalPanel>();
        var face = end.additionBtn.GetComponent<Image>()!;
        // The first sample is taken before any further frame, so it shows the alpha the panel
        // opened with.
        var alphas = new List<float> { face.color.a };
        Assert.False(end.additionBtn.IsClickable);
        Assert.Equal(end.additionBtn.normalColor, end.additionBtn.CurrentTint); // faint, not the grey of a switched-off button
        // One sample is added per frame until the guard ends, so the list's length also measures
        // how long the guard lasted.
        while (end.GetComponent<PressGuard>()!.Guarding)
        {
            rig.Frames(1);
            alphas.Add(face.color.a);
        }
        Assert.InRange(alphas[0], PressGuard.START_ALPHA - 0.05f, PressGuard.START_ALPHA + 0.05f);
        // Equal to its own sorted copy means the alpha never drops from one frame to the next;
        // equal neighbours are allowed.
        Assert.Equal(alphas.OrderBy(a => a), alphas);
        // The list should hold about GUARD_SECONDS / Step samples. The two either way allow for
        // the first sample, for rounding and for the frame on which the guard ends.
        Assert.InRange(alphas.Count, (int)(PressGuard.GUARD_SECONDS / Step) - 2, (int)(PressGuard.GUARD_SECONDS / Step) + 2);
        // Back to the template's looks: its fill, the caption's colour and shadow.
        var copy = rig.World.InstantiateTemplate("UI/UIAdditionEndPanel_CH")!;
        // The expected colours are read from a new copy of the template, not written here, so
        // restyling the template does not break the test.
        var template = copy.Find("Card/AdditionButton")!;
        Assert.Equal(template.GetComponent<Image>()!.color, face.color);
        Assert.Equal(template.GetComponent<Image>()!.shadowColor, face.shadowColor);
        var caption = end.additionBtn.SceneObject.Find("Caption")!.GetComponent<TextLabel>()!;
        Assert.Equal(template.Find("Caption")!.GetComponent<TextLabel>()!.shadowColor, caption.shadowColor);
        rig.World.DestroyImmediate(copy);
        Assert.True(end.additionBtn.IsClickable);
    }
}

/// <summary>
/// Each test here puts the game in one particular state, through the rig's fakes, its settings or
/// plain clicks, and checks what the panels show and where their buttons lead.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class ComfortPanelTests
{
    [Fact]
    public void With_no_ad_to_serve_the_ad_button_says_so_the_log_names_why_and_the_end_button_leads_on()
    {
        using var rig = new ScreenRig().Launch();
        rig.Click(rig.Panel<UIMainPanel>().startButton);
        rig.PlayNormalToEnd();
        var end = rig.Panel<UIAdditionalPanel>();
        foreach (var fake in rig.World.FindAll<FakeAdProvider>()) fake.Ready = false;
        // Clears what starting and ending the play reported, so the lists below hold just the
        // presses on the ad button.
        rig.Journal.Clear();
        rig.Click(end.additionBtn);
        Assert.Equal("暂无广告", end.btnText.text);
        Assert.Contains("No ad to show (FakeAdProvider: not ready)", rig.Rig.Infos);
        // The press is reported even though no ad can be shown; "show ad" is missing because the
        // provider was not asked to show one.
        Assert.Equal(["EarnTime"], rig.Journal);
        // An ad that loads later is shown on the next press, and the caption is the ad's again.
        foreach (var fake in rig.World.FindAll<FakeAdProvider>()) fake.Ready = true;
        rig.Click(end.additionBtn);
        Assert.Equal(end.normalText, end.btnText.text);
        // The journal was not cleared in between: the first EarnTime is the failed press, the
        // other two entries come from the press that found an ad.
        Assert.Equal(["EarnTime", "EarnTime", "show ad"], rig.Journal);
        rig.Click(end.endBtn);
        Assert.IsType<UIMainPanel>(Assert.Single(rig.Open));
    }

    [Fact]
    public void Offline_each_end_panel_sends_its_score_once_and_the_retries_come_after_a_pause()
    {
        using var rig = new ScreenRig();
        // Set before Launch, so that requests made while launching fail as well.
        rig.Server.FailRank = true;
        rig.Launch();
        rig.Frames(10);
        rig.Click(rig.Panel<UIMainPanel>().startButton);
        GameData.AddScore(74);
        rig.PlayNormalToEnd();
        int Updates() => rig.Server.Requests.Count(u => u.Contains("/update_score/", StringComparison.Ordinal));
        rig.Frames(30); // half a second: less than the first pause before asking again
        Assert.Equal(1, Updates());
        // A score the server did not take is kept in the settings as text, which is what lets a
        // later attempt send it.
        Assert.Equal("74", rig.Settings.GetString(Global.UNSENT_BEST_KEY));
        rig.Until(() => Updates() >= 2, 0.1f); // and it is sent again later, on the back-off
    }

    [Fact]
    public void The_game_over_panels_home_button_leads_to_the_main_screen_alone()
    {
        using var rig = new ScreenRig().Launch();
        rig.Click(rig.Panel<UIMainPanel>().startButton);
        rig.PlayNormalToEnd();
        // Stands in for a watched ad: the event gives the reward, so the next press on additionBtn
        // starts the additional play and does not ask for an ad.
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        rig.Frames(2);
        rig.Click(rig.Panel<UIAdditionalPanel>().additionBtn);
        rig.Until(() => rig.Open.OfType<UIGameOverPanel>().Any(), 0.5f);
        var over = rig.Panel<UIGameOverPanel>();
        Assert.Equal(over.homeBtn.SceneObject, over.SceneObject.Find("Card/HomeButton"));
        rig.Click(over.homeBtn);
        Assert.IsType<UIMainPanel>(Assert.Single(rig.Open));
        Assert.False(Global.Inst.IsGaming);
    }

    /// <summary>
    /// The higher of the two bests is shown, and the mark appears when the unsent one is the
    /// higher. With "90" against 80 the screen shows 90, marked; with "74" against 80 it shows 80,
    /// unmarked. The rank is the server's in either case, and 0 becomes a dash.
    /// </summary>
    public static TheoryData<string?, int, int, string, string, bool> Bests => new()
    {
        // unsent best kept, the server's best and rank (0: none known), best shown, rank shown, marked unsent
        { null, 0, 0, "0", "–", false },          // a newcomer offline
        { "74", 0, 0, "74", "–", true },           // a best the board never took
        { "74", 80, 3, "80", "3", false },         // the board's is higher
        { "90", 80, 3, "90", "3", true },          // a better one still on its way
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void The_main_screen_shows_the_best_the_game_knows_and_a_dash_for_no_rank(string? unsent, int best, int rank, string bestShown, string rankShown, bool marked)
    {
        using var rig = new ScreenRig();
        // Holds back the server's rank answers, so none can overwrite the MaxScore and MaxRank set
        // by hand below.
        rig.Server.HoldRank = true;
        if (unsent != null) rig.Settings.SetString(Global.UNSENT_BEST_KEY, unsent);
        rig.Launch();
        GameData.MaxScore = best;
        GameData.MaxRank = rank;
        var main = rig.Panel<UIMainPanel>();
        main.RefreshData();
        Assert.Equal((bestShown, rankShown, marked), (main.maxScoreText.text, main.rankText.text, main.R_Unsent!.ActiveSelf));
    }

    /// <summary>
    /// The last column lists the open panels by their config names, lowest first. These can differ
    /// from the class names: UIAdditionalPanel is listed as UIAdditionEndPanel.
    /// </summary>
    public static TheoryData<string, BackAction, string[]> Backs => new()
    {
        { "main", BackAction.None, ["UIMainPanel"] },
        { "options", BackAction.ClosedDialog, ["UIMainPanel"] },
        { "rank list", BackAction.ClosedDialog, ["UIMainPanel"] },
        { "play", BackAction.Pause, ["UIPlayPanel"] },
        { "time up", BackAction.None, ["UIPlayPanel", "UIAdditionEndPanel"] },
    };

    [Theory]
    [MemberData(nameof(Backs))]
    public void Back_closes_a_dialog_pauses_only_a_running_play_and_leaves_the_rest(string screen, BackAction expected, string[] left)
    {
        using var rig = new ScreenRig().Launch();
        var main = rig.Panel<UIMainPanel>();
        // "main" has no case, since the launched rig already stands on that screen.
        switch (screen)
        {
            case "options": rig.Click(main.R_Options_Button!); break;
            case "rank list": rig.Click(main.R_Rank_Button); break;
            case "play": rig.Click(main.startButton); break;
            case "time up":
                rig.Click(main.startButton);
                rig.PlayNormalToEnd();
                break;
        }
        Assert.Equal(expected, ScreenKeys.Back());
        rig.Frames(2);
        Assert.Equal(left, rig.Open.Select(p => p.UIConfig!.name));
    }

    [Fact]
    public void The_plays_pause_button_pauses_a_running_play_and_the_main_screens_quit_asks_the_host_to_end()
    {
        using var rig = new ScreenRig().Launch();
        var main = rig.Panel<UIMainPanel>();
        rig.Click(main.startButton);
        var play = rig.Panel<UIPlayPanel>();
        rig.Frames(2);
        Assert.True(play.R_Pause_Button!.SceneObject.ActiveSelf);
        rig.Click(play.R_Pause_Button);
        Assert.True(rig.World.Switches.Paused);
        Assert.False(rig.World.Switches.QuitRequested);

        // The test lifts the pause itself before it steps the play on to its end.
        rig.World.Switches.Paused = false;
        rig.Until(() => rig.Open.OfType<UIAdditionalPanel>().Any(), 0.5f);
        rig.Frames(2);
        Assert.False(play.R_Pause_Button.SceneObject.ActiveSelf); // no play runs: nothing to pause
        rig.Click(rig.Panel<UIAdditionalPanel>().endBtn);
        // The main panel is looked up again because the end button opens a new one; the variable
        // main still refers to the panel that the start button closed.
        rig.Click(rig.Panel<UIMainPanel>().R_Quit_Button!);
        Assert.True(rig.World.Switches.QuitRequested);
    }
}
