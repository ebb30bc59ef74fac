/*
 * Sets when a strike counts and what follows it: OnHit asks IsHitDead, then calls MakeDead, which
 * starts two independent timers. One throws the head off; the other raises isDeadOver, which the
 * hole waits for before it removes itself.
 */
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

    protected internal override bool IsHitDead() => bornLine > 0.3f;

    protected internal override void MakeDead()
    {
        StartRoutine(DelayCutHead());
        StartRoutine(DelayDeadOver());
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
