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
    /// <summary>Its slot, where a test assembly puts its own default (<see cref="SdkSlot{T}.DefaultFactory"/>).</summary>
    public static readonly SdkSlot<IAnalyticsSdk> Slot = new(() => FileAnalyticsSdk.ForUser());

    public static IAnalyticsSdk Current
    {
        get => Slot.Current;
        set => Slot.Current = value;
    }
}
