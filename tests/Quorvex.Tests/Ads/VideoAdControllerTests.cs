/*
 * Checks one VideoAdController in isolation against a recording fake service, with no clock or
 * simulated ad. The constructor installs the fake, configures the controller and steps once so
 * that it starts; each test then either calls the controller and reads what the fake recorded, or
 * plays the service by invoking the listener callbacks. The fake's journal keeps calls in order,
 * which lets tests check sequence as well as content.
 */
using Quorvex.Platform;

namespace Quorvex.Tests.Ads;

public sealed class VideoAdControllerTests : IDisposable
{
    private readonly AdsTestBed _bed = new();
    private readonly FakeVideoAdService _service = new();
    private readonly VideoAdController _video;

    public VideoAdControllerTests()
    {
        // The order matters: the fake must be in the static slot, and both ids set, before the
        // first step, because that step runs the controller's start, which registers and
        // initializes with them.
        VideoAds.Current = _service;
        _video = _bed.Add<VideoAdController>("VideoAd");
        _video.gameId = "game-42";
        _video.placementId = "rewardedVideo";
        _bed.Step();
    }

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Start_listens_then_initializes_with_the_game_id_and_test_mode_off()
    {
        Assert.Equal(["listen", "init game-42 False"], _service.Journal.Entries);
        Assert.Same(_video, Assert.Single(_service.Listeners));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Readiness_is_the_service_answer_for_the_placement(bool ready)
    {
        if (ready) _service.Ready.Add("rewardedVideo");
        // Another placement is ready in both cases, so a controller that asked whether anything at
        // all was ready would fail the false case.
        _service.Ready.Add("otherPlacement");

        Assert.Equal(ready, _video.IsADReady());
        Assert.Equal(["rewardedVideo"], _service.Asked);
    }

    [Fact]
    public void Show_when_not_ready_does_nothing_and_logs_nothing()
    {
        _bed.Logs.Clear();
        _video.ShowAD();

        Assert.Empty(_service.Shown);
        Assert.Empty(_bed.Logs.Entries);
        Assert.Empty(_bed.Analytics.Events);
    }

    [Fact]
    public void Show_when_ready_logs_reports_the_start_then_shows_the_placement()
    {
        _service.Ready.Add("rewardedVideo");
        // Analytics events go into the service's journal so that the two kinds of call can be
        // ordered against each other. Skip(2) below drops the "listen" and "init" entries left by
        // the start.
        _bed.Analytics.OnEvent = e => _service.Journal.Add("analytics " + e);
        _bed.Logs.Clear();

        _video.ShowAD();

        Assert.Equal(["开始播放Orvo的广告"], _bed.Logs.Infos);
        Assert.Equal(["analytics OrvoADStart", "show rewardedVideo"], _service.Journal.Entries.Skip(2));
    }

    /// <summary>
    /// Two rows are easy to misread: a finished show pays even for someOtherPlacement, since the
    /// controller does not compare the placement, and "finish 42" casts to an undefined ShowResult,
    /// which must pass without log, event or reward.
    /// </summary>
    public static TheoryData<string, string, int, string[], string[], string[]> Callbacks => new()
    {
        // callback, argument, rewards, analytics, infos, errors
        { "ready", "rewardedVideo", 0, [], ["Orvo 广告准备好: rewardedVideo"], [] },
        { "error", "no network", 0, [], [], ["Orvo广告错误: no network"] },
        { "start", "rewardedVideo", 0, [], ["Orvo 广告开始播放: rewardedVideo"], [] },
        { "finish Failed", "rewardedVideo", 0, [], ["Orvo 广告展示失败"], [] },
        { "finish Skipped", "rewardedVideo", 0, [], ["Orvo广告被跳过"], [] },
        { "finish Finished", "rewardedVideo", 1, ["OrvoADOver"], ["Orvo广告展示完成"], [] },
        { "finish Finished", "someOtherPlacement", 1, ["OrvoADOver"], ["Orvo广告展示完成"], [] },
        { "finish 42", "rewardedVideo", 0, [], [], [] },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Callbacks_from_a_service_thread_log_and_only_a_finished_show_pays(
        string callback, string argument, int rewards, string[] analytics, string[] infos, string[] errors)
    {
        _bed.Logs.Clear();

        AdsTestBed.OnOtherThread(() =>
        {
            IVideoAdListener l = _video;
            switch (callback.Split(' '))
            {
                case ["ready"]: l.OnAdsReady(argument); break;
                case ["error"]: l.OnAdsDidError(argument); break;
                case ["start"]: l.OnAdsDidStart(argument); break;
                case ["finish", var result]:
                    // A numeric word becomes that raw enum value, which is how 42 gets through;
                    // other words are parsed as ShowResult names.
                    l.OnAdsDidFinish(argument, int.TryParse(result, out var n) ? (ShowResult)n : Enum.Parse<ShowResult>(result));
                    break;
            }
        });
        Assert.Equal(0, _bed.Rewards); // never delivered on the service's thread
        _bed.Step();

        Assert.Equal(rewards, _bed.Rewards);
        // Assert.All passes on an empty list, so this also holds for the rows that pay nothing.
        Assert.All(_bed.RewardThreads, id => Assert.Equal(_bed.MainThreadId, id));
        Assert.Equal(analytics, _bed.Analytics.Events);
        Assert.Equal(infos, _bed.Logs.Infos);
        Assert.Equal(errors, _bed.Logs.Errors);
    }

    [Fact]
    public void A_destroyed_controller_stops_listening()
    {
        _bed.World.Destroy(_video.SceneObject);
        // The listener list is checked only after a step, giving the destruction a frame to take
        // effect.
        _bed.Step();

        Assert.Empty(_service.Listeners);
    }
}
