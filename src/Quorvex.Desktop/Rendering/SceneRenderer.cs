using Quorvex.Platform;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quorvex.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene: the night sky, lit primitives and blob shadows, under a camera
/// given as System.Numerics view and projection matrices (the engine's own, so the picture
/// and the pointer's rays agree). Needs an open window; the one owner of the GPU resources
/// it loads.
/// Frame order, all between BeginDrawing and EndDrawing: <see cref="DrawSky"/>,
/// <see cref="BeginScene"/>, draws, <see cref="EndScene"/>, then 2D.
/// Draws are collected and put on screen in <see cref="EndScene"/>: opaque shapes first,
/// instanced by mesh (depth sorts them out), then the blob shadows, then see-through
/// shapes one by one by drawing layer, order within the layer, and far to near.
/// </summary>
/// <remarks>
/// Meshes go through rlgl with our own program and vertex arrays, not DrawMesh: DrawMesh
/// switches the GL program off and on around every call, and Mesa's software renderer
/// charges for each draw call far more than for its triangles.
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Spread over the whole sphere; about 3% of them are in view at once.
    public const int StarCount = 8000;

    private readonly MeshLibrary _meshes;
    private readonly Mesh _stars;
    private readonly StarPatch[] _starPatches;
    private readonly UnlitProgram _unlit;
    private readonly Shader _litShader;
    private readonly int _viewProjectionLoc, _keyDirectionLoc, _keyColorLoc, _ambientLoc, _rimLoc, _viewPositionLoc;
    private readonly InstanceBatch[] _batches = [];
    private readonly TransparentOrder _transparentOrder = new();

    private Queued[] _transparent = new Queued[32];
    private int _transparentCount;
    private Queued[] _unlitQueue = new Queued[64]; // everything, when the lit shader failed
    private int _unlitCount;
    private Shadow[] _shadows = new Shadow[64];
    private int _shadowCount;

    private Matrix4x4 _viewProjection;
    private Matrix4x4 _view;
    private float _pixelsPerUnitAtOne; // half the screen height over tan(fov / 2)
    private Vector3 _cameraPosition;
    private bool _inScene;
    private bool _disposed;

    private struct Queued
    {
        public PrimitiveMesh Kind;
        public Matrix4x4 World;
        public Vector4 Color;
        public bool Unlit;
        public int Layer;
        public int Order;
        public float Distance;
    }

    private struct Shadow
    {
        public Matrix4x4 World;
        public byte Alpha;
    }

    private readonly struct UnlitProgram(uint id, int* locs)
    {
        public readonly uint Id = id;
        public readonly int Mvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        public readonly int Color = locs[(int)ShaderLocationIndex.ColorDiffuse];
        public readonly int VertexColorAttribute = locs[(int)ShaderLocationIndex.VertexColor];
    }

    public SceneRenderer(DesktopLog log) : this(log, LitShaderSource.Vertex, LitShaderSource.Fragment)
    {
    }

    /// <summary>Takes the shader text so a broken one can be tried: it falls back to unlit drawing.</summary>
    internal SceneRenderer(DesktopLog log, string vertexShader, string fragmentShader)
    {
        _meshes = new MeshLibrary();
        var (stars, patches) = StarField.BuildSky(StarCount, seed: 7);
        _stars = GpuMesh.Upload(stars);
        _starPatches = patches;
        // raylib's default shader: colour x texture x vertex colour, no light.
        _unlit = new UnlitProgram(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());

        Shader shader = Raylib.LoadShaderFromMemory(vertexShader, fragmentShader);
        // A failed compile hands back the default shader, which IsShaderValid accepts.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error("the lit shader did not compile; drawing unlit");
            return;
        }
        IsLit = true;
        _litShader = shader;
        _viewProjectionLoc = Raylib.GetShaderLocation(shader, "viewProjection");
        _keyDirectionLoc = Raylib.GetShaderLocation(shader, "keyDirection");
        _keyColorLoc = Raylib.GetShaderLocation(shader, "keyColor");
        _ambientLoc = Raylib.GetShaderLocation(shader, "ambientColor");
        _rimLoc = Raylib.GetShaderLocation(shader, "rimColor");
        _viewPositionLoc = Raylib.GetShaderLocation(shader, "viewPosition");
        // Two batches a shape: its full and its coarse mesh.
        var kinds = Enum.GetValues<PrimitiveMesh>();
        _batches = new InstanceBatch[kinds.Length * 2];
        for (int i = 0; i < _batches.Length; i++)
        {
            var kind = (PrimitiveMesh)(i / 2);
            _batches[i] = new InstanceBatch((i & 1) != 0 ? _meshes.Coarse(kind) : _meshes[kind]);
        }
    }

    /// <summary>False when the lit shader failed and everything draws in flat colour.</summary>
    public bool IsLit { get; }

    public Lighting Lighting { get; set; } = Lighting.Night;

    public Color SkyTop { get; set; } = new(4, 6, 22, 255);
    public Color SkyBottom { get; set; } = new(24, 16, 58, 255);

    /// <summary>The sky: a dark gradient and the stars, turning with the camera but never moving.</summary>
    public void DrawSky(in Matrix4x4 view, in Matrix4x4 projection)
    {
        // The sky and the stars are opaque: without blending the software renderer skips reading the frame back.
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), SkyTop, SkyBottom);
        Rlgl.DrawRenderBatchActive();

        Matrix4x4 turnOnly = view;
        turnOnly.Translation = Vector3.Zero;
        Matrix4x4 skyProjection = ScreenProjection.ToGlDepthRange(ScreenProjection.WithClipPlanes(projection, 1f, StarField.Radius * 2f));
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        UseUnlit();
        DrawStarsInView(turnOnly, turnOnly * skyProjection, projection);
        EndUnlit();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Starts the 3D pass under the engine's camera (System.Numerics, depth 0..1).</summary>
    public void BeginScene(in Matrix4x4 view, in Matrix4x4 projection)
    {
        if (_inScene)
            throw new InvalidOperationException("BeginScene twice without EndScene");
        _inScene = true;
        _viewProjection = view * ScreenProjection.ToGlDepthRange(projection);
        _view = view;
        _pixelsPerUnitAtOne = projection.M22 * Raylib.GetRenderHeight() * 0.5f;
        Matrix4x4.Invert(view, out Matrix4x4 cameraWorld);
        _cameraPosition = cameraWorld.Translation;
    }

    public void DrawPrimitive(PrimitiveMesh kind, in Matrix4x4 world, Color color, int layer = 0, int order = 0, bool unlit = false) =>
        DrawPrimitive(kind, world, ToVector(color), layer, order, unlit);

    /// <summary>
    /// Queues a unit primitive placed by a System.Numerics world matrix, colour 0..1. A
    /// colour with alpha below 1 is see-through and goes by <paramref name="layer"/>, then
    /// <paramref name="order"/>; <paramref name="unlit"/> shapes keep their flat colour (glows, effects).
    /// </summary>
    public void DrawPrimitive(PrimitiveMesh kind, in Matrix4x4 world, Vector4 color, int layer = 0, int order = 0, bool unlit = false)
    {
        RequireScene();
        if (!IsLit)
        {
            Push(ref _unlitQueue, ref _unlitCount, kind, world, color, layer, order, unlit);
            return;
        }
        if (color.W >= 0.999f)
            _batches[BatchIndex(kind, world)].Add(world, color, unlit);
        else
            Push(ref _transparent, ref _transparentCount, kind, world, color, layer, order, unlit);
    }

    /// <summary>
    /// A soft dark disc lying on the ground under a standing object: centred at
    /// <paramref name="ground"/>, facing <paramref name="up"/>, fading out to <paramref name="radius"/>.
    /// </summary>
    public void DrawBlobShadow(Vector3 ground, Vector3 up, float radius, float opacity = 0.45f)
    {
        RequireScene();
        up = Vector3.Normalize(up);
        if (_shadowCount == _shadows.Length)
            Array.Resize(ref _shadows, _shadows.Length * 2);
        // Lifted a hair off the surface so the ground does not hide it.
        _shadows[_shadowCount].World = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f)
            * Matrix4x4.CreateFromQuaternion(RotationFromUp(up))
            * Matrix4x4.CreateTranslation(ground + up * (0.004f + radius * 0.01f));
        _shadows[_shadowCount].Alpha = (byte)(Math.Clamp(opacity, 0f, 1f) * 255);
        _shadowCount++;
    }

    /// <summary>Puts the queued shapes on screen and ends the 3D pass; 2D drawing works again after it.</summary>
    public void EndScene()
    {
        RequireScene();
        _inScene = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();

        if (IsLit)
        {
            UseLit();
            Rlgl.DisableColorBlend();
            foreach (var batch in _batches)
                batch.Flush();
            Rlgl.EnableColorBlend();
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }
        else
        {
            UseUnlit();
            for (int i = 0; i < _unlitCount; i++)
                DrawUnlit(_meshes[_unlitQueue[i].Kind], _unlitQueue[i].World * _viewProjection, ToColor(_unlitQueue[i].Color));
            _unlitCount = 0;
            EndUnlit();
        }

        if (_shadowCount > 0)
        {
            UseUnlit();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _shadowCount; i++)
                DrawUnlit(_meshes.ShadowDisc, _shadows[i].World * _viewProjection, new Color((byte)0, (byte)0, (byte)0, _shadows[i].Alpha));
            Rlgl.EnableDepthMask();
            EndUnlit();
            _shadowCount = 0;
        }

        if (_transparentCount > 0)
        {
            for (int i = 0; i < _transparentCount; i++)
                _transparent[i].Distance = Vector3.DistanceSquared(_transparent[i].World.Translation, _cameraPosition);
            Array.Sort(_transparent, 0, _transparentCount, _transparentOrder);
            UseLit();
            // See-through shapes blend over what is behind them and hide nothing.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentCount; i++)
            {
                ref Queued q = ref _transparent[i];
                _batches[BatchIndex(q.Kind, q.World)].DrawOne(q.World, q.Color, q.Unlit);
            }
            Rlgl.EnableDepthMask();
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            _transparentCount = 0;
        }
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var batch in _batches)
            batch.Dispose();
        _meshes.Dispose();
        Raylib.UnloadMesh(_stars);
        if (IsLit)
            Raylib.UnloadShader(_litShader);
    }

    internal static Quaternion RotationFromUp(Vector3 up)
    {
        float d = Vector3.Dot(Vector3.UnitY, up);
        if (d > 0.99999f)
            return Quaternion.Identity;
        if (d < -0.99999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Vector3 axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, up));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>Below this many pixels across, a shape is drawn from its coarse mesh.</summary>
    public const float CoarseBelowPixels = 64f;

    private int BatchIndex(PrimitiveMesh kind, in Matrix4x4 world)
    {
        // The unit shapes fit in a sphere of radius ~0.87; the longest axis sets the size.
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float depth = -Vector3.Transform(world.Translation, _view).Z;
        bool coarse = depth > 0.01f && scale * _pixelsPerUnitAtOne / depth < CoarseBelowPixels;
        return 2 * (int)kind + (coarse ? 1 : 0);
    }

    private void RequireScene()
    {
        if (!_inScene)
            throw new InvalidOperationException("draw calls belong between BeginScene and EndScene");
    }

    private static void Push(ref Queued[] queue, ref int count, PrimitiveMesh kind, in Matrix4x4 world, Vector4 color, int layer, int order, bool unlit)
    {
        if (count == queue.Length)
            Array.Resize(ref queue, queue.Length * 2);
        queue[count++] = new Queued { Kind = kind, World = world, Color = color, Layer = layer, Order = order, Unlit = unlit };
    }

    private void UseLit()
    {
        Rlgl.EnableShader(_litShader.Id);
        var light = Lighting;
        // raylib's matrices are the transpose of System.Numerics' layout: flip once, here.
        Rlgl.SetUniformMatrix(_viewProjectionLoc, Matrix4x4.Transpose(_viewProjection));
        SetVec3(_keyDirectionLoc, Vector3.Normalize(light.KeyDirection));
        SetVec3(_keyColorLoc, light.KeyColor);
        SetVec3(_ambientLoc, light.AmbientColor);
        SetVec3(_rimLoc, light.RimColor);
        SetVec3(_viewPositionLoc, _cameraPosition);
    }

    /// <summary>The default shader samples a texture and multiplies by vertex colour: give it white for both.</summary>
    private void UseUnlit()
    {
        Rlgl.EnableShader(_unlit.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        // Meshes without vertex colours read the attribute's constant value instead.
        if (_unlit.VertexColorAttribute >= 0)
        {
            Vector4 white = Vector4.One;
            Rlgl.SetVertexAttributeDefault(_unlit.VertexColorAttribute, &white, (int)ShaderAttributeDataType.Vec4, 4);
        }
    }

    /// <summary>The patches of stars in view, a run of neighbouring patches in one draw.</summary>
    private void DrawStarsInView(in Matrix4x4 view, in Matrix4x4 viewProjection, in Matrix4x4 projection)
    {
        Vector3 forward = Vector3.Normalize(-new Vector3(view.M13, view.M23, view.M33));
        float tanX = 1f / MathF.Abs(projection.M11), tanY = 1f / MathF.Abs(projection.M22);
        float halfDiagonal = MathF.Atan(MathF.Sqrt(tanX * tanX + tanY * tanY));
        Rlgl.EnableVertexArray(_stars.VaoId);
        if (_unlit.Mvp >= 0)
            Rlgl.SetUniformMatrix(_unlit.Mvp, Matrix4x4.Transpose(viewProjection));
        if (_unlit.Color >= 0)
        {
            Vector4 white = Vector4.One;
            Rlgl.SetUniform(_unlit.Color, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        int runStart = -1, runEnd = 0;
        for (int i = 0; i <= _starPatches.Length; i++)
        {
            bool seen = i < _starPatches.Length && _starPatches[i].InView(forward, halfDiagonal);
            if (seen && runStart < 0)
                runStart = _starPatches[i].FirstQuad;
            if (seen)
                runEnd = _starPatches[i].FirstQuad + _starPatches[i].QuadCount;
            if (!seen && runStart >= 0)
            {
                Rlgl.DrawVertexArrayElements(runStart * 6, (runEnd - runStart) * 6, null); // six indices a quad
                runStart = -1;
            }
        }
    }

    private void DrawUnlit(in Mesh mesh, in Matrix4x4 worldViewProjection, Color color)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (_unlit.Mvp >= 0)
            Rlgl.SetUniformMatrix(_unlit.Mvp, Matrix4x4.Transpose(worldViewProjection));
        if (_unlit.Color >= 0)
        {
            Vector4 c = ToVector(color);
            Rlgl.SetUniform(_unlit.Color, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    private static void EndUnlit()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private static Vector4 ToVector(Color c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;

    private static Color ToColor(Vector4 v)
    {
        v = Vector4.Clamp(v, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        return new Color((byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.W);
    }


    private static void SetVec3(int location, Vector3 value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Layer, then order within it, then far before near.</summary>
    private sealed class TransparentOrder : IComparer<Queued>
    {
        public int Compare(Queued a, Queued b)
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0)
                return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        }
    }
}
