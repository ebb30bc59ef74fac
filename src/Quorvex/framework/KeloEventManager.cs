using System.Diagnostics.CodeAnalysis;

namespace Quorvex;

/// <summary>
/// The event bus. Events sent with <see cref="SendEvent"/> are queued and delivered once per frame by
/// the bus's update, in send order. <see cref="SendEvent"/> may be called from any thread (the ad SDKs
/// report rewards from their own); everything else, and every delivery, runs on the main thread.
/// </summary>
public sealed class KeloEventManager : KeloSingleton<KeloEventManager>
{
    public sealed class EventItem
    {
        public int eventId;
        public KeloEventParam? param;

        [SuppressMessage("Style", "IDE1006", Justification = "the bus's record is made from (_event, _param), as the game names them")]
        public EventItem(int _event, KeloEventParam? _param)
        {
            eventId = _event;
            param = _param;
        }
    }

    public sealed class EventCallbackOnce
    {
        public EventCallback2? callback;
        public bool processed;

        public EventCallbackOnce(EventCallback2? processer) => callback = processer;
    }

    private List<EventItem> _cachedEvent = new();
    private Dictionary<int, EventCallback> _eventCallback = new();
    private Dictionary<int, List<EventCallbackOnce>> _eventCallback_once_execute = new();
    // SendEvent comes from other threads too; the queue is only touched under this lock.
    private readonly object _queueGate = new();
    // Delivered items are reused so that steady frames send events without garbage.
    private readonly Stack<EventItem> _spare = new();

    protected override void InitOnCreate() => Init();

    private void Init()
    {
        lock (_queueGate) _cachedEvent = new List<EventItem>();
        _eventCallback = new Dictionary<int, EventCallback>();
        _eventCallback_once_execute = new Dictionary<int, List<EventCallbackOnce>>();
    }

    /// <summary>How many events wait for the next drain.</summary>
    public int QueuedCount
    {
        get { lock (_queueGate) return _cachedEvent.Count; }
    }

    public void SendEvent(int eventid, KeloEventParam? param = null)
    {
        lock (_queueGate)
        {
            EventItem item;
            if (_spare.TryPop(out var reused))
            {
                reused.eventId = eventid;
                reused.param = param;
                item = reused;
            }
            else
            {
                item = new EventItem(eventid, param);
            }
            _cachedEvent.Add(item);
        }
    }

    public void SendEvent(Events eventid, KeloEventParam? param = null) => SendEvent((int)eventid, param);

    /// <summary>
    /// Sends from a thread that is not the main one: the event is queued on the bus if it exists.
    /// Never creates the bus (creation belongs to the main thread).
    /// </summary>
    public static void Post(Events eventid)
    {
        var bus = Existing;
        if (bus != null) bus.SendEvent((int)eventid, null);
        else Log.Error("Event {0} dropped: the event bus does not exist yet", eventid);
    }

    public void SendEventImmediately(int eventid, KeloEventParam? param = null) => Notify(eventid, param);

    public void RegisterEvent(int eventid, EventCallback processer)
    {
        if (!_eventCallback.TryGetValue(eventid, out var chain))
        {
            _eventCallback[eventid] = processer;
            return;
        }
        // Delegate.Remove drops the last equal entry; Combine appends at the end.
        chain = (EventCallback?)Delegate.Remove(chain, processer);
        _eventCallback[eventid] = chain == null ? processer : (EventCallback)Delegate.Combine(chain, processer);
    }

    public void UnregisterEvent(int eventid, EventCallback processer)
    {
        if (!_eventCallback.TryGetValue(eventid, out var chain)) return;
        chain = (EventCallback?)Delegate.Remove(chain, processer);
        if (chain == null) _eventCallback.Remove(eventid);
        else _eventCallback[eventid] = chain;
    }

    public EventCallbackOnce RegisterEventOnce(int eventid, EventCallback2 processer)
    {
        if (!_eventCallback_once_execute.TryGetValue(eventid, out var list))
        {
            list = new List<EventCallbackOnce>();
            _eventCallback_once_execute[eventid] = list;
        }
        var entry = new EventCallbackOnce(processer);
        list.Add(entry);
        return entry;
    }

    public void UnregisterEventOnce(int eventid, EventCallback2 processer)
    {
        if (!_eventCallback_once_execute.TryGetValue(eventid, out var list)) return;
        for (var i = 0; i < list.Count; i++)
        {
            if (Equals(list[i].callback, processer))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    public void Reset() => Init();

    /// <summary>Whether a persistent chain exists for the id (it exists only while it holds a callback).</summary>
    public bool HasChain(int eventid) => _eventCallback.ContainsKey(eventid);

    protected override void OnUpdate()
    {
        // Walk by the queue's current length: events sent during the drain go out in this drain.
        var i = 0;
        while (true)
        {
            EventItem item;
            lock (_queueGate)
            {
                if (i >= _cachedEvent.Count)
                {
                    foreach (var done in _cachedEvent)
                    {
                        done.param = null;
                        _spare.Push(done);
                    }
                    _cachedEvent.Clear();
                    return;
                }
                item = _cachedEvent[i];
            }
            Notify(item.eventId, item.param);
            i++;
        }
    }

    private void Notify(int eventid, KeloEventParam? param)
    {
        try
        {
            if (_eventCallback.TryGetValue(eventid, out var chain)) chain(eventid, param);
            if (_eventCallback_once_execute.Remove(eventid, out var taken))
            {
                for (var k = taken.Count - 1; k >= 0; k--)
                {
                    var entry = taken[k];
                    if (entry.callback == null) continue;
                    entry.callback(eventid, param);
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, string.Format("Excute Event CallBack Error: {0},{1}\n{2}", eventid, e.Message, e.StackTrace ?? ""));
        }
    }
}
