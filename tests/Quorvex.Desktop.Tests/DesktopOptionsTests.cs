namespace Quorvex.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Defaults_are_a_portrait_window_with_sound()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal(540, o.Width);
        Assert.Equal(960, o.Height);
        Assert.True(o.Sound);
        Assert.Null(o.Frames);
        Assert.Null(o.Scene);
        Assert.False(o.Bench);
    }

    [Fact]
    public void A_screenshot_alone_is_taken_after_one_frame_and_a_bench_runs_600()
    {
        Assert.Equal(1, DesktopOptions.Parse(["--screenshot", "x.png"]).Frames);
        Assert.Equal(600, DesktopOptions.Parse(["--bench"]).Frames);
        Assert.Equal(30, DesktopOptions.Parse(["--bench", "--frames", "30"]).Frames);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptions.Parse(["--width", "720", "--height", "1280", "--screenshot", "/tmp/a/b.png", "--frames", "12",
            "--scene", "sky", "--seed", "-4", "--no-sound", "--bench"]);
        Assert.Equal(720, o.Width);
        Assert.Equal(1280, o.Height);
        Assert.Equal("/tmp/a/b.png", o.ScreenshotFile);
        Assert.Equal(12, o.Frames);
        Assert.Equal("sky", o.Scene);
        Assert.Equal(-4, o.Seed);
        Assert.False(o.Sound);
        Assert.True(o.Bench);
    }

    [Theory]
    [InlineData("--width")]
    [InlineData("--width", "wide")]
    [InlineData("--width", "10")]
    [InlineData("--frames", "0")]
    [InlineData("--scene", "moon")]
    [InlineData("--fullscreen")]
    [InlineData("--screenshot")]
    public void A_bad_argument_is_refused_with_its_name(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}
