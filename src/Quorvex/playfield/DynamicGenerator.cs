namespace Quorvex;

/// <summary>
/// Fills the planet with holes on a timer: a creature or a bomb each time, from a shuffled finite
/// list or drawn endlessly from the current bomb share. It never looks at the play state; the flow
/// controller starts it over when a play begins.
/// </summary>
public sealed class DynamicGenerator : Component, IWorldState
{
    public sealed record TypeProportion(ObjType objType, int proportion);

    public static DynamicGenerator? Inst;

    [Required] public BaseObj? holeObj;
    [Required] public BaseObj? mouseObj;
    [Required] public BaseObj? bombObj;
    [Required] public SceneObject? root;
    public int mouseCount;
    public int bombCount;
    public int maxCount;
    public bool infinitMode;

    private readonly List<ObjType> typeList = new();
    private readonly Queue<ObjType> typeQueue = new();
    private readonly List<TypeProportion> tpList = new();

    public float mouseProportion => LevelDataConfig.mouseProportion;
    public float bombProportion => LevelDataConfig.bombProportion;
    public float minGenerateInterval => LevelDataConfig.minGenerateInterval;
    public float maxGenerateInterval => LevelDataConfig.maxGenerateInterval;

    /// <summary>Kinds still to spawn in finite mode.</summary>
    public int QueuedCount => typeQueue.Count;

    protected override void OnCreate() => Inst = this;

    public void AddState(WorldDigest digest)
    {
        digest.Add("queued", typeQueue.Count);
        foreach (var t in typeQueue) digest.Add("next", (int)t);
    }

    protected override void OnStart()
    {
        if (!infinitMode) BuildFiniteList();
        StartRoutine(StartLogic());
    }

    /// <summary>
    /// A play begins: the holes left on the planet go at once (their positions free before anything
    /// is placed again), and the spawner starts over as on its first frame, drawing from the
    /// play's seed from now on.
    /// </summary>
    public void Restart()
    {
        ClearHoles();
        StopAllRoutines();
        typeList.Clear();
        typeQueue.Clear();
        if (!infinitMode) BuildFiniteList();
        StartRoutine(StartLogic());
    }

    internal void ClearHoles()
    {
        if (root == null) return;
        var holes = new List<SceneObject>();
        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.GetComponent<Hole>() != null) holes.Add(child);
        }
        foreach (var hole in holes) World.DestroyImmediate(hole);
    }

    private void BuildFiniteList()
    {
        for (var i = 0; i < mouseCount; i++) typeList.Add(ObjType.Mouse);
        for (var i = 0; i < bombCount; i++) typeList.Add(ObjType.Bomb);
        SphereMath.Shuffle(typeList, World.NewClockSeededGenerator());
        foreach (var t in typeList) typeQueue.Enqueue(t);
    }

    private IEnumerator<Wait> StartLogic()
    {
        yield return Wait.Seconds(2f);
        while (HasObject())
        {
            Generate(PeekObjType());
            yield return Wait.Seconds(World.Random.Range(minGenerateInterval, maxGenerateInterval));
        }
        yield return Wait.Seconds(1f);
    }

    private bool HasObject() => infinitMode || typeQueue.Count > 0;

    private ObjType PeekObjType()
    {
        if (!infinitMode) return typeQueue.Peek();
        var v = World.Random.Range(0f, 1f);
        return v <= bombProportion ? ObjType.Bomb : ObjType.Mouse;
    }

    private void ConsumeObjType()
    {
        if (!infinitMode) typeQueue.Dequeue();
    }

    private void Generate(ObjType oType)
    {
        var needRadius = GetRadiusByObjType(oType);
        var manager = PositionManager.Inst;
        if (manager == null) return;
        var posId = manager.GetRandomPos(out var pos, needRadius);
        if (posId <= 0) return;
        ConsumeObjType();
        var template = oType == ObjType.Bomb ? bombObj : mouseObj;
        if (template != null) SetObj(posId, pos, template);
    }

    private void SetObj(int posId, Vec3 pos, BaseObj spawnObj)
    {
        var holeClone = World.Instantiate(holeObj!.SceneObject);
        holeClone.Transform.SetParent(root?.Transform, keepWorld: true);
        holeClone.Transform.Position = pos;
        holeClone.Transform.Up = Vec3.Normalize(pos);
        var hole = holeClone.GetComponent<Hole>();
        if (hole == null) return;
        hole.SetData(posId, pos);
        var child = World.Instantiate(spawnObj.SceneObject);
        child.SetActive(false);
        var childBase = child.GetComponent<BaseObj>();
        if (childBase != null) hole.SetChild(childBase);
    }

    private float GetRadiusByObjType(ObjType oType) => oType switch
    {
        ObjType.Bomb => bombObj?.radius ?? 0f,
        ObjType.Mouse => mouseObj?.radius ?? 0f,
        _ => 0f,
    };
}
