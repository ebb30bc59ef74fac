/*
 * Plays the game to its two end panels and checks scores, ranks, buttons and the reported moments,
 * then how clicks are shared between buttons and the play field. The way through is fixed: a
 * normal play runs out and opens UIAdditionalPanel, an earned reward unlocks the additional play
 * there, and the end of that play opens UIGameOverPanel. AtNormalEnd and AtGameOver bring a rig to
 * those points. The journal collects the reported moments in order, so tests clear it when just
 * the later ones matter.
 */
using System.Numerics;
using Quorvex;
using Quorvex.Platform;

namespace Quorvex.Tests.Screens;

[Collection(ScreenCollection.Name)]
public sealed class AdditionalPanelTests
{
    /// <summary>
    /// The score is added once the play has started, and HoldRank is set after Launch, so the
    /// answers asked for at launch still arrive and the report at the end of the play is the one
    /// left waiting.
    /// </summary>
    private static ScreenRig AtNormalEnd(int score, bool holdRank = false)
    {
        var rig = new ScreenRig().Launch();
        rig.Click(rig.Panel<UIMainPanel>().startButton);
        rig.Frames(2);
        GameData.AddScore(score);
        rig.Server.HoldRank = holdRank;
        rig.PlayNormalToEnd();
        return rig;
    }

    [Fact]
    public void It_shows_the_score_and_three_dots_until_the_server_gives_the_rank()
    {
        using var rig = AtNormalEnd(12, holdRank: true);
        var end = rig.Panel<UIAdditionalPanel>();
        Assert.Equal("12", end.mouseCountText.text);
        Assert.Equal("...", end.rankText.text);
        Assert.Equal("", end.increaseText.text);
        Assert.Equal(end.normalText, end.btnText.text);
        // The report has already gone out; it is the answer that is held, and so the dots must
        // stay through the five frames below.
        Assert.Contains(rig.Server.Requests, u => u.EndsWith("/update_score/Ace_dev/12"));
        rig.Frames(5);
        Assert.Equal("...", end.rankText.text);
        // The rank is set before the held answer is released, so that the released answer gives
        // the 5 the panel must show.
        rig.Server.Rank = 5;
        rig.Server.ReleaseHeld();
        rig.Frames(3);
        Assert.Equal("5", end.rankText.text);
        Assert.Equal(new[] { "GameStart", "NormalOver" }, rig.Journal);
        // the play panel stays beneath
        Assert.Equal(new[] { "UIPlayPanel", "UIAdditionEndPanel" }, rig.Open.Select(p => p.UIConfig!.name));
    }

    [Fact]
    public void Before_the_reward_every_click_reports_and_asks_for_an_ad_and_the_panel_stays()
    {
        using var rig = AtNormalEnd(3);
        var end = rig.Panel<UIAdditionalPanel>();
        rig.Journal.Clear();
        rig.Click(end.additionBtn);
        rig.Click(end.additionBtn);
        // Each click gives its own pair, so the second click is neither swallowed nor merged with
        // the first. No reward event is sent here, which is why ToContinue stays false.
        Assert.Equal(new[] { "EarnTime", "show ad", "EarnTime", "show ad" }, rig.Journal);
        Assert.Contains(end, rig.Open);
        Assert.False(Global.Inst.IsGaming);
        Assert.False(end.ToContinue);
    }

    [Fact]
    public void Two_rewards_unlock_it_once_and_one_click_starts_the_additional_play_once()
    {
        using var rig = AtNormalEnd(25);
        var end = rig.Panel<UIAdditionalPanel>();
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        rig.Frames(2);
        Assert.True(end.ToContinue);
        Assert.Equal(end.rewardedText, end.btnText.text);
        Assert.NotEqual(end.normalText, end.rewardedText);
        // The point is kept because the first click closes the panel, and the second has to land
        // on the same spot with no button left to measure.
        var where = end.additionBtn.GetComponent<RectTransform>()!.ScreenRect.center;
        // The button takes no click during the guard, so the test waits in quarter-guard steps
        // until it does.
        rig.Until(() => end.additionBtn.IsClickable, PressGuard.GUARD_SECONDS / 4); // faded in
        rig.Journal.Clear();
        rig.ClickAt(where);
        Assert.True(Global.Inst.IsGaming);
        var afterFirst = Global.Inst.ticker;
        // A little over 30 s is left just after the start. The second click is then checked by the
        // ticker going down, since another start would have set it back up.
        Assert.InRange(afterFirst, 30.3f, 30.5f);
        rig.ClickAt(where); // the panel has gone: the second click lands on the play field
        Assert.True(Global.Inst.ticker < afterFirst);
        Assert.IsType<UIPlayPanel>(Assert.Single(rig.Open));
        // Once unlocked, the button starts the play without reporting EarnTime or asking for an
        // ad.
        Assert.Empty(rig.Journal);
        // The additional play goes on from the normal play's score and does not reset it.
        Assert.Equal(25, GameData.Score);
    }

    [Fact]
    public void The_end_button_leaves_exactly_one_open_panel_a_new_main_panel()
    {
        using var rig = AtNormalEnd(4);
        var play = rig.Panel<UIPlayPanel>();
        rig.Click(rig.Panel<UIAdditionalPanel>().endBtn);
        rig.Frames(1);
        var main = Assert.IsType<UIMainPanel>(Assert.Single(rig.Open));
        Assert.True(play.SceneObject.IsDestroyed);
        Assert.Equal("Ready", rig.CameraAnimator.CurrentClip);
        Assert.Equal(Global.GameStep.NormalEnd, Global.Inst.PrevStep);
        // a reward that comes after the panel closed reaches nothing
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        rig.Frames(2);
        Assert.False(Global.Inst.IsGaming);
        Assert.Empty(rig.Log.Errors);
        Assert.Same(main, Assert.Single(rig.Open));
    }
}

/// <summary>
/// These tests begin where both plays are over. On this panel additionBtn means play again, unlike
/// the button of the same name on UIAdditionalPanel.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class GameOverPanelTests
{
    private static ScreenRig AtGameOver(int normalScore, int additionalScore)
    {
        var rig = new ScreenRig().Launch();
        rig.Click(rig.Panel<UIMainPanel>().startButton);
        rig.Frames(2);
        GameData.AddScore(normalScore);
        rig.PlayNormalToEnd();
        // The reward is sent directly in place of a shown ad. Without it the click below would ask
        // for an ad and the additional play would not start.
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        rig.Frames(2);
        rig.Click(rig.Panel<UIAdditionalPanel>().additionBtn);
        rig.Frames(2);
        for (var i = 0; i < additionalScore; i++) GameData.AddScore(1);
        rig.Until(() => rig.Open.OfType<UIGameOverPanel>().Any(), 0.5f);
        return rig;
    }

    [Fact]
    public void It_shows_the_score_of_both_plays_and_the_rank_from_the_final_report()
    {
        using var rig = AtGameOver(25, 3);
        var over = rig.Panel<UIGameOverPanel>();
        Assert.Equal("28", over.mouseCountText.text);
        Assert.Equal("...", over.rankText.text);
        Assert.Equal("", over.increaseText.text);
        Assert.Contains(rig.Server.Requests, u => u.EndsWith("/update_score/Ace_dev/25"));
        // Two reports are expected: 25 when the normal play ends, then the running total 25 + 3 =
        // 28 when the additional one does.
        Assert.Contains(rig.Server.Requests, u => u.EndsWith("/update_score/Ace_dev/28"));
        // The answer needs some frames to arrive. The test sets no rank, so 5 is what the fake
        // server gives unasked.
        rig.Frames(3);
        Assert.Equal("5", over.rankText.text);
        Assert.Equal(new[] { "GameStart", "NormalOver", "AdditionalOver" }, rig.Journal);
    }

    [Fact]
    public void Play_again_starts_a_new_normal_play_under_the_play_panel_and_reports()
    {
        using var rig = AtGameOver(5, 1);
        rig.Click(rig.Panel<UIGameOverPanel>().additionBtn);
        Assert.True(Global.Inst.IsGaming);
        // A new normal play starts from zero with a little over 60 s, not the 30 s of an
        // additional play, and is reported as AgainStart and not as a second GameStart.
        Assert.Equal(Global.GameStep.Gaming, Global.Inst.PrevStep);
        Assert.Equal(0, GameData.Score);
        Assert.InRange(Global.Inst.ticker, 60.3f, 60.5f);
        rig.Frames(2);
        var play = Assert.IsType<UIPlayPanel>(Assert.Single(rig.Open));
        Assert.Equal("0", play.scoreText.text);
        Assert.Equal(new[] { "GameStart", "NormalOver", "AdditionalOver", "AgainStart" }, rig.Journal);
    }

    [Fact]
    public void The_rank_button_opens_the_list_above_the_game_over_panel()
    {
        using var rig = AtGameOver(2, 2);
        rig.Click(rig.Panel<UIGameOverPanel>().rankBtn);
        Assert.Equal(new[] { "UIPlayPanel", "UIGameOverPanel", "UIRankPanel" }, rig.Open.Select(p => p.UIConfig!.name));
        // Checks the last entry alone; those before it belong to the way here.
        Assert.Equal("CheckRankListOnOver", rig.Journal[^1]);
    }
}

[Collection(ScreenCollection.Name)]
public sealed class ClickRoutingTests
{
    [Fact]
    public void A_click_on_a_button_never_reaches_the_touch_manager_but_a_tap_on_the_play_field_does()
    {
        using var rig = new ScreenRig().Launch();
        var presses = new List<(Vector2 at, bool gaming)>();
        // Notes each press that gets through to the touch manager, and whether a play was running
        // at that moment, since a button that starts a play could otherwise leak its own press
        // into it.
        rig.World.Touch.PointersPressed += (_, e) =>
        {
            foreach (var p in e.Pointers) presses.Add((p.Position, Global.Inst.IsGaming));
        };
        rig.Click(rig.Panel<UIMainPanel>().startButton); // starts the play with the press still held
        rig.Frames(2);
        rig.PlayNormalToEnd();
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        rig.Frames(2);
        rig.Click(rig.Panel<UIAdditionalPanel>().additionBtn); // starts the additional play
        Assert.True(Global.Inst.IsGaming);
        Assert.Empty(presses);

        rig.ClickAt(new Vector2(270, 520)); // the planet: the play panel has nothing there
        Assert.Equal(new[] { (new Vector2(270, 520), true) }, presses);
        rig.ClickAt(new Vector2(100, 60)); // on the time box: no button, but drawn over the field, so it takes the press
        Assert.Single(presses);
    }
}

[Collection(ScreenCollection.Name)]
public sealed class WholePlayAnalyticsTests
{
    [Fact]
    public void A_play_through_a_watched_ad_and_play_again_reports_the_moments_in_order()
    {
        // Time for the ads moves just when Pass is called, so loading, showing and rewarding
        // happen at chosen points and the test does not wait in real time.
        var clock = new ManualClock();
        var screen = new AdScreen(clock);
        using var sdkThread = new AdsWorker(clock);
        // The SDK is static and has to be in place before the rig creates its ad controller; the
        // finally block clears it so that later tests don't inherit it.
        AdsSdk.Current = new SimulatedRewardedAdSdk(new AdsSimulationOptions { InitSeconds = 0.5, LoadSeconds = 1.5, AdSeconds = 5 }, screen, sdkThread);
        // Advances the clock, then runs the due ad work on another thread, so its callbacks don't
        // come from the test's own thread. The frames run afterwards give the game a chance to act
        // on them.
        void Pass(double seconds)
        {
            clock.Advance(seconds);
            Ads.AdsTestBed.OnOtherThread(() => sdkThread.RunDue());
        }
        try
        {
            using var rig = new ScreenRig(adProvider: () =>
            {
                var o = new SceneObject("RewardedAd");
                o.AddComponent<RewardedAdController>().rewardedUnitId = "quorvex-rewarded-30s";
                return o;
            }).Launch();
            // The waits match the options above: 0.5 s for the start-up, frames in which the
            // controller can ask for an ad, then 1.5 s for the loading.
            Pass(0.5);
            rig.Frames(2);
            Pass(1.5); // an ad is loaded

            rig.Click(rig.Panel<UIMainPanel>().startButton);
            GameData.AddScore(9);
            rig.PlayNormalToEnd();
            var end = rig.Panel<UIAdditionalPanel>();
            rig.Click(end.additionBtn);
            // Passing no time still runs work that is already due, here the showing of the ad.
            Pass(0);
            Assert.True(screen.IsShowing);
            Pass(5);
            rig.Frames(2);
            // The reward counts once the ad's 5 s are over, while the ad is still on screen;
            // closing it is a separate step.
            Assert.True(end.ToContinue);
            screen.Close();
            Pass(0);
            rig.Frames(2);
            rig.Click(end.additionBtn);
            rig.Until(() => rig.Open.OfType<UIGameOverPanel>().Any(), 0.5f);
            Assert.Equal("9", rig.Panel<UIGameOverPanel>().mouseCountText.text);
            rig.Click(rig.Panel<UIGameOverPanel>().additionBtn);

            // The click that starts the additional play leaves no entry of its own between ADOver
            // and AdditionalOver.
            Assert.Equal(new[] { "GameStart", "NormalOver", "EarnTime", "ADStart", "ADOver", "AdditionalOver", "AgainStart" }, rig.Journal);
        }
        finally
        {
            AdsSdk.Current = null!;
        }
    }
}

/// <summary>
/// Uses a camera, a hammer and two creatures to show that a press taken by a button does not also
/// strike in the world behind it.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class HammerBesideButtonsTests
{
    /// <summary>A creature standing right behind a point of the screen, 10 units beyond the camera.</summary>
    private static Playfield.QxCritter CritterBehind(World world, Vector2 screen)
    {
        var json = """
            { "name": "Critter", "components": [
                { "type": "QxCritter", "objType": "Mouse", "bornLine": 1, "hitLocator": "@Head" },
                { "type": "SphereCollider", "radius": 0.5 } ],
              "children": [ { "name": "Head", "position": [0, 0.4, 0] } ] }
            """;
        var c = world.Instantiate(world.Templates.ParseTemplateText("Critter", json)).GetComponent<Playfield.QxCritter>()!;
        // The creature is put on the very ray that a press at this point casts, so its sphere of
        // radius 0.5 stands in the way and a hammer that saw the press would hit it.
        var ray = world.MainCamera!.ScreenPointToRay(screen);
        c.Transform.Position = ray.origin + ray.direction * 10;
        return c;
    }

    [Fact]
    public void A_click_on_a_button_during_a_play_never_strikes_what_stands_behind_it()
    {
        using var rig = new ScreenRig().Launch();
        // The camera comes first, because CritterBehind casts its ray from World.MainCamera.
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -20);
        camera.AddComponent<Camera>();
        var hammer = new SceneObject("Hammer").AddComponent<HammerController>();
        hammer.hammer = rig.World.Templates.ParseTemplateText("HammerClone", """{ "name": "HammerClone", "components": [ { "type": "Hammer" } ] }""");
        rig.Frames(1);

        // a play runs while the start screen is still up: its buttons lie over the play field
        Global.Inst.NormalStartGame();
        var main = rig.Panel<UIMainPanel>();
        // The layout has to be current before the button's centre is read, as the creature is
        // placed by that point.
        rig.World.UI.Layout();
        var onButton = main.R_Rank_Button.GetComponent<RectTransform>()!.ScreenRect.center;
        var behindButton = CritterBehind(rig.World, onButton);
        var open = new Vector2(270, 520);
        var inTheOpen = CritterBehind(rig.World, open);
        rig.Frames(1);

        rig.ClickAt(onButton);
        Assert.Contains(rig.Open, p => p is UIRankPanel); // the button took the click...
        Assert.False(behindButton.IsDead);                  // ...and the hammer never saw the press
        Assert.Equal(0, hammer.AcceptedHits);

        // The rank panel is closed before the next tap, so it can't take the press meant for the
        // field.
        rig.Click(rig.Panel<UIRankPanel>().R_Close_Button);
        rig.Frames(1);
        rig.ClickAt(open);
        // The counter-check: the same hammer does strike where no button lies, so the zero hits
        // above come from the button and not from a hammer that doesn't work.
        Assert.True(inTheOpen.IsDead);
        Assert.Equal(1, hammer.AcceptedHits);
        Assert.Equal(1, GameData.Score);
    }
}
