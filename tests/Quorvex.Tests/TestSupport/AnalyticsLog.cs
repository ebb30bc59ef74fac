namespace Quorvex.Tests.TestSupport;

/// <summary>An analytics SDK that keeps the starts and events it is sent, in order, from any thread.</summary>
public sealed class AnalyticsLog : IAnalyticsSdk
{
    private readonly List<string> _events = new();
    private readonly List<(string appKey, string channelId)> _starts = new();

    /// <summary>
    /// Told each event after it is kept, on the sender's thread: where a test wants the events in
    /// one order with other fakes' calls, it writes them into its journal here.
    /// </summary>
    public Action<string>? OnEvent;

    public void Start(string appKey, string channelId)
    {
        lock (_starts) _starts.Add((appKey, channelId));
    }

    public void SendEvent(string eventId)
    {
        lock (_events) _events.Add(eventId);
        OnEvent?.Invoke(eventId);
    }

    public List<string> Events
    {
        get { lock (_events) return _events.ToList(); }
    }

    public List<(string appKey, string channelId)> Starts
    {
        get { lock (_starts) return _starts.ToList(); }
    }
}
