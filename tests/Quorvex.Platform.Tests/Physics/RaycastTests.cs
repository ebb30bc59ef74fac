/*
 * Checks World.Physics.Raycast against sphere, box and capsule colliders: where a ray hits, what
 * it misses, which shape wins, and which colliders take part at all. Place puts a shape into the
 * test's world, and most tests then cast AlongZ at it, so the expected distance is the shape's z
 * less its extent towards the ray. Switching off, deactivating or destroying a shape must take it
 * out of the casts, and casting must allocate nothing.
 */
using Quorvex.Testing;
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Physics;

public sealed class RaycastTests : EngineTest
{
    public enum Shape { Sphere, Box, Capsule }

    /// <summary>
    /// Starts at the origin with a unit direction, so a hit's distance equals the z of its point.
    /// </summary>
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Sphere and box keep their default size, which the tests take as a radius or half side of
    /// 0.5.
    /// </summary>
    private Collider Place(Shape shape, Vector3 at, string name = "Shape")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        Collider c = shape switch
        {
            Shape.Sphere => obj.AddComponent<SphereCollider>(),
            Shape.Box => obj.AddComponent<BoxCollider>(),
            _ => obj.AddComponent<CapsuleCollider>(),
        };
        // Upright along Y, with the caps counted in the height: it reaches from y = -1 to y = 1
        // about its centre, and the centres of the caps are at ±0.5.
        if (c is CapsuleCollider cap) { cap.radius = 0.5f; cap.height = 2f; }
        return c;
    }

    /// <summary>
    /// Each shape reaches 0.5 towards the ray, so the hit is at 10 - 0.5 = 9.5. The capsule is met
    /// on its straight side.
    /// </summary>
    [Theory]
    [InlineData(Shape.Sphere, 9.5f)]
    [InlineData(Shape.Box, 9.5f)]
    [InlineData(Shape.Capsule, 9.5f)]
    public void A_ray_hits_the_near_surface_of_each_shape(Shape shape, float expected)
    {
        var c = Place(shape, new Vector3(0, 0, 10));

        Assert.True(World.Physics.Raycast(AlongZ, 100, out var hit));

        Assert.Same(c, hit.collider);
        Assert.Same(c.SceneObject, hit.sceneObject);
        Assert.Equal(expected, hit.distance, 3);
        Near(new Vector3(0, 0, expected), hit.point, 1e-3f);
    }

    /// <summary>
    /// Offsets of 0.51 pass just outside the half width of 0.5. The last row lies within the
    /// capsule's bounding box but misses the cap: from the cap's centre at y = 0.5 it is (0.4,
    /// 0.45) away, about 0.6, more than the radius.
    /// </summary>
    [Theory]
    [InlineData(Shape.Sphere, 0.51f, 0)]
    [InlineData(Shape.Box, 0.51f, 0)]
    [InlineData(Shape.Box, 0.45f, 0.51f)]   // just above the top face
    [InlineData(Shape.Capsule, 0.51f, 0)]
    [InlineData(Shape.Capsule, 0.4f, 0.95f)] // beside the rounded top
    public void A_ray_past_the_shape_misses(Shape shape, float offsetX, float offsetY)
    {
        Place(shape, new Vector3(0, 0, 10));
        var ray = new Ray(new Vector3(offsetX, offsetY, 0), Vector3.UnitZ);
        Assert.False(World.Physics.Raycast(ray, 100, out var hit));
        Assert.Null(hit.collider);
    }

    [Theory]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Capsule)]
    public void A_shape_behind_the_ray_or_beyond_the_maximum_distance_is_not_hit(Shape shape)
    {
        Place(shape, new Vector3(0, 0, -10));
        Assert.False(World.Physics.Raycast(AlongZ, 100, out _));

        // The first shape stays behind the ray, so these casts also show that it does not get in
        // the way. The surface is at 9.5, between the two maximum distances.
        Place(shape, new Vector3(0, 0, 10));
        Assert.False(World.Physics.Raycast(AlongZ, 9.4f, out _));
        Assert.True(World.Physics.Raycast(AlongZ, 9.6f, out var hit));
        Assert.Equal(9.5f, hit.distance, 3);
    }

    [Fact]
    public void Scale_and_rotation_of_the_object_shape_the_collider()
    {
        var sphere = Place(Shape.Sphere, new Vector3(0, 0, 10));
        // A radius of 0.5 scaled by 4 is 2, so the surface comes forward to 8.
        sphere.Transform.LocalScale = new Vector3(4, 4, 4);
        Assert.True(World.Physics.Raycast(AlongZ, 100, out var hit));
        Assert.Equal(8f, hit.distance, 3);

        // Each shape is switched off before the next is placed on the same spot; the big sphere
        // would otherwise hide the box.
        sphere.Enabled = false;
        var box = Place(Shape.Box, new Vector3(0, 0, 10));
        // Turned by 45 degrees, the box shows the ray an edge, half a diagonal from the centre:
        // √0.5 ≈ 0.707, a hit at about 9.293.
        box.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        Assert.True(World.Physics.Raycast(AlongZ, 100, out hit));
        Assert.Equal(10f - MathF.Sqrt(0.5f), hit.distance, 3);

        box.Enabled = false;
        var capsule = Place(Shape.Capsule, new Vector3(0, 0, 10));
        capsule.Transform.LocalEulerAngles = new Vector3(90, 0, 0); // lying along Z: the ray meets its end cap
        Assert.True(World.Physics.Raycast(AlongZ, 100, out hit));
        Assert.Equal(9f, hit.distance, 3);
    }

    [Fact]
    public void A_downward_ray_meets_the_capsules_top_cap()
    {
        Place(Shape.Capsule, new Vector3(0, 0, 10));
        // Falls from y = 10 straight onto the capsule's axis; the top is at y = 1, so the distance
        // is 9.
        var ray = new Ray(new Vector3(0, 10, 10), -Vector3.UnitY);
        Assert.True(World.Physics.Raycast(ray, 100, out var hit));
        Assert.Equal(9f, hit.distance, 3);
    }

    [Fact]
    public void The_nearest_of_several_shapes_is_hit()
    {
        // The nearest shape is placed between the other two, so neither the first nor the last one
        // added is the right answer.
        Place(Shape.Box, new Vector3(0, 0, 15), "Far");
        var near = Place(Shape.Sphere, new Vector3(0, 0, 5), "Near");
        Place(Shape.Capsule, new Vector3(0, 0, 10), "Middle");

        Assert.True(World.Physics.Raycast(AlongZ, 100, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
    }

    [Theory]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Capsule)]
    public void A_disabled_shape_or_an_inactive_object_is_not_hit(Shape shape)
    {
        var near = Place(shape, new Vector3(0, 0, 5), "Near");
        var far = Place(shape, new Vector3(0, 0, 10), "Far");

        near.Enabled = false;
        Assert.True(World.Physics.Raycast(AlongZ, 100, out var hit));
        Assert.Same(far, hit.collider);

        far.SceneObject.SetActive(false);
        Assert.False(World.Physics.Raycast(AlongZ, 100, out _));

        // Now the shape is enabled and its own object active, and only its parent is inactive:
        // activity must be judged over the whole chain of parents. The parent sits at the origin
        // without rotation, so the shape stays at z = 5.
        var parent = new SceneObject("Parent");
        near.Transform.SetParent(parent.Transform);
        near.Enabled = true;
        parent.SetActive(false);
        Assert.False(World.Physics.Raycast(AlongZ, 100, out _));

        parent.SetActive(true);
        Assert.True(World.Physics.Raycast(AlongZ, 100, out hit));
        Assert.Same(near, hit.collider);
    }

    [Fact]
    public void A_destroyed_shape_is_not_hit()
    {
        var c = Place(Shape.Sphere, new Vector3(0, 0, 5));
        World.Destroy(c.SceneObject);
        World.Step(0.1f);
        Assert.False(World.Physics.Raycast(AlongZ, 100, out _));
        // The collider must be gone from the physics world's count, not merely skipped by casts.
        Assert.Equal(0, World.Physics.ColliderCount);
    }

    [Fact]
    public void A_ray_cast_allocates_nothing()
    {
        Place(Shape.Sphere, new Vector3(0, 0, 5));
        Place(Shape.Box, new Vector3(0, 0, 10));
        Place(Shape.Capsule, new Vector3(0, 0, 15));
        // The offset of 0.2 stays within all three shapes, so each of them can be hit.
        var ray = new Ray(new Vector3(0, 0.2f, 0), new Vector3(0, 0, 2)); // not normalised on purpose
        // One cast before measuring, so that costs of the first call are not counted.
        World.Physics.Raycast(ray, 100, out _);

        var before = ThreadAllocations.Mark();
        var hits = 0;
        for (var i = 0; i < 1000; i++)
            if (World.Physics.Raycast(ray, 100, out _)) hits++;
        // Read before the asserts, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1000, hits);
        Assert.Equal(0, allocated);
    }
}
