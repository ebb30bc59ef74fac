namespace Quorvex;

/// <summary>An ad provider behind <see cref="ADPlayer"/>.</summary>
public interface IADPlayer
{
    /// <summary>Whether this provider can show an ad now.</summary>
    bool IsADReady();

    /// <summary>Shows an ad now.</summary>
    void ShowAD();
}
