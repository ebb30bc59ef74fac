using Raylib_cs;

namespace Quorvex.Desktop.Rendering;

/// <summary>Every primitive uploaded once when the window opens; one owner unloads them all.</summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Mesh[] _primitives;
    private readonly Mesh[] _coarse;
    private bool _disposed;

    public MeshLibrary()
    {
        var kinds = Enum.GetValues<PrimitiveKind>();
        _primitives = new Mesh[kinds.Length];
        _coarse = new Mesh[kinds.Length];
        foreach (var kind in kinds)
        {
            _primitives[(int)kind] = GpuMesh.Upload(PrimitiveGeometry.Build(kind));
            _coarse[(int)kind] = GpuMesh.Upload(PrimitiveGeometry.Build(kind, coarse: true));
        }
        ShadowDisc = GpuMesh.Upload(PrimitiveGeometry.ShadowDisc(PrimitiveGeometry.Slices));
    }

    public Mesh ShadowDisc { get; }

    public Mesh this[PrimitiveKind kind] => _primitives[(int)kind];

    public Mesh Coarse(PrimitiveKind kind) => _coarse[(int)kind];

    public void Dispose()
    {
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
