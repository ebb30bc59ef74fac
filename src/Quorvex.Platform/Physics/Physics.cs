using System.Numerics;

namespace Quorvex.Platform;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>The nearest thing a ray met.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    public readonly SceneObject? sceneObject => collider?.SceneObject;
}

/// <summary>A collision shape. Only enabled shapes on active objects are hit by rays.</summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center;

    protected internal override void OnEnable() => World.Physics.Add(this);
    protected internal override void OnDisable() => World.Physics.Remove(this);

    /// <summary>Distance along the ray to the shape's surface, if it is hit within maxDistance.</summary>
    public abstract bool Intersect(in Ray ray, float maxDistance, out float distance);

    protected bool LocalRay(in Ray ray, out Vector3 o, out Vector3 d, out float scale)
    {
        var m = Transform.LocalToWorld;
        if (!StableMath.Invert(m, out var inv)) { o = d = default; scale = 1; return false; }
        o = Vector3.Transform(ray.origin, inv) - center;
        d = Vector3.TransformNormal(ray.direction, inv);
        scale = d.Length(); // local units per world unit along the ray
        if (scale < 1e-9f) return false;
        d /= scale;
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public override bool Intersect(in Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (!LocalRay(ray, out var o, out var d, out var s)) return false;
        var b = Vector3.Dot(o, d);
        var c = o.LengthSquared() - radius * radius;
        if (c > 0 && b > 0) return false;
        var disc = b * b - c;
        if (disc < 0) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0; // the ray starts inside
        distance = t / s;
        return distance <= maxDistance;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override bool Intersect(in Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (!LocalRay(ray, out var o, out var d, out var s)) return false;
        var half = size * 0.5f;
        float tmin = 0, tmax = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin / s;
        return distance <= maxDistance;
    }
}

/// <summary>A capsule standing along the object's local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;

    public override bool Intersect(in Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (!LocalRay(ray, out var o, out var d, out var s)) return false;
        var halfSeg = MathF.Max(0, height * 0.5f - radius);
        var best = float.MaxValue;
        // The side: an infinite cylinder around Y, limited to the segment.
        var a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-9f)
        {
            var b = o.X * d.X + o.Z * d.Z;
            var c = o.X * o.X + o.Z * o.Z - radius * radius;
            var disc = b * b - a * c;
            if (disc >= 0)
            {
                var t = (-b - MathF.Sqrt(disc)) / a;
                if (t < 0 && c <= 0) t = 0;
                var y = o.Y + d.Y * t;
                if (t >= 0 && y >= -halfSeg && y <= halfSeg) best = t;
            }
        }
        // The two caps.
        for (var cap = 0; cap < 2; cap++)
        {
            var cy = cap == 0 ? -halfSeg : halfSeg;
            var oc = o - new Vector3(0, cy, 0);
            var b = Vector3.Dot(oc, d);
            var c = oc.LengthSquared() - radius * radius;
            var disc = b * b - c;
            if (disc < 0) continue;
            var t = -b - MathF.Sqrt(disc);
            if (t < 0) t = c <= 0 ? 0 : float.MaxValue;
            if (t < best) best = t;
        }
        if (best == float.MaxValue) return false;
        distance = best / s;
        return distance <= maxDistance;
    }
}

/// <summary>
/// A body moved by the physics step: velocity, optional gravity, and forces applied over one fixed step.
/// A body at rest with gravity off stays where its object is put.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool useGravity;
    public bool isKinematic;
    public Vector3 velocity;
    private Vector3 _pendingForce;

    /// <summary>The force waiting for the next fixed step.</summary>
    internal Vector3 PendingForce => _pendingForce;

    protected internal override void OnEnable() => World.Physics.Add(this);
    protected internal override void OnDisable() => World.Physics.Remove(this);

    /// <summary>A force in the body's own axes, acting during the next fixed step only.</summary>
    public void AddRelativeForce(Vector3 force) => _pendingForce += Transform.TransformDirection(force);

    internal void Integrate(float dt, Vector3 gravity)
    {
        if (isKinematic) { _pendingForce = default; return; }
        if (_pendingForce != default)
        {
            velocity += _pendingForce / MathF.Max(mass, 1e-6f) * dt;
            _pendingForce = default;
        }
        if (useGravity) velocity += gravity * dt;
        if (velocity != default) Transform.Position += velocity * dt;
    }
}

/// <summary>The shapes and bodies of a world, its fixed step and its ray casts.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    internal PhysicsWorld() { }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public int ColliderCount => _colliders.Count;
    /// <summary>How many ray casts were made; tests use it to see that none was.</summary>
    public long RaycastCount { get; private set; }

    internal void Add(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider c) => _colliders.Remove(c);
    internal void Add(Rigidbody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void Remove(Rigidbody b) => _bodies.Remove(b);

    internal void Step(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Integrate(dt, Gravity);
    }

    /// <summary>The nearest enabled shape on an active object along the ray, within maxDistance.</summary>
    public bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        RaycastCount++;
        hit = default;
        var best = float.MaxValue;
        var dir = ray.direction.LengthSquared() > 0 ? Vector3.Normalize(ray.direction) : Vector3.UnitZ;
        var r = new Ray(ray.origin, dir);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.Intersect(r, maxDistance, out var d) && d < best)
            {
                best = d;
                hit.collider = c;
                hit.distance = d;
                hit.point = r.GetPoint(d);
            }
        }
        return hit.collider != null;
    }
}
