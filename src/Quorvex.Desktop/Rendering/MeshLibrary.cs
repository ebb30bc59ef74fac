/*
 * Builds a full and a coarse mesh per primitive kind, plus the shadow disc, and hands out Mesh
 * structs that share its buffers. Borrowers such as InstanceBatch must not unload them or draw
 * with them after Dispose.
 */
using Quorvex.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quorvex.Desktop.Rendering;

/// <summary>Every primitive uploaded once when the window opens; one owner unloads them all.</summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Mesh[] _primitives;
    private readonly Mesh[] _coarse;
    private bool _disposed;

    public MeshLibrary()
    {
        var kinds = Enum.GetValues<PrimitiveMesh>();
        _primitives = new Mesh[kinds.Length];
        _coarse = new Mesh[kinds.Length];
        // The enum value is the array index, so the kinds must run from 0 without gaps or repeats.
        foreach (var kind in kinds)
        {
            _primitives[(int)kind] = GpuMesh.Upload(PrimitiveGeometry.Build(kind));
            _coarse[(int)kind] = GpuMesh.Upload(PrimitiveGeometry.Build(kind, coarse: true));
        }
        ShadowDisc = GpuMesh.Upload(PrimitiveGeometry.ShadowDisc(PrimitiveGeometry.Slices));
    }

    public Mesh ShadowDisc { get; }

    public Mesh this[PrimitiveMesh kind] => _primitives[(int)kind];

    public Mesh Coarse(PrimitiveMesh kind) => _coarse[(int)kind];

    public void Dispose()
    {
        // The Mesh structs keep their pointers after unloading, so a second pass would free the
        // same memory twice.
        if (_disposed)
            return;
        _disposed = true;
        foreach (var mesh in _primitives)
            Raylib.UnloadMesh(mesh);
        foreach (var mesh in _coarse)
            Raylib.UnloadMesh(mesh);
        Raylib.UnloadMesh(ShadowDisc);
    }
}
