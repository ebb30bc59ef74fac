namespace Quorvex;

/// <summary>The kind of a placed object.</summary>
public enum ObjType
{
    None = 0,
    Mouse = 1,
    Bomb = 2,
    Rock = 3,
}

/// <summary>
/// Base of everything that stands on the planet. An object given a position id holds it busy in
/// the position manager until its scene object is destroyed.
/// </summary>
public class BaseObj : Component, IWorldState
{
    public ObjType objType = ObjType.None;
    public bool hittable;
    public float radius = 0.5f;
    public float height = 1.0f;
    private int posId = -1;
    private Vec3 pos;

    /// <summary>The position id held, −1 for none.</summary>
    public int PosId => posId;
    /// <summary>The point that came with the id.</summary>
    public Vec3 Pos => pos;

    public void SetData(int posId, Vec3 pos)
    {
        this.posId = posId;
        this.pos = pos;
        PositionManager.Inst?.MakePosWorking(posId, this);
    }

    /// <summary>
    /// What a play's digest reads of the object: its kind, whether it can be struck, whether it holds
    /// a position and its point. Not the id's number: ids count on across plays, from the launch.
    /// </summary>
    public virtual void AddState(WorldDigest digest)
    {
        digest.Add("kind", (int)objType);
        digest.Add("hittable", hittable);
        digest.Add("placed", posId > 0);
        digest.Add("pos", pos);
    }

    protected override void OnDestroyed()
    {
        if (posId <= 0) return;
        // A manager of another world (a test that made a new one) never held this id.
        var manager = PositionManager.Inst;
        if (manager != null && manager.SceneObject.World == SceneObject.World) manager.MakePosFinished(posId);
    }
}
