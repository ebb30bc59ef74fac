namespace Quorvex;

public enum UIPanel
{
    UIMainPanel = 0,
    UIPlayPanel = 1,
    UIAdditionEndPanel = 2,
    UIGameOverPanel = 3,
    UIRankPanel = 4,
    UIOptionsPanel = 5,
    UIWatchPanel = 6,
}

public enum UILayer
{
    Panel = 0,
}

/// <summary>Describes a panel: its name, template, type, layer and whether only one may be open.</summary>
public class KeloUIBaseConfig
{
    public string? name;
    public string? assetPath;
    public int uiType;
    public int layer;
    public bool single;
    public int mask;

    public KeloUIBaseConfig() { }

    public KeloUIBaseConfig(string name, string assetPath, int layer, bool single, int mask)
    {
        this.name = name;
        this.assetPath = assetPath;
        this.layer = layer;
        this.single = single;
        this.mask = mask;
    }

    public void SetMask(int maskValue) => mask = maskValue;
    public void SetMaskBit(int bitIndex) => mask |= 1 << (bitIndex & 31);
    public void ClearMaskBit(int bitIndex) => mask &= ~(1 << (bitIndex & 31));
}

public class UIData : KeloUIBaseConfig
{
    public UIData(UIPanel uiPanel, UILayer uiLayer, string name, string assetPath)
    {
        this.name = name;
        this.assetPath = assetPath;
        uiType = (int)uiPanel;
        layer = (int)uiLayer;
    }
}

/// <summary>The game's five panels, the options panel that the main panel opens, and the bar over a watched play.</summary>
public static class UIPanelConfig
{
    public static readonly UIData UIMainPanel = Make(UIPanel.UIMainPanel, "UI/UIMainPanel");
    // The play panel's template path is spelled "Ul" (a lowercase L) in the panel table; kept as is.
    public static readonly UIData UIPlayPanel = Make(UIPanel.UIPlayPanel, "UI/UlPlayPanel");
    public static readonly UIData UIAdditionEndPanel = Make(UIPanel.UIAdditionEndPanel, "UI/UIAdditionEndPanel");
    public static readonly UIData UIGameOverPanel = Make(UIPanel.UIGameOverPanel, "UI/UIGameOverPanel");
    public static readonly UIData UIRankPanel = Make(UIPanel.UIRankPanel, "UI/UIRankPanel");
    public static readonly UIData UIOptionsPanel = Make(UIPanel.UIOptionsPanel, "UI/UIOptionsPanel");
    public static readonly UIData UIWatchPanel = Make(UIPanel.UIWatchPanel, "UI/UIWatchPanel");

    private static UIData Make(UIPanel panel, string path) => new(panel, UILayer.Panel, panel.ToString(), path);
}

/// <summary>An empty class of the framework; nothing uses it.</summary>
public class KeloBasePath { }
