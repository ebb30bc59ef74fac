namespace Quorvex;

/// <summary>The bomb: lights its fuse at the top and explodes when struck.</summary>
public sealed class Bomb : ProvokeObj
{
    public SceneObject? fire;
    public SceneObject? explosion;
    public float deadOverTime = 0.2f;

    // Made with the bomb: it explodes once, and the strike allocates nothing.
    private IEnumerator<Wait>? _deadOver;

    protected override void OnCreate()
    {
        base.OnCreate();
        _deadOver = DelayDeadOver();
    }

    protected internal override void OnInit() => fire?.SetActive(false);

    protected internal override void OnStay() => fire?.SetActive(true);

    protected internal override bool IsHitDead() => bornLine > 0.3f;

    protected internal override void MakeDead()
    {
        if (explosion != null)
        {
            var boom = World.Instantiate(explosion);
            // Straight up along the world's Y, whatever way the bomb leans on the planet.
            boom.Transform.Position = Transform.Position + Vec3.UnitY * (height * 0.5f);
        }
        RunRoutine(_deadOver ?? DelayDeadOver());
        _deadOver = null;
    }

    private IEnumerator<Wait> DelayDeadOver()
    {
        yield return Wait.Seconds(deadOverTime);
        isDeadOver = true;
    }
}
