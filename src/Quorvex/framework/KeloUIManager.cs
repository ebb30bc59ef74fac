/*
 * Opens a panel by cloning its template, giving it a drawing order, a layer and an id, and
 * recording it by open order, id and type before its open hook runs. Closing runs the close hook,
 * then drops the records and destroys the object. The generic base holds this sequence and the
 * counters; KeloUIManager supplies the loading and layering steps and loads the UI root when the
 * singleton is made. KeloUIRoot maps layer ids to scene objects at creation, and SetUIPanelToLayer
 * looks layers up there.
 */
namespace Quorvex;

/// <summary>
/// Bookkeeping of open panels: ids, canvas drawing order, the type, id and open-order indexes, and
/// the single-instance rule. The game uses the concrete <see cref="KeloUIManager"/>.
/// </summary>
public abstract class KeloUIBaseManager<T> : KeloSingleton<T> where T : KeloUIBaseManager<T>, new()
{
    /// <summary>
    /// Advances only when a panel opens, so a failed open uses up no id: the first panel gets
    /// 10000, the next 10001.
    /// </summary>
    private long UI_ID_INDEX = 10000;
    private int UI_LAYER_INDEX = 1;
    private readonly Dictionary<int, List<KeloUIPanel>> type2PanelDict = new();
    private readonly Dictionary<long, KeloUIPanel> id2PanelDict = new();
    private readonly List<KeloUIPanel> uiPanelStack = new();

    internal long NextId => UI_ID_INDEX;
    internal int NextDrawingOrder => UI_LAYER_INDEX;
    /// <summary>The open panels, oldest first.</summary>
    public IReadOnlyList<KeloUIPanel> OpenPanels => uiPanelStack;
    internal IReadOnlyList<KeloUIPanel> PanelsOfType(int uiType) => type2PanelDict.TryGetValue(uiType, out var l) ? l : Array.Empty<KeloUIPanel>();
    internal KeloUIPanel? PanelById(long id) => id2PanelDict.GetValueOrDefault(id);

    protected override void InitOnCreate() => Log.Info("KeloUIManager created!");

    public virtual KeloUIPanel? OpenUI(KeloUIBaseConfig uiConfig)
    {
        // The count matters because RemoveUI leaves an emptied list under its type.
        if (uiConfig.single && type2PanelDict.TryGetValue(uiConfig.uiType, out var open) && open.Count > 0)
        {
            Log.Error("UI Open Error: The type of ui is already opened, uiType: {0}", uiConfig.uiType);
            return null;
        }
        var panel = OpenAndSetUI(uiConfig);
        if (panel == null) return null;
        panel.SetID(UI_ID_INDEX);
        UI_ID_INDEX++;
        // PushUI reads the panel's id and descriptor, so both must be set by now. It runs before
        // OpenPanel so that an OnOpen hook that closes its own panel finds it recorded.
        PushUI(panel);
        panel.OpenPanel();
        return panel;
    }

    public virtual void CloseUI(KeloUIPanel uiPanel)
    {
        // The panel is still recorded while OnClose runs, so opening the same single type from
        // that hook is refused.
        uiPanel.ClosePanel();
        RemoveUI(uiPanel);
    }

    public virtual void CloseAll()
    {
        for (var i = uiPanelStack.Count - 1; i >= 0; i--)
        {
            // A close hook may close other panels too. With three open, if closing index 2 also
            // removes another, one is left: index 1 is skipped and index 0 closed.
            if (i >= uiPanelStack.Count) continue;
            CloseUI(uiPanelStack[i]);
        }
    }

    /// <summary>
    /// Closes every open panel, newest first, then opens each again from its descriptor, oldest
    /// first: how a change of the display language reaches the screens that show.
    /// </summary>
    public void ReopenAll()
    {
        // Descriptors are copied first because CloseAll empties the stack. Reopened panels get new
        // ids and drawing orders, so ids held from before no longer find them.
        var configs = new List<KeloUIBaseConfig>(uiPanelStack.Count);
        foreach (var p in uiPanelStack)
            if (p.UIConfig != null) configs.Add(p.UIConfig);
        CloseAll();
        foreach (var c in configs) OpenUI(c);
    }

    public virtual SceneObject? LoadAndCloneUIPanel(string path) => null;

    public virtual void SetUIPanelToLayer(KeloUIPanel uiPanel) { }

    public KeloUIPanel? OpenAndSetUI(KeloUIBaseConfig uiConfig)
    {
        var clone = LoadAndCloneUIPanel(uiConfig.assetPath ?? "");
        if (clone == null)
        {
            Log.Error("UI Prefab 加载失败: {0}", uiConfig.assetPath);
            return null;
        }
        var panel = clone.GetComponent<KeloUIPanel>();
        if (panel == null)
        {
            // The clone is already in the world, so it is removed here or it would stay there
            // without a record.
            World.DestroyImmediate(clone);
            Log.Error("KeloUIPanel 组件获取失败，UI 打开失败");
            return null;
        }
        var canvas = clone.GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = UI_LAYER_INDEX;
        // Advances even without a canvas and never goes back on close, so a later panel sorts
        // above the earlier ones.
        UI_LAYER_INDEX++;
        panel.SetUIConfig(uiConfig);
        SetUIPanelToLayer(panel);
        return panel;
    }

    public void PushUI(KeloUIPanel uiPanel)
    {
        uiPanelStack.Add(uiPanel);
        id2PanelDict[uiPanel.ID] = uiPanel;
        var type = uiPanel.UIConfig!.uiType;
        if (!type2PanelDict.TryGetValue(type, out var list))
        {
            list = new List<KeloUIPanel>();
            type2PanelDict[type] = list;
        }
        list.Add(uiPanel);
    }

    public void RemoveUI(KeloUIPanel? uiPanel)
    {
        if (uiPanel == null) return;
        // All three indexes must drop the panel together, or a lookup could return one whose
        // object is destroyed.
        uiPanelStack.Remove(uiPanel);
        id2PanelDict.Remove(uiPanel.ID);
        if (uiPanel.UIConfig != null && type2PanelDict.TryGetValue(uiPanel.UIConfig.uiType, out var list)) list.Remove(uiPanel);
        uiPanel.World.Destroy(uiPanel.SceneObject);
    }
}

/// <summary>Opens panels from their templates (in the display language) into the UI root's layers.</summary>
public sealed class KeloUIManager : KeloUIBaseManager<KeloUIManager>
{
    private KeloUIRoot? uiRoot;

    public KeloUIRoot? UIRoot => uiRoot;

    protected override void InitOnCreate()
    {
        base.InitOnCreate();
        LoadAndInitUIRoot();
    }

    private void LoadAndInitUIRoot()
    {
        var root = KeloResourceManager.Inst?.LoadAndClone("GameUI");
        if (root == null)
        {
            Log.Error("UI Prefab 加载失败: {0}", "GameUI");
            return;
        }
        // The root is loaded only once, in InitOnCreate, so it must outlive scene loads as the
        // manager does.
        root.KeepAcrossLoads = true;
        root.Name = "UIRoot";
        uiRoot = root.GetComponent<KeloUIRoot>();
    }

    public override KeloUIPanel? OpenUI(KeloUIBaseConfig uiConfig)
    {
        Log.Info("Open UI: {0}", uiConfig.name);
        return base.OpenUI(uiConfig);
    }

    public override void CloseUI(KeloUIPanel uiPanel) => base.CloseUI(uiPanel);

    public override SceneObject? LoadAndCloneUIPanel(string path)
    {
        // For CH, a path such as "Rank" becomes "Rank_CH"; other languages use the path unchanged.
        if (Global.currLanguage == EnLanguage.CH) path += "_CH";
        return KeloResourceManager.Inst?.LoadAndClone(path);
    }

    public override void SetUIPanelToLayer(KeloUIPanel uiPanel)
    {
        var layer = uiRoot?.GetLayerTrans(uiPanel.UIConfig!.layer);
        uiPanel.Transform.SetParent(layer?.Transform, keepWorld: true);
        uiPanel.SceneObject.Name = uiPanel.UIConfig!.name ?? uiPanel.SceneObject.Name;
    }
}

/// <summary>One layer that the UI root offers.</summary>
public sealed class UILayerData
{
    public int layerId;
    public SceneObject? layerTrans;
}

/// <summary>The UI root's layers by id.</summary>
public sealed class KeloUIRoot : Component
{
    public UILayerData[]? layers;
    private readonly Dictionary<int, SceneObject?> dict = new();

    protected override void OnCreate()
    {
        if (layers == null) return;
        foreach (var l in layers)
        {
            // The first entry with an id wins; later duplicates are logged and skipped.
            if (dict.ContainsKey(l.layerId))
            {
                Log.Error("存在相同ID为 {0} 的层!", l.layerId);
                continue;
            }
            dict.Add(l.layerId, l.layerTrans);
        }
    }

    public SceneObject? GetLayerTrans(int layer)
    {
        if (!dict.TryGetValue(layer, out var obj) || obj == null || obj.IsDestroyed)
        {
            Log.Error("层 {0} 的Layer Transform不存在!", layer);
            return null;
        }
        return obj;
    }
}
