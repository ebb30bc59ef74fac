using System.Diagnostics.CodeAnalysis;

namespace Quorvex;

/// <summary>
/// Something that lives in a hole: it rises, stays a while, sinks back, and can be struck while it
/// is high enough out. The creature and the bomb add their reactions through the virtual steps.
/// </summary>
public class ProvokeObj : BaseObj
{
    public float bornStartOffset;
    public float bornEndOffset;
    public float moveSpeed;
    [Stored] protected float bornLine;
    private float lifetime;
    private bool isDead;
    private bool isOver;
    protected bool isDeadOver;
    public SceneObject? hitLocator;
    public AudioClip? bornAudio;

    // Each of the hole's two routines starts one motion and waits on one life: both pairs are made
    // with the object, so the frame that starts them allocates nothing.
    private readonly IEnumerator<Wait>?[] _motions = new IEnumerator<Wait>?[2];
    private readonly IEnumerator<Wait>?[] _lives = new IEnumerator<Wait>?[2];
    private int _motionsTaken;
    private int _livesTaken;

    public bool IsDead => isDead;
    public bool IsDeadOver => isDeadOver;
    /// <summary>Sunk back without being struck.</summary>
    public bool IsOver => isOver;
    /// <summary>How far out of the hole: 0 sunk, 1 fully up.</summary>
    public float BornLine => bornLine;
    public float minStayTime => LevelDataConfig.minStayTime;
    public float maxStayTime => LevelDataConfig.maxStayTime;

    protected internal virtual void OnInit() { }
    protected internal virtual void OnStay() { }
    protected internal virtual void OnNaturalOver() { }
    protected internal virtual void MakeDead() { }
    protected internal virtual bool IsHitDead() => false;

    protected override void OnCreate()
    {
        for (var i = 0; i < _motions.Length; i++)
        {
            _motions[i] = Motion();
            _lives[i] = Lasting();
        }
    }

    public void Init()
    {
        UpdatePosition();
        OnInit();
    }

    public void StartLogic()
    {
        lifetime = MathF.Abs(bornEndOffset - bornStartOffset);
        isDead = false;
        isOver = false;
        RunRoutine(_StartLogic());
    }

    /// <summary>Ends, checked at once and then every frame, when the object is struck or has sunk back.</summary>
    public IEnumerator<Wait> Life() => (_livesTaken < _lives.Length ? _lives[_livesTaken++] : null) ?? Lasting();

    public bool OnHit()
    {
        if (isDead || isOver || !IsHitDead()) return false;
        HandleScore();
        isDead = true;
        MakeDead();
        return true;
    }

    public override void AddState(WorldDigest digest)
    {
        base.AddState(digest);
        digest.Add("bornLine", bornLine);
        digest.Add("lifetime", lifetime);
        digest.Add("dead", isDead);
        digest.Add("over", isOver);
        digest.Add("deadOver", isDeadOver);
    }

    public Vec3 GetHeadPos() => (hitLocator ?? SceneObject).Transform.Position;

    private void UpdatePosition()
    {
        var p = Transform.LocalPosition;
        p.Y = bornStartOffset + bornLine * lifetime;
        Transform.LocalPosition = p;
    }

    /// <summary>One more motion routine: one made with the object while they last.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "the object's life routine keeps the game's own name")]
    private IEnumerator<Wait> _StartLogic() => (_motionsTaken < _motions.Length ? _motions[_motionsTaken++] : null) ?? Motion();

    /// <summary>Rise a step a frame up to the top, stay a drawn time, sink a step a frame back; any step finding the object struck ends it.</summary>
    private IEnumerator<Wait> Motion()
    {
        if (isDead) yield break;
        while (true)
        {
            var a = bornLine + World.DeltaTime * moveSpeed;
            bornLine = MathF.Min(a, 1f);
            UpdatePosition();
            if (a > 1f) break;
            yield return Wait.NextFrame;
            if (isDead) yield break;
        }
        if (isDead) yield break;
        OnStay();
        yield return Wait.Seconds(World.Random.Range(minStayTime, maxStayTime));
        if (isDead) yield break;
        while (true)
        {
            var a = bornLine - World.DeltaTime * moveSpeed;
            bornLine = MathF.Max(a, 0f);
            UpdatePosition();
            if (a < 0f) break;
            yield return Wait.NextFrame;
            if (isDead) yield break;
        }
        if (isDead) yield break;
        OnNaturalOver();
        isOver = true;
    }

    private IEnumerator<Wait> Lasting()
    {
        while (!isOver && !isDead) yield return Wait.NextFrame;
    }

    private void HandleScore()
    {
        switch (objType)
        {
            case ObjType.Mouse:
                GameData.AddScore(1);
                ShowScore()?.SetAddScore(1);
                break;
            case ObjType.Bomb:
                GameData.MinusScore(1);
                ShowScore()?.SetMinusScore(-1);
                break;
        }
    }

    private ScoreEffect? ShowScore()
    {
        var fx = KeloResourceManager.Inst?.LoadAndClone("Effects/ScoreEffect");
        if (fx == null) return null;
        var hole = Transform.Parent ?? Transform;
        fx.Transform.Position = hole.Position + new Vec3(1f, 1f, -3f);
        return fx.GetComponent<ScoreEffect>();
    }
}
