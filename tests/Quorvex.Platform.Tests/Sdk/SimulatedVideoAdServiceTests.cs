/*
 * Exercises the simulated video-ad service, which reports through a listener instead of events on
 * each ad. Service registers the recording listener, and Ready goes on to initialize, wait until
 * placements are loaded and clear the record. Pass moves the shared manual clock and then runs the
 * worker, so callbacks come at chosen times. The tests follow a placement through ready, start,
 * finish and ready again, and through skips and injected faults.
 */
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Sdk;

public sealed class SimulatedVideoAdServiceTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly AdScreen _screen;
    private readonly AdsWorker _worker;
    private readonly Listener _listener = new();

    /// <summary>
    /// Writes each callback as one line of text, so a test can compare order and arguments
    /// together.
    /// </summary>
    private sealed class Listener : IVideoAdListener
    {
        public readonly List<string> Seen = new();
        public void OnAdsReady(string placementId) => Seen.Add("ready " + placementId);
        public void OnAdsDidError(string message) => Seen.Add("error " + message);
        public void OnAdsDidStart(string placementId) => Seen.Add("start " + placementId);
        public void OnAdsDidFinish(string placementId, ShowResult showResult) => Seen.Add($"finish {placementId} {showResult}");
    }

    public SimulatedVideoAdServiceTests()
    {
        _screen = new AdScreen(_clock);
        _worker = new AdsWorker(_clock);
    }

    public void Dispose() => _worker.Dispose();

    private SimulatedVideoAdService Service(AdsFailure failures = AdsFailure.None)
    {
        // Only "rewardedVideo" is listed, so it is the one placement announced as ready.
        // Initializing and loading take 0.5 + 1.5 = 2 s, the wait used throughout these tests.
        var s = new SimulatedVideoAdService(new AdsSimulationOptions
        {
            InitSeconds = 0.5, LoadSeconds = 1.5, AdSeconds = 5, Failures = failures, VideoPlacements = ["rewardedVideo"],
        }, _screen, _worker);
        s.AddListener(_listener);
        return s;
    }

    private void Pass(double seconds)
    {
        _clock.Advance(seconds);
        _worker.RunDue();
    }

    private SimulatedVideoAdService Ready()
    {
        var s = Service();
        s.Initialize("game", false);
        Pass(2);
        // Drops the "ready" line, so a test's list starts with what its own show causes.
        _listener.Seen.Clear();
        return s;
    }

    [Fact]
    public void Placements_become_ready_after_initialization_and_are_announced()
    {
        var s = Service();
        Assert.False(s.IsReady("rewardedVideo"));

        s.Initialize("game-1", false);
        s.Initialize("game-2", true); // a second initialize is ignored
        Pass(1.9);
        Assert.False(s.IsReady("rewardedVideo"));
        Pass(0.1);

        Assert.True(s.IsReady("rewardedVideo"));
        // A placement that is not listed also counts as ready once loading is done, but it is not
        // announced.
        Assert.True(s.IsReady("anyOtherPlacement"));
        Assert.Equal(["ready rewardedVideo"], _listener.Seen);
        // The game id and test mode of the first call are kept.
        Assert.Equal(("game-1", false), (s.GameId, s.TestMode));
    }

    [Theory]
    [InlineData(AdsFailure.InitNeverCompletes, new string[0])]
    [InlineData(AdsFailure.LoadFails, new[] { "error Video placements could not be loaded" })]
    [InlineData(AdsFailure.NoFill, new string[0])]
    public void Injected_faults_keep_every_placement_unready(AdsFailure failure, string[] callbacks)
    {
        var s = Service(failure);
        s.Initialize("game", false);
        Pass(60);

        Assert.False(s.IsReady("rewardedVideo"));
        Assert.Equal(callbacks, _listener.Seen);
        // Showing a placement that is not ready still answers the listener, with a failed finish.
        // Only the last line is checked, because a load fault has already written an error line.
        s.Show("rewardedVideo");
        Pass(0);
        Assert.False(_screen.IsShowing);
        Assert.Equal("finish rewardedVideo Failed", _listener.Seen[^1]);
    }

    [Fact]
    public void A_show_told_to_fail_reports_an_error_and_a_failed_finish()
    {
        var s = Service(AdsFailure.ShowFails);
        s.Initialize("game", false);
        Pass(2);
        _listener.Seen.Clear();

        s.Show("rewardedVideo");
        Pass(0);

        Assert.False(_screen.IsShowing);
        // A failed show gives two callbacks, the error first and then the finish, and no start.
        Assert.Equal(["error The video could not be played", "finish rewardedVideo Failed"], _listener.Seen);
    }

    [Fact]
    public void A_video_played_to_the_end_finishes_leaves_the_screen_and_is_prepared_again()
    {
        var s = Ready();
        s.Show("rewardedVideo");
        Pass(0);

        Assert.Equal(["start rewardedVideo"], _listener.Seen);
        Assert.Equal("Orvo", _screen.Card!.Provider);
        Assert.False(_screen.CanClose);
        _screen.Close(); // no close button: nothing happens
        Assert.True(_screen.IsShowing);
        // Showing uses the placement up, so it is not ready while its video plays.
        Assert.False(s.IsReady("rewardedVideo"));

        // At the end of the 5 s the video leaves the screen by itself, unlike the rewarded card,
        // which waits for the player.
        Pass(5);
        Assert.False(_screen.IsShowing);
        Assert.Equal(["start rewardedVideo", "finish rewardedVideo Finished"], _listener.Seen);
        Assert.False(s.IsReady("rewardedVideo"));

        // Preparing it again takes the load time of 1.5 s but no second initialization.
        Pass(1.5);
        Assert.True(s.IsReady("rewardedVideo"));
        Assert.Equal("ready rewardedVideo", _listener.Seen[^1]);
    }

    [Fact]
    public void The_skip_button_appears_after_two_seconds_and_gives_skipped()
    {
        var s = Ready();
        s.Show("rewardedVideo");
        // The time to skip counts from the Show call: 1.9 s pass before the worker gets a turn,
        // and 0.1 s more is then enough.
        Pass(1.9);
        Assert.False(_screen.CanSkip);
        _screen.Skip(); // too early: ignored
        Assert.True(_screen.IsShowing);

        Pass(0.1);
        Assert.True(_screen.CanSkip);
        _screen.Skip();
        Pass(0);
        // Runs past both the 5 s end of the video and the 1.5 s reload. The list below therefore
        // shows one finish, the skipped one, and one new "ready".
        Pass(10); // the countdown's end no longer matters

        Assert.Equal(["start rewardedVideo", "finish rewardedVideo Skipped", "ready rewardedVideo"], _listener.Seen);
    }

    [Fact]
    public void A_removed_listener_hears_nothing_more()
    {
        var s = Service();
        // Service has already added the listener, so this undoes a real registration before any
        // callback is due.
        s.RemoveListener(_listener);
        s.Initialize("game", false);
        Pass(2);

        Assert.Empty(_listener.Seen);
    }
}
