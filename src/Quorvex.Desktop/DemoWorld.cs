/*
 * Builds a tree of scene objects once: a camera, a planet, and 72 spots under the planet that each
 * hold one to three parts. Build does no work per frame; Spin turns the planet, and the spots,
 * parts and label follow because they are its descendants. Each spot undoes the planet's scale, so
 * Part can take sizes and heights in world units.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Desktop;

/// <summary>
/// A turning planet dressed with about 150 primitives, built from engine objects: what the
/// window shows while there is no main scene, and the load the render bench measures.
/// </summary>
internal static class DemoWorld
{
    public const float PlanetRadius = 2f;

    /// <summary>
    /// The seed feeds only the twist of each spot, so positions and colours are the same for every
    /// seed.
    /// </summary>
    public static void Build(World world, int seed = 3)
    {
        var rng = new Random(seed);

        var cameraObject = new SceneObject("Main Camera");
        var position = new Vector3(0f, 2.6f, 8.2f);
        cameraObject.Transform.Position = position;
        // Derived from the position just set: the camera aims at a point 0.3 above the planet's
        // centre.
        cameraObject.Transform.Forward = Vector3.Normalize(new Vector3(0f, 0.3f, 0f) - position);
        cameraObject.AddComponent<Camera>().fieldOfView = 45f;

        var planet = new SceneObject("Planet");
        // The sphere mesh is one unit across, so the scale is the diameter, 4 for a radius of 2.
        planet.Transform.LocalScale = new Vector3(PlanetRadius * 2f);
        var ground = planet.AddComponent<MeshRenderer>();
        ground.mesh = PrimitiveMesh.Sphere;
        ground.color = new Color(0.29f, 0.59f, 0.38f);
        planet.AddComponent<SphereCollider>();
        planet.AddComponent<Spin>().degreesPerSecond = 10f;

        const int spots = 72;
        // Lets only the first creature that qualifies carry the label.
        bool labelled = false;
        for (int i = 0; i < spots; i++)
        {
            // Fibonacci spiral: spots spread evenly over the sphere.
            float y = 1f - 2f * (i + 0.5f) / spots;
            // Radius of the circle at height y, so up has length 1 and can serve as both normal
            // and direction. At i = 36, y is -0.014 and r is almost 1, close to the equator.
            float r = MathF.Sqrt(1f - y * y);
            float a = i * 2.39996323f;
            var up = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
            var spot = new SceneObject("Spot" + i);
            // Parent first, then place: Position is in world space, so a distance of 2 becomes 0.5
            // under the planet's scale of 4. Placed before parenting with keepWorld off, the spot
            // would keep 2 as its local distance and end up 8 away.
            spot.Transform.SetParent(planet.Transform, keepWorld: false);
            spot.Transform.Position = up * PlanetRadius;
            // The right-hand factor acts first, so the spot twists about Y and is then tilted to
            // stand along up.
            spot.Transform.Rotation = EulerMath.FromTo(Vector3.UnitY, up) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 6.28f);
            // Children keep unit size against the planet's scale of 4.
            spot.Transform.LocalScale = new Vector3(1f / (PlanetRadius * 2f));
            // Each kind gets 18 of the 72 spots, which makes 144 parts. One part in each kind has
            // its shadow on.
            switch (i % 4)
            {
                case 0: // tree: trunk and crown
                    Part(spot, PrimitiveMesh.Cylinder, new Vector3(0.07f, 0.25f, 0.07f), 0.125f, new Color(0.43f, 0.28f, 0.16f), false);
                    Part(spot, PrimitiveMesh.Cone, new Vector3(0.3f, 0.45f, 0.3f), 0.45f, new Color(0.16f, 0.47f, 0.25f), true);
                    break;
                case 1: // rock
                    Part(spot, PrimitiveMesh.Box, new Vector3(0.22f, 0.16f, 0.18f), 0.06f, new Color(0.5f, 0.49f, 0.53f), true);
                    break;
                case 2: // creature in its hole: a dark rim, a body, a head
                    Part(spot, PrimitiveMesh.Disc, new Vector3(0.42f, 0.4f, 0.42f), 0f, new Color(0.12f, 0.09f, 0.11f), false);
                    Part(spot, PrimitiveMesh.Capsule, new Vector3(0.3f, 0.42f, 0.3f), 0.2f, new Color(0.77f, 0.55f, 0.35f), true);
                    var head = Part(spot, PrimitiveMesh.Sphere, new Vector3(0.2f, 0.2f, 0.2f), 0.45f, new Color(0.86f, 0.67f, 0.47f), false);
                    // The camera is on the +Z side, so this picks a creature that faces it before
                    // the planet turns. Spot 2 has up.Z of about -0.37 and is passed over; spot 6
                    // has about 0.55 and gets the label, which then stays with it round the far
                    // side.
                    if (!labelled && up.Z > 0.5f)
                    {
                        labelled = true;
                        var label = new SceneObject("ScoreText");
                        label.Transform.SetParent(head.Transform, keepWorld: false);
                        // Measured in the head's space, whose scale is 0.2: 1.6 * 0.2 = 0.32 above
                        // the head's centre, or 0.77 above the ground.
                        label.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
                        var text = label.AddComponent<TextLabel3D>();
                        text.text = "+1";
                        text.size = 0.3f;
                        text.color = new Color(1f, 0.9f, 0.35f);
                    }
                    break;
                default: // bomb on a ring
                    Part(spot, PrimitiveMesh.Torus, new Vector3(0.36f, 0.36f, 0.36f), 0.02f, new Color(0.35f, 0.31f, 0.59f), false);
                    Part(spot, PrimitiveMesh.Sphere, new Vector3(0.24f, 0.24f, 0.24f), 0.16f, new Color(0.14f, 0.14f, 0.17f), true);
                    break;
            }
        }
    }

    /// <summary>
    /// Lift and scale are both relative to the spot, so the lift is not multiplied by the part's
    /// own scale. The object is returned so that the caller can hang more on it, as the label does
    /// on the head.
    /// </summary>
    private static SceneObject Part(SceneObject spot, PrimitiveMesh mesh, Vector3 scale, float lift, Color color, bool shadow)
    {
        var part = new SceneObject(mesh.ToString());
        part.Transform.SetParent(spot.Transform, keepWorld: false);
        part.Transform.LocalPosition = new Vector3(0f, lift, 0f);
        part.Transform.LocalScale = scale;
        var r = part.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        r.shadow = shadow;
        return part;
    }
}

/// <summary>Turns its object about its up axis at a steady rate.</summary>
internal sealed class Spin : Component
{
    public float degreesPerSecond = 10f;

    protected override void OnUpdate()
    {
        // The step is the left factor, so it is applied after the current rotation and about the
        // parent's Y axis. That is also the object's own up axis as long as it has only been
        // turned about Y. Multiplying by the frame's time keeps the rate independent of the frame
        // rate.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * World.DeltaTime * MathF.PI / 180f) * Transform.LocalRotation;
    }
}
