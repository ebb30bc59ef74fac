using System.Numerics;

namespace Quorvex.Desktop.Rendering;

/// <summary>
/// The night sky's stars as one mesh of small quads on a sphere around the camera, made
/// once from a seed: most stars scattered evenly, a third crowded into a faint band.
/// </summary>
internal static class StarField
{
    public const float Radius = 50f;

    public static MeshData Build(int count, int seed)
    {
        var rng = new Random(seed);
        var m = new MeshData();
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
            AddQuad(m, dir, size, r, g, b);
        }
        return m;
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
