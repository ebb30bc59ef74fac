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
        foreach (var p in m.Positions)
            Assert.Equal(StarField.Radius, p.Length(), 1);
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
        for (int i = 0; i < m.VertexCount; i += 4)
        {
            var p = m.Positions[i];
            octants[(p.X > 0 ? 1 : 0) | (p.Y > 0 ? 2 : 0) | (p.Z > 0 ? 4 : 0)]++;
        }
        Assert.All(octants, n => Assert.InRange(n, 100, 500));
    }
}
