/*
 * Walks a simulated rewarded ad through initializing, loading, showing, paying and closing, and
 * through the faults it can be told to produce. Except in the last test, time moves only when Pass
 * advances the clock and runs the work that is due, so each delay can be stopped just short of and
 * then crossed. Record subscribes to an ad and returns a list that keeps filling, which the tests
 * compare with the expected order. SDKs made by Sdk within one test share the screen, the worker
 * and the main queue, and so compete for the one screen.
 */
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Sdk;

/// <summary>The desktop rewarded-ad SDK, driven by a manual clock and a worker pumped by the test.</summary>
public sealed class SimulatedRewardedAdSdkTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly AdScreen _screen;
    private readonly AdsWorker _worker;
    private readonly MainThreadQueue _main = new();

    public SimulatedRewardedAdSdkTests()
    {
        // The screen and the worker must share one clock, or the countdown on the card and the
        // work due at its end would drift apart.
        _screen = new AdScreen(_clock);
        _worker = new AdsWorker(_clock);
    }

    public void Dispose() => _worker.Dispose();

    /// <summary>
    /// The lengths given to Pass in the tests are worked out from these delays; change them
    /// together.
    /// </summary>
    private SimulatedRewardedAdSdk Sdk(AdsFailure failures = AdsFailure.None) =>
        new(new AdsSimulationOptions { InitSeconds = 0.5, LoadSeconds = 1.5, AdSeconds = 5, Failures = failures }, _screen, _worker, () => _main);

    private void Pass(double seconds)
    {
        // The clock moves first, so work due exactly at the new time runs in this call. Pass(0)
        // moves no time and just runs what is due already.
        _clock.Advance(seconds);
        _worker.RunDue();
    }

    /// <summary>Every notification of one ad, in the order it came.</summary>
    private static List<string> Record(IRewardedAd ad)
    {
        var seen = new List<string>();
        ad.OnAdLoaded += (_, _) => seen.Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => seen.Add("failed to load: " + e.Message);
        ad.OnAdOpening += (_, _) => seen.Add("opening");
        ad.OnAdFailedToShow += (_, e) => seen.Add("failed to show: " + e.Message);
        ad.OnAdClosed += (_, _) => seen.Add("closed");
        ad.OnUserEarnedReward += (_, _) => seen.Add("reward");
        return seen;
    }

    /// <summary>
    /// Recording starts before the load, so its result is not missed. Exactly LoadSeconds pass;
    /// with a load fault the ad comes back not loaded and the failure is in its list.
    /// </summary>
    private (IRewardedAd ad, List<string> seen) LoadedAd(SimulatedRewardedAdSdk sdk)
    {
        var ad = sdk.CreateRewardedAd("unit");
        var seen = Record(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        Pass(1.5);
        return (ad, seen);
    }

    [Fact]
    public void Each_initialize_completes_once_after_the_delay()
    {
        var sdk = Sdk();
        var completions = 0;
        sdk.Initialize(_ => completions++);
        sdk.Initialize(_ => completions++);

        // 0.4 and then 0.1 seconds stop short of the 0.5 second delay and then reach it. The
        // further 60 show that nothing completes twice.
        Pass(0.4);
        Assert.Equal(0, completions);
        Pass(0.1);
        Assert.Equal(2, completions);
        Pass(60);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void An_initialization_told_to_hang_never_completes()
    {
        var sdk = Sdk(AdsFailure.InitNeverCompletes);
        var completions = 0;
        sdk.Initialize(_ => completions++);

        Pass(600);

        Assert.Equal(0, completions);
        // The call is counted even though it never completes.
        Assert.Equal(1, sdk.InitializeCalls);
    }

    [Fact]
    public void Run_on_the_main_thread_only_queues_the_action()
    {
        var ran = 0;
        Sdk().RunOnMainThread(() => ran++);

        Assert.Equal(0, ran);
        Assert.Equal(1, _main.Drain());
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_new_ad_is_not_loaded_and_loads_after_the_delay()
    {
        var ad = Sdk().CreateRewardedAd("unit-1");
        var seen = Record(ad);
        Assert.Equal("unit-1", ad.AdUnitId);
        Assert.False(ad.IsLoaded());

        ad.LoadAd(new AdRequest.Builder().Build());
        ad.LoadAd(new AdRequest.Builder().Build()); // a second load while loading is ignored
        // Stops 0.1 seconds before the load is due, then crosses that point.
        Pass(1.4);
        Assert.False(ad.IsLoaded());
        Pass(0.1);

        Assert.True(ad.IsLoaded());
        Assert.Equal(["loaded"], seen);
    }

    [Theory]
    [InlineData(AdsFailure.LoadFails, "failed to load: Internal error: the ad server did not answer")]
    [InlineData(AdsFailure.NoFill, "failed to load: No fill")]
    public void An_injected_load_fault_arrives_as_failed_to_load(AdsFailure failure, string expected)
    {
        var (ad, seen) = LoadedAd(Sdk(failure));

        Assert.False(ad.IsLoaded());
        Assert.Equal([expected], seen);
    }

    [Fact]
    public void Showing_puts_a_closable_card_up_pays_at_the_end_and_closes_when_the_player_closes()
    {
        var (ad, seen) = LoadedAd(Sdk());

        ad.Show();
        Pass(0);

        Assert.False(ad.IsLoaded()); // used up
        Assert.True(_screen.IsShowing);
        Assert.Equal(("Pexa", "unit"), (_screen.Card!.Provider, _screen.Card.Placement));
        Assert.False(_screen.CanClose); // not while it counts down
        Assert.False(_screen.CanSkip);
        // No time has passed since the card went up, so the whole 5 seconds are left.
        Assert.Equal(5, _screen.SecondsLeft);
        Pass(4.5);
        // The seconds left are rounded up: after 4.5 of 5 the remaining 0.5 reads as 1, and 0
        // appears only at the very end.
        Assert.Equal(1, _screen.SecondsLeft);
        Pass(0.5);
        Assert.Equal(0, _screen.SecondsLeft);
        // The reward comes when the countdown ends, before and apart from the closing.
        Assert.Equal(["loaded", "opening", "reward"], seen);
        Assert.True(_screen.IsShowing); // the player closes it
        Assert.True(_screen.CanClose);

        _screen.Close();
        Pass(0);

        Assert.False(_screen.IsShowing);
        Assert.Equal(["loaded", "opening", "reward", "closed"], seen);
    }

    [Fact]
    public void Closing_before_the_end_is_refused_and_the_reward_still_comes()
    {
        var (ad, seen) = LoadedAd(Sdk());
        ad.Show();
        Pass(3);

        _screen.Close();
        // This carries the clock from 3 seconds to well past the end at 5. The refused close is
        // not remembered, so the card stays up and no "closed" is recorded.
        Pass(10);

        Assert.Equal(["loaded", "opening", "reward"], seen);
        Assert.True(_screen.IsShowing);
    }

    [Fact]
    public void Show_fails_when_not_loaded_when_told_to_fail_and_when_another_ad_is_up()
    {
        var notLoaded = Sdk().CreateRewardedAd("u");
        var seenNotLoaded = Record(notLoaded);
        notLoaded.Show();

        var (told, seenTold) = LoadedAd(Sdk(AdsFailure.ShowFails));
        told.Show();
        Pass(0);
        // The screen has to be free after the failed show, because the SDK made below uses the
        // same one.
        Assert.False(_screen.IsShowing);

        var sdk = Sdk();
        var (first, _) = LoadedAd(sdk);
        // Loading the second ad moves the clock on by another 1.5 seconds. The first is not shown
        // until afterwards, so its card is not running down meanwhile.
        var (second, seenSecond) = LoadedAd(sdk);
        // Both are asked for before the worker runs: the first takes the screen and the second is
        // refused.
        first.Show();
        second.Show();
        Pass(0);

        Assert.Equal(["failed to show: The ad is not ready to be shown"], seenNotLoaded);
        Assert.Equal(["loaded", "failed to show: The ad could not be presented"], seenTold);
        Assert.Equal(["loaded", "failed to show: Another ad is on screen"], seenSecond);
    }

    [Fact]
    public void Notifications_come_from_the_sdk_thread_of_a_real_worker()
    {
        using var worker = new AdsWorker(new StopwatchClock(), "rewarded test");
        // The screen uses the worker's own clock, and the delays are real ones, kept to 0.01
        // seconds so that the test stays quick.
        var sdk = new SimulatedRewardedAdSdk(new AdsSimulationOptions { InitSeconds = 0.01, LoadSeconds = 0.01, AdSeconds = 0.01 },
            new AdScreen(worker.Clock), worker, () => _main);
        var ad = sdk.CreateRewardedAd("u");
        var threads = new List<int>();
        using var rewarded = new ManualResetEventSlim();
        // Showing from inside the loaded handler keeps the chain from load to reward going without
        // the test's thread, which only waits.
        ad.OnAdLoaded += (_, _) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); ad.Show(); };
        // The id is added before Set, so both entries are in the list when the wait returns.
        ad.OnUserEarnedReward += (_, _) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); rewarded.Set(); };

        ad.LoadAd(new AdRequest.Builder().Build());

        Assert.True(rewarded.Wait(TimeSpan.FromSeconds(10)));
        lock (threads)
        {
            Assert.Equal(2, threads.Count);
            Assert.All(threads, id => Assert.NotEqual(Environment.CurrentManagedThreadId, id));
        }
    }
}
