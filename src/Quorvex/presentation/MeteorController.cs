namespace Quorvex;

/// <summary>Flies one meteor in a straight line and removes it a second after it passes its end point.</summary>
public sealed class MeteorController : Component
{
    private Vec3 startPos;
    private Vec3 endPos;
    private Vec3 dir;
    private float speed;

    internal Vec3 StartPos => startPos;
    internal Vec3 EndPos => endPos;
    internal float Speed => speed;

    public void SetData(Vec3 startPos, Vec3 endPos, float speed)
    {
        this.startPos = startPos;
        this.endPos = endPos;
        this.speed = speed;
        dir = Vec3.Normalize(endPos - startPos);
        World.Destroy(SceneObject, Vec3.Distance(startPos, endPos) / speed + 1f);
        Transform.Position = startPos;
        Transform.Right = dir;
    }

    protected override void OnUpdate() => Transform.Position += dir * speed * World.DeltaTime;
}
