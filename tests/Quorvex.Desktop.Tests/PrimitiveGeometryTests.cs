/*
 * Checks the meshes that PrimitiveGeometry builds, in full and coarse detail: their size and
 * centring, winding, normals, triangle counts and the shadow disc's fade. Bounds and Kinds supply
 * the rows for the two theories, and the facts build their own meshes. AssertWellFormed holds the
 * structural rules shared by the primitives and the shadow disc, so a change to it affects both.
 * The last test fills a MeshData by hand to find its vertex limit.
 */
using System.Numerics;
using Quorvex.Desktop.Rendering;
using Quorvex.Platform;

namespace Quorvex.Desktop.Tests;

public class PrimitiveGeometryTests
{
    public static TheoryData<PrimitiveMesh, bool, Vector3, Vector3> Bounds()
    {
        var data = new TheoryData<PrimitiveMesh, bool, Vector3, Vector3>();
        foreach (bool coarse in new[] { false, true })
        {
            data.Add(PrimitiveMesh.Sphere, coarse, new(-0.5f), new(0.5f));
            data.Add(PrimitiveMesh.Box, coarse, new(-0.5f), new(0.5f));
            data.Add(PrimitiveMesh.Cylinder, coarse, new(-0.5f), new(0.5f));
            data.Add(PrimitiveMesh.Cone, coarse, new(-0.5f), new(0.5f));
            data.Add(PrimitiveMesh.Capsule, coarse, new(-0.5f), new(0.5f));
            data.Add(PrimitiveMesh.Disc, coarse, new(-0.5f, -0.025f, -0.5f), new(0.5f, 0.025f, 0.5f));
            data.Add(PrimitiveMesh.Torus, coarse, new(-0.5f, -0.15f, -0.5f), new(0.5f, 0.15f, 0.5f));
            data.Add(PrimitiveMesh.Plane, coarse, new(-0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Primitives_are_centred_with_the_engines_unit_size(PrimitiveMesh kind, bool coarse, Vector3 min, Vector3 max)
    {
        var m = PrimitiveGeometry.Build(kind, coarse);
        // The limits start at the opposite extremes so that the first vertex replaces both. A mesh
        // without vertices would leave them there and fail the ranges below.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in m.Positions)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        // Round shapes with few slices may fall just short of their radius between vertices.
        Assert.InRange(lo.X, min.X - 1e-4f, min.X + 0.02f);
        // Y has no slack because each shape must reach its exact top and bottom. X and Z may stop
        // up to 0.02 short: with twelve slices straddling the axis, the outermost vertex lies at
        // 0.5 × cos 15° ≈ 0.483, which still passes. Outward, only 1e-4 is allowed, for rounding.
        Assert.InRange(lo.Y, min.Y - 1e-4f, min.Y + 1e-4f);
        Assert.InRange(lo.Z, min.Z - 1e-4f, min.Z + 0.02f);
        Assert.InRange(hi.X, max.X - 0.02f, max.X + 1e-4f);
        Assert.InRange(hi.Y, max.Y - 1e-4f, max.Y + 1e-4f);
        Assert.InRange(hi.Z, max.Z - 0.02f, max.Z + 1e-4f);
    }

    public static TheoryData<PrimitiveMesh, bool> Kinds()
    {
        var data = new TheoryData<PrimitiveMesh, bool>();
        // Taken from the enum, so a new kind is tested here without an edit, while Bounds needs
        // its row added by hand.
        foreach (var kind in Enum.GetValues<PrimitiveMesh>())
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_triangle_faces_outward_and_is_not_degenerate(PrimitiveMesh kind, bool coarse)
    {
        var m = PrimitiveGeometry.Build(kind, coarse);
        AssertWellFormed(m);
    }

    [Fact]
    public void Coarse_meshes_have_at_most_half_the_triangles_of_full_ones_for_round_shapes()
    {
        foreach (var kind in new[] { PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Cone, PrimitiveMesh.Capsule, PrimitiveMesh.Disc, PrimitiveMesh.Torus })
            Assert.True(PrimitiveGeometry.Build(kind, true).TriangleCount * 2 <= PrimitiveGeometry.Build(kind).TriangleCount, kind.ToString());
    }

    [Fact]
    public void Capsule_caps_come_out_round_when_stretched_to_twice_its_width()
    {
        // Scaled (1, 2, 1), the top cap's points must lie on a sphere of radius 0.5 about its centre.
        var m = PrimitiveGeometry.Build(PrimitiveMesh.Capsule);
        // The centre is where the cap meets the side, after stretching. The tip at 0.5 moves to 1,
        // so it is 0.5 from the centre only if the cap height is 0.25: 2 × (0.5 - 0.25) = 0.5.
        var centre = new Vector3(0, 2 * (0.5f - PrimitiveGeometry.CapsuleCapHeight), 0);
        int checkedPoints = 0;
        foreach (var p in m.Positions)
        {
            var s = new Vector3(p.X, p.Y * 2, p.Z);
            // Leaves out the side, the lower cap and the ring at the cap's base, which are not
            // part of the dome being measured.
            if (s.Y < centre.Y + 1e-4f)
                continue;
            Assert.Equal(0.5f, Vector3.Distance(s, centre), 3);
            checkedPoints++;
        }
        // Without this count the test would pass even if the loop had skipped every point.
        Assert.True(checkedPoints > 20);
    }

    [Fact]
    public void Shadow_disc_is_dark_in_the_middle_and_fades_out_at_the_rim()
    {
        var m = PrimitiveGeometry.ShadowDisc(PrimitiveGeometry.Slices);
        AssertWellFormed(m);
        Assert.NotNull(m.Colors);
        for (int i = 0; i < m.VertexCount; i++)
        {
            float r = new Vector2(m.Positions[i].X, m.Positions[i].Z).Length();
            // Alpha is the top byte of the packed colour. Between the middle and r = 0.49 its
            // value is left unchecked.
            byte alpha = (byte)(m.Colors![i] >> 24);
            if (r < 1e-5f)
                Assert.Equal(255, alpha);
            else if (r > 0.49f)
                Assert.Equal(0, alpha);
            Assert.Equal(0f, m.Positions[i].Y);
        }
    }

    [Fact]
    public void A_mesh_refuses_more_vertices_than_16_bit_indices_reach()
    {
        var m = new MeshData();
        // Fills indices 0 to 65,534, all of which must be accepted; the very next vertex must
        // throw.
        for (int i = 0; i < ushort.MaxValue; i++)
            m.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        Assert.Throws<InvalidOperationException>(() => m.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero));
    }

    internal static void AssertWellFormed(MeshData m)
    {
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(0, m.Indices.Count % 3);
        Assert.Equal(m.VertexCount, m.Normals.Count);
        Assert.Equal(m.VertexCount, m.TexCoords.Count);
        foreach (var n in m.Normals)
            Assert.Equal(1f, n.Length(), 3);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[3 * t], b = m.Indices[3 * t + 1], c = m.Indices[3 * t + 2];
            // Comes before the positions are read, so a bad index fails as an assertion and not as
            // an exception from the list.
            Assert.All(new[] { a, b, c }, i => Assert.InRange(i, 0, m.VertexCount - 1));
            Vector3 pa = m.Positions[a], pb = m.Positions[b], pc = m.Positions[c];
            // The cross product's length is twice the triangle's area, and its direction follows
            // the winding: edges (0,0,1) and (1,0,0) give (0,1,0), facing up.
            Vector3 face = Vector3.Cross(pb - pa, pc - pa);
            Assert.True(face.Length() > 1e-7f, $"triangle {t} has no area");
            // Counter-clockwise from outside: the face normal agrees with the vertex normals.
            Vector3 smooth = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, smooth) > 0, $"triangle {t} ({a},{b},{c}) is wound inward");
        }
    }
}
