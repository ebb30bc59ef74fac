/*
 * Checks Log through the lines collected in LogLines: placeholders are filled only when arguments
 * are given, and an exception is kept beside its message in the same error list.
 */
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Services;

public sealed class LogTests : EngineTest
{
    [Fact]
    public void Lines_are_formatted_with_numbered_placeholders_and_plain_text_is_left_alone()
    {
        Log.Info("score {0} of {1}", 12, 1.5);
        Log.Info("braces {0} stay");
        Log.Error("failed: {0}", "net");
        var e = new InvalidOperationException("x");
        Log.Exception(e, "rank request");

        Assert.Equal(new[] { "score 12 of 1.5", "braces {0} stay" }, LogLines.Infos);
        Assert.Equal(new[] { "failed: net", "rank request" }, LogLines.Errors);
        Assert.Same(e, LogLines.Entries[^1].exception);
    }
}
