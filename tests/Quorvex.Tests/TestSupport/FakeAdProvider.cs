namespace Quorvex.Tests.TestSupport;

/// <summary>
/// An ad provider behind the ad front: ready as the test sets it (ready unless told otherwise),
/// counting its shows and writing them into a journal when given one. With
/// <see cref="PaysFromThread"/> each show pays its reward from a thread of its own, as an SDK does.
/// </summary>
public sealed class FakeAdProvider : Component, IADPlayer
{
    public bool Ready = true;
    public bool PaysFromThread;
    public int Shows;
    public List<string>? Journal;

    public bool IsADReady() => Ready;

    public void ShowAD()
    {
        Shows++;
        Journal?.Add("show ad");
        if (!PaysFromThread) return;
        var sdk = new Thread(() => KeloEventManager.Post(Events.OnUserEarned30Seconds));
        sdk.Start();
        sdk.Join();
    }
}
