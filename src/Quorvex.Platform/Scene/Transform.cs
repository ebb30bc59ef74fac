using System.Numerics;

namespace Quorvex.Platform;

/// <summary>
/// Placement of a scene object: local position, rotation and scale under an optional parent.
/// Axes: +Y up, +Z forward, right-handed (System.Numerics conventions, row vectors): a camera
/// looking along +Z sees +X on the left of the screen.
/// Euler angles are degrees, applied Z first, then X, then Y.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    // The pose at the start of step _movedStep, for drawing between that step and the one before.
    private Vector3 _prevPosition;
    private Quaternion _prevRotation = Quaternion.Identity;
    private Vector3 _prevScale = Vector3.One;
    private long _movedStep = long.MinValue;
    // Born, shown again, re-parented or moved between steps in _movedStep: drawn where it is.
    private bool _jumped;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// The live list, not a copy: World.Tear walks it by index while destroying a tree.
    /// </summary>
    internal List<Transform> ChildList => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { BeforeMove(); _localPosition = value; AfterMove(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { BeforeMove(); _localRotation = Quaternion.Normalize(value); AfterMove(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { BeforeMove(); _localScale = value; AfterMove(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            if (StableMath.Invert(_parent.LocalToWorld, out var inv))
            {
                LocalPosition = Vector3.Transform(value, inv);
                return;
            }
            // A parent scaled to nothing (a popup growing from 0) has no inverse, which gave NaN
            // forever; keep the offset unscaled on the flat axes, so it is right once the parent grows.
            var s = _parent.LossyScale;
            var d = Vector3.Transform(value - _parent.Position, Quaternion.Inverse(_parent.Rotation));
            LocalPosition = new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) { LocalRotation = value; return; }
            // World rotation is parent * local, so the parent's inverse goes on the left. Under a
            // parent yawed 90°, a requested yaw of 120° is stored as 30°.
            LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Scale of the object in the world, ignoring any shear.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = EulerMath.FromTo(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = EulerMath.FromTo(Vector3.UnitY, value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // World up is the reference, so any earlier roll about the forward axis is dropped.
        set => Rotation = EulerMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Re-parents; with keepWorld the object stays where it is in the world.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorld) { pos = Position; rot = Rotation; scale = LossyScale; }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SceneObject.OnParentChanged();

        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            MarkDirty();
            Rotation = rot;
            Position = pos;
        }
        else
        {
            MarkDirty();
        }
        // Its local pose now means something else: no drawing between the old and the new.
        Jumped();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Removes one side of the link only; World.DestroyImmediate pairs it with ClearParentLink.
    /// </summary>
    internal void DetachChild(Transform child) => _children.Remove(child);

    internal void ClearParentLink() => _parent = null;

    /// <summary>
    /// Drawn where it is until the step ends: an object born, shown again or re-parented in this
    /// step has no earlier pose to be drawn from, and one put back where it began (a play's start)
    /// jumps there rather than sweeping across. Only drawing reads it.
    /// </summary>
    public void Jumped()
    {
        var world = SceneObject.World;
        if (world == null) return;
        _movedStep = world.FrameCount;
        _jumped = true;
        KeepPose();
    }

    /// <summary>
    /// Whether the last step moved it: a frame drawn after that step shows it between the pose it
    /// had before the step and the one it has now (<see cref="DrawnLocal"/>).
    /// </summary>
    public bool MovedInLastStep => !_jumped && SceneObject.World is { } w && _movedStep == w.FrameCount;

    /// <summary>
    /// Its local placement as a frame drawn <paramref name="alpha"/> (0 to 1) of the way from the
    /// step before the last to the last shows it. Reads the transform and writes nothing.
    /// </summary>
    public Matrix4x4 DrawnLocal(float alpha)
    {
        if (!MovedInLastStep)
            return Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        return Matrix4x4.CreateScale(Vector3.Lerp(_prevScale, _localScale, alpha))
            * Matrix4x4.CreateFromQuaternion(Turn(_prevRotation, _localRotation, alpha))
            * Matrix4x4.CreateTranslation(Vector3.Lerp(_prevPosition, _localPosition, alpha));
    }

    /// <summary>The rotation <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> the short way round, at an even speed.</summary>
    private static Quaternion Turn(Quaternion a, Quaternion b, float t)
    {
        var dot = Quaternion.Dot(a, b);
        if (dot < 0)
        {
            b = Quaternion.Negate(b);
            dot = -dot;
        }
        // Nearly the same turn: a straight blend is as even and has no division by nearly nothing.
        if (dot > 0.9995f)
            return Quaternion.Normalize(new Quaternion(
                a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
        var theta = StableMath.Acos(dot);
        var sin = StableMath.Sin(theta);
        return a * (StableMath.Sin((1 - t) * theta) / sin) + b * (StableMath.Sin(t * theta) / sin);
    }

    /// <summary>The drawn local scale (see <see cref="DrawnLocal"/>).</summary>
    public Vector3 DrawnLocalScale(float alpha) => MovedInLastStep ? Vector3.Lerp(_prevScale, _localScale, alpha) : _localScale;

    /// <summary>The drawn local rotation (see <see cref="DrawnLocal"/>).</summary>
    public Quaternion DrawnLocalRotation(float alpha) => MovedInLastStep ? Turn(_prevRotation, _localRotation, alpha) : _localRotation;

    /// <summary>Whether it or one of its parents moved in the last step.</summary>
    public bool DrawnMoves
    {
        get
        {
            for (var t = this; t != null; t = t._parent)
                if (t.MovedInLastStep) return true;
            return false;
        }
    }

    /// <summary>Where a frame drawn at <paramref name="alpha"/> shows it in the world (see <see cref="DrawnLocal"/>).</summary>
    public Matrix4x4 DrawnLocalToWorld(float alpha)
    {
        if (!DrawnMoves) return LocalToWorld;
        var local = DrawnLocal(alpha);
        return _parent == null ? local : local * _parent.DrawnLocalToWorld(alpha);
    }

    /// <summary>The drawn rotation in the world (see <see cref="DrawnLocal"/>).</summary>
    public Quaternion DrawnRotation(float alpha)
    {
        if (!DrawnMoves) return Rotation;
        var local = DrawnLocalRotation(alpha);
        return _parent == null ? local : Quaternion.Normalize(_parent.DrawnRotation(alpha) * local);
    }

    // Before a change: the first one in a step keeps the pose the step began with.
    private void BeforeMove()
    {
        var world = SceneObject.World;
        if (world == null) return;
        if (!world.Stepping)
        {
            // Placed between steps (a scene loading, the host): shown where it is put.
            _movedStep = world.FrameCount;
            _jumped = true;
        }
        else if (_movedStep != world.FrameCount)
        {
            KeepPose();
            _movedStep = world.FrameCount;
            _jumped = false;
        }
    }

    private void AfterMove()
    {
        if (_jumped) KeepPose();
        MarkDirty();
    }

    private void KeepPose()
    {
        _prevPosition = _localPosition;
        _prevRotation = _localRotation;
        _prevScale = _localScale;
    }

    private void MarkDirty()
    {
        // Stopping here is sound because refreshing a child refreshes its parent first: below a
        // stale transform everything is already stale.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Row vectors apply the factors left to right: scale, rotate, translate. With scale 2 and
        // position (5, 0, 0), local point (1, 0, 0) lands at (7, 0, 0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            // Quaternion products apply the right factor first, hence the opposite order to the
            // matrix line. Keeping rotation apart from the matrix leaves scale and shear out of
            // it.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}

/// <summary>Rotation helpers shared by transforms, cameras and animation.</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    /// <summary>Degrees, applied Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = StableMath.AxisAngle(Vector3.UnitX, degrees.X * Rad);
        var qy = StableMath.AxisAngle(Vector3.UnitY, degrees.Y * Rad);
        var qz = StableMath.AxisAngle(Vector3.UnitZ, degrees.Z * Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>The inverse of <see cref="FromEuler"/>, each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Column-vector rotation R = Ry Rx Rz; System.Numerics stores its transpose.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        float r12 = m.M32, r02 = m.M31, r22 = m.M33, r10 = m.M12, r11 = m.M22, r20 = m.M13, r00 = m.M11;
        float x = StableMath.Asin(Math.Clamp(-r12, -1f, 1f));
        float y, z;
        if (MathF.Abs(r12) < 0.99999f)
        {
            y = StableMath.Atan2(r02, r22);
            z = StableMath.Atan2(r10, r11);
        }
        else
        {
            y = StableMath.Atan2(-r20, r00);
            z = 0;
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        // Snaps rounding noise just below a full turn to 0, so -0.0001 gives 0 rather than
        // 359.9999.
        if (d >= 359.9995f) d = 0;
        return d;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return StableMath.AxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }

    /// <summary>A rotation whose +Z points along forward and whose +Y leans towards up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        // Forward parallel to up leaves no sideways axis, so Z stands in for up: looking straight
        // up gives x = -X and y = +Z. If forward lies along Z as well, the next line settles on X.
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(Vector3.UnitZ, z);
        if (x.LengthSquared() < 1e-10f) x = Vector3.UnitX;
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // The rows are the images of the X, Y and Z axes, as row vectors require.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
