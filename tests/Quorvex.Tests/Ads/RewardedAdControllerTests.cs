/*
 * Tests RewardedAdController against a fake SDK whose callbacks arrive on another thread. The
 * constructor starts the controller; Initialized then answers an initialize call and steps a
 * frame, and Loaded goes on to report the ad as loaded. Two paths need telling apart:
 * notifications set the ready flag and log at once on the SDK's thread, while creating ads and
 * delivering rewards wait for the next step on the main thread. Many tests therefore assert once
 * before the step and once after it.
 */
using Quorvex.Platform;

namespace Quorvex.Tests.Ads;

public sealed class RewardedAdControllerTests : IDisposable
{
    private readonly AdsTestBed _bed = new();
    private readonly FakeRewardedAdSdk _sdk = new();
    private readonly RewardedAdController _ads;

    public RewardedAdControllerTests()
    {
        // The SDK must be in place before the first step, because that step already makes the
        // first initialize call.
        AdsSdk.Current = _sdk;
        _ads = _bed.Add<RewardedAdController>("RewardedAd");
        _ads.rewardedUnitId = "unit-7";
        _bed.Step(); // OnStart: the first initialize
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>Completes initialization from an SDK thread and lets the main thread handle it.</summary>
    private FakeRewardedAd Initialized(int call = 0)
    {
        // The helper runs the callback on another thread and waits for it to end, so the
        // completion is already queued when the step below runs.
        AdsTestBed.OnOtherThread(() => _sdk.CompleteInit(call));
        _bed.Step();
        return _sdk.Last;
    }

    private FakeRewardedAd Loaded()
    {
        var ad = Initialized();
        // No step follows, because the controller sets its ready flag directly in the
        // notification.
        AdsTestBed.OnOtherThread(ad.RaiseLoaded);
        return ad;
    }

    [Fact]
    public void Start_logs_and_asks_the_sdk_again_every_seven_seconds_until_it_answers()
    {
        Assert.Equal("初始化Pexa Ferno", _bed.Logs.Infos[0]);
        Assert.Equal(1, _sdk.InitializeCalls);

        // Time moves in frames of 0.1 seconds, so the test stops just short of 7 seconds and then
        // goes just past it. The third call is due at 14 seconds and falls within the next 7.
        _bed.StepSeconds(6.9f);
        Assert.Equal(1, _sdk.InitializeCalls);
        _bed.StepSeconds(0.2f);
        Assert.Equal(2, _sdk.InitializeCalls);
        _bed.StepSeconds(7f);
        Assert.Equal(3, _sdk.InitializeCalls);

        Initialized();
        // Three more intervals pass without another call. One answer is enough to stop the asking,
        // although two of the three calls are still unanswered.
        _bed.StepSeconds(21f);
        Assert.Equal(3, _sdk.InitializeCalls);
        Assert.Empty(_bed.Logs.Errors);
    }

    [Fact]
    public void Completion_from_an_sdk_thread_is_handled_on_the_main_thread_in_the_next_frame()
    {
        AdsTestBed.OnOtherThread(() => _sdk.CompleteInit());

        Assert.Empty(_sdk.Ads); // nothing happened on the SDK's thread
        Assert.DoesNotContain("Ferno Init Complete", _bed.Logs.Infos);

        _bed.Step();

        Assert.Equal(["初始化Pexa Ferno", "Ferno Init Complete", "Pexa Ferno 初始化完成"], _bed.Logs.Infos);
        var ad = Assert.Single(_sdk.Ads);
        Assert.Equal("unit-7", ad.AdUnitId);
        Assert.Equal(1, ad.Loads);
        Assert.NotNull(ad.Request);
        Assert.Equal(_bed.MainThreadId, Assert.Single(_sdk.CreateThreads));
        Assert.False(_ads.IsADReady()); // loading is not loaded
    }

    [Fact]
    public void Before_initialization_nothing_is_ready_a_load_waits_and_a_show_is_refused()
    {
        Assert.False(_ads.IsADReady());

        _ads.RequestAndLoadRewardedAd();
        _ads.ShowAD();

        Assert.Empty(_sdk.Ads);
        // The first line comes from the load that has to wait, the second from the refused show.
        // No ADStart is reported, since the refusal comes before the analytics event.
        Assert.Equal(["广告插件未初始化完成，广告等待!", "激励广告未准备好"], _bed.Logs.Errors);
        Assert.Empty(_bed.Analytics.Events);
    }

    [Fact]
    public void Two_completions_request_two_loads_and_the_newest_ad_is_the_one_shown()
    {
        _bed.StepSeconds(7.1f);
        Assert.Equal(2, _sdk.InitializeCalls);

        // Both completions are queued before the step, so a single frame handles them in order and
        // creates one ad for each.
        AdsTestBed.OnOtherThread(() => { _sdk.CompleteInit(0); _sdk.CompleteInit(1); });
        _bed.Step();

        Assert.Equal(2, _sdk.Ads.Count);
        Assert.All(_sdk.Ads, a => Assert.Equal(1, a.Loads));
        var (older, newer) = (_sdk.Ads[0], _sdk.Ads[1]);
        AdsTestBed.OnOtherThread(() => { older.RaiseLoaded(); newer.RaiseLoaded(); });

        // Both ads are loaded at this point, so the choice rests on which was created last and not
        // on which is available.
        _ads.ShowAD();

        Assert.Equal(0, older.Shows);
        Assert.Equal(1, newer.Shows);
    }

    /// <summary>
    /// Columns are the notification, the expected ready flag, the info lines and the error lines.
    /// For "opening" the flag column is not used, since the test compares with the state before the
    /// notification.
    /// </summary>
    public static TheoryData<string, bool, string[], string[]> Notifications => new()
    {
        { "loaded", true, ["广告载入完成", "激励广告拉取成功"], [] },
        { "failed to load", false, ["激励广告载入失败: no fill here"], [] },
        { "opening", false, ["广告被显示"], [] },
        { "failed to show", false, ["广告展示失败： screen busy"], ["激励广告展示失败"] },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void Each_notification_from_an_sdk_thread_sets_the_flag_and_logs_its_lines(string which, bool readyAfter, string[] infos, string[] errors)
    {
        var ad = Initialized();
        // Starting from a ready ad makes the two failures meaningful: the flag has to go from true
        // to false and is not merely false from the start.
        if (which != "loaded") AdsTestBed.OnOtherThread(ad.RaiseLoaded); // start from a ready ad, except for loaded itself
        var readyBefore = _ads.IsADReady();
        _bed.Logs.Clear();

        AdsTestBed.OnOtherThread(() =>
        {
            switch (which)
            {
                case "loaded": ad.RaiseLoaded(); break;
                case "failed to load": ad.RaiseFailedToLoad("no fill here"); break;
                case "opening": ad.RaiseOpening(); break;
                case "failed to show": ad.RaiseFailedToShow("screen busy"); break;
            }
        });

        // Asserted before any step, so the lines must have been logged on the SDK's thread while
        // the notification ran.
        Assert.Equal(infos, _bed.Logs.Infos);
        Assert.Equal(errors, _bed.Logs.Errors);
        Assert.Equal(which == "opening" ? readyBefore : readyAfter, _ads.IsADReady());
        Assert.Empty(_bed.Analytics.Events);
        _bed.Step();
        Assert.Equal(0, _bed.Rewards);
    }

    [Fact]
    public void Showing_a_loaded_ad_logs_reports_the_start_then_shows()
    {
        var ad = Loaded();
        var journal = new Journal();
        ad.Journal = journal;
        // Analytics events and the ad's Show go into the same journal, which makes their order
        // visible: ADStart has to be reported before the ad is shown.
        _bed.Analytics.OnEvent = e => journal.Add("analytics " + e);
        _bed.Logs.Clear();

        _ads.ShowAD();

        Assert.Equal(["开始播放Pexa的广告"], _bed.Logs.Infos);
        Assert.Equal(["analytics ADStart", "show unit-7"], journal.Entries);
        Assert.True(_ads.IsADReady()); // showing does not change the flag
    }

    [Fact]
    public void After_a_close_the_flag_stays_true_a_show_is_refused_and_a_new_ad_loads_from_the_main_thread()
    {
        var ad = Loaded();
        _ads.ShowAD();
        AdsTestBed.OnOtherThread(() => { ad.RaiseOpening(); ad.RaiseClosed(); });

        Assert.Contains("广告被关闭", _bed.Logs.Infos);
        Assert.True(_ads.IsADReady());
        _bed.Logs.Clear();
        // The flag is still true, yet the show is refused: ShowAD also depends on the ad itself,
        // which was used up by the first show. The shows count stays at 1.
        _ads.ShowAD();
        Assert.Equal(["激励广告未准备好"], _bed.Logs.Errors);
        Assert.Equal(1, ad.Shows);

        // Closing only queued the reload. This step creates the second ad on the main thread and
        // asks it to load.
        _bed.Step();

        Assert.Equal(2, _sdk.Ads.Count);
        Assert.Equal(_bed.MainThreadId, _sdk.CreateThreads[1]);
        Assert.Equal(1, _sdk.Last.Loads);
        Assert.True(_ads.IsADReady()); // until the next load's outcome arrives
        _bed.Logs.Clear();
        _ads.ShowAD();
        Assert.Equal(["激励广告未准备好"], _bed.Logs.Errors);

        // Once the new ad reports loaded, ShowAD works again without a further step.
        AdsTestBed.OnOtherThread(_sdk.Last.RaiseLoaded);
        _ads.ShowAD();
        Assert.Equal(1, _sdk.Last.Shows);
    }

    [Fact]
    public void A_failed_load_is_not_retried_until_another_initialization_completes()
    {
        _bed.StepSeconds(7.1f); // a second initialize is outstanding
        var ad = Initialized(0);
        var front = _bed.Add<ADPlayer>("ADPlayer");
        var other = _bed.Add<FakeAdProvider>("Other");
        other.Ready = true;
        // The rewarded controller is listed first, so a show by the other provider proves it was
        // passed over.
        front.adController.AddRange([_ads.SceneObject, other.SceneObject]);
        _bed.Step();

        AdsTestBed.OnOtherThread(() => ad.RaiseFailedToLoad("timeout"));
        // Thirty seconds would cover four of the 7-second intervals, yet no second ad appears: the
        // repeat belongs to initialization and does not cover failed loads.
        _bed.StepSeconds(30f);

        Assert.Single(_sdk.Ads);
        Assert.False(_ads.IsADReady());
        front.ShowAD();
        front.ShowAD();
        Assert.Equal(2, other.Shows);

        // Answering the initialize call that was still open creates a new ad and loads it, which
        // is the way back after a failure.
        var again = Initialized(1);
        Assert.Equal(2, _sdk.Ads.Count);
        Assert.Equal(1, again.Loads);
    }

    [Fact]
    public void The_reward_reaches_the_game_once_on_the_main_thread_even_when_the_ad_is_closed_afterwards()
    {
        var ad = Loaded();
        _ads.ShowAD();

        AdsTestBed.OnOtherThread(ad.RaiseReward);
        Assert.Contains("玩家看完广告, 游戏应该继续", _bed.Logs.Infos);
        Assert.Equal(0, _bed.Rewards); // queued, not delivered on the SDK's thread
        _bed.Step();
        Assert.Equal([_bed.MainThreadId], _bed.RewardThreads);

        AdsTestBed.OnOtherThread(ad.RaiseClosed);
        // Extra frames give a repeated delivery the chance to show up; the reward count and the
        // single ADOver must both stay at one.
        _bed.Step(3);

        Assert.Equal(1, _bed.Rewards);
        Assert.Equal(["ADStart", "ADOver"], _bed.Analytics.Events);
    }

    [Fact]
    public void Closing_without_the_reward_sends_nothing()
    {
        var ad = Loaded();
        _ads.ShowAD();

        // The ad is opened and closed without RaiseReward. Closing by itself must not pay out, so
        // ADStart has no ADOver after it.
        AdsTestBed.OnOtherThread(() => { ad.RaiseOpening(); ad.RaiseClosed(); });
        _bed.Step(3);

        Assert.Equal(0, _bed.Rewards);
        Assert.Equal(["ADStart"], _bed.Analytics.Events);
        Assert.Empty(_bed.Logs.Errors);
    }

    [Fact]
    public void Rewards_posted_from_several_threads_during_drains_each_reach_the_game_once_on_the_main_thread()
    {
        // The total is 8 threads × 40 rounds × 25 rewards = 8000, and each one has to arrive.
        const int threads = 8, rounds = 40, burst = 25, total = threads * rounds * burst;
        var ad = Loaded();
        long frame = 0;
        var done = 0;
        var posters = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (var r = 0; r < rounds; r++)
            {
                // The frame number is read before the burst. If a frame ends while the burst is
                // being posted, the wait below finishes at once and does not miss it.
                var seen = Interlocked.Read(ref frame);
                for (var i = 0; i < burst; i++) ad.RaiseReward();
                // Spread the posts over many frames, so they land before, between and during drains.
                while (Interlocked.Read(ref frame) == seen) Thread.SpinWait(20);
            }
            Interlocked.Increment(ref done);
        })).ToList();
        posters.ForEach(t => t.Start());

        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Stepping goes on until the posters are done and the rewards have arrived, or 60 seconds
        // have passed. Waiting for the rewards alone would not do: a poster still needs the frame
        // number to move before it can leave its last round.
        while ((Volatile.Read(ref done) < threads || _bed.Rewards < total) && DateTime.UtcNow < deadline)
        {
            _bed.Step();
            Interlocked.Increment(ref frame);
        }
        posters.ForEach(t => t.Join());
        // One more frame after the posters have ended would bring out a late duplicate, so the
        // exact count below catches repeated rewards as well as lost ones.
        _bed.Step();

        var seenThreads = _bed.RewardThreads;
        Assert.Equal(total, seenThreads.Count);
        Assert.All(seenThreads, id => Assert.Equal(_bed.MainThreadId, id));
        Assert.Equal(total, _bed.Analytics.Events.Count(e => e == "ADOver"));
        Assert.Equal(0, KeloEventManager.Inst.QueuedCount);
    }
}
