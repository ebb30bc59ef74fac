using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Desktop.Rendering;

/// <summary>
/// Builds the engine's unit primitives (<see cref="PrimitiveMesh"/>), centred on the
/// origin: sphere diameter 1; box 1 x 1 x 1; cylinder and cone radius 0.5 from y -0.5 to
/// 0.5 (the cone's tip up); disc radius 0.5, 0.05 thick; torus in xz, outer radius 0.5,
/// tube 0.15; plane 1 x 1 in xz facing +y. The capsule fills the same 1 x 1 x 1 box:
/// a cylinder 0.5 tall between two half-ellipsoid caps 0.25 tall, so that stretched to
/// twice its width (the usual capsule) its caps come out round.
/// Our own generators rather than GenMesh*: raylib's cylinder and cone run from y = 0 to
/// the height, and it has no capsule.
/// </summary>
internal static class PrimitiveGeometry
{
    public const int Slices = 24;
    public const float DiscThickness = 0.05f;
    public const float CapsuleCapHeight = 0.25f;
    public const float TorusTubeRadius = 0.15f;

    /// <summary>
    /// The mesh of a primitive at full detail, or coarse for shapes that cover only a few
    /// dozen pixels: the software renderer pays for every triangle, seen or not.
    /// </summary>
    public static MeshData Build(PrimitiveMesh kind, bool coarse = false)
    {
        int slices = coarse ? Slices / 2 : Slices;
        return kind switch
        {
            PrimitiveMesh.Sphere => Sphere(0.5f, slices / 2, slices),
            PrimitiveMesh.Box => Box(),
            PrimitiveMesh.Cylinder => Cylinder(0.5f, 1f, slices),
            PrimitiveMesh.Cone => Cone(0.5f, 1f, slices),
            PrimitiveMesh.Capsule => Capsule(0.5f, 1f, CapsuleCapHeight, slices / 4, slices),
            PrimitiveMesh.Disc => Cylinder(0.5f, DiscThickness, slices * 3 / 2),
            PrimitiveMesh.Torus => Torus(0.5f - TorusTubeRadius, TorusTubeRadius, slices * 3 / 2, slices / 3),
            PrimitiveMesh.Plane => Plane(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such primitive"),
        };
    }

    /// <summary>A point on the unit circle in xz at angle a, turning from +x towards -z.</summary>
    private static Vector3 Around(float a) => new(MathF.Cos(a), 0f, -MathF.Sin(a));

    public static MeshData Sphere(float radius, int rings, int slices)
    {
        var m = new MeshData();
        // Latitude ring 0 is the north pole, ring `rings` the south pole.
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= slices; j++)
            {
                float phi = 2f * MathF.PI * j / slices;
                Vector3 around = Around(phi);
                var n = new Vector3(around.X * MathF.Sin(theta), MathF.Cos(theta), around.Z * MathF.Sin(theta));
                m.AddVertex(n * radius, n, new Vector2((float)j / slices, (float)i / rings));
            }
        }
        AddPoleGrid(m, rings, slices);
        return m;
    }

    /// <summary>
    /// Triangles of the mesh's grid of (rings + 1) × (slices + 1) vertices from pole to pole. The pole rows would only give slivers of zero area: one triangle each.
    /// </summary>
    private static void AddPoleGrid(MeshData m, int rings, int slices)
    {
        int row = slices + 1;
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, b = (i + 1) * row + j, c = b + 1, d = a + 1;
                if (i == 0)
                    m.AddTriangle(a, b, c);
                else if (i == rings - 1)
                    m.AddTriangle(a, b, d);
                else
                    m.AddQuad(a, b, c, d);
            }
        }
    }

    public static MeshData Box()
    {
        var m = new MeshData();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in axes)
        {
            // u and v span the face so that u x v points along the outward normal.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? new Vector3(n.Y, 0, 0) : Vector3.Cross(Vector3.UnitY, n);
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * 0.5f;
            int a = m.AddVertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            int b = m.AddVertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            int d = m.AddVertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            int e = m.AddVertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            m.AddQuad(a, b, d, e);
        }
        return m;
    }

    public static MeshData Cylinder(float radius, float height, int slices)
    {
        var m = new MeshData();
        float top = height / 2, bottom = -height / 2;
        int first = m.VertexCount;
        for (int j = 0; j <= slices; j++)
        {
            Vector3 n = Around(2f * MathF.PI * j / slices);
            float u = (float)j / slices;
            m.AddVertex(n * radius + new Vector3(0, bottom, 0), n, new Vector2(u, 1));
            m.AddVertex(n * radius + new Vector3(0, top, 0), n, new Vector2(u, 0));
        }
        for (int j = 0; j < slices; j++)
        {
            int b0 = first + 2 * j, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            m.AddQuad(b0, b1, t1, t0);
        }
        Cap(m, radius, top, slices, up: true);
        Cap(m, radius, bottom, slices, up: false);
        return m;
    }

    public static MeshData Cone(float radius, float height, int slices)
    {
        var m = new MeshData();
        float top = height / 2, bottom = -height / 2;
        // The side's normal leans up by the slope: along (h * radial + r * up).
        for (int j = 0; j < slices; j++)
        {
            float a0 = 2f * MathF.PI * j / slices, a1 = 2f * MathF.PI * (j + 1) / slices;
            Vector3 r0 = Around(a0), r1 = Around(a1), rm = Around((a0 + a1) / 2);
            Vector3 n0 = Vector3.Normalize(r0 * height + Vector3.UnitY * radius);
            Vector3 n1 = Vector3.Normalize(r1 * height + Vector3.UnitY * radius);
            Vector3 nm = Vector3.Normalize(rm * height + Vector3.UnitY * radius);
            int b0 = m.AddVertex(r0 * radius + new Vector3(0, bottom, 0), n0, new Vector2((float)j / slices, 1));
            int b1 = m.AddVertex(r1 * radius + new Vector3(0, bottom, 0), n1, new Vector2((float)(j + 1) / slices, 1));
            int tip = m.AddVertex(new Vector3(0, top, 0), nm, new Vector2((j + 0.5f) / slices, 0));
            m.AddTriangle(b0, b1, tip);
        }
        Cap(m, radius, bottom, slices, up: false);
        return m;
    }

    /// <summary>A cylinder between two half-ellipsoid caps of the given height (capHeight = radius: round caps).</summary>
    public static MeshData Capsule(float radius, float height, float capHeight, int capRings, int slices)
    {
        var m = new MeshData();
        float half = height / 2 - capHeight; // where the caps' centres sit
        // Rings from the north pole down: capRings + 1 on the top cap, the same on the bottom.
        int rings = 2 * capRings + 1;
        for (int i = 0; i <= rings; i++)
        {
            bool upper = i <= capRings;
            float theta = upper ? MathF.PI / 2 * i / capRings : MathF.PI / 2 * (1 + (float)(i - capRings - 1) / capRings);
            float centre = upper ? half : -half;
            for (int j = 0; j <= slices; j++)
            {
                Vector3 around = Around(2f * MathF.PI * j / slices);
                var p = new Vector3(around.X * MathF.Sin(theta) * radius, MathF.Cos(theta) * capHeight, around.Z * MathF.Sin(theta) * radius);
                // An ellipsoid's normal: the point divided by the squared semi-axes.
                Vector3 n = Vector3.Normalize(new Vector3(p.X / (radius * radius), p.Y / (capHeight * capHeight), p.Z / (radius * radius)));
                m.AddVertex(p + new Vector3(0, centre, 0), n, new Vector2((float)j / slices, (float)i / rings));
            }
        }
        AddPoleGrid(m, rings, slices);
        return m;
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        Vector3 up = Vector3.UnitY;
        int a = m.AddVertex(new Vector3(-0.5f, 0, 0.5f), up, new Vector2(0, 1));
        int b = m.AddVertex(new Vector3(0.5f, 0, 0.5f), up, new Vector2(1, 1));
        int c = m.AddVertex(new Vector3(0.5f, 0, -0.5f), up, new Vector2(1, 0));
        int d = m.AddVertex(new Vector3(-0.5f, 0, -0.5f), up, new Vector2(0, 0));
        m.AddQuad(a, b, c, d);
        return m;
    }

    public static MeshData Torus(float ringRadius, float tubeRadius, int segments, int sides)
    {
        var m = new MeshData();
        for (int i = 0; i <= segments; i++)
        {
            Vector3 radial = Around(2f * MathF.PI * i / segments);
            for (int j = 0; j <= sides; j++)
            {
                float b = 2f * MathF.PI * j / sides;
                Vector3 n = radial * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                m.AddVertex(radial * ringRadius + n * tubeRadius, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j, b = (i + 1) * row + j, c = b + 1, d = a + 1;
                m.AddQuad(a, b, c, d);
            }
        }
        return m;
    }

    /// <summary>
    /// A flat disc in the xz plane facing +y whose alpha fades from the centre to the rim:
    /// drawn dark and see-through under standing objects as their blob shadow.
    /// </summary>
    public static MeshData ShadowDisc(int slices)
    {
        var m = new MeshData();
        Vector3 up = Vector3.UnitY;
        int centre = m.AddVertex(Vector3.Zero, up, new Vector2(0.5f, 0.5f), 255, 255, 255, 255);
        Span<(float Radius, byte Alpha)> rings = [(0.3f, 230), (0.5f, 0)];
        for (int r = 0; r < rings.Length; r++)
        {
            for (int j = 0; j < slices; j++)
            {
                Vector3 p = Around(2f * MathF.PI * j / slices) * rings[r].Radius;
                m.AddVertex(p, up, new Vector2(0.5f + p.X, 0.5f + p.Z), 255, 255, 255, rings[r].Alpha);
            }
        }
        for (int j = 0; j < slices; j++)
        {
            int next = (j + 1) % slices;
            int i0 = 1 + j, i1 = 1 + next, o0 = 1 + slices + j, o1 = 1 + slices + next;
            m.AddTriangle(centre, i0, i1);
            m.AddQuad(i0, o0, o1, i1);
        }
        return m;
    }

    private static void Cap(MeshData m, float radius, float y, int slices, bool up)
    {
        Vector3 n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = m.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = m.VertexCount;
        for (int j = 0; j < slices; j++)
        {
            Vector3 p = Around(2f * MathF.PI * j / slices);
            m.AddVertex(p * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + p.X / 2, 0.5f + p.Z / 2));
        }
        for (int j = 0; j < slices; j++)
        {
            int a = first + j, b = first + (j + 1) % slices;
            // Around() turns counter-clockwise seen from +y, so the top cap keeps that order.
            if (up)
                m.AddTriangle(centre, a, b);
            else
                m.AddTriangle(centre, b, a);
        }
    }
}
