namespace Quorvex;

/// <summary>The creature: struck, its head flies off and its hole closes some seconds later.</summary>
public sealed class Mouse : ProvokeObj
{
    public Rigidbody? head;
    public float xzMaxForce;
    public float yForce;
    public float headDestroyTime;
    public float deadOverTime = 10f;
    public SoundSource? audioSource;

    // A creature dies once: its two death routines are made with it, so the strike allocates nothing.
    private IEnumerator<Wait>? _cutHead, _deadOver;

    protected internal override bool IsHitDead() => bornLine > 0.3f;

    protected override void OnCreate()
    {
        base.OnCreate();
        _cutHead = DelayCutHead();
        _deadOver = DelayDeadOver();
    }

    protected internal override void MakeDead()
    {
        RunRoutine(_cutHead ?? DelayCutHead());
        RunRoutine(_deadOver ?? DelayDeadOver());
        _cutHead = _deadOver = null;
    }

    private IEnumerator<Wait> DelayCutHead()
    {
        yield return Wait.Seconds(0.1f);
        audioSource?.Play();
        if (head == null) yield break;
        // Detached first, so the head moves apart from the body and goes by its own timer, not
        // with the hole.
        head.Transform.SetParent(null, keepWorld: true);
        var x = World.Random.Range(-xzMaxForce, xzMaxForce);
        var z = World.Random.Range(-xzMaxForce, xzMaxForce);
        head.AddRelativeForce(new Vec3(x, yForce, z));
        head.useGravity = true;
        World.Destroy(head.SceneObject, headDestroyTime);
    }

    private IEnumerator<Wait> DelayDeadOver()
    {
        yield return Wait.Seconds(deadOverTime);
        isDeadOver = true;
    }
}
