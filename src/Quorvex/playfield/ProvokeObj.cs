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
        StartRoutine(_StartLogic());
    }

    /// <summary>Ends, checked at once and then every frame, when the object is struck or has sunk back.</summary>
    public IEnumerator<Wait> Life()
    {
        while (!isOver && !isDead) yield return Wait.NextFrame;
    }

    public bool OnHit()
    {
        if (isDead || isOver || !IsHitDead()) return false;
        HandleScore();
        isDead = true;
        MakeDead();
        return true;
    }

    public Vec3 GetHeadPos() => (hitLocator ?? SceneObject).Transform.Position;

    private void UpdatePosition()
    {
        var p = Transform.LocalPosition;
        p.Y = bornStartOffset + bornLine * lifetime;
        Transform.LocalPosition = p;
    }

    private IEnumerator<Wait> _StartLogic()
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
            if (a < 0f)
            {
                if (!isDead)
                {
                    OnNaturalOver();
                    isOver = true;
                }
                yield break;
            }
            yield return Wait.NextFrame;
            if (isDead) yield break;
        }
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
