/*
 * Checks FrameTimes, which keeps frame lengths up to a fixed capacity and answers quantiles,
 * maximum, mean and the index of the slowest, -1 while empty.
 */
namespace Quorvex.Desktop.Tests;

public class FrameTimesTests
{
    [Fact]
    public void Quantiles_go_by_nearest_rank()
    {
        var t = new FrameTimes(100);
        // Added from 100 down to 1, so quantiles cannot rely on arrival order and the largest sits
        // at index 0.
        for (int i = 100; i >= 1; i--)
            t.Add(i);
        Assert.Equal(50, t.Quantile(0.5));
        Assert.Equal(99, t.Quantile(0.99));
        Assert.Equal(100, t.Max);
        Assert.Equal(50.5, t.Mean, 6);
        Assert.Equal(0, t.IndexOfMax);
    }

    [Fact]
    public void The_slowest_frame_is_found_by_its_place()
    {
        var t = new FrameTimes(10);
        Assert.Equal(-1, t.IndexOfMax);
        foreach (var ms in new[] { 5.0, 6, 40, 6, 40 })
            t.Add(ms);
        // Of the two equal 40s, the earlier one wins.
        Assert.Equal(2, t.IndexOfMax);
    }

    [Fact]
    public void Frames_beyond_the_capacity_are_dropped_not_grown_into()
    {
        var t = new FrameTimes(3);
        foreach (var ms in new[] { 1.0, 2, 3, 400 })
            t.Add(ms);
        Assert.Equal(3, t.Count);
        Assert.Equal(3, t.Max);
    }
}
