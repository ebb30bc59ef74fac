namespace Quorvex.Tests.TestSupport;

/// <summary>An analytics SDK that keeps the events it is sent, in order.</summary>
public sealed class AnalyticsLog : IAnalyticsSdk
{
    private readonly List<string> _events = new();
    public int Starts { get; private set; }

    public void Start(string appKey, string channelId) => Starts++;

    public void SendEvent(string eventId)
    {
        lock (_events) _events.Add(eventId);
    }

    public List<string> Events
    {
        get { lock (_events) return _events.ToList(); }
    }
}
