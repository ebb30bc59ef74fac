/*
 * Flattens a MeshData's lists into native arrays, then has raylib create the vertex array and
 * buffers from them. It needs the open window's GL context, and the caller owns the returned Mesh.
 */
using Raylib_cs;

namespace Quorvex.Desktop.Rendering;

/// <summary>Copies a <see cref="MeshData"/> into raylib's memory and uploads it to the GPU once.</summary>
internal static unsafe class GpuMesh
{
    /// <summary>The buffers are allocated with raylib's allocator, so UnloadMesh frees all of them.</summary>
    public static Mesh Upload(MeshData data)
    {
        int n = data.VertexCount;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = data.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Count * sizeof(ushort))),
        };
        for (int i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            var q = data.Normals[i];
            var t = data.TexCoords[i];
            mesh.Vertices[3 * i] = p.X;
            mesh.Vertices[3 * i + 1] = p.Y;
            mesh.Vertices[3 * i + 2] = p.Z;
            mesh.Normals[3 * i] = q.X;
            mesh.Normals[3 * i + 1] = q.Y;
            mesh.Normals[3 * i + 2] = q.Z;
            mesh.TexCoords[2 * i] = t.X;
            mesh.TexCoords[2 * i + 1] = t.Y;
        }
        for (int i = 0; i < data.Indices.Count; i++)
            mesh.Indices[i] = data.Indices[i];
        // Without colours the pointer stays null and the mesh gets no colour array;
        // SceneRenderer.UseUnlit supplies constant white instead.
        if (data.Colors != null)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            // Each uint holds R in its low byte, so on a little-endian machine the bytes lie as R,
            // G, B, A.
            for (int i = 0; i < n; i++)
                ((uint*)mesh.Colors)[i] = data.Colors[i];
        }
        // Uploading fills in VaoId, so it must precede the return that copies the struct; false
        // asks for static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
