using Quorvex.Desktop.Host;

namespace Quorvex.Desktop.Tests;

public class FrameClockTests
{
    private const float Sixtieth = 1f / 60f;

    /// <summary>Steps each frame runs, for a run of frames of these real lengths.</summary>
    private static int[] Steps(float scale, params float[] frames)
    {
        var clock = new FrameClock(scale);
        return frames.Select(clock.Advance).ToArray();
    }

    [Theory]
    // A 60 Hz display: one step a frame, also when its frames wobble by a fraction of a millisecond.
    [InlineData(1f, new[] { 0.01667f, 0.0162f, 0.0171f, 0.01666f, 0.0166f }, new[] { 1, 1, 1, 1, 1 })]
    // 30 Hz: two a frame; a short frame runs none and its time comes with the next.
    [InlineData(1f, new[] { 1f / 30, 1f / 30 }, new[] { 2, 2 })]
    [InlineData(1f, new[] { 0.008f, 0.008f, 0.008f, 0.008f }, new[] { 0, 0, 1, 0 })]
    // Faster clocks run more whole steps of the same length.
    [InlineData(8f, new[] { Sixtieth, Sixtieth }, new[] { 8, 8 })]
    [InlineData(1.5f, new[] { Sixtieth, Sixtieth, Sixtieth, Sixtieth }, new[] { 1, 2, 1, 2 })]
    // A stall counts as a tenth of a second at most; nonsense counts as nothing.
    [InlineData(1f, new[] { 5f, Sixtieth }, new[] { 6, 1 })]
    [InlineData(2f, new[] { 0f, float.NaN, -1f, float.PositiveInfinity }, new[] { 0, 0, 0, 0 })]
    public void Real_time_runs_in_whole_steps_of_a_sixtieth(float scale, float[] frames, int[] steps)
    {
        Assert.Equal(steps, Steps(scale, frames));
    }

    [Theory]
    // A watched play at 2× and 4×: as many times the steps, the time scale on top, the stall cap on the real time.
    [InlineData(1f, 2, new[] { Sixtieth, 0.008f, 0.008f }, new[] { 2, 0, 1 })]
    [InlineData(1f, 4, new[] { Sixtieth, 1f / 30 }, new[] { 4, 8 })]
    [InlineData(4f, 4, new[] { Sixtieth, 5f }, new[] { 16, 96 })]
    public void A_watched_play_runs_speed_times_the_steps(float scale, int speed, float[] frames, int[] steps)
    {
        var clock = new FrameClock(scale);
        Assert.Equal(steps, frames.Select(f => clock.AdvanceAt(f, speed)).ToArray());
    }

    [Fact]
    public void A_display_of_any_rate_runs_the_game_at_sixty_steps_a_second()
    {
        foreach (var hz in new[] { 50, 75, 120, 144, 165, 240 })
        {
            var clock = new FrameClock(1f);
            var total = 0;
            for (var i = 0; i < hz * 10; i++) total += clock.Advance(1f / hz);
            // Ten seconds of frames are six hundred steps, give or take the one still owed.
            Assert.InRange(total, 599, 600);
            Assert.InRange(clock.Owed, 0, FrameClock.Step);
        }
    }
}
