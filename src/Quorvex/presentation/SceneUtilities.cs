namespace Quorvex;

/// <summary>Turns the loading sign steadily about the world z axis.</summary>
public sealed class LoadingAnim : Component
{
    public float rotateSpeed;

    protected override void OnUpdate()
    {
        // A turn about world z; quaternions avoid the wrap-around of stored angles.
        var q = StableMath.AxisAngle(Vec3.UnitZ, -rotateSpeed * World.DeltaTime * MathF.PI / 180f);
        Transform.Rotation = q * Transform.Rotation;
    }
}

/// <summary>The camera's cues: "Ready" on the main screen, "Start" when a play begins.</summary>
public sealed class MainCameraController : Component
{
    public static MainCameraController? Inst;
    private Animator? anim;

    protected override void OnCreate()
    {
        Inst = this;
        anim = GetComponent<Animator>();
    }

    public void Ready() => anim?.SetTrigger("Ready");

    public void StartGame() => anim?.SetTrigger("Start");
}

/// <summary>Puts every mesh renderer of its object and active descendants on one drawing layer and order.</summary>
public sealed class MeshRendererSortingOrder : Component
{
    public string sortingLayer = "Default";
    public int layerValue;

    protected override void OnStart()
    {
        var renderers = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: false);
        foreach (var r in renderers)
        {
            r.sortingLayer = sortingLayer;
            r.sortingOrder = layerValue;
        }
    }
}

/// <summary>Removes its object a fixed time after its first frame.</summary>
public sealed class AutoDestroy : Component
{
    public float lifeTime;

    protected override void OnStart() => World.Destroy(SceneObject, lifeTime);
}

/// <summary>Removes an effect's object a fixed time after its first frame.</summary>
public sealed class FXAudoDestroy : Component
{
    public float lifeTime;

    protected override void OnStart() => World.Destroy(SceneObject, lifeTime);
}

/// <summary>The background music; the flow controller sets its pitch with the mode.</summary>
public sealed class BGAudioController : Component
{
    public static BGAudioController? Inst;
    public SoundSource? audioSource;

    protected override void OnCreate() => Inst = this;
}

/// <summary>The spinning planet: turns about the world vertical axis.</summary>
public sealed class Ball : BaseObj
{
    public float rotateSpeed;
    private Transform? trans;
    private System.Numerics.Quaternion _startRotation = System.Numerics.Quaternion.Identity;

    protected override void OnStart()
    {
        trans = Transform;
        _startRotation = trans.Rotation;
        Global.Inst.ball = this;
    }

    public override void AddState(WorldDigest digest)
    {
        base.AddState(digest);
        digest.Add("rotateSpeed", rotateSpeed);
    }

    /// <summary>Back to the turn it had on its first frame: every play begins with the planet there.</summary>
    public void ResetSpin()
    {
        if (trans == null) return;
        trans.Rotation = _startRotation;
        // A jump back, not a turn: frames between this step and the last do not sweep it round.
        trans.Jumped();
    }

    protected override void OnUpdate()
    {
        if (trans == null) return;
        var q = StableMath.AxisAngle(Vec3.UnitY, rotateSpeed * World.DeltaTime * MathF.PI / 180f);
        trans.Rotation = q * trans.Rotation;
    }
}
