using Quorvex.Platform;

namespace Quorvex.Tests.Ads;

/// <summary>
/// The game rig for the ad tests: the event bus, an analytics agent on a recording SDK, no network;
/// records every OnUserEarned30Seconds the game receives and on which thread.
/// </summary>
public sealed class AdsTestBed : IDisposable
{
    private readonly GameRig _rig;
    public readonly World World;
    public readonly CapturingLog Logs;
    public readonly AnalyticsLog Analytics = new();
    public readonly int MainThreadId = Environment.CurrentManagedThreadId;
    private readonly List<int> _rewardThreads = new();

    public readonly AnalyticsAgent? Agent;

    public AdsTestBed(TemplateStore? templates = null, bool withAgent = true)
    {
        _rig = new GameRig(new RigOptions
        {
            Templates = templates ?? TemplateStore.ForAssets(),
            RankServer = null,
            Http = new UnreachableHttpClient(),
            Analytics = Analytics,
            SceneServices = false,
        });
        World = _rig.World;
        Logs = _rig.Captured;
        KeloEventManager.Inst.RegisterEvent((int)Events.OnUserEarned30Seconds, (_, _) =>
        {
            lock (_rewardThreads) _rewardThreads.Add(Environment.CurrentManagedThreadId);
        });
        if (withAgent) Agent = new SceneObject("AnalyticsAgent").AddComponent<AnalyticsAgent>();
    }

    /// <summary>Thread ids on which the game received each reward event.</summary>
    public List<int> RewardThreads
    {
        get { lock (_rewardThreads) return _rewardThreads.ToList(); }
    }

    public int Rewards => RewardThreads.Count;

    public void Step(int frames = 1, float dt = GameRig.Dt) => _rig.Step(dt, frames);

    /// <summary>Steps whole frames of game time (a tenth of a second each).</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)Math.Round(seconds / 0.1f);
        for (var i = 0; i < frames; i++) World.Step(0.1f);
    }

    public T Add<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>Runs the action on a thread of its own and waits for it, as an SDK thread would.</summary>
    public static void OnOtherThread(Action action)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new InvalidOperationException("the other thread failed", failure);
    }

    public void Dispose() => _rig.Dispose();
}

/// <summary>One ordered record of calls across fakes.</summary>
public sealed class Journal
{
    private readonly List<string> _entries = new();
    public void Add(string entry) { lock (_entries) _entries.Add(entry); }
    public List<string> Entries { get { lock (_entries) return _entries.ToList(); } }
}
