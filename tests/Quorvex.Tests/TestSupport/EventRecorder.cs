namespace Quorvex.Tests.TestSupport;

/// <summary>Listens to every game event on the bus and remembers the deliveries in order.</summary>
public sealed class EventRecorder
{
    private readonly List<Events> _seen = new();

    public EventRecorder()
    {
        foreach (var id in Enum.GetValues<Events>()) KeloEventManager.Inst.RegisterEvent((int)id, OnEvent);
    }

    public IReadOnlyList<Events> Seen => _seen;
    public int Count(Events id) => _seen.Count(e => e == id);
    public void Clear() => _seen.Clear();

    private void OnEvent(int eventId, KeloEventParam? param) => _seen.Add((Events)eventId);
}
