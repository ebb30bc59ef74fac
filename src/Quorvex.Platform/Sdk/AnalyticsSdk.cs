namespace Quorvex.Platform;

/// <summary>The analytics SDK: started once with the application key and channel, then events by id. Any thread.</summary>
public interface IAnalyticsSdk
{
    void Start(string appKey, string channelId);
    void SendEvent(string eventId);
}

/// <summary>The analytics SDK the game talks to. The host (or a test) may set it; by default the local event file.</summary>
public static class Analytics
{
    private static IAnalyticsSdk? _current;

    /// <summary>Makes the default when none is set; a test assembly can swap in one without threads or files.</summary>
    public static Func<IAnalyticsSdk>? DefaultFactory { get; set; }

    public static IAnalyticsSdk Current
    {
        get
        {
            var c = _current;
            if (c != null) return c;
            var made = DefaultFactory?.Invoke() ?? FileAnalyticsSdk.ForUser();
            if (Interlocked.CompareExchange(ref _current, made, null) != null) (made as IDisposable)?.Dispose();
            return _current!;
        }
        set => _current = value;
    }
}
