/*
 * Covers the base behaviour that panels share: event subscriptions, the id and descriptor they
 * carry, and the tables and enumerations that describe them. The subscription tests register a
 * CountingPanel with the static KeloEventManager, send events through Deliver and compare what
 * reached the panel's hook. The remaining tests need no event traffic and pin down exact values,
 * such as mask bits, constructor defaults, asset paths and enum numbers, that a reordering or
 * rename would change.
 */
namespace Quorvex.Tests.Framework;

/// <summary>A bare panel that counts what reaches its event hook.</summary>
public sealed class CountingPanel : KeloUIPanel
{
    /// <summary>
    /// Keeps the ids in order of arrival and is never cleared, so later assertions in a test see
    /// earlier deliveries as well.
    /// </summary>
    public readonly List<int> Received = new();
    protected override void OnEvent(int eventId, KeloEventParam? eventParam) => Received.Add(eventId);
}

public class KeloBaseUITests : IDisposable
{
    private readonly GameRig _game = new();
    private readonly CountingPanel _panel;

    /// <summary>
    /// Field initializers run before the constructor body, so the GameRig already exists when the
    /// panel's scene object is created.
    /// </summary>
    public KeloBaseUITests() => _panel = new SceneObject("Panel").AddComponent<CountingPanel>();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Sends the events in the order given, then steps the game once. Tests look at Received only
    /// after that step.
    /// </summary>
    private void Deliver(params Events[] events)
    {
        foreach (var e in events) KeloEventManager.Inst.SendEvent(e);
        _game.Step();
    }

    [Fact]
    public void Registering_an_event_twice_gives_one_call_per_delivery_and_one_unregister_ends_it()
    {
        _panel.RegisterEvent(Events.OnScoreChanged);
        _panel.RegisterEvent(Events.OnScoreChanged);
        Deliver(Events.OnScoreChanged);
        Assert.Equal(new[] { (int)Events.OnScoreChanged }, _panel.Received);

        _panel.UnRegisterEvent(Events.OnScoreChanged);
        Deliver(Events.OnScoreChanged);
        // Still the one entry from the first delivery: the second added nothing, so a single
        // unregister undid both registrations.
        Assert.Single(_panel.Received);
        Assert.Empty(_panel.SubscribedEvents);
    }

    [Fact]
    public void Unregistering_an_event_never_registered_changes_nothing()
    {
        _panel.RegisterEvent(Events.OnGotRankList);
        // The event removed differs from the one registered; the existing subscription has to
        // survive and still deliver.
        _panel.UnRegisterEvent(Events.OnDataModeChange);
        Deliver(Events.OnGotRankList);
        Assert.Equal(new[] { (int)Events.OnGotRankList }, _panel.Received);
        Assert.Equal(new[] { (int)Events.OnGotRankList }, _panel.SubscribedEvents);
    }

    [Fact]
    public void Two_panels_subscribe_independently()
    {
        var other = new SceneObject("Other").AddComponent<CountingPanel>();
        _panel.RegisterEvent(Events.OnScoreChanged);
        other.RegisterEvent(Events.OnScoreChanged);
        // Both panels hang on the same event id, so removing one must take out only its own
        // handler and leave the other's in place.
        other.UnRegisterEvent(Events.OnScoreChanged);
        Deliver(Events.OnScoreChanged);
        Assert.Single(_panel.Received);
        Assert.Empty(other.Received);
    }

    [Fact]
    public void ClosePanel_drops_every_subscription()
    {
        _panel.RegisterEvent(Events.OnScoreChanged);
        _panel.RegisterEvent(Events.OnDataModeChange);
        _panel.ClosePanel();

        Assert.Empty(_panel.SubscribedEvents);
        // Once its last subscriber has gone, the manager holds no chain for the event at all, not
        // merely an empty one.
        Assert.False(KeloEventManager.Inst.HasChain((int)Events.OnScoreChanged));
        Deliver(Events.OnScoreChanged, Events.OnDataModeChange);
        Assert.Empty(_panel.Received);
    }

    [Fact]
    public void Id_and_descriptor_are_what_the_manager_set()
    {
        _panel.SetID(10042);
        _panel.SetUIConfig(UIPanelConfig.UIRankPanel);
        Assert.Equal(10042, _panel.ID);
        Assert.Same(UIPanelConfig.UIRankPanel, _panel.UIConfig);
    }

    /// <summary>
    /// The index is reduced to its low five bits, as C# does when shifting an int: 35 is 32 + 3, so
    /// it acts as bit 3 and gives 8; -1 becomes 31, the sign bit, hence int.MinValue; 64 becomes 0,
    /// so clearing it turns 5 (binary 101) into 4. The rows with 5 and bits 2 and 1 show that
    /// setting a set bit or clearing a clear one changes nothing.
    /// </summary>
    public static TheoryData<int, bool, int, int> MaskCases => new()
    {
        // start mask, set (true) or clear, bit index, result
        { 0, true, 3, 8 },
        { 0, true, 35, 8 },
        { 8, false, 3, 0 },
        { 8, false, 35, 0 },
        { 0, true, 0, 1 },
        { 0, true, 32, 1 },
        { 0, true, -1, int.MinValue },
        { 0, true, 31, int.MinValue },
        { -1, false, 31, int.MaxValue },
        { 5, true, 2, 5 },
        { 5, false, 1, 5 },
        { 5, false, 64, 4 },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Mask_bits_are_chosen_by_the_low_five_bits_of_the_index(int start, bool set, int bit, int expected)
    {
        var config = new KeloUIBaseConfig();
        config.SetMask(start);
        if (set) config.SetMaskBit(bit);
        else config.ClearMaskBit(bit);
        Assert.Equal(expected, config.mask);
    }

    [Fact]
    public void Descriptor_constructors_set_what_they_name_and_nothing_else()
    {
        var empty = new KeloUIBaseConfig();
        Assert.Null(empty.name);
        Assert.Null(empty.assetPath);
        Assert.Equal((0, 0, false, 0), (empty.uiType, empty.layer, empty.single, empty.mask));

        var full = new KeloUIBaseConfig("N", "UI/N", 3, true, 12);
        // This constructor takes no uiType, so the 0 in third place is the default, while the 3 is
        // the layer.
        Assert.Equal(("N", "UI/N", 0, 3, true, 12), (full.name, full.assetPath, full.uiType, full.layer, full.single, full.mask));

        var data = new UIData(UIPanel.UIRankPanel, UILayer.Panel, "R", "UI/R");
        // UIData takes enums and stores their numbers: UIRankPanel becomes uiType 4 and
        // UILayer.Panel layer 0. The fields it has no argument for, single and mask, stay at their
        // defaults.
        Assert.Equal(("R", "UI/R", 4, 0, false, 0), (data.name, data.assetPath, data.uiType, data.layer, data.single, data.mask));
    }

    /// <summary>
    /// The paths are spelled out because they cannot be derived from the panel name: the one for
    /// UIPlayPanel reads UlPlayPanel, with a lower-case L as its second letter, and the comparison
    /// is exact.
    /// </summary>
    public static TheoryData<string, UIPanel, string> PanelTable => new()
    {
        { nameof(UIPanelConfig.UIMainPanel), UIPanel.UIMainPanel, "UI/UIMainPanel" },
        { nameof(UIPanelConfig.UIPlayPanel), UIPanel.UIPlayPanel, "UI/UlPlayPanel" },
        { nameof(UIPanelConfig.UIAdditionEndPanel), UIPanel.UIAdditionEndPanel, "UI/UIAdditionEndPanel" },
        { nameof(UIPanelConfig.UIGameOverPanel), UIPanel.UIGameOverPanel, "UI/UIGameOverPanel" },
        { nameof(UIPanelConfig.UIRankPanel), UIPanel.UIRankPanel, "UI/UIRankPanel" },
        { nameof(UIPanelConfig.UIOptionsPanel), UIPanel.UIOptionsPanel, "UI/UIOptionsPanel" },
        { nameof(UIPanelConfig.UIWatchPanel), UIPanel.UIWatchPanel, "UI/UIWatchPanel" },
    };

    [Theory]
    [MemberData(nameof(PanelTable))]
    public void Panel_table_entries(string field, UIPanel panel, string assetPath)
    {
        // The entry is looked up by field name through reflection; GetValue takes null because the
        // field is static. The row's field name and enum member are thereby checked against each
        // other.
        var entry = (UIData)typeof(UIPanelConfig).GetField(field)!.GetValue(null)!;
        Assert.Equal(panel.ToString(), entry.name);
        Assert.Equal((int)panel, entry.uiType);
        Assert.Equal(assetPath, entry.assetPath);
        Assert.Equal((int)UILayer.Panel, entry.layer);
        Assert.Equal(0, entry.layer);
        Assert.False(entry.single);
        Assert.Equal(0, entry.mask);
    }

    [Fact]
    public void Enumeration_values()
    {
        // The numbers depend on declaration order or explicit values, so inserting a member in the
        // middle would show up here. For events the expected range is 0 to 6, in the order listed.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { UIPanel.UIMainPanel, UIPanel.UIPlayPanel, UIPanel.UIAdditionEndPanel, UIPanel.UIGameOverPanel, UIPanel.UIRankPanel }.Select(p => (int)p));
        Assert.Equal(0, (int)UILayer.Panel);
        Assert.Equal(Enumerable.Range(0, 7), new[] { Events.OnScoreChanged, Events.OnMaxScoreAndRankChanged, Events.OnGotRank, Events.OnGotNickName, Events.OnGotRankList, Events.OnUserEarned30Seconds, Events.OnDataModeChange }.Select(e => (int)e));
    }
}
