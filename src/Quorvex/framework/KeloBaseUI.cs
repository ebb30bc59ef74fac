namespace Quorvex;

/// <summary>
/// Base of every panel: its id and descriptor, its open/close/event hooks, and its event-bus
/// subscriptions, which all end when the panel closes.
/// </summary>
public abstract class KeloBaseUI : Component
{
    private long _id;
    private readonly Dictionary<int, int> eventIdDict = new();
    private KeloUIBaseConfig? _uiConfig;
    private EventCallback? _handler;

    public long ID => _id;
    public KeloUIBaseConfig? UIConfig => _uiConfig;
    internal IReadOnlyCollection<int> SubscribedEvents => eventIdDict.Keys;

    public void SetID(long id) => _id = id;
    public void SetUIConfig(KeloUIBaseConfig uiConfig) => _uiConfig = uiConfig;

    protected virtual void OnOpen() { }
    protected virtual void OnClose() { }
    protected virtual void OnEvent(int eventId, KeloEventParam? eventParam) { }

    public void OpenPanel() => OnOpen();

    public void ClosePanel()
    {
        UnRegisterAllEvent();
        OnClose();
    }

    // The bus compares callbacks by target and method, so a new delegate of the same pair is "the same callback".
    private EventCallback Callback => _handler ??= HandleEvent;

    public void RegisterEvent(int eventId)
    {
        eventIdDict.TryAdd(eventId, 0);
        KeloEventManager.Inst.RegisterEvent(eventId, Callback);
    }

    public void RegisterEvent(Events eventId) => RegisterEvent((int)eventId);

    public void UnRegisterEvent(int eventId)
    {
        eventIdDict.Remove(eventId);
        KeloEventManager.Inst.UnregisterEvent(eventId, new EventCallback(HandleEvent));
    }

    public void UnRegisterEvent(Events eventId) => UnRegisterEvent((int)eventId);

    public void UnRegisterAllEvent()
    {
        foreach (var id in eventIdDict.Keys) KeloEventManager.Inst.UnregisterEvent(id, new EventCallback(HandleEvent));
        eventIdDict.Clear();
    }

    public void HandleEvent(int eventId, KeloEventParam? eventParam) => OnEvent(eventId, eventParam);
}

/// <summary>The panel class the UI manager works with; every concrete panel derives from it.</summary>
public abstract class KeloUIPanel : KeloBaseUI
{
    public void CloseSelf() => KeloUIManager.Inst.CloseUI(this);
}
