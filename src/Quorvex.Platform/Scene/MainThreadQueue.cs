using System.Collections.Concurrent;

namespace Quorvex.Platform;

/// <summary>
/// Actions handed to the main thread from any thread (the ad SDKs finish their work on threads of
/// their own). The world runs them in the input phase of its next <see cref="World.Step"/>.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Enqueue(action);
    }

    public int Count => _actions.Count;

    /// <summary>
    /// Runs the actions queued before this call, oldest first; the ones they queue wait for the next
    /// drain, so an action that re-posts itself cannot hang a frame. A failing action is logged.
    /// </summary>
    internal int Drain()
    {
        var n = _actions.Count;
        var ran = 0;
        while (ran < n && _actions.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) { Log.Exception(e, "main-thread action failed"); }
        }
        return ran;
    }
}
