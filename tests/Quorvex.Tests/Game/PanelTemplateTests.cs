/*
 * Clones the UI templates through the resource manager and checks that the parts the panel code
 * relies on are there. Paths come from UIPanelConfig plus a language suffix, so a renamed template
 * or a wrong path fails here. An empty error list shows that the cloning itself reported nothing.
 */
namespace Quorvex.Tests.Game;

/// <summary>The shipped UI templates: the root and a template per panel and language.</summary>
public class PanelTemplateTests : IDisposable
{
    private readonly GameRig _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Five panels with two suffixes make ten cases. The list is static because xUnit reads it
    /// without a test instance, so it cannot use the rig.
    /// </summary>
    public static TheoryData<string, Type> Panels()
    {
        var data = new TheoryData<string, Type>();
        foreach (var suffix in new[] { "_CH", "" })
        {
            data.Add(UIPanelConfig.UIMainPanel.assetPath! + suffix, typeof(UIMainPanel));
            data.Add(UIPanelConfig.UIPlayPanel.assetPath! + suffix, typeof(UIPlayPanel));
            data.Add(UIPanelConfig.UIAdditionEndPanel.assetPath! + suffix, typeof(UIAdditionalPanel));
            data.Add(UIPanelConfig.UIGameOverPanel.assetPath! + suffix, typeof(UIGameOverPanel));
            data.Add(UIPanelConfig.UIRankPanel.assetPath! + suffix, typeof(UIRankPanel));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_panel_template_root_carries_a_canvas_and_its_panel_class(string path, Type panelClass)
    {
        var clone = KeloResourceManager.Inst!.LoadAndClone(path);
        Assert.NotNull(clone);
        Assert.NotNull(clone!.GetComponent<Canvas>());
        // OfType also finds subclasses of KeloUIPanel, so Single allows just one panel on the
        // root, and IsType then wants that exact class.
        var panels = clone.Components.OfType<KeloUIPanel>().ToList();
        Assert.IsType(panelClass, Assert.Single(panels));
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void The_root_template_offers_layer_0()
    {
        var root = KeloResourceManager.Inst!.LoadAndClone("GameUI")!.GetComponent<KeloUIRoot>();
        Assert.NotNull(root);
        Assert.Equal("Panel", root!.GetLayerTrans((int)UILayer.Panel)!.Name);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void The_play_panel_warning_starts_hidden_and_the_rank_panel_has_its_parts()
    {
        var play = KeloResourceManager.Inst!.LoadAndClone("UI/UlPlayPanel_CH")!.GetComponent<UIPlayPanel>()!;
        Assert.NotNull(play.warningObj);
        Assert.False(play.warningObj!.ActiveSelf);

        var rank = KeloResourceManager.Inst!.LoadAndClone("UI/UIRankPanel_CH")!.GetComponent<UIRankPanel>()!;
        // These fields are filled by the template, not by the test, so a null means the template
        // lacks that part.
        Assert.All(new[] { rank.R_ItemSample, rank.R_Loading, rank.R_MineData, rank.R_NoRank }, Assert.NotNull);
    }
}
