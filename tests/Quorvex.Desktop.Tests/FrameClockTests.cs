using Quorvex.Desktop.Host;

namespace Quorvex.Desktop.Tests;

public class FrameClockTests
{
    [Theory]
    [InlineData(1f, 1f / 60, 1, 1f / 60)]
    [InlineData(1f, 0.05f, 2, 0.025f)]
    [InlineData(8f, 1f / 60, 4, 8f / 60 / 4)]
    [InlineData(1f, 5f, 3, 0.1f / 3)]          // a stall counts as a tenth of a second
    [InlineData(2f, 0f, 1, 0f)]
    [InlineData(2f, float.NaN, 1, 0f)]
    [InlineData(2f, -1f, 1, 0f)]
    public void A_frame_is_cut_into_steps_no_longer_than_a_thirtieth_of_game_time(float scale, float real, int steps, float step)
    {
        int n = new FrameClock(scale).Split(real, out float s);
        Assert.Equal(steps, n);
        Assert.Equal(step, s, 5);
        Assert.True(s <= FrameClock.MaxStep + 1e-6f);
    }
}
