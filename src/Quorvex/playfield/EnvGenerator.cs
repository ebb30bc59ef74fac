namespace Quorvex;

/// <summary>
/// Scatters rocks and trees over the planet before the first frame and marks each one busy, so
/// holes placed later keep their distance.
/// </summary>
public sealed class EnvGenerator : Component
{
    public List<BaseObj> staticObjList = new();
    public int staticObjCount = 20;
    public SceneObject? root;
    private readonly List<BaseObj> selectedObjList = new();
    private List<Vec3> posList = new();

    /// <summary>The placed decorations, in draw order.</summary>
    public IReadOnlyList<BaseObj> Placed => selectedObjList;

    protected override void OnStart() => Scatter();

    /// <summary>
    /// Places the scenery: before the first frame, and again when a play begins, so that where it
    /// stands (and which holes it keeps away) comes from the play's seed. The pieces placed before go
    /// at once, freeing their positions.
    /// </summary>
    public void Scatter()
    {
        foreach (var old in selectedObjList)
            if (!old.IsDestroyed) World.DestroyImmediate(old.SceneObject);
        selectedObjList.Clear();
        var manager = PositionManager.Inst;
        if (manager == null) return;
        posList = manager.GetAllPos();
        SphereMath.Shuffle(posList, World.NewClockSeededGenerator());
        SelectingObj();
        SetSelectingObj();
    }

    private void SelectingObj()
    {
        // Nothing to draw from: nothing is scattered.
        if (staticObjList.Count == 0) return;
        for (var i = 0; i < staticObjCount; i++)
        {
            var template = staticObjList[World.Random.Range(0, staticObjList.Count)];
            if (template == null) continue;
            var clone = World.Instantiate(template.SceneObject);
            clone.SetActive(false);
            var obj = clone.GetComponent<BaseObj>();
            if (obj != null) selectedObjList.Add(obj);
        }
    }

    private void SetSelectingObj()
    {
        var manager = PositionManager.Inst!;
        foreach (var obj in selectedObjList)
        {
            var pos = GetPosWithRadius(obj.radius);
            var posId = manager.MarkPos();
            var world = pos;
            if (obj.objType == ObjType.Rock) world = pos + Normalized(pos) * (obj.radius * 0.5f);
            var t = obj.Transform;
            t.Position = world;
            // At the fallback centre there is no outward direction; the object keeps its own.
            if (world.LengthSquared() > 0) t.Up = Vec3.Normalize(world);
            obj.SceneObject.SetActive(true);
            t.SetParent(root?.Transform, keepWorld: true);
            obj.SetData(posId, pos);
        }
    }

    private Vec3 GetPosWithRadius(float radius)
    {
        var manager = PositionManager.Inst!;
        foreach (var p in posList)
            if (manager.PositionValid(p, radius)) return p;
        Log.Error("没有找到合适的位置，逻辑错误!");
        return Vec3.Zero;
    }

    private static Vec3 Normalized(Vec3 v) => v.LengthSquared() > 0 ? Vec3.Normalize(v) : Vec3.Zero;
}

/// <summary>A rock of the scenery; its model gets a random turn about all three axes.</summary>
public sealed class Rock : BaseObj
{
    public SceneObject? rockTrans;

    protected override void OnStart()
    {
        if (rockTrans == null) return;
        var x = World.Random.Range(0, 360);
        var y = World.Random.Range(0, 360);
        var z = World.Random.Range(0, 360);
        rockTrans.Transform.LocalEulerAngles = new Vec3(x, y, z);
    }
}

/// <summary>A tree of the scenery; its model turns only about its own up axis.</summary>
public sealed class Tree : BaseObj
{
    public SceneObject? treeTrans;

    protected override void OnStart()
    {
        if (treeTrans == null) return;
        treeTrans.Transform.LocalEulerAngles = new Vec3(0, World.Random.Range(0, 360), 0);
    }
}
