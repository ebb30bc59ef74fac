/*
 * Runs the game from launch to end screens in a GameRig with canned rank-server replies and a fake
 * ad provider. The constructor launches the game, so each test starts on the open main panel.
 * Tests then call the panels' click handlers directly and step frames by hand; panel changes show
 * at once, while object destruction, replies and ad rewards are checked only after a step. What is
 * checked is the stack of open panels, the state in Global and GameData, the requests sent and the
 * analytics events.
 */
namespace Quorvex.Tests.Game;

/// <summary>Whole plays through the real panel templates: launch, main screen, plays, end screens, rank list.</summary>
public class PlayThroughTests : IDisposable
{
    private readonly FakeAdProvider _ad;
    /// <summary>
    /// The device id is the tail of the player's key in request URLs: with the nickname Ace it
    /// gives "Ace_1a2b".
    /// </summary>
    private readonly GameRig _game = new(new RigOptions { DeviceId = "1a2b" });
    private readonly Global _global;

    public PlayThroughTests()
    {
        // Settings and replies must be in place before Launch, because the main panel asks for the
        // rank as it opens. The two rank replies differ on purpose: 5 can only come from the
        // launch request, 3 only from a score update.
        _game.AddMusic();
        _game.Settings.SetString(Global.NICKNAME_KEY, "Ace");
        _game.Http.OnJson("/get_rank/", """{"rank":5,"score":120}""");
        _game.Http.OnJson("/update_score/", """{"rank":3,"score":140}""");
        // Ace is not on this board: where the list holds the player's row, the rank follows that row.
        _game.Http.OnJson("/get_ranklist/", """{"code":0,"data":["Cid_t1","140","Bolt_t2","95"]}""");
        _ad = new SceneObject("RewardedAd").AddComponent<FakeAdProvider>();
        _ad.PaysFromThread = true;
        ADPlayer.Inst.adController.Add(_ad.SceneObject);
        _global = _game.Launch();
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    private static KeloUIManager Ui => KeloUIManager.Inst;
    /// <summary>
    /// The last open panel is the top one. IsType wants the exact type, so a subclass would fail
    /// here.
    /// </summary>
    private static T Top<T>() where T : KeloUIPanel => Assert.IsType<T>(Ui.OpenPanels[^1]);
    private static IEnumerable<Type> OpenTypes => Ui.OpenPanels.Select(p => p.GetType());

    /// <summary>
    /// 200 frames of 0.5 s allow 100 s, enough for a normal play (60.5 s) or an additional one
    /// (30.5 s).
    /// </summary>
    private void RunOut() => _game.StepUntil(() => !_global.IsGaming, dt: 0.5f, maxFrames: 200);

    [Fact]
    public void Launch_opens_the_main_panel_which_gets_the_rank()
    {
        var main = Top<UIMainPanel>();
        Assert.Single(Ui.OpenPanels);
        Assert.Equal("UIMainPanel", main.SceneObject.Name);
        Assert.Equal("Panel", main.SceneObject.Parent!.Name);
        Assert.Equal(10000, main.ID);
        // Both numbers come from the /get_rank/ reply, already handled in the constructor's step.
        Assert.Equal((120, 5), (GameData.MaxScore, GameData.MaxRank));
        Assert.Equal(60.5f, LevelDataConfig.oneTurnGameTime); // the main panel reset the tuning
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void A_normal_play_the_ad_reward_the_additional_play_the_rank_list_and_a_new_play()
    {
        var main = Top<UIMainPanel>();
        main.OnClickStart();
        Assert.False(main.SceneObject.IsDestroyed); // the click handler may go on this frame
        var play = Top<UIPlayPanel>();
        Assert.Equal(new[] { typeof(UIPlayPanel) }, OpenTypes);
        Assert.True(_global.IsGaming);
        Assert.Equal(60.5f, _global.ticker);
        _game.Step(0.5f);
        Assert.True(main.SceneObject.IsDestroyed);
        Assert.False(play.warningObj!.ActiveSelf);

        // The limit is 100 × 0.5 = 50 s, so Crazy mode has to begin before the 60.5 s play is
        // over.
        _game.StepUntil(() => _global.dataMode == GameDataMode.Crazy, dt: 0.5f, maxFrames: 100);
        _game.Step(0.5f);
        Assert.True(play.warningObj.ActiveSelf);

        // The URL below must end in exactly 12, so these calls have to be the only source of
        // points in the play.
        for (var i = 0; i < 12; i++) GameData.AddScore(1);
        RunOut();
        var extra = Top<UIAdditionalPanel>();
        Assert.Equal(new[] { typeof(UIPlayPanel), typeof(UIAdditionalPanel) }, OpenTypes);
        Assert.EndsWith("/update_score/Ace_1a2b/12", _game.Http.Requests[^1].Url);
        // These frames let the /update_score/ reply in, which moves the rank from 5 to 3.
        _game.Step(0.5f, frames: 2);
        Assert.False(play.warningObj.ActiveSelf);
        Assert.Equal(3, GameData.MaxRank);

        extra.OnClickAdditionPlay(); // no reward yet: an ad, and the panel stays
        extra.OnClickAdditionPlay(); // two clicks, two ads, two rewards
        Assert.Equal(2, _ad.Shows);
        Assert.Contains(extra, Ui.OpenPanels);
        Assert.False(_global.IsGaming);
        Assert.False(extra.ToContinue); // the rewards arrive with the bus's next dispatch
        _game.Step(0.5f);
        Assert.True(extra.ToContinue);
        // With ToContinue set, the same button now starts the additional play instead of showing
        // an ad.
        extra.OnClickAdditionPlay();
        Assert.True(_global.IsGaming);
        Assert.Equal(30.5f, _global.ticker);
        Assert.Equal(new[] { typeof(UIPlayPanel) }, OpenTypes);
        // The additional play carries the score on: 12 kept here plus 3 below gives the 15 that is
        // sent.
        Assert.Equal(12, GameData.Score);

        for (var i = 0; i < 3; i++) GameData.AddScore(1);
        RunOut();
        var over = Top<UIGameOverPanel>();
        Assert.Equal(Global.GameStep.AdditionalEnd, _global.PrevStep);
        Assert.EndsWith("/update_score/Ace_1a2b/15", _game.Http.Requests[^1].Url);
        Assert.Equal(2, _game.Http.To("/update_score/").Count); // once per end screen

        over.OnClickRankList();
        var rank = Top<UIRankPanel>();
        Assert.Equal(new[] { typeof(UIPlayPanel), typeof(UIGameOverPanel), typeof(UIRankPanel) }, OpenTypes);
        // Has to be checked before the next step, which brings the list's reply.
        Assert.Null(GameData.rankList); // asked afresh
        Assert.False(rank.R_MineData!.ActiveSelf);
        _game.Step(0.5f, frames: 2);
        Assert.False(rank.R_Loading!.ActiveSelf);
        Assert.True(rank.R_MineData.ActiveSelf);
        Assert.False(rank.R_NoRank!.ActiveSelf); // rank 3 is on the board
        rank.OnClickClose();
        Assert.Equal(new[] { typeof(UIPlayPanel), typeof(UIGameOverPanel) }, OpenTypes);

        over.OnClickAdditionPlay();
        Assert.Equal(new[] { typeof(UIPlayPanel) }, OpenTypes);
        Assert.True(_global.IsGaming);
        Assert.Equal(Global.GameStep.Gaming, _global.PrevStep);
        // Unlike the additional play, a new play starts from zero.
        Assert.Equal(0, GameData.Score);
        Assert.Empty(_game.Errors);
        // Two EarnTime entries match the two ads, though only one additional play followed.
        Assert.Equal(new[] { "GameStart", "NormalOver", "EarnTime", "EarnTime", "AdditionalOver", "CheckRankListOnOver", "AgainStart" },
            _game.AnalyticsEvents.Events);
    }

    [Fact]
    public void Leaving_after_the_normal_play_closes_everything_and_leaves_only_a_new_main_panel()
    {
        Top<UIMainPanel>().OnClickStart();
        var play = Top<UIPlayPanel>();
        RunOut();
        var extra = Top<UIAdditionalPanel>();

        extra.OnClickEnd();
        var main = Top<UIMainPanel>();
        Assert.Single(Ui.OpenPanels);
        _game.Step(0.5f);
        Assert.True(play.SceneObject.IsDestroyed);
        Assert.True(extra.SceneObject.IsDestroyed);
        Assert.False(main.SceneObject.IsDestroyed);
        Assert.Equal(Global.GameStep.NormalEnd, _global.PrevStep); // waits for the next start
        // The first request was made by the launch in the constructor.
        Assert.Equal(2, _game.Http.To("/get_rank/").Count); // the new main panel asked again
    }

    [Fact]
    public void The_rank_list_opens_over_the_main_panel_and_closing_it_shows_the_main_panel_again()
    {
        var main = Top<UIMainPanel>();
        main.OnClickRankList();
        Assert.Equal(new[] { typeof(UIMainPanel), typeof(UIRankPanel) }, OpenTypes);
        Top<UIRankPanel>().OnClickClose();
        // Same instance as before: the rank list lies over the main panel and does not replace it.
        Assert.Same(main, Assert.Single(Ui.OpenPanels));
        Assert.Equal(new[] { "CheckRankList" }, _game.AnalyticsEvents.Events);
    }

    [Fact]
    public void A_reward_after_the_additional_time_panel_closed_changes_nothing()
    {
        Top<UIMainPanel>().OnClickStart();
        RunOut();
        Top<UIAdditionalPanel>().OnClickEnd();
        // Posted straight to the bus, with no ad shown, to stand for a reward that comes late; the
        // two frames after it give the bus time to dispatch.
        KeloEventManager.Post(Events.OnUserEarned30Seconds);
        _game.Step(0.5f, frames: 2);
        Assert.False(_global.IsGaming);
        Assert.IsType<UIMainPanel>(Assert.Single(Ui.OpenPanels));
        Assert.Empty(_game.Errors);
    }
}
