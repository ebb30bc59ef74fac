namespace Quorvex.Platform;

/// <summary>
/// The thread an ad SDK does its work on: actions posted now or after a delay on a
/// <see cref="IRealClock"/>, run in due order (post order for equal times). Made with a thread
/// name it runs on a background thread of its own, as a real SDK does; made without one it runs
/// only when <see cref="RunDue"/> is called, on the caller's thread, which is how tests drive it.
/// </summary>
public sealed class AdsWorker : IDisposable
{
    private readonly object _gate = new();
    private readonly List<Item> _items = new();
    private readonly IRealClock _clock;
    private readonly Thread? _thread;
    private long _seq;
    private bool _stopped;

    private readonly record struct Item(double Due, long Seq, Action Action);

    public AdsWorker(IRealClock clock, string? threadName = null)
    {
        _clock = clock;
        if (threadName == null) return;
        _thread = new Thread(Loop) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    public IRealClock Clock => _clock;

    /// <summary>Actions not yet run, due or not.</summary>
    public int Pending
    {
        get { lock (_gate) return _items.Count; }
    }

    public void Post(Action action) => After(0, action);

    public void After(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            if (_stopped) return;
            _items.Add(new Item(_clock.Now + Math.Max(0, seconds), _seq++, action));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Runs every action that is due now, including those they post for now; returns how many ran.</summary>
    public int RunDue()
    {
        var ran = 0;
        while (TryTakeDue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "ad SDK action failed"); }
            ran++;
        }
        return ran;
    }

    private bool TryTakeDue(out Action action)
    {
        lock (_gate)
        {
            var now = _clock.Now;
            var best = -1;
            for (var i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.Due > now) continue;
                if (best < 0 || it.Due < _items[best].Due || (it.Due == _items[best].Due && it.Seq < _items[best].Seq)) best = i;
            }
            if (best < 0 || _stopped)
            {
                action = null!;
                return false;
            }
            action = _items[best].Action;
            _items.RemoveAt(best);
            return true;
        }
    }

    private bool AnyDue()
    {
        var now = _clock.Now;
        foreach (var it in _items) if (it.Due <= now) return true;
        return false;
    }

    private void Loop()
    {
        while (true)
        {
            RunDue();
            lock (_gate)
            {
                if (_stopped) return;
                if (AnyDue()) continue;
                var next = double.PositiveInfinity;
                foreach (var it in _items) next = Math.Min(next, it.Due);
                // Capped so a clock that is not wall time (a test's) is still looked at often.
                var waitMs = double.IsPositiveInfinity(next) ? Timeout.Infinite : (int)Math.Clamp((next - _clock.Now) * 1000, 1, 50);
                Monitor.Wait(_gate, waitMs);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _items.Clear();
            Monitor.PulseAll(_gate);
        }
        if (_thread != null && _thread != Thread.CurrentThread) _thread.Join(TimeSpan.FromSeconds(1));
    }
}
