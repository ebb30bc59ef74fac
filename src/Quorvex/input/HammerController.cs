using System.Numerics;

namespace Quorvex;

/// <summary>
/// Turns the touches of a play into strikes: a ray from the main camera through each pressed
/// point; a provoking object that accepts the hit gets a hammer dropped on its head. Any other tap
/// gets <see cref="missHammer"/> where it struck (the planet's ground, or in front of the planet
/// for a tap beside it): a picture and a soft sound only, which nothing of the play reads.
/// </summary>
public sealed class HammerController : Component
{
    private Camera? mainCam;
    [Required] public SceneObject? hammer;
    /// <summary>The hammer of a tap that strikes nothing; none: a miss shows nothing.</summary>
    public SceneObject? missHammer;
    private EventHandler<PointerEventArgs>? _handler;

    // "点击到: {0}" for each kind, made once so a refused strike writes its line without formatting.
    private static readonly string[] HitTexts = MakeHitTexts();

    /// <summary>Strikes accepted since the component was made.</summary>
    public int AcceptedHits { get; private set; }

    protected override void OnCreate() => mainCam = World.MainCamera;

    // The touch library belongs to the world, so it is there for as long as this component is.
    protected override void OnEnable()
    {
        _handler ??= OnPressed;
        World.Touch.PointersPressed += _handler;
    }

    protected override void OnDisable()
    {
        if (_handler != null) World.Touch.PointersPressed -= _handler;
    }

    private void OnPressed(object? sender, PointerEventArgs args)
    {
        if (!Global.Inst.IsGaming) return;
        var pointers = args.Pointers;
        for (var i = 0; i < pointers.Count; i++) CheckPoint(pointers[i].Position);
    }

    private void CheckPoint(Vector2 screenPos)
    {
        // A camera made after this component is picked up at the first strike.
        var cam = mainCam ??= World.MainCamera;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(screenPos);
        if (!World.Physics.Raycast(ray, 1000f, out var hit))
        {
            Missed(ray.GetPoint(MathF.Max(0, Vector3.Dot(PlanetCentre() - ray.origin, ray.direction))));
            return;
        }
        var po = hit.collider.SceneObject.GetComponent<ProvokeObj>();
        if (po == null)
        {
            Missed(hit.point);
            return;
        }
        if (po.OnHit())
        {
            AcceptedHits++;
            hit.collider.Enabled = false;
            var headPos = po.GetHeadPos();
            if (hammer != null)
            {
                var clone = World.Instantiate(hammer);
                clone.Transform.Position = headPos;
            }
        }
        else
        {
            Missed(hit.point);
        }
        Log.Info(HitText(po.objType));
    }

    private void Missed(Vector3 at)
    {
        if (missHammer == null) return;
        var clone = World.Instantiate(missHammer);
        clone.Transform.Position = at;
    }

    // Beside the planet, the hammer strikes at the planet's depth, where the player aimed.
    private Vector3 PlanetCentre()
    {
        var ball = Global.Inst.ball;
        return ball != null && !ball.IsDestroyed ? ball.Transform.Position : Vector3.Zero;
    }

    private static string HitText(ObjType type)
    {
        var i = (int)type;
        return i >= 0 && i < HitTexts.Length ? HitTexts[i] : string.Format("点击到: {0}", type);
    }

    private static string[] MakeHitTexts()
    {
        var names = Enum.GetValues<ObjType>();
        var texts = new string[names.Length];
        foreach (var t in names) texts[(int)t] = string.Format("点击到: {0}", t);
        return texts;
    }
}

/// <summary>The hammer dropped on a struck object; it goes away after its short life.</summary>
public sealed class Hammer : BaseObj
{
    public float lifeTime = 0.5f;
    // Made with the component and started over at each life, so a strike's frames allocate nothing.
    [KeptOnReuse] private readonly LifeSpan _life;

    public Hammer() => _life = new LifeSpan(this);

    protected override void OnStart() => RunRoutine(_life.Begin(lifeTime));
}

/// <summary>
/// The hammer of a tap that struck nothing: a picture and a sound that go after their short life.
/// Not part of the play (its digest leaves it out), so a play with misses is the play without them.
/// </summary>
public sealed class MissHammer : Component
{
    public float lifeTime = 0.5f;
    [KeptOnReuse] private readonly LifeSpan _life;

    public MissHammer() => _life = new LifeSpan(this);

    protected override void OnStart() => RunRoutine(_life.Begin(lifeTime));
}

/// <summary>
/// A short life as a routine: it waits its seconds, then destroys its object. One is made with its
/// component and begun again for each life, where an iterator method would be a new object each time.
/// </summary>
internal sealed class LifeSpan(Component owner) : IEnumerator<Wait>
{
    private float _seconds;
    private int _state;

    public Wait Current { get; private set; }
    object System.Collections.IEnumerator.Current => Current;

    public LifeSpan Begin(float seconds)
    {
        _seconds = seconds;
        _state = 0;
        return this;
    }

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _state = 1;
                Current = Wait.Seconds(_seconds);
                return true;
            case 1:
                _state = 2;
                owner.World.Destroy(owner.SceneObject);
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _state = 0;

    public void Dispose() { }
}

/// <summary>Casts a ray on every primary press and hands what it hits to a handler that does nothing.</summary>
public sealed class HitController : Component
{
    private Camera? renderCamera;
    private RaycastHit hit;

    /// <summary>The last object handed to <see cref="HitMouse"/>, for checks.</summary>
    internal BaseObj? LastHandled { get; private set; }

    protected override void OnCreate() => renderCamera = World.MainCamera;

    protected override void OnUpdate()
    {
        var touch = World.Touch;
        if (!touch.PrimaryPressedThisFrame) return;
        var cam = renderCamera ??= World.MainCamera;
        if (cam == null) return;
        if (!World.Physics.Raycast(cam.ScreenPointToRay(touch.PrimaryPosition), 1000f, out hit)) return;
        var obj = hit.sceneObject;
        if (obj == null) return;
        var b = obj.GetComponent<BaseObj>();
        if (b != null) HitMouse(b);
    }

    public void HitMouse(BaseObj bObj) => LastHandled = bObj;
}
