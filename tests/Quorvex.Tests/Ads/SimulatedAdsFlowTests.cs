/*
 * Plays ad sessions from loading a scene file to the reward, checking the screen, logs, analytics
 * and payouts after each stretch of time. Launch comes first in every test: it creates the test
 * bed, fills the static SDK slots and loads the scene file the constructor wrote. From then on
 * there are two kinds of progress: Pass moves the manual clock and runs the SDK workers, while
 * _bed.Step runs the main thread, which handles what the workers left for it. Both simulations
 * draw on one AdScreen, so its card tells which provider is serving.
 */
using Quorvex.Platform;

namespace Quorvex.Tests.Ads;

/// <summary>
/// The scene's ad objects, wired as in the main scene, against the desktop SDK simulations: real
/// time is a manual clock and the SDKs' threads are pumped on a thread of their own.
/// </summary>
public sealed class SimulatedAdsFlowTests : IDisposable
{
    /// <summary>The ad and analytics objects of the main scene.</summary>
    public const string SceneObjects = """
        { "name": "AnalyticsAgent", "components": [
          { "type": "AnalyticsAgent", "appKey": "quorvex-desktop", "channelId": "desktop" } ] },
        { "name": "RewardedAd", "components": [
          { "type": "RewardedAdController", "rewardedUnitId": "quorvex-rewarded-30s" } ] },
        { "name": "VideoAd", "components": [
          { "type": "VideoAdController", "gameId": "quorvex-desktop", "placementId": "rewardedVideo" } ] },
        { "name": "ADPlayer", "components": [
          { "type": "ADPlayer", "adController": ["@RewardedAd", "@VideoAd"] } ] }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and scene file.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("quorvex-ads-").FullName;
    private readonly ManualClock _clock = new();
    private readonly AdScreen _screen;
    private readonly AdsWorker _rewardedThread;
    private readonly AdsWorker _videoThread;
    /// <summary>
    /// Stays null until Launch, yet Dispose uses it unchecked: a test that never launches would
    /// fail in its cleanup.
    /// </summary>
    private AdsTestBed _bed = null!;
    private SimulatedRewardedAdSdk _rewarded = null!;

    public SimulatedAdsFlowTests()
    {
        _screen = new AdScreen(_clock);
        _rewardedThread = new AdsWorker(_clock);
        _videoThread = new AdsWorker(_clock);
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        // SceneObjects is a bare list of objects; the array and the outer braces added here make
        // it a complete scene document.
        File.WriteAllText(Path.Combine(_root, "Scenes", "Ads.json"), "{ \"objects\": [" + SceneObjects + "] }");
    }

    public void Dispose()
    {
        // The folder is deleted last because the bed's template store is rooted in it.
        _bed.Dispose();
        _rewardedThread.Dispose();
        _videoThread.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Starts the game with separate failure modes for the two providers, so one can fail while the
    /// other keeps working. The slots are filled before the scene loads, so that its controllers
    /// find the simulations and not whatever a previous test left there.
    /// </summary>
    private void Launch(AdsFailure rewardedFailures = AdsFailure.None, AdsFailure videoFailures = AdsFailure.None)
    {
        // The scene brings its own AnalyticsAgent, so the bed is told not to add one.
        _bed = new AdsTestBed(new TemplateStore(_root), withAgent: false);
        var timing = new AdsSimulationOptions { InitSeconds = 0.5, LoadSeconds = 1.5, AdSeconds = 5 };
        _rewarded = new SimulatedRewardedAdSdk(new AdsSimulationOptions
        {
            InitSeconds = timing.InitSeconds, LoadSeconds = timing.LoadSeconds, AdSeconds = timing.AdSeconds, Failures = rewardedFailures,
        }, _screen, _rewardedThread);
        AdsSdk.Current = _rewarded;
        VideoAds.Current = new SimulatedVideoAdService(new AdsSimulationOptions
        {
            InitSeconds = timing.InitSeconds, LoadSeconds = timing.LoadSeconds, AdSeconds = timing.AdSeconds, Failures = videoFailures,
        }, _screen, _videoThread);
        _bed.World.LoadScene("Scenes/Ads");
        _bed.Step();
    }

    /// <summary>Real time passes; the SDKs' threads do what came due.</summary>
    private void Pass(double seconds)
    {
        _clock.Advance(seconds);
        AdsTestBed.OnOtherThread(() =>
        {
            _rewardedThread.RunDue();
            _videoThread.RunDue();
        });
    }

    /// <summary>
    /// The indices follow the order of the adController list in SceneObjects; swapping the names
    /// there would make these casts fail.
    /// </summary>
    private RewardedAdController Rewarded => (RewardedAdController)ADPlayer.Inst.adPlayerList[0];
    private VideoAdController Video => (VideoAdController)ADPlayer.Inst.adPlayerList[1];

    [Fact]
    public void The_scene_wires_the_rewarded_provider_first_then_the_video_and_starts_analytics()
    {
        Launch();

        Assert.Equal(2, ADPlayer.Inst.adPlayerList.Count);
        Assert.Equal("RewardedAd", Rewarded.Name);
        Assert.Equal("quorvex-rewarded-30s", Rewarded.rewardedUnitId);
        Assert.Equal(("rewardedVideo", "quorvex-desktop"), (Video.placementId, Video.gameId));
        Assert.Equal([("quorvex-desktop", "desktop")], _bed.Analytics.Starts);
        Assert.Empty(_bed.Analytics.Events); // nothing but the start at launch
        Assert.Equal("AnalyticsAgent", AnalyticsAgent.Inst.Name);
    }

    [Fact]
    public void A_rewarded_ad_shows_as_a_card_and_its_completed_countdown_grants_the_reward()
    {
        Launch();
        ADPlayer.Inst.ShowAD(); // nothing ready yet
        Assert.False(_screen.IsShowing);

        // Initialization takes 0.5 s and a load 1.5 s. The step between the two matters, because
        // the rewarded load is only requested once the main thread has seen the initialization
        // complete.
        Pass(0.5);  // initialization completes on the SDK's thread
        _bed.Step(); // ...and is handled on the main thread: a load starts
        Pass(1.5);
        Assert.True(Rewarded.IsADReady());
        Assert.True(Video.IsADReady());

        ADPlayer.Inst.ShowAD();
        Pass(0);

        Assert.True(_screen.IsShowing);
        Assert.Equal(SimulatedRewardedAdSdk.ProviderName, _screen.Card!.Provider);
        Assert.Equal(5, _screen.SecondsLeft);
        Assert.False(_screen.CanClose); // no close while it counts down: a tap never throws the reward away
        Assert.False(_screen.CanSkip);
        Assert.Contains("广告被显示", _bed.Logs.Infos);

        // After 4.9 of the 5 seconds, 0.1 s remains; the screen counts it as 1, so the countdown
        // rounds up and the reward is still unpaid.
        Pass(4.9);
        _bed.Step();
        Assert.Equal(0, _bed.Rewards);
        Assert.Equal(1, _screen.SecondsLeft);

        Pass(0.1);
        _bed.Step();
        // Comparing the whole list checks two things at once: exactly one reward came, and it came
        // on the main thread although the SDK finished on another.
        Assert.Equal([_bed.MainThreadId], _bed.RewardThreads);
        Assert.True(_screen.Card!.Completed); // it waits for the player to close it
        Assert.True(_screen.CanClose);

        _screen.Close();
        Pass(0);
        _bed.Step();
        Assert.False(_screen.IsShowing);
        Assert.Contains("广告被关闭", _bed.Logs.Infos);
        // Closing the card sets off the next load, which is ready after another 1.5 s.
        Pass(1.5);
        Assert.True(Rewarded.IsADReady());

        Assert.Equal(1, _bed.Rewards);
        Assert.Equal(["ADStart", "ADOver"], _bed.Analytics.Events);
        Assert.Empty(_bed.Logs.Errors);
    }

    [Fact]
    public void Closing_the_rewarded_card_before_its_end_is_refused_and_it_still_pays()
    {
        Launch();
        Pass(0.5);
        _bed.Step();
        Pass(1.5);

        ADPlayer.Inst.ShowAD();
        // Close is tried 2 s into the 5 s ad. The 10 s that follow run well past the remaining 3,
        // and the extra steps would bring out a second reward if one were queued.
        Pass(2);
        _screen.Close();
        Assert.True(_screen.IsShowing);
        Pass(10);
        _bed.Step(3);

        Assert.Equal(1, _bed.Rewards);
        Assert.Equal(["ADStart", "ADOver"], _bed.Analytics.Events);
        _screen.Close();
        Assert.False(_screen.IsShowing);
    }

    [Fact]
    public void With_no_rewarded_fill_the_video_serves_a_skip_pays_nothing_and_a_full_view_pays()
    {
        // The rewarded SDK still initializes; it is the load that comes back empty, so ADPlayer
        // passes over that controller and the video gets the request.
        Launch(rewardedFailures: AdsFailure.NoFill);
        Pass(0.5);
        _bed.Step();
        Pass(1.5);
        Assert.Contains("激励广告载入失败: No fill", _bed.Logs.Infos);
        Assert.False(Rewarded.IsADReady());

        ADPlayer.Inst.ShowAD();
        Pass(0);
        Assert.Equal(SimulatedVideoAdService.ProviderName, _screen.Card!.Provider);
        Assert.False(_screen.CanClose);
        // Skipping opens 2 s into the ad: refused at 1.9 s, allowed once 0.1 s more has passed.
        Pass(1.9);
        Assert.False(_screen.CanSkip);
        Pass(0.1);
        Assert.True(_screen.CanSkip);

        _screen.Skip();
        Pass(0);
        _bed.Step();
        Assert.Contains("Orvo广告被跳过", _bed.Logs.Infos);
        Assert.Equal(0, _bed.Rewards);
        Assert.False(Video.IsADReady()); // being prepared again

        // The skipped ad is followed by a fresh 1.5 s load, after which a view of the full 5 s
        // pays. Unlike the rewarded card, this one leaves the screen by itself at the end.
        Pass(1.5);
        ADPlayer.Inst.ShowAD();
        Pass(5);
        _bed.Step();

        Assert.False(_screen.IsShowing);
        Assert.Equal(1, _bed.Rewards);
        Assert.Contains("Orvo广告展示完成", _bed.Logs.Infos);
        // Two starts but one end: a skipped view reports only its start.
        Assert.Equal(["OrvoADStart", "OrvoADStart", "OrvoADOver"], _bed.Analytics.Events);
    }

    [Fact]
    public void An_sdk_that_never_finishes_initializing_is_asked_again_every_seven_seconds()
    {
        Launch(rewardedFailures: AdsFailure.InitNeverCompletes);

        for (var i = 0; i < 3; i++)
        {
            // World time and the manual clock are separate, so both move by 7 s: StepSeconds
            // drives the controller's retry timer, Pass the SDK's own work.
            _bed.StepSeconds(7f);
            Pass(7);
        }

        // One call at launch plus one for each of the three 7 s rounds makes four.
        Assert.Equal(4, _rewarded.InitializeCalls);
        Assert.False(Rewarded.IsADReady());
        Assert.DoesNotContain("Ferno Init Complete", _bed.Logs.Infos);
    }

    [Fact]
    public void A_failed_rewarded_show_hands_the_next_request_to_the_video()
    {
        // Loading succeeds here and only the show fails. The failure uses up the loaded ad, so the
        // rewarded controller is no longer ready and the second ShowAD falls through to the video.
        Launch(rewardedFailures: AdsFailure.ShowFails);
        Pass(0.5);
        _bed.Step();
        Pass(1.5);

        ADPlayer.Inst.ShowAD();
        Pass(0);
        Assert.False(_screen.IsShowing);
        Assert.Contains("激励广告展示失败", _bed.Logs.Errors);
        Assert.False(Rewarded.IsADReady());

        ADPlayer.Inst.ShowAD();
        // No Pass is needed before this check: the video's card is up as soon as ShowAD returns.
        Assert.Equal(SimulatedVideoAdService.ProviderName, _screen.Card!.Provider);
    }

    [Fact]
    public void A_video_load_failure_is_logged_and_the_video_never_becomes_ready()
    {
        Launch(videoFailures: AdsFailure.LoadFails);
        // 2 s covers the 0.5 s initialization and the 1.5 s load together.
        Pass(2);
        _bed.Step();

        Assert.Contains(_bed.Logs.Errors, e => e.StartsWith("Orvo广告错误: "));
        Assert.False(Video.IsADReady());
    }
}
