using System.Text.Json;
using System.Threading.Channels;

namespace Quorvex.Platform;

/// <summary>
/// The desktop's analytics SDK: every event becomes one JSON line {"time", "event", "channel"}
/// appended to a file. Sending only queues (a bounded queue that drops when full, so the game never
/// waits); one background task writes. A write failure is logged once and the game goes on.
/// </summary>
public sealed class FileAnalyticsSdk : IAnalyticsSdk, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const int Capacity = 4096;

    private readonly Channel<Line> _queue = Channel.CreateBounded<Line>(new BoundedChannelOptions(Capacity)
    {
        // TryWrite on a full "Wait" queue returns false at once; the Drop modes would hide the loss.
        FullMode = BoundedChannelFullMode.Wait,
        SingleReader = true,
    });
    private readonly Task _writer;
    private volatile string? _channelId;
    private long _pending;
    private long _dropped;
    private long _written;
    private int _failureLogged;

    private readonly record struct Line(DateTime Time, string Event, string? Channel);

    public FileAnalyticsSdk(string path)
    {
        FilePath = path;
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>The event file in the user's data folder.</summary>
    public static FileAnalyticsSdk ForUser() => new(Path.Combine(UserPaths.DataDir, FileName));

    public string FilePath { get; }
    public string? AppKey { get; private set; }
    public string? ChannelId => _channelId;
    public long Written => Interlocked.Read(ref _written);
    /// <summary>Events lost because the queue was full or the file could not be written.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Start(string appKey, string channelId)
    {
        AppKey = appKey;
        _channelId = channelId;
    }

    /// <summary>Queues the event with the channel known now (none before start).</summary>
    public void SendEvent(string eventId)
    {
        Interlocked.Increment(ref _pending);
        if (_queue.Writer.TryWrite(new Line(DateTime.UtcNow, eventId, _channelId))) return;
        Interlocked.Decrement(ref _pending);
        Interlocked.Increment(ref _dropped);
    }

    /// <summary>Waits until every queued event has been written or dropped; false on timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (Interlocked.Read(ref _pending) > 0)
        {
            if (DateTime.UtcNow >= end) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private async Task WriteLoop()
    {
        var reader = _queue.Reader;
        var json = new JsonWriterOptions { SkipValidation = true };
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            long taken = 0, wrote = 0;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                using var w = new Utf8JsonWriter(file, json);
                while (reader.TryRead(out var line))
                {
                    taken++;
                    w.WriteStartObject();
                    w.WriteString("time", line.Time.ToString("o"));
                    w.WriteString("event", line.Event);
                    if (line.Channel == null) w.WriteNull("channel");
                    else w.WriteString("channel", line.Channel);
                    w.WriteEndObject();
                    w.Flush();
                    file.WriteByte((byte)'\n');
                    w.Reset();
                    wrote++;
                }
                file.Flush();
            }
            catch (Exception e)
            {
                // This batch is lost; later ones try again, but the log hears about it once.
                while (reader.TryRead(out _)) taken++;
                Interlocked.Add(ref _dropped, taken - wrote);
                if (Interlocked.Exchange(ref _failureLogged, 1) == 0)
                    Log.Error("Analytics events could not be written to {0}: {1}", FilePath, e.Message);
            }
            finally
            {
                Interlocked.Add(ref _written, wrote);
                Interlocked.Add(ref _pending, -taken);
            }
        }
    }

    /// <summary>Writes what is queued (waiting up to two seconds) and stops the writer.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(2));
    }
}
