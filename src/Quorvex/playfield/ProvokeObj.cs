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

    // Two motions run in every spawned object (each of its hole's routines starts one); both are
    // made with the object.
    private readonly List<Motion> _motions = new(2);
    private LifeWait? _life;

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
        _life ??= new LifeWait(this);
        if (_motions.Count == 0)
        {
            _motions.Add(new Motion(this));
            _motions.Add(new Motion(this));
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
    public IEnumerator<Wait> Life() => _life ??= new LifeWait(this);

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

    /// <summary>One more motion routine, from this object's own reusable ones.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "the object's life routine keeps the game's own name")]
    private IEnumerator<Wait> _StartLogic()
    {
        foreach (var m in _motions)
            if (m.Idle) return m.Begin();
        var fresh = new Motion(this);
        _motions.Add(fresh);
        return fresh.Begin();
    }

    /// <summary>
    /// The motion: rise a step a frame up to the top, stay a drawn time, sink a step a frame back.
    /// Any step finding the object struck ends it. Written out by hand so that a finished one can
    /// run again: an object's life starts its motions long after it was made, in a frame that must
    /// not allocate.
    /// </summary>
    private sealed class Motion : IEnumerator<Wait>
    {
        private enum Phase { Idle, Rise, Stay, Sink }

        private readonly ProvokeObj _o;
        private Phase _phase;
        private Wait _current;

        public Motion(ProvokeObj owner) => _o = owner;

        public bool Idle => _phase == Phase.Idle;
        public Wait Current => _current;
        object System.Collections.IEnumerator.Current => _current;

        public Motion Begin()
        {
            _phase = Phase.Rise;
            return this;
        }

        public bool MoveNext()
        {
            var o = _o;
            if (_phase == Phase.Idle) return false;
            if (o.isDead) return End();
            var dt = o.World.DeltaTime;
            switch (_phase)
            {
                case Phase.Rise:
                {
                    var a = o.bornLine + dt * o.moveSpeed;
                    o.bornLine = MathF.Min(a, 1f);
                    o.UpdatePosition();
                    if (a <= 1f) return Next(Wait.NextFrame);
                    if (o.isDead) return End();
                    o.OnStay();
                    _phase = Phase.Stay;
                    return Next(Wait.Seconds(o.World.Random.Range(o.minStayTime, o.maxStayTime)));
                }
                case Phase.Stay:
                    _phase = Phase.Sink;
                    goto case Phase.Sink;
                case Phase.Sink:
                {
                    var a = o.bornLine - dt * o.moveSpeed;
                    o.bornLine = MathF.Max(a, 0f);
                    o.UpdatePosition();
                    if (a >= 0f) return Next(Wait.NextFrame);
                    if (!o.isDead)
                    {
                        o.OnNaturalOver();
                        o.isOver = true;
                    }
                    return End();
                }
            }
            return End();
        }

        private bool Next(Wait wait)
        {
            _current = wait;
            return true;
        }

        private bool End()
        {
            _phase = Phase.Idle;
            _current = default;
            return false;
        }

        public void Reset() => _phase = Phase.Rise;

        public void Dispose() { }
    }

    /// <summary>Stateless, so one serves every waiting hole routine at once.</summary>
    private sealed class LifeWait : IEnumerator<Wait>
    {
        private readonly ProvokeObj _o;
        public LifeWait(ProvokeObj owner) => _o = owner;
        public Wait Current => Wait.NextFrame;
        object System.Collections.IEnumerator.Current => Wait.NextFrame;
        public bool MoveNext() => !_o.isOver && !_o.isDead;
        public void Reset() { }
        public void Dispose() { }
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
