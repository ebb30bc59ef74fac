using System.Numerics;

namespace Quorvex.Desktop.Rendering;

/// <summary>
/// The night sky's stars as one mesh of small quads on a sphere around the camera, made
/// once from a seed: most stars scattered evenly, a third crowded into a faint band.
/// </summary>
internal static class StarField
{
    public const float Radius = 50f;

    /// <summary>Cells a face of the cube around the sky is cut into, each way: 6 x 4 x 4 patches of sky.</summary>
    public const int CellsPerSide = 4;

    public static MeshData Build(int count, int seed) => BuildSky(count, seed).Mesh;

    /// <summary>
    /// The stars grouped into patches of sky, each patch's quads one run in the mesh, so that only
    /// the patches in view are drawn (some 3% of the stars): the software renderer transforms every
    /// vertex it is given, seen or not.
    /// </summary>
    public static (MeshData Mesh, StarPatch[] Patches) BuildSky(int count, int seed)
    {
        var rng = new Random(seed);
        var stars = new (Vector3 Dir, float Size, byte R, byte G, byte B, int Patch)[count];
        var bandNormal = Vector3.Normalize(new Vector3(0.3f, 1f, 0.5f));
        for (int i = 0; i < count; i++)
        {
            Vector3 dir = RandomDirection(rng);
            bool inBand = i % 3 == 0;
            if (inBand)
            {
                // Pull the direction towards the band's great circle.
                dir = Vector3.Normalize(dir - bandNormal * Vector3.Dot(dir, bandNormal) * 0.85f);
            }
            float brightness = inBand ? 0.35f + 0.35f * rng.NextSingle() : 0.45f + 0.55f * rng.NextSingle() * rng.NextSingle();
            // Angular half-size: one to two pixels across at 960 high and a 45 degree view, a few larger ones.
            float size = Radius * (rng.NextSingle() < 0.05f ? 0.0017f : 0.0006f + 0.0005f * rng.NextSingle());
            float tint = rng.NextSingle();
            byte r = (byte)(255 * brightness * (tint < 0.2f ? 0.8f : 1f));
            byte g = (byte)(255 * brightness * (tint < 0.2f ? 0.88f : tint > 0.85f ? 0.93f : 1f));
            byte b = (byte)(255 * brightness * (tint > 0.85f ? 0.78f : 1f));
            stars[i] = (dir, size, r, g, b, PatchOf(dir));
        }
        // Patch by patch, in the order they were drawn within each.
        var order = Enumerable.Range(0, count).OrderBy(i => stars[i].Patch).ThenBy(i => i).ToArray();
        var m = new MeshData();
        var patches = new List<StarPatch>();
        for (int k = 0; k < order.Length;)
        {
            int patch = stars[order[k]].Patch, first = k;
            Vector3 sum = Vector3.Zero;
            for (; k < order.Length && stars[order[k]].Patch == patch; k++)
            {
                var star = stars[order[k]];
                sum += star.Dir;
                AddQuad(m, star.Dir, star.Size, star.R, star.G, star.B);
            }
            Vector3 centre = Vector3.Normalize(sum);
            float reach = 0;
            for (int j = first; j < k; j++)
            {
                var star = stars[order[j]];
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(centre, star.Dir), -1f, 1f)) + star.Size * 1.5f / Radius;
                reach = MathF.Max(reach, angle);
            }
            patches.Add(new StarPatch(first, k - first, centre, reach));
        }
        return (m, [.. patches]);
    }

    /// <summary>Which patch a direction falls in: the cube face it points at, then the cell on that face.</summary>
    internal static int PatchOf(Vector3 d)
    {
        Vector3 a = Vector3.Abs(d);
        int face;
        float u, v, major;
        if (a.X >= a.Y && a.X >= a.Z) { face = d.X > 0 ? 0 : 1; major = a.X; u = d.Y; v = d.Z; }
        else if (a.Y >= a.Z) { face = d.Y > 0 ? 2 : 3; major = a.Y; u = d.X; v = d.Z; }
        else { face = d.Z > 0 ? 4 : 5; major = a.Z; u = d.X; v = d.Y; }
        int cu = Math.Clamp((int)((u / major + 1f) * 0.5f * CellsPerSide), 0, CellsPerSide - 1);
        int cv = Math.Clamp((int)((v / major + 1f) * 0.5f * CellsPerSide), 0, CellsPerSide - 1);
        return (face * CellsPerSide + cu) * CellsPerSide + cv;
    }

    private static Vector3 RandomDirection(Random rng)
    {
        // Uniform on the sphere: z uniform in [-1, 1], angle uniform.
        float z = 2f * rng.NextSingle() - 1f;
        float a = 2f * MathF.PI * rng.NextSingle();
        float s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private static void AddQuad(MeshData m, Vector3 dir, float size, byte r, byte g, byte b)
    {
        Vector3 side = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = Vector3.Normalize(Vector3.Cross(dir, side)) * size;
        Vector3 v = Vector3.Cross(dir, Vector3.Normalize(u)) * size;
        Vector3 c = dir * Radius;
        Vector3 n = -dir; // faces the camera at the centre
        int a0 = m.AddVertex(c - u - v, n, Vector2.Zero, r, g, b, 255);
        int a1 = m.AddVertex(c - u + v, n, Vector2.Zero, r, g, b, 255);
        int a2 = m.AddVertex(c + u + v, n, Vector2.Zero, r, g, b, 255);
        int a3 = m.AddVertex(c + u - v, n, Vector2.Zero, r, g, b, 255);
        m.AddQuad(a0, a1, a2, a3);
    }
}

/// <summary>A patch of sky: its stars' quads (a run of the mesh), the direction of its middle and how far from it (radians) its stars reach.</summary>
internal readonly record struct StarPatch(int FirstQuad, int QuadCount, Vector3 Centre, float Reach)
{
    /// <summary>Whether any of it can be in a view looking along <paramref name="forward"/> whose corners lie <paramref name="halfDiagonal"/> radians out.</summary>
    public bool InView(Vector3 forward, float halfDiagonal) =>
        Reach + halfDiagonal >= MathF.PI || Vector3.Dot(Centre, forward) >= MathF.Cos(Reach + halfDiagonal);
}
