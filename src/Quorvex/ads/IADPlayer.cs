namespace Quorvex;

/// <summary>An ad provider behind <see cref="ADPlayer"/>.</summary>
public interface IADPlayer
{
    /// <summary>Whether this provider can show an ad now.</summary>
    bool IsADReady();

    /// <summary>Shows an ad now.</summary>
    void ShowAD();

    /// <summary>Why no ad is ready, for the log: the provider's last failure, or where it stands.</summary>
    string NotReadyReason => GetType().Name + ": not ready";
}
