/*
 * Checks what DisplayCheck.WhyNoDisplay answers: a reason when no window can open, null when one
 * can. The overload with arguments takes the display names and an opener that returns null on
 * success or an error text, so those cases need no X server; the last test goes through the
 * process's real DISPLAY.
 */
using Quorvex.Desktop.Window;

namespace Quorvex.Desktop.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, null, "DISPLAY is not set")]
    [InlineData("", "", null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", null, "XWayland")]
    [InlineData(":97", null, "cannot open the X display ':97'", "cannot open the X display ':97'")]
    public void Says_why_no_window_can_open(string? display, string? wayland, string? openFailure, string expected)
    {
        string? why = DisplayCheck.WhyNoDisplay(display, wayland, _ => openFailure);
        Assert.NotNull(why);
        Assert.Contains(expected, why);
    }

    [Fact]
    public void A_display_that_answers_is_fine_and_is_the_one_asked_for()
    {
        string? asked = null;
        Assert.Null(DisplayCheck.WhyNoDisplay(":5", "wayland-0", d => { asked = d; return null; }));
        Assert.Equal(":5", asked);
    }

    [Fact]
    public void A_display_name_that_answers_nothing_is_refused_by_the_real_check()
    {
        // Display 97 is not served here; the check must not crash the way InitWindow would.
        string? old = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // DISPLAY belongs to the whole process, so the finally puts the old value back even
            // when an assert fails; a null there unsets it again.
            Environment.SetEnvironmentVariable("DISPLAY", ":97");
            string? why = DisplayCheck.WhyNoDisplay();
            Assert.NotNull(why);
            Assert.Contains(":97", why);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", old);
        }
    }
}
