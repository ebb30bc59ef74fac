/*
 * Checks how KeloUIManager opens, indexes, closes and reopens panels from descriptors. An open
 * clones the template for the current language, puts it under the layer the descriptor names,
 * gives it an id and a drawing order, and runs OnOpen. Panel hooks write to the static
 * JournalPanel.Journal, which the constructor clears, so tests can compare their order. The
 * templates must be written before Ui is first read, since that read loads GameUI. Tests that set
 * no language rely on Chinese, which adds _CH to panel paths.
 */
using System.Numerics;

namespace Quorvex.Tests.Framework;

/// <summary>A panel that writes its hooks into a journal shared by the test.</summary>
public sealed class JournalPanel : KeloUIPanel
{
    /// <summary>
    /// Static because the manager builds the panels from templates, so a test has no chance to hand
    /// them a list before OnOpen runs.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string variant = "";
    /// <summary>
    /// Open sets this after OpenUI has returned, so OnOpen still sees the empty text and writes
    /// "open ", while later hooks write the tag.
    /// </summary>
    public string tag = "";
    /// <summary>Another open panel that this one closes from its close hook.</summary>
    public JournalPanel? closeAlso;
    public bool subscribedWhileClosing;

    protected override void OnOpen()
    {
        Journal.Add("open " + tag);
        RegisterEvent(Events.OnScoreChanged);
    }

    protected override void OnClose()
    {
        // Looks at the panel's own list and at the bus. The chain is shared by the panels
        // listening to this event, so the result is false just when no other open panel is still
        // subscribed.
        subscribedWhileClosing = SubscribedEvents.Count > 0 || KeloEventManager.Inst.HasChain((int)Events.OnScoreChanged);
        Journal.Add("close " + tag);
        if (closeAlso != null) KeloUIManager.Inst.CloseUI(closeAlso);
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam) => Journal.Add($"event {tag} {(Events)eventId}");
}

/// <summary>The bookkeeping base alone: it loads nothing.</summary>
public sealed class BareUIManager : KeloUIBaseManager<BareUIManager> { }

public class KeloUIManagerTests : IDisposable
{
    /// <summary>
    /// The layers refer to the children by name with an @. Panel stands at x = 10 so that a test
    /// can tell world placement from local placement. Ids 0 and 2 are offered, and 5 is used for
    /// the missing case.
    /// </summary>
    private const string RootTemplate = """
        { "name": "GameUI",
          "components": [ { "type": "KeloUIRoot", "layers": [
            { "layerId": 0, "layerTrans": "@Panel" },
            { "layerId": 2, "layerTrans": "@Top" } ] } ],
          "children": [ { "name": "Panel", "position": [10, 0, 0] }, { "name": "Top" } ] }
        """;

    private readonly TemplateFolder _assets = new();
    private readonly GameRig _game;

    /// <summary>
    /// Both descriptors load the same template and differ in name, type and the single flag, so a
    /// difference in behaviour comes from the descriptor.
    /// </summary>
    private static readonly KeloUIBaseConfig Test = Descriptor("TestPanel", "UI/Test", 7);
    private static readonly KeloUIBaseConfig Single = Descriptor("SinglePanel", "UI/Test", 8, single: true);

    private static KeloUIBaseConfig Descriptor(string name, string path, int type, int layer = 0, bool single = false) =>
        new(name, path, layer, single, 0) { uiType = type };

    public KeloUIManagerTests()
    {
        JournalPanel.Journal.Clear();
        _assets.Write("GameUI", RootTemplate);
        _assets.Write("UI/Test_CH", Panel("CH"));
        _assets.Write("UI/Test", Panel("EN"));
        _assets.Write("UI/OnlyEnglish", Panel("EN"));
        _assets.Write("UI/NoPanel_CH", """{ "name": "NoPanel", "components": [ { "type": "Canvas" } ] }""");
        _game = new GameRig(new RigOptions { Templates = _assets.Store() });
    }

    /// <summary>
    /// With two dollar signs {{variant}} is the placeholder, and the single braces of the JSON stay
    /// plain text.
    /// </summary>
    private static string Panel(string variant) => $$"""
        { "name": "FromTemplate", "position": [1, 2, 3],
          "components": [ { "type": "Canvas" }, { "type": "JournalPanel", "variant": "{{variant}}" } ] }
        """;

    public void Dispose()
    {
        _game.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// Reads Inst anew at each use, so the manager is not created before a test first asks for it.
    /// </summary>
    private static KeloUIManager Ui => KeloUIManager.Inst;

    private static JournalPanel Open(KeloUIBaseConfig config, string tag = "")
    {
        var panel = (JournalPanel?)Ui.OpenUI(config);
        Assert.NotNull(panel);
        panel!.tag = tag;
        return panel;
    }

    [Fact]
    public void Creation_logs_once_and_keeps_the_GameUI_clone_as_UIRoot_across_scene_loads()
    {
        var ui = Ui;
        _ = Ui;
        Assert.Single(_game.Infos, "KeloUIManager created!");
        var root = ui.UIRoot!.SceneObject;
        Assert.Equal("UIRoot", root.Name);
        Assert.True(root.KeepAcrossLoads);
        Assert.Null(root.Parent);
    }

    [Fact]
    public void Ids_start_at_10000_and_drawing_orders_at_1_and_rise_by_one()
    {
        var first = Open(Test);
        var second = Open(Test);

        Assert.Equal(10000, first.ID);
        Assert.Equal(10001, second.ID);
        Assert.Equal(1, first.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(2, second.GetComponent<Canvas>()!.sortingOrder);
        Assert.Same(Test, first.UIConfig);
    }

    [Theory]
    [InlineData("UI/Missing", "UI Prefab 加载失败: UI/Missing")]
    [InlineData("UI/NoPanel", "KeloUIPanel 组件获取失败，UI 打开失败")]
    [InlineData("UI/../GameUI", "UI Prefab 加载失败: UI/../GameUI")]
    public void A_failed_open_returns_none_and_uses_neither_an_id_nor_a_drawing_order(string path, string error)
    {
        // Reading Ui first creates the manager and its UIRoot, so both are in this count and are
        // not mistaken for leftovers.
        var roots = Ui.SceneObject.World!.Roots.Count;
        Assert.Null(Ui.OpenUI(Descriptor("Bad", path, 3)));
        Assert.Equal(new[] { error }, _game.Errors);
        // In the NoPanel case a clone exists by the time the component check fails. It must be
        // destroyed at once, as no Step runs before this count.
        Assert.Equal(roots, _game.World.Roots.Count(r => !r.IsDestroyed));
        Assert.Empty(Ui.OpenPanels);
        Assert.Empty(Ui.PanelsOfType(3));

        var next = Open(Test);
        Assert.Equal(10000, next.ID);
        Assert.Equal(1, next.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void Every_request_is_logged_with_the_descriptor_name_also_refused_and_failed_ones()
    {
        Open(Single);
        Ui.OpenUI(Single);
        Ui.OpenUI(Descriptor("Ghost", "UI/Missing", 3));
        Assert.Equal(new[] { "Open UI: SinglePanel", "Open UI: SinglePanel", "Open UI: Ghost" },
            _game.Infos.Where(l => l.StartsWith("Open UI")));
    }

    [Fact]
    public void A_single_descriptor_is_refused_while_its_panel_is_open_and_allowed_again_after_it_closed()
    {
        var first = Open(Single);
        Assert.Null(Ui.OpenUI(Single));
        Assert.Equal(new[] { "UI Open Error: The type of ui is already opened, uiType: 8" }, _game.Errors);
        Assert.Single(Ui.OpenPanels);

        Ui.CloseUI(first);
        // The closed panel's numbers are not handed out again: 10000 and 1 are followed by 10001
        // and 2.
        var again = Open(Single);
        Assert.Equal(10001, again.ID); // the refused open used no id
        Assert.Equal(2, again.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void A_descriptor_that_is_not_single_opens_as_often_as_asked_and_each_panel_is_indexed()
    {
        var a = Open(Test, "a");
        var b = Open(Test, "b");

        Assert.NotSame(a, b);
        Assert.Equal(new[] { a, b }, Ui.OpenPanels);
        Assert.Equal(new[] { a, b }, Ui.PanelsOfType(7));
        Assert.Same(a, Ui.PanelById(a.ID));
        Assert.Same(b, Ui.PanelById(b.ID));

        Ui.CloseUI(a);
        Assert.Equal(new[] { b }, Ui.OpenPanels);
        Assert.Equal(new[] { b }, Ui.PanelsOfType(7));
        Assert.Null(Ui.PanelById(a.ID));
        Assert.Same(b, Ui.PanelById(b.ID));
    }

    [Fact]
    public void Open_runs_the_open_hook_after_the_panel_is_placed_and_indexed()
    {
        var panel = Open(Test);
        Assert.Equal(new[] { "open " }, JournalPanel.Journal);
        Assert.Equal("TestPanel", panel.SceneObject.Name);
        Assert.Same(Ui.UIRoot!.SceneObject.Find("Panel"), panel.SceneObject.Parent);
        // The layer is at x = 10 and the template at x = 1. Keeping the local position would put
        // the panel at x = 11; keeping its world placement leaves 1.
        Assert.Equal(new Vector3(1, 2, 3), panel.Transform.Position); // world placement kept
    }

    [Fact]
    public void Closing_drops_the_subscriptions_before_the_close_hook_and_destroys_the_object_at_the_end_of_the_frame()
    {
        var panel = Open(Test, "p");
        Ui.CloseUI(panel);

        Assert.False(panel.subscribedWhileClosing);
        Assert.Equal(new[] { "open ", "close p" }, JournalPanel.Journal);
        Assert.False(panel.SceneObject.IsDestroyed); // still usable by the rest of a click handler
        Assert.Empty(Ui.OpenPanels);

        // The score changes while the closed panel's object still exists; with the subscription
        // gone, no event line may appear.
        GameData.AddScore(1);
        _game.Step();
        Assert.True(panel.SceneObject.IsDestroyed);
        Assert.DoesNotContain(JournalPanel.Journal, l => l.StartsWith("event"));
    }

    [Fact]
    public void CloseSelf_closes_through_the_manager()
    {
        var panel = Open(Test, "p");
        panel.CloseSelf();
        Assert.Empty(Ui.OpenPanels);
        Assert.Contains("close p", JournalPanel.Journal);
    }

    [Fact]
    public void CloseAll_closes_newest_first_and_does_nothing_on_an_empty_stack()
    {
        Ui.CloseAll();
        Assert.Empty(JournalPanel.Journal);

        var panels = new[] { Open(Test, "1"), Open(Test, "2"), Open(Test, "3") };
        JournalPanel.Journal.Clear();
        Ui.CloseAll();

        Assert.Equal(new[] { "close 3", "close 2", "close 1" }, JournalPanel.Journal);
        Assert.Empty(Ui.OpenPanels);
        Assert.Empty(Ui.PanelsOfType(7));
        _game.Step();
        Assert.All(panels, p => Assert.True(p.SceneObject.IsDestroyed));
    }

    [Fact]
    public void ReopenAll_closes_newest_first_and_opens_the_same_descriptors_again_oldest_first_in_the_current_language()
    {
        var first = Open(Test, "a");
        // This descriptor is single, so it can be opened again just because the old panels are
        // closed before the first reopening.
        var second = Open(Single, "b");
        JournalPanel.Journal.Clear();
        // The panels were opened in Chinese, so the variant EN below shows that the template path
        // is worked out again on reopening.
        Global.currLanguage = EnLanguage.EN;
        try
        {
            Ui.ReopenAll();
            // The reopened panels' own tags are empty: each is a fresh clone.
            Assert.Equal(new[] { "close b", "close a", "open ", "open " }, JournalPanel.Journal);
            var now = Ui.OpenPanels.Cast<JournalPanel>().ToList();
            Assert.Equal(new[] { Test, Single }, now.Select(p => p.UIConfig));
            Assert.Equal(new[] { "EN", "EN" }, now.Select(p => p.variant));
            Assert.Equal(new long[] { 10002, 10003 }, now.Select(p => p.ID));
            Assert.True(now[0].GetComponent<Canvas>()!.sortingOrder < now[1].GetComponent<Canvas>()!.sortingOrder);
            _game.Step();
            Assert.True(first.SceneObject.IsDestroyed && second.SceneObject.IsDestroyed);
        }
        finally
        {
            // The language is static and outlives this block, so it is put back even when an
            // assertion throws.
            Global.currLanguage = EnLanguage.CH;
        }

        Ui.CloseAll();
        JournalPanel.Journal.Clear();
        Ui.ReopenAll();
        Assert.Empty(JournalPanel.Journal);
        Assert.Empty(Ui.OpenPanels);
    }

    [Fact]
    public void CloseAll_copes_with_a_panel_that_closes_others_while_closing()
    {
        var one = Open(Test, "1");
        var two = Open(Test, "2");
        var three = Open(Test, "3");
        // Closing three closes two from inside the hook, so two is already gone when CloseAll
        // comes to its next panel. It has to follow the list as it stands after each close; the
        // journal shows one close line per panel.
        three.closeAlso = two;
        JournalPanel.Journal.Clear();

        Ui.CloseAll();
        Assert.Equal(new[] { "close 3", "close 2", "close 1" }, JournalPanel.Journal);
        Assert.Empty(Ui.OpenPanels);
        Assert.NotNull(one);
    }

    [Theory]
    [InlineData(EnLanguage.CH, "CH")]
    [InlineData(EnLanguage.EN, "EN")]
    public void Chinese_loads_the_panel_path_with_CH_appended_and_English_the_path_itself(EnLanguage language, string variant)
    {
        Global.currLanguage = language;
        var panel = Open(Test);
        Assert.Equal(variant, panel.variant);
        Assert.NotNull(Ui.UIRoot); // the root is "GameUI" in both languages (there is no "GameUI_CH")
    }

    [Fact]
    public void A_missing_Chinese_variant_is_reported_with_the_path_as_the_descriptor_holds_it()
    {
        // In Chinese the loader looks for UI/OnlyEnglish_CH, which was not written, and does not
        // fall back to the English template.
        Assert.Null(Ui.OpenUI(Descriptor("English only", "UI/OnlyEnglish", 4)));
        Assert.Equal(new[] { "UI Prefab 加载失败: UI/OnlyEnglish" }, _game.Errors);

        Global.currLanguage = EnLanguage.EN;
        Assert.NotNull(Ui.OpenUI(Descriptor("English only", "UI/OnlyEnglish", 4)));
    }

    [Fact]
    public void A_layer_the_root_does_not_offer_leaves_the_panel_at_the_top_level_and_the_open_goes_on()
    {
        var panel = Open(Descriptor("Lost", "UI/Test", 9, layer: 5));
        Assert.Equal(new[] { "层 5 的Layer Transform不存在!" }, _game.Errors);
        Assert.Null(panel.SceneObject.Parent);
        Assert.Equal("Lost", panel.SceneObject.Name);
        Assert.Equal(new[] { "open " }, JournalPanel.Journal);
        Assert.Single(Ui.OpenPanels);
    }

    [Fact]
    public void A_panel_goes_under_the_layer_its_descriptor_names()
    {
        var panel = Open(Descriptor("High", "UI/Test", 9, layer: 2));
        Assert.Same(Ui.UIRoot!.SceneObject.Find("Top"), panel.SceneObject.Parent);
    }

    [Fact]
    public void A_layer_object_that_is_gone_counts_as_missing()
    {
        var root = Ui.UIRoot!;
        // Takes effect without a Step, so GetLayerTrans meets a layer whose object is destroyed.
        // It must return null and log, not hand out the dead object.
        _game.World.DestroyImmediate(root.SceneObject.Find("Top")!);
        Assert.Null(root.GetLayerTrans(2));
        Assert.Equal(new[] { "层 2 的Layer Transform不存在!" }, _game.Errors);
    }

    [Fact]
    public void Duplicate_layer_ids_keep_the_first_layer_and_log_once()
    {
        using var assets = new TemplateFolder();
        assets.Write("GameUI", """
            { "name": "GameUI",
              "components": [ { "type": "KeloUIRoot", "layers": [
                { "layerId": 0, "layerTrans": "@First" },
                { "layerId": 0, "layerTrans": "@Second" },
                { "layerId": 1, "layerTrans": "@Second" } ] } ],
              "children": [ { "name": "First" }, { "name": "Second" } ] }
            """);
        // The inner rig has its own world, so Inst builds a new manager there and loads GameUI
        // from this test's folder.
        using var game = new GameRig(new RigOptions { Templates = assets.Store() });
        var root = KeloUIManager.Inst.UIRoot!;

        Assert.Equal(new[] { "存在相同ID为 0 的层!" }, game.Errors);
        Assert.Same(root.SceneObject.Find("First"), root.GetLayerTrans(0));
        // Id 1 comes after the duplicate and is still found, so a clash skips one entry and does
        // not end the reading.
        Assert.Same(root.SceneObject.Find("Second"), root.GetLayerTrans(1));
    }

    [Fact]
    public void A_root_without_layers_offers_none()
    {
        using var assets = new TemplateFolder();
        // The component has no layers field at all, so the lookup must cope with that and log as
        // for an unknown id.
        assets.Write("GameUI", """{ "name": "GameUI", "components": [ { "type": "KeloUIRoot" } ] }""");
        using var game = new GameRig(new RigOptions { Templates = assets.Store() });
        Assert.Null(KeloUIManager.Inst.UIRoot!.GetLayerTrans(0));
        Assert.Equal(new[] { "层 0 的Layer Transform不存在!" }, game.Errors);
    }

    [Fact]
    public void RemoveUI_of_none_does_nothing()
    {
        var panel = Open(Test);
        Ui.RemoveUI(null);
        Assert.Equal(new[] { panel }, Ui.OpenPanels);
    }

    [Fact]
    public void The_bare_base_manager_loads_nothing_so_every_open_fails()
    {
        var bare = BareUIManager.Inst;
        // The text says KeloUIManager although the class is BareUIManager: the base writes a fixed
        // line, so the log does not tell which manager was created.
        Assert.Equal(new[] { "KeloUIManager created!" }, _game.Infos);
        // A template for Test exists in the store, so the failure comes from the base's own
        // loading step, which gives nothing until a subclass supplies one.
        Assert.Null(bare.OpenUI(Test));
        Assert.Equal(new[] { "UI Prefab 加载失败: UI/Test" }, _game.Errors);
        Assert.Empty(bare.OpenPanels);
    }
}
