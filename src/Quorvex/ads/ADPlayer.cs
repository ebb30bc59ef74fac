namespace Quorvex;

/// <summary>
/// The one front for ads: shows an ad from the first provider in <see cref="adController"/> order
/// that has one ready. Hooks: OnCreate publishes <see cref="Inst"/>; OnStart collects the providers.
/// </summary>
public class ADPlayer : Component
{
    public static ADPlayer Inst { get; private set; } = null!;

    /// <summary>The objects carrying the providers, in priority order (set in the scene).</summary>
    public List<SceneObject> adController = new();

    internal readonly List<IADPlayer> adPlayerList = new();

    protected override void OnCreate() => Inst = this;

    protected override void OnStart()
    {
        foreach (var obj in adController)
        {
            if (obj == null) continue;
            var provider = obj.GetComponent<IADPlayer>();
            if (provider != null) adPlayerList.Add(provider);
        }
    }

    /// <summary>Shows an ad of the first ready provider; false, with a log line naming each provider's failure, when none is ready.</summary>
    public bool ShowAD()
    {
        foreach (var provider in adPlayerList)
        {
            if (!provider.IsADReady()) continue;
            provider.ShowAD();
            return true;
        }
        var reasons = new List<string>(adPlayerList.Count);
        foreach (var provider in adPlayerList) reasons.Add(provider.NotReadyReason);
        Log.Info("No ad to show ({0})", reasons.Count == 0 ? "no ad provider" : string.Join("; ", reasons));
        return false;
    }
}
