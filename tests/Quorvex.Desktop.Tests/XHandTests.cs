namespace Quorvex.Desktop.Tests;

/// <summary>The window tests' hand on the X display outlives the windows it asks after.</summary>
public class XHandTests
{
    [ToolFact("Xvfb")]
    public void Asking_after_a_window_that_is_gone_is_an_answer_not_the_end_of_the_test_run()
    {
        using var screen = new VirtualScreen(320, 240);
        Assert.Null(screen.Failure);
        using var hand = new XHand(screen.Display!);
        // No such window: X answers BadWindow, which Xlib's default handler turns into exit().
        var e = Assert.Throws<InvalidOperationException>(() => hand.PlaceOf(0x3fff_fff1));
        Assert.Contains("not on this screen", e.Message, StringComparison.Ordinal);
        Assert.Null(hand.FindWindow(77, 77));
    }
}
