/*
 * Opens the game's panels from their templates and checks what the layout makes of them, then
 * checks how the display language is chosen. A panel test builds a ScreenRig with a language and
 * window size, launches it, opens a panel through KeloUIManager.Inst, runs the layout and reads
 * rectangles or labels from the result. The language tests either call DisplayLanguage directly or
 * launch a rig and read the start button's caption. Both classes reach state through statics such
 * as KeloUIManager.Inst, Global.currLanguage and Log.Sink, so they share one xUnit collection,
 * whose tests do not run in parallel with each other.
 */
using System.Numerics;
using Quorvex;
using Quorvex.Platform;

namespace Quorvex.Tests.Screens;

/// <summary>
/// The theories here take their rows from Panels and turn each name into a config with Config. The
/// private helpers at the end supply the geometry and tree walks that the tests share.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class PanelTemplateTests
{
    /// <summary>
    /// Seven panel names times two languages give 14 rows. Rows carry the name, not the UIData, so
    /// a failing case is readable in the test's title.
    /// </summary>
    public static TheoryData<string, EnLanguage> Panels()
    {
        var data = new TheoryData<string, EnLanguage>();
        foreach (var name in new[] { "UIMainPanel", "UIPlayPanel", "UIAdditionEndPanel", "UIGameOverPanel", "UIRankPanel", "UIOptionsPanel", "UIWatchPanel" })
            foreach (var language in new[] { EnLanguage.CH, EnLanguage.EN })
                data.Add(name, language);
        return data;
    }

    /// <summary>
    /// The last arm takes every name not listed above it, not just "UIRankPanel". A new name in
    /// Panels therefore needs its own arm here, or its rows would quietly test the rank panel
    /// again.
    /// </summary>
    private static UIData Config(string name) => name switch
    {
        "UIMainPanel" => UIPanelConfig.UIMainPanel,
        "UIPlayPanel" => UIPanelConfig.UIPlayPanel,
        "UIAdditionEndPanel" => UIPanelConfig.UIAdditionEndPanel,
        "UIGameOverPanel" => UIPanelConfig.UIGameOverPanel,
        "UIOptionsPanel" => UIPanelConfig.UIOptionsPanel,
        "UIWatchPanel" => UIPanelConfig.UIWatchPanel,
        _ => UIPanelConfig.UIRankPanel,
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_panel_opens_from_its_template_in_both_languages(string name, EnLanguage language)
    {
        using var rig = new ScreenRig(language).Launch();
        var panel = KeloUIManager.Inst.OpenUI(Config(name));
        // The captured errors become the failure message, so a panel that does not open shows what
        // was logged.
        Assert.True(panel != null, string.Join("\n", rig.Log.Errors));
        Assert.NotNull(panel!.GetComponent<Canvas>());
        Assert.NotNull(panel.GetComponent<RectTransform>());
        // The template name and the component's class name agree except for "UIAdditionEndPanel",
        // whose class is UIAdditionalPanel.
        Assert.Equal(name == "UIAdditionEndPanel" ? "UIAdditionalPanel" : name, panel.GetType().Name);
        Assert.Empty(rig.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_panel_fits_in_windows_of_any_shape(string name, EnLanguage language)
    {
        // Covers portrait, landscape, near-square and very narrow windows. The rig is declared
        // inside the loop, so each one is disposed before the next size builds its own.
        foreach (var (w, h) in new[] { (540, 960), (360, 640), (1280, 720), (960, 540), (800, 600), (2400, 1080), (1080, 2400), (200, 900) })
        {
            using var rig = new ScreenRig(language, width: w, height: h).Launch();
            var panel = KeloUIManager.Inst.OpenUI(Config(name))!;
            // These parts are switched on before Layout runs, so that they are measured along with
            // the rest of the panel.
            if (panel is UIPlayPanel play) play.warningObj.SetActive(true);
            if (panel is UIRankPanel rank) rank.R_MineData.SetActive(true);
            if (panel is UIWatchPanel watch) watch.R_End.SetActive(true);
            rig.World.UI.Layout();
            foreach (var item in rig.World.UI.Items.Where(i => IsUnder(i.Node.SceneObject, panel.SceneObject)))
            {
                if (item.ScrollOwner != null) continue; // rows live inside their list's window
                var r = item.Node.ScreenRect;
                // Half a pixel of rounding is allowed at each edge: a left edge at -0.4 passes,
                // one at -0.6 fails.
                Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f,
                    $"{item.Node.Name} at {r} leaves the {w}x{h} window");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void No_text_is_drawn_under_12_pixels_in_a_small_portrait_or_a_landscape_window(string name, EnLanguage language)
    {
        foreach (var (w, h) in new[] { (360, 640), (960, 540), (1280, 720) })
        {
            using var rig = new ScreenRig(language, width: w, height: h).Launch();
            var panel = KeloUIManager.Inst.OpenUI(Config(name))!;
            rig.World.UI.Layout();
            var scale = rig.World.UI.Scale;
            // A label drawn smaller to fit goes down to its least size, never further.
            foreach (var label in Labels(panel.SceneObject))
            {
                // A minimum size of 0 or less means the label does not shrink, so its font size
                // counts. Min covers a minimum set above the font size. For example, font 30 with
                // minimum 16 gives 16, which at a scale of 0.75 is exactly 12 pixels and passes.
                var least = label.minFontSize > 0 ? Math.Min(label.minFontSize, label.fontSize) : label.fontSize;
                Assert.True(least * scale >= 12, $"{label.SceneObject.Name} ({label.text}) is drawn at {least * scale:F1} px in {w}x{h}");
            }
        }
    }

    /// <summary>
    /// Laid out for the window's shape: no button lies over another widget's text or another
    /// button, in portrait as in landscape, where the panels stand in their landscape places.
    /// </summary>
    [Theory]
    [MemberData(nameof(Panels))]
    public void No_button_covers_a_text_or_another_button_in_either_orientation(string name, EnLanguage language)
    {
        foreach (var (w, h) in new[] { (540, 960), (360, 640), (960, 540), (1280, 720) })
        {
            using var rig = new ScreenRig(language, width: w, height: h).Launch();
            var panel = KeloUIManager.Inst.OpenUI(Config(name))!;
            if (panel is UIPlayPanel play) play.warningObj.SetActive(true);
            if (panel is UIRankPanel rank) rank.R_MineData.SetActive(true);
            rig.World.UI.Layout();
            // Confirms that the layout took the orientation this size is meant to exercise;
            // otherwise the overlap checks below would pass or fail for the wrong arrangement.
            Assert.Equal(w > h, rig.World.UI.IsLandscape);
            // Items inside a scroll list are left out, since their rectangles may lie beyond the
            // list's visible window.
            var items = rig.World.UI.Items.Where(i => IsUnder(i.Node.SceneObject, panel.SceneObject) && i.ScrollOwner == null).ToList();
            var buttons = items.Where(i => i.Button != null).ToList();
            foreach (var b in buttons)
                foreach (var other in items)
                {
                    // Skips the button itself and anything that is neither a button nor a label
                    // with text, such as backgrounds, which a button may lie over.
                    if (other.Node == b.Node || !(other.Button != null || other.Label is { text.Length: > 0 })) continue;
                    // A button and its own caption overlap by design, so pairs where one contains
                    // the other are skipped, whichever is the parent.
                    if (IsUnder(other.Node.SceneObject, b.Node.SceneObject) || IsUnder(b.Node.SceneObject, other.Node.SceneObject)) continue;
                    // Another button counts with its whole rectangle, a label only with the area
                    // its text fills, so a button may reach into the empty part of a wide label's
                    // box.
                    var r = other.Button != null ? other.Rect : TextExtent(other);
                    Assert.False(b.Rect.Overlaps(r), $"{w}x{h}: {b.Node.Name} at {b.Rect} covers {other.Node.Name} at {r}");
                }
        }
    }

    [Fact]
    public void A_landscape_window_lays_the_cards_out_across_its_width_and_a_portrait_one_keeps_its_column()
    {
        // panel, a widget on the card's left half, one on its right half in landscape
        var cases = new (UIData Panel, string Left, string Right)[]
        {
            (UIPanelConfig.UIAdditionEndPanel, "Card/Score", "Card/AdditionButton"),
            (UIPanelConfig.UIGameOverPanel, "Card/RankPill", "Card/HomeButton"),
            (UIPanelConfig.UIOptionsPanel, "Card/English", "Card/Sound"),
            (UIPanelConfig.UIRankPanel, "Card/List", "Card/Mine"),
            (UIPanelConfig.UIMainPanel, "Stats", "StartButton"),
        };
        // Each pair is tried in two landscape sizes and one portrait size, so the same two widgets
        // must change from side by side to stacked.
        foreach (var (config, leftPath, rightPath) in cases)
        {
            foreach (var (w, h) in new[] { (960, 540), (1280, 720), (540, 960) })
            {
                using var rig = new ScreenRig(EnLanguage.EN, width: w, height: h).Launch();
                var panel = KeloUIManager.Inst.OpenUI(config)!;
                if (panel is UIRankPanel rank) rank.R_MineData.SetActive(true);
                rig.World.UI.Layout();
                var left = panel.SceneObject.Find(leftPath)!.GetComponent<RectTransform>()!.ScreenRect;
                var right = panel.SceneObject.Find(rightPath)!.GetComponent<RectTransform>()!.ScreenRect;
                if (w > h)
                {
                    // side by side, and the two reach past the portrait column's middle half
                    Assert.True(left.xMax <= right.x, $"{config.assetPath} {w}x{h}: {leftPath} {left} is not left of {rightPath} {right}");
                    // In a 960-pixel window the span from the left widget's left edge to the right
                    // widget's right edge must exceed 576 pixels.
                    Assert.True(right.xMax - left.x > 0.6f * w, $"{config.assetPath} {w}x{h}: {left} and {right} keep to a column");
                }
                else
                {
                    // Either widget may be the upper one; they only must not share a vertical
                    // range, give or take half a pixel.
                    Assert.True(left.yMax <= right.y + 0.5f || right.yMax <= left.y + 0.5f, $"{config.assetPath} {w}x{h}: {leftPath} {left} and {rightPath} {right} not one above the other");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Captions_fit_their_labels(string name, EnLanguage language)
    {
        using var rig = new ScreenRig(language).Launch();
        var panel = KeloUIManager.Inst.OpenUI(Config(name))!;
        if (panel is UIPlayPanel play) play.warningObj.SetActive(true);
        // The button can show either of two captions, so the one with more characters is put in
        // before the layout as the harder case.
        if (panel is UIAdditionalPanel add) add.btnText.text = add.rewardedText.Length > add.normalText.Length ? add.rewardedText : add.normalText;
        rig.World.UI.Layout();
        var shown = Labels(panel.SceneObject).Where(l => l.SceneObject.ActiveInHierarchy && l.text.Length > 0).ToList();
        Assert.NotEmpty(shown);
        // DisplayText is what the label draws after fitting; equality with text means that nothing
        // of the caption was lost.
        Assert.All(shown, l => Assert.Equal(l.text, l.DisplayText));
    }

    [Fact]
    public void Chinese_and_English_variants_differ_only_in_their_captions()
    {
        foreach (var path in new[] { "UI/UIMainPanel", "UI/UlPlayPanel", "UI/UIAdditionEndPanel", "UI/UIGameOverPanel", "UI/UIRankPanel" })
        {
            var store = TemplateStore.ForAssets();
            var ch = store.Get(path + "_CH")!;
            var en = store.Get(path)!;
            // Shape leaves label text out, so two variants with equal shapes can still differ in
            // their captions, which the next checks require.
            Assert.Equal(Shape(ch), Shape(en));
            var chText = string.Join("|", Labels(ch).Select(l => l.text));
            var enText = string.Join("|", Labels(en).Select(l => l.text));
            Assert.NotEqual(chText, enText);
            // 4E00 to 9FFF is the Unicode block of CJK Unified Ideographs: the Chinese captions
            // need at least one such character, the English ones may have none.
            Assert.Contains(chText, c => c >= 0x4E00 && c <= 0x9FFF);
            Assert.DoesNotContain(enText, c => c >= 0x4E00 && c <= 0x9FFF);
        }
    }

    [Fact]
    public void The_ui_root_offers_the_panel_layer()
    {
        using var rig = new ScreenRig().Launch();
        var root = KeloUIManager.Inst.UIRoot!;
        Assert.Equal("UIRoot", root.SceneObject.Name);
        var layer = root.GetLayerTrans(0)!;
        Assert.All(rig.Open, p => Assert.Same(layer, p.SceneObject.Parent));
    }

    /// <summary>Where a label's text stands inside its rectangle: its width, placed by its alignment, one line high.</summary>
    private static UiRect TextExtent(in UiDrawItem item)
    {
        var label = item.Label!;
        var r = item.Rect;
        float width = label.DisplayWidth * item.Scale, height = label.DisplaySize * item.Scale;
        var align = label.alignment.ToString();
        // Only the end of the alignment's name is read, so its vertical part plays no role. In a
        // box from x 100 to 300 with text 60 wide, left gives 100, right 240 and anything else
        // 170.
        float x = align.EndsWith("Left", StringComparison.Ordinal) ? r.x
            : align.EndsWith("Right", StringComparison.Ordinal) ? r.xMax - width
            : r.center.X - width / 2;
        return new UiRect(x, r.center.Y - height / 2, width, height);
    }

    /// <summary>
    /// Climbs the parents from obj until it meets root or runs out. An object counts as under
    /// itself.
    /// </summary>
    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent) if (o == root) return true;
        return false;
    }

    private static List<TextLabel> Labels(SceneObject root)
    {
        var list = new List<TextLabel>();
        root.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// Writes the tree as nested text, for example A[RectTransform](B[RectTransform,TextLabel]()).
    /// Names, component types and the order of components and children all count, so a reordered
    /// child makes two shapes differ.
    /// </summary>
    private static string Shape(SceneObject o) =>
        o.Name + "[" + string.Join(",", o.Components.Select(c => c.GetType().Name)) + "](" +
        string.Join(";", Enumerable.Range(0, o.Transform.ChildCount).Select(i => Shape(o.Transform.GetChild(i).SceneObject))) + ")";
}

/// <summary>
/// The first two theories call DisplayLanguage with hand-made inputs; the last two check the same
/// choice through a full launch.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class DisplayLanguageTests
{
    [Theory]
    [InlineData(null, null, EnLanguage.CH)]
    [InlineData("EN", null, EnLanguage.EN)]
    [InlineData(null, "en", EnLanguage.EN)]
    [InlineData(" en-US ", null, EnLanguage.EN)]
    [InlineData("zh-CN", "EN", EnLanguage.CH)]   // the environment wins over the stored setting
    [InlineData("", "EN", EnLanguage.EN)]
    [InlineData("klingon", null, EnLanguage.CH)] // unknown: logged, the default stays
    [InlineData(null, null, EnLanguage.EN, "en_US.UTF-8")] // a first start follows the system
    [InlineData(null, null, EnLanguage.CH, "zh_CN.UTF-8")]
    [InlineData(null, null, EnLanguage.CH, "de_DE.UTF-8")] // a language the game has not: Chinese, as ever, quietly
    [InlineData(null, null, EnLanguage.CH, "C.UTF-8")]
    [InlineData(null, "CH", EnLanguage.CH, "en_US.UTF-8")] // the options panel's choice wins over the system
    [InlineData("CH", null, EnLanguage.CH, "en_GB")]
    public void The_setting_or_the_environment_picks_the_language(string? env, string? stored, EnLanguage expected, string? system = null)
    {
        var log = new CapturingLog();
        var old = Log.Sink;
        Log.Sink = log;
        try
        {
            // Set before Apply because the language is static: the cases that expect the default
            // to stay need a known starting value.
            Global.currLanguage = EnLanguage.CH;
            var settings = new MemorySettings();
            if (stored != null) settings.SetString(DisplayLanguage.SETTINGS_KEY, stored);
            DisplayLanguage.Apply(env, settings, system);
            Assert.Equal(expected, Global.currLanguage);
            // Only the unknown name in env is logged as an error; an unsupported system language
            // such as de_DE must add none.
            Assert.Equal(env == "klingon" ? 1 : 0, log.Errors.Count);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit this log or
            // language.
            Log.Sink = old;
            Global.currLanguage = EnLanguage.CH;
        }
    }

    /// <summary>
    /// The last row shows that an empty variable counts as unset: LC_ALL is "" and the search goes
    /// on to LANG.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> Locales => new()
    {
        // LC_ALL, LC_MESSAGES, LANG, the system's language read
        { null, null, "en_US.UTF-8", "en_US.UTF-8" },
        { "zh_CN.UTF-8", null, "en_US.UTF-8", "zh_CN.UTF-8" },
        { null, "en_GB", "zh_CN.UTF-8", "en_GB" },
        { "", null, "zh_TW", "zh_TW" },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_systems_language_is_the_first_locale_variable_set(string? all, string? messages, string? lang, string? expected)
    {
        // A dictionary stands in for the process environment, so the result does not depend on the
        // machine running the test.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, DisplayLanguage.SystemLanguage(n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// The given and the stored language differ in both rows, so the caption shows which of them
    /// won.
    /// </summary>
    [Theory]
    [InlineData("EN", "CH", "Start")]
    [InlineData("CH", "EN", "开始游戏")]
    public void The_hosts_language_wins_over_the_stored_setting_at_launch(string given, string stored, string startCaption)
    {
        using var rig = new ScreenRig();
        // The setting and the host's option must both be in place before Launch, which is when the
        // panels are chosen.
        rig.Settings.SetString(DisplayLanguage.SETTINGS_KEY, stored);
        new HostOptions { Language = given }.GiveTo(rig.World);
        rig.Launch();
        var main = rig.Panel<UIMainPanel>();
        Assert.Equal(startCaption, main.startButton.SceneObject.Find("Caption")!.GetComponent<TextLabel>()!.text);
    }

    [Theory]
    [InlineData("EN", "Start")]
    [InlineData("CH", "开始游戏")]
    public void The_stored_setting_chooses_the_panels_at_launch(string stored, string startCaption)
    {
        using var rig = new ScreenRig();
        rig.Settings.SetString(DisplayLanguage.SETTINGS_KEY, stored);
        // With the variable set on this machine the test returns early and counts as passed
        // without checking anything.
        if (Environment.GetEnvironmentVariable(DisplayLanguage.ENV_VAR) is { Length: > 0 }) return; // the machine's own choice wins
        rig.Launch();
        var main = rig.Panel<UIMainPanel>();
        Assert.Equal(startCaption, main.startButton.SceneObject.Find("Caption")!.GetComponent<TextLabel>()!.text);
    }
}
