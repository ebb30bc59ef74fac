using System.Numerics;

namespace Quorvex.Desktop.Rendering;

/// <summary>
/// A mesh on the CPU side, before upload: triangles wound counter-clockwise seen from
/// outside (the side GL keeps with back-face culling on), 16-bit indices as raylib takes them.
/// </summary>
internal sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> TexCoords { get; } = [];

    /// <summary>Per-vertex colours, or null when the mesh takes its colour from the material.</summary>
    public List<uint>? Colors { get; private set; }

    public List<ushort> Indices { get; } = [];

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (Positions.Count >= ushort.MaxValue)
            throw new InvalidOperationException("a mesh holds at most 65535 vertices (16-bit indices)");
        Positions.Add(position);
        Normals.Add(normal);
        TexCoords.Add(uv);
        Colors?.Add(0xFFFFFFFF);
        return Positions.Count - 1;
    }

    /// <summary>Adds a vertex with its own colour (RGBA bytes, R in the low byte).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, byte r, byte g, byte b, byte a)
    {
        if (Colors == null)
        {
            Colors = new List<uint>(Positions.Count + 1);
            for (int i = 0; i < Positions.Count; i++)
                Colors.Add(0xFFFFFFFF);
        }
        int index = AddVertex(position, normal, uv);
        Colors[index] = (uint)(r | g << 8 | b << 16 | a << 24);
        return index;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>Two triangles a-b-c and a-c-d of a quad given counter-clockwise.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }
}
