/*
 * Checks the generated sky by its geometry alone, with no window or GL context. Build returns one
 * mesh of four vertices and two triangles a star; BuildSky returns such a mesh with its stars
 * grouped into patches, each a run of quads that can be drawn or skipped as a whole. The tests
 * hold the two to each other and try the patches' view test against many seeded views.
 */
using System.Numerics;
using Quorvex.Desktop.Rendering;

namespace Quorvex.Desktop.Tests;

public class StarFieldTests
{
    [Fact]
    public void Stars_are_small_quads_on_the_sky_sphere_facing_the_centre()
    {
        var m = StarField.Build(500, seed: 1);
        Assert.Equal(500 * 4, m.VertexCount);
        Assert.Equal(500 * 2, m.TriangleCount);
        // The distance is compared to one decimal place, since the corners come out of float
        // arithmetic.
        foreach (var p in m.Positions)
            Assert.Equal(StarField.Radius, p.Length(), 1);
        // The camera sits at the origin, so a normal facing it points against the position and
        // their dot product is negative.
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Positions[i]) < 0, "a star faces away from the camera");
    }

    [Fact]
    public void The_same_seed_gives_the_same_sky_and_another_seed_another()
    {
        var a = StarField.Build(100, seed: 5);
        var b = StarField.Build(100, seed: 5);
        var c = StarField.Build(100, seed: 6);
        Assert.Equal(a.Positions, b.Positions);
        Assert.NotEqual(a.Positions, c.Positions);
    }

    [Fact]
    public void Stars_cover_the_whole_sky()
    {
        var m = StarField.Build(2000, seed: 2);
        int[] octants = new int[8];
        // Steps by four to look at one corner a star, so each star counts once.
        for (int i = 0; i < m.VertexCount; i += 4)
        {
            var p = m.Positions[i];
            // The three signs make a three-bit index: x and z positive with y negative gives 1 | 4
            // = 5.
            octants[(p.X > 0 ? 1 : 0) | (p.Y > 0 ? 2 : 0) | (p.Z > 0 ? 4 : 0)]++;
        }
        // An even spread puts 2000 / 8 = 250 stars in each octant; the bounds leave room for
        // chance.
        Assert.All(octants, n => Assert.InRange(n, 100, 500));
    }

    [Fact]
    public void Patches_hold_every_star_once_and_none_in_view_is_left_out()
    {
        var (m, patches) = StarField.BuildSky(3000, seed: 7);
        Assert.Equal(3000, patches.Sum(p => p.QuadCount));
        Assert.Equal(0, patches[0].FirstQuad);
        // Each patch starts where the one before ends, so with the first at 0 and the sum at 3000
        // no quad is shared or missed.
        for (int i = 1; i < patches.Length; i++)
            Assert.Equal(patches[i - 1].FirstQuad + patches[i - 1].QuadCount, patches[i].FirstQuad);
        // The same stars as drawn in one piece: grouping moves them in the mesh, not in the sky.
        var plain = StarField.Build(3000, seed: 7);
        // Sorted because grouping changes the order, and as tuples because Vector3 has no
        // ordering.
        Assert.Equal(plain.Positions.Select(p => (p.X, p.Y, p.Z)).Order(), m.Positions.Select(p => (p.X, p.Y, p.Z)).Order());

        var rng = new Random(3);
        int drawnShare = 0, views = 200;
        for (int v = 0; v < views; v++)
        {
            var forward = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            float halfDiagonal = 0.2f + 0.6f * rng.NextSingle();
            int drawn = 0;
            foreach (var patch in patches)
            {
                bool inView = patch.InView(forward, halfDiagonal);
                if (inView)
                    drawn += patch.QuadCount;
                for (int q = patch.FirstQuad; q < patch.FirstQuad + patch.QuadCount; q++)
                {
                    // Corners 0 and 2 are taken as opposite, so their sum points through the
                    // star's middle.
                    var dir = Vector3.Normalize(m.Positions[4 * q] + m.Positions[4 * q + 2]);
                    // The clamp keeps rounding from pushing the dot product past 1, where Acos
                    // gives NaN and the comparison would quietly be false.
                    if (MathF.Acos(Math.Clamp(Vector3.Dot(dir, forward), -1f, 1f)) < halfDiagonal)
                        Assert.True(inView, $"a star {v} in view lies in a patch left out");
                }
            }
            // Whole percent for this view: 1000 stars drawn add 33.
            drawnShare += drawn * 100 / 3000;
        }
        // And most of the sky is left out: that is the point.
        Assert.InRange(drawnShare / views, 1, 50);
    }
}
