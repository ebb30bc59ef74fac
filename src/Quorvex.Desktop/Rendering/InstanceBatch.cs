using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvex.Desktop.Rendering;

/// <summary>
/// One instance of a batch: its world matrix as System.Numerics keeps it, its colour
/// (0..1) and the columns of its normal matrix (the first one's w says "unlit").
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 Model;
    public Vector4 Color;
    public Vector4 Normal0, Normal1, Normal2;

    public void Set(in Matrix4x4 model, Vector4 color, bool unlit)
    {
        Model = model;
        Color = color;
        // Normals go by the inverse transpose: with row vectors that is the inverse,
        // read by rows as the column-vector matrix's columns.
        if (!Matrix4x4.Invert(model, out Matrix4x4 inv))
            inv = Matrix4x4.Identity;
        Normal0 = new Vector4(inv.M11, inv.M21, inv.M31, unlit ? 1f : 0f);
        Normal1 = new Vector4(inv.M12, inv.M22, inv.M32, 0f);
        Normal2 = new Vector4(inv.M13, inv.M23, inv.M33, 0f);
    }
}

/// <summary>
/// The instances of one mesh for one frame, drawn with a single instanced call: Mesa's
/// software renderer spends some 25 microseconds on every draw call, so 150 separate
/// draws would eat most of a 60 fps frame. The instance buffer hangs off the mesh's own
/// vertex array at the lit shader's instance locations, so there is one batch per mesh.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    private const int Stride = 128; // sizeof(InstanceData)
    private const uint FirstLocation = LitShaderSource.InstanceModelLocation;
    private const uint LocationCount = 8; // model (4), colour, normal matrix (3)

    private readonly Mesh _mesh;
    private InstanceData[] _items = new InstanceData[64];
    private uint _vbo;
    private int _gpuCapacity;

    public InstanceBatch(Mesh mesh)
    {
        _mesh = mesh;
        Attach(_items.Length);
    }

    public int Count { get; private set; }

    public void Add(in Matrix4x4 model, Vector4 color, bool unlit)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++].Set(model, color, unlit);
    }

    /// <summary>Draws every instance added since the last flush (the lit program must be in use), then empties the batch.</summary>
    public void Flush()
    {
        if (Count == 0)
            return;
        if (Count > _gpuCapacity)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            Attach(_items.Length);
        }
        fixed (InstanceData* data = _items)
            Rlgl.UpdateVertexBuffer(_vbo, data, Count * Stride, 0);
        Rlgl.EnableVertexArray(_mesh.VaoId);
        Rlgl.DrawVertexArrayElementsInstanced(0, _mesh.TriangleCount * 3, null, Count);
        Count = 0;
    }

    /// <summary>
    /// Draws one instance from constant attribute values instead of the buffer: for
    /// see-through shapes that must go one by one in their drawing order.
    /// </summary>
    public void DrawOne(in Matrix4x4 model, Vector4 color, bool unlit)
    {
        Rlgl.EnableVertexArray(_mesh.VaoId);
        for (uint i = 0; i < LocationCount; i++)
            Rlgl.DisableVertexAttribute(FirstLocation + i);
        InstanceData one = default;
        one.Set(model, color, unlit);
        // The struct is the eight attributes' vec4s back to back.
        float* values = (float*)&one;
        for (int i = 0; i < (int)LocationCount; i++)
            Rlgl.SetVertexAttributeDefault((int)FirstLocation + i, values + 4 * i, (int)ShaderAttributeDataType.Vec4, 4);
        Rlgl.DrawVertexArrayElements(0, _mesh.TriangleCount * 3, null);
        for (uint i = 0; i < LocationCount; i++)
            Rlgl.EnableVertexAttribute(FirstLocation + i);
    }

    public void Dispose()
    {
        if (_vbo != 0)
            Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
    }

    private void Attach(int capacity)
    {
        Rlgl.EnableVertexArray(_mesh.VaoId);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
        _gpuCapacity = capacity;
        for (uint i = 0; i < LocationCount; i++)
            SetInstanceAttribute(FirstLocation + i, (int)i * 16);
        Rlgl.DisableVertexArray();
    }

    private static void SetInstanceAttribute(uint location, int offset)
    {
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, Stride, offset);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }
}
