/*
 * Runs FramePacer on a clock that moves only when a test moves it, so minutes of frames take no
 * real time and the results repeat exactly. The nested Rig hands the pacer its clock, sleep, event
 * poll and log as delegates and records what it does with them. Rig.Iterate plays one turn of the
 * window's loop: begin, work, ask whether to draw, then either wait or report the frame drawn. The
 * tests feed it a HeldView, mostly from the Paused helper, and then read the clock, the sleeps and
 * the polls.
 */
using Quorvex.Desktop.Window;

namespace Quorvex.Desktop.Tests;

/// <summary>The pacer on a stepped clock: when the window draws, when it sleeps, and for how long.</summary>
public class FramePacerTests
{
    private sealed class Rig
    {
        /// <summary>
        /// The time in seconds, starting at 0. Work, the pacer's sleeps and the driver's wait each
        /// push it on.
        /// </summary>
        public double Now;
        public readonly List<double> Sleeps = [];
        /// <summary>
        /// Counts the pacer's own calls for events, which the tests expect only while the game is
        /// held.
        /// </summary>
        public int Polls;
        public readonly FramePacer Pacer;

        public readonly List<string> Logged = [];
        /// <summary>
        /// The display's period in seconds, or 0 when the rate is 0 and there is no period to
        /// divide by.
        /// </summary>
        private readonly double _refresh;
        private readonly bool _driverWaits;

        /// <param name="vsync">VSync asked of the driver; <paramref name="driverWaits"/>: its swap then holds the frame until the display's next refresh.</param>
        public Rig(int rate, bool neverWait = false, bool vsync = false, bool driverWaits = false)
        {
            _refresh = rate > 0 ? 1.0 / rate : 0;
            // A driver can hold a frame only if VSync was asked for. With vsync true and
            // driverWaits false, the rig plays a driver that ignores the request.
            _driverWaits = vsync && driverWaits;
            // A sleep lasts exactly as long as asked, so any drift a test sees comes from the
            // pacer's sums and not from the system's timer.
            Pacer = new FramePacer(rate, neverWait, () => Now, s => { Sleeps.Add(s); Now += s; }, vsync) { PollEvents = () => Polls++, Log = Logged.Add };
        }

        /// <summary>One loop iteration: work takes <paramref name="workSeconds"/>; true when it drew.</summary>
        public bool Iterate(bool held, HeldView view, bool input = false, double workSeconds = 0.004)
        {
            // The pacer must hear of the iteration before the work is added to the clock, so that
            // the work counts as part of this frame.
            Pacer.BeginIteration();
            Now += workSeconds;
            if (!Pacer.ShouldDraw(held, view, input))
            {
                Pacer.Wait(view);
                return false;
            }
            // Plays the blocking swap by moving the clock up to the next whole refresh: at 60 Hz,
            // 0.018 s is 1.08 periods and becomes 2, or 0.0333 s. The tiny subtraction keeps a
            // time already on a refresh from being rounded up to the one after it.
            if (_driverWaits)
                Now = Math.Ceiling(Now / _refresh - 1e-9) * _refresh;
            Pacer.Drew(held, view);
            return true;
        }
    }

    /// <summary>
    /// A view of a held game. With a card it is held by an ad and not by the pause, so Paused turns
    /// false.
    /// </summary>
    private static HeldView Paused(int secondsLeft = 0, object? card = null, bool visible = true) =>
        new(Paused: card == null, Visible: visible, AdCard: card, AdSecondsLeft: secondsLeft, AdCanClose: false, AdCanSkip: false, 540, 960);

    [Fact]
    public void A_running_game_draws_every_frame_and_sleeps_the_rest_of_it_away()
    {
        var rig = new Rig(60);
        for (int i = 0; i < 120; i++)
            Assert.True(rig.Iterate(held: false, Paused()));
        Assert.Equal(0, rig.Polls);
        // Two seconds at 60 frames a second, the rest of each frame slept rather than spun.
        Assert.InRange(rig.Now, 1.98, 2.02);
        // A frame is 16.7 ms and the work takes 4 ms, which leaves about 12.7 ms to sleep.
        Assert.All(rig.Sleeps, s => Assert.InRange(s, 0.010, 0.0167));
        Assert.InRange(rig.Pacer.FrameSeconds, 0.0166, 0.0168);
    }

    [Fact]
    public void A_frame_that_ran_late_does_not_make_the_next_ones_hurry()
    {
        var rig = new Rig(60);
        rig.Iterate(false, Paused());
        rig.Iterate(false, Paused(), workSeconds: 0.2);
        // The count shows that the next frame adds a sleep of its own; without it, the last entry
        // could be an older one. The 0.2 s stall is twelve frames long, and a pacer making up for
        // it would not sleep here.
        int before = rig.Sleeps.Count;
        rig.Iterate(false, Paused());
        Assert.True(rig.Sleeps.Count > before && rig.Sleeps[^1] > 0.010, "the frame after a stall still waits for its moment");
    }

    [Theory]
    // Frames longer than the display's period run back to back: the rate the work allows, not half of it.
    [InlineData(60, 0.017, 1 / 0.017)]
    [InlineData(144, 0.0075, 1 / 0.0075)]
    [InlineData(60, 0.030, 1 / 0.030)]
    // Frames that fit are held to the display's rate.
    [InlineData(60, 0.010, 60)]
    [InlineData(144, 0.005, 144)]
    public void Frames_come_as_fast_as_their_work_allows_up_to_the_rate(int rate, double work, double expected)
    {
        var rig = new Rig(rate);
        // One frame goes before the measurement, so the start-up is not counted in the rate.
        rig.Iterate(false, Paused());
        double start = rig.Now;
        const int frames = 400;
        for (int i = 0; i < frames; i++)
            rig.Iterate(false, Paused(), workSeconds: work);
        Assert.InRange(frames / (rig.Now - start), expected * 0.99, expected * 1.01);
    }

    [Fact]
    public void A_late_frame_costs_only_its_own_lateness()
    {
        var rig = new Rig(60);
        rig.Iterate(false, Paused());
        double start = rig.Now;
        // A second of frames, one of them 5 ms too long: the ones after it take up the rhythm at once.
        for (int i = 0; i < 60; i++)
            rig.Iterate(false, Paused(), workSeconds: i == 20 ? 1.0 / 60 + 0.005 : 0.004);
        // Sixty frames are 1 s and the late one adds its 5 ms, so 1.005 s is expected.
        Assert.InRange(rig.Now - start, 1.004, 1.006);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void With_vsync_the_driver_holds_the_frames_to_the_display_and_the_pacer_never_sleeps(int rate)
    {
        var rig = new Rig(rate, vsync: true, driverWaits: true);
        rig.Iterate(false, Paused());
        double start = rig.Now;
        // The work fills 60% of a period, so each frame fits and ends on the next refresh, long
        // enough for ten of the pacer's checks.
        for (int i = 0; i < 10 * FramePacer.VSyncCheckFrames; i++)
            rig.Iterate(false, Paused(), workSeconds: 0.6 / rate);
        Assert.Empty(rig.Sleeps);
        Assert.True(rig.Pacer.WaitsForDisplay);
        Assert.Empty(rig.Logged);
        Assert.InRange(10 * FramePacer.VSyncCheckFrames / (rig.Now - start), rate * 0.99, rate * 1.01);
        // A held game still sleeps in slices between its looks.
        rig.Iterate(true, Paused());
        // The first held iteration draws the new picture; this one finds nothing changed and
        // waits, which accounts for the single sleep below.
        Assert.False(rig.Iterate(true, Paused()));
        Assert.Equal([FramePacer.HeldSliceSeconds], rig.Sleeps);
    }

    [Fact]
    public void Where_the_driver_does_not_wait_for_the_display_the_pacer_sleeps_instead()
    {
        var rig = new Rig(60, vsync: true, driverWaits: false);
        // One frame more than the check's length, so that the pacer has reached its verdict.
        // Frames of 4 ms against a period of 16.7 ms show that nothing holds them.
        for (int i = 0; i <= FramePacer.VSyncCheckFrames; i++)
            rig.Iterate(false, Paused());
        Assert.False(rig.Pacer.WaitsForDisplay);
        // The switch to sleeping is logged once, not on each frame after it.
        Assert.Single(rig.Logged);
        Assert.StartsWith("vsync: ", rig.Logged[0]);
        double start = rig.Now;
        for (int i = 0; i < 120; i++)
            rig.Iterate(false, Paused());
        Assert.InRange(rig.Now - start, 1.98, 2.02);
        Assert.All(rig.Sleeps, s => Assert.InRange(s, 0.010, 0.0167));
    }

    [Fact]
    public void A_held_game_draws_its_picture_once_then_only_when_it_changes()
    {
        var rig = new Rig(60);
        var veil = Paused();
        Assert.True(rig.Iterate(held: true, veil));
        int drawn = 0;
        for (int i = 0; i < 30; i++) // one second
            drawn += rig.Iterate(true, veil) ? 1 : 0;
        Assert.Equal(0, drawn);
        Assert.Equal(30, rig.Polls);
        Assert.All(rig.Sleeps, s => Assert.Equal(FramePacer.HeldSliceSeconds, s, 6));
        // After a wait the frame's time is a slice, not the whole stretch held.
        Assert.InRange(rig.Pacer.FrameSeconds, 0.03, 0.04);

        // Input draws even though the picture is the same, and only for that one iteration: the
        // next is quiet again.
        Assert.True(rig.Iterate(true, veil, input: true), "a press or a key is answered with a frame");
        Assert.False(rig.Iterate(true, veil));
        Assert.True(rig.Iterate(true, veil with { Width = 600 }), "a new size is drawn");
    }

    [Fact]
    public void Under_an_ad_the_countdown_and_the_buttons_get_their_frames()
    {
        var rig = new Rig(60);
        // A plain object equals only itself, so the same card means the same ad and a new object
        // means another one, even with equal seconds and buttons.
        var card = new object();
        Assert.True(rig.Iterate(true, Paused(5, card)));
        Assert.False(rig.Iterate(true, Paused(5, card)));
        Assert.True(rig.Iterate(true, Paused(4, card)));
        Assert.True(rig.Iterate(true, Paused(4, card) with { AdCanClose = true }));
        Assert.True(rig.Iterate(true, Paused(4, new object()) with { AdCanClose = true }), "another ad is another picture");
    }

    [Fact]
    public void A_held_game_repaints_now_and_then_in_case_the_desktop_lost_its_pixels()
    {
        var rig = new Rig(60);
        rig.Iterate(true, Paused());
        int drawn = 0;
        // As many turns as there are slices in three repaint periods, so about three repaints; two
        // are accepted for one that falls at the edge.
        for (int i = 0; i < (int)(3 * FramePacer.RepaintSeconds / FramePacer.HeldSliceSeconds); i++)
            drawn += rig.Iterate(true, Paused()) ? 1 : 0;
        Assert.InRange(drawn, 2, 3);
    }

    [Fact]
    public void Minimised_it_draws_nothing_and_looks_less_often_until_it_shows_again()
    {
        var rig = new Rig(60);
        var hidden = Paused(visible: false);
        // Every fifth turn brings input, and being hidden still outweighs it.
        for (int i = 0; i < 20; i++)
            Assert.False(rig.Iterate(true, hidden, input: i % 5 == 0));
        Assert.All(rig.Sleeps, s => Assert.Equal(FramePacer.HiddenSliceSeconds, s, 6));
        Assert.True(rig.Iterate(true, Paused()), "shown again, it draws at once");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Runs_counted_in_frames_and_the_bench_never_wait(bool held)
    {
        var rig = new Rig(0, neverWait: true);
        for (int i = 0; i < 50; i++)
            Assert.True(rig.Iterate(held, Paused(visible: !held)));
        Assert.Empty(rig.Sleeps);
        Assert.Equal(0, rig.Polls);
    }
}
