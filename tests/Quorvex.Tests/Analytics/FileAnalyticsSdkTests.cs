/*
 * Checks the file-backed analytics SDK with real files in a temporary folder: the line format, a
 * path that cannot be written, and the event counts under load. Sending is separate from writing,
 * so the tests call Flush and require true before they read the file or the counters. Log.Sink is
 * static; the constructor points it at a capturing log and Dispose sets a console log again.
 */
using System.Text.Json;
using Quorvex.Platform;

namespace Quorvex.Tests.Analytics;

public sealed class FileAnalyticsSdkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quorvex-analytics-").FullName;
    private readonly CapturingLog _log = new();
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public FileAnalyticsSdkTests() => Log.Sink = _log;

    public void Dispose()
    {
        Log.Sink = new ConsoleLog();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Clone makes the element independent of its JsonDocument, which is not kept.
    /// </summary>
    private static List<JsonElement> ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Events_are_appended_as_json_lines_with_time_event_and_channel()
    {
        // The folder "sub" does not exist yet, so the SDK has to create it.
        var path = Path.Combine(_dir, "sub", FileAnalyticsSdk.FileName);
        var before = DateTime.UtcNow;
        using (var sdk = new FileAnalyticsSdk(path))
        {
            // Sent and flushed before Start, when no channel is known, so its line carries a null
            // channel.
            sdk.SendEvent("EarlyBird");
            Assert.True(sdk.Flush(Patience));
            sdk.Start("secret-ish-key", "desktop");
            sdk.SendEvent("GameStart");
            sdk.SendEvent("NormalOver");
            Assert.True(sdk.Flush(Patience));
            Assert.Equal(3, sdk.Written);
        }
        // A second instance on the same path has to append after the first three lines and use its
        // own channel.
        using (var again = new FileAnalyticsSdk(path))
        {
            again.Start("k", "second-run");
            again.SendEvent("AgainStart");
            Assert.True(again.Flush(Patience));
        }

        var lines = ReadLines(path);
        Assert.Equal(["EarlyBird", "GameStart", "NormalOver", "AgainStart"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(JsonValueKind.Null, lines[0].GetProperty("channel").ValueKind);
        Assert.Equal(["desktop", "desktop", "second-run"], lines.Skip(1).Select(l => l.GetProperty("channel").GetString()));
        foreach (var l in lines)
        {
            // RoundtripKind keeps the UTC mark found in the text; by default DateTime.Parse would
            // convert to local time and the Kind check would fail.
            var t = DateTime.Parse(l.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, t.Kind);
            Assert.InRange(t, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
            Assert.Equal(["time", "event", "channel"], l.EnumerateObject().Select(p => p.Name));
        }
        Assert.DoesNotContain("secret-ish-key", File.ReadAllText(path));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_write_failure_is_logged_once_and_sending_goes_on()
    {
        var blocker = Path.Combine(_dir, "not-a-folder");
        // A plain file stands where the folder is needed, so the folder cannot be created and the
        // writes fail.
        File.WriteAllText(blocker, "a file where the folder should be");
        using var sdk = new FileAnalyticsSdk(Path.Combine(blocker, FileAnalyticsSdk.FileName));
        sdk.Start("k", "c");

        // Flushing after every ten events separates the failures into batches; with one flush at
        // the end, a single error line would not prove that repeats are kept quiet.
        for (var batch = 0; batch < 5; batch++)
        {
            for (var i = 0; i < 10; i++) sdk.SendEvent("GameStart");
            Assert.True(sdk.Flush(Patience));
        }

        var error = Assert.Single(_log.Errors);
        Assert.Contains("Analytics events could not be written", error);
        // 5 batches of 10 make 50 events, all counted as dropped. Flush still returned true, so it
        // reports that the events were dealt with, not that they were written.
        Assert.Equal(50, sdk.Dropped);
        Assert.Equal(0, sdk.Written);
    }

    [Fact]
    public void Sending_from_many_threads_past_the_queue_bound_never_waits_and_loses_count_of_nothing()
    {
        var path = Path.Combine(_dir, FileAnalyticsSdk.FileName);
        using var sdk = new FileAnalyticsSdk(path);
        sdk.Start("k", "c");
        // Four threads send one full capacity each, four times what the queue holds, so events may
        // be dropped if the writer falls behind.
        const int threads = 4, each = FileAnalyticsSdk.Capacity;

        var senders = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < each; i++) sdk.SendEvent("ADOver");
        })).ToList();
        senders.ForEach(t => t.Start());
        senders.ForEach(t => t.Join());
        Assert.True(sdk.Flush(Patience));

        // How many are dropped depends on timing, so only the sum is fixed. Written must also
        // equal the number of lines in the file.
        Assert.Equal(threads * each, sdk.Written + sdk.Dropped);
        Assert.Equal(sdk.Written, File.ReadAllLines(path).Length);
        Assert.All(ReadLines(path), l => Assert.Equal("ADOver", l.GetProperty("event").GetString()));
    }
}
