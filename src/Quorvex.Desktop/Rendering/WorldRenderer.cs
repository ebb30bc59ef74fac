using System.Numerics;
using Quorvex.Desktop.Ui;
using Quorvex.Platform;
using Raylib_cs;
using Camera = Quorvex.Platform.Camera;
using Color = Quorvex.Platform.Color;
using Ray = Quorvex.Platform.Ray;

namespace Quorvex.Desktop.Rendering;

/// <summary>
/// Puts an engine <see cref="World"/> on screen through its main camera: every enabled
/// <see cref="MeshRenderer"/> on an active object with its world transform, blob shadows
/// for those that ask, then the <see cref="TextLabel3D"/>s at their projected positions in
/// drawing order, over everything in the scene (the hammer included), with their outlines. Opaque shapes are depth-tested, so their drawing layer cannot change
/// them; see-through ones go by layer, order and distance.
/// </summary>
internal sealed class WorldRenderer : IDrawVisitor
{
    /// <summary>How far below an object the ground may lie for it to throw a shadow.</summary>
    public const float ShadowReach = 4f;

    private readonly SceneRenderer _scene;
    private readonly UiFont _font;
    // The labels of this frame with their place in the scene's order, which keeps the sort stable, and where they are drawn.
    private readonly List<(TextLabel3D Label, int Sequence, Vector3 At)> _labels = new(32);
    private World? _world;
    private readonly LabelOrder _labelOrder = new();

    public WorldRenderer(SceneRenderer scene, UiFont font)
    {
        _scene = scene;
        _font = font;
    }

    /// <summary>The bench: an object whose drawn placement is kept in <see cref="WatchedDrawn"/>.</summary>
    public SceneObject? Watch { get; set; }
    public Matrix4x4 WatchedDrawn { get; private set; }

    /// <summary>The bench: whether <see cref="Digest"/> is kept, a digest of the view and every placement drawn in the last frame.</summary>
    public bool Digesting { get; set; }
    public ulong Digest { get; private set; }

    /// <summary>Mesh renderers drawn in the last frame; tests and the bench read it.</summary>
    public int MeshCount { get; private set; }

    public int LabelCount => _labels.Count;

    /// <summary>Fallback view while the world has no main camera: the origin from 10 units out.</summary>
    public static Matrix4x4 DefaultView => Matrix4x4.CreateLookAt(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY);

    /// <summary>
    /// The scene as a frame <paramref name="alpha"/> of the way from the step before the last to the
    /// last shows it (<see cref="DrawWalk"/>); 1 is the last step as it stands.
    /// </summary>
    public void Draw(World world, int width, int height, float alpha = 1f)
    {
        Camera? camera = world.MainCamera;
        bool hasCamera = camera != null && camera.IsActiveAndEnabled;
        Matrix4x4 view = hasCamera ? camera!.DrawnViewMatrix(alpha) : DefaultView;
        Matrix4x4 projection = hasCamera
            ? camera!.ProjectionMatrix
            : Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, (float)width / Math.Max(1, height), 0.3f, 1000f);

        _scene.DrawSky(view, projection);
        _labels.Clear();
        MeshCount = 0;
        _scene.BeginScene(view, projection);
        if (Digesting)
        {
            Digest = 14695981039346656037UL;
            Mix(view);
        }
        _world = world;
        DrawWalk.Visit(world, alpha, this);
        _world = null;
        _scene.EndScene();
        DrawLabels(view, projection, width, height);
    }

    void IDrawVisitor.Visit(SceneObject obj, in Matrix4x4 drawn)
    {
        if (obj == Watch)
            WatchedDrawn = drawn;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r when r.Enabled:
                    DrawMesh(_world!, drawn, r);
                    break;
                case TextLabel3D l when l.Enabled && l.text.Length > 0:
                    _labels.Add((l, _labels.Count, drawn.Translation));
                    break;
            }
        }
    }

    private void DrawMesh(World world, in Matrix4x4 m, MeshRenderer r)
    {
        MeshCount++;
        if (Digesting)
            Mix(m);
        var c = r.color;
        _scene.DrawPrimitive(r.mesh, m, new Vector4(c.r, c.g, c.b, c.a), SortingLayers.IndexOf(r.sortingLayer), r.sortingOrder, r.unlit);
        if (r.shadow)
            DrawShadow(world, m);
    }

    /// <summary>
    /// The shadow lies where a ray straight down the object's own up axis, from just
    /// under the shape, meets a collider; with nothing there, at the shape's foot.
    /// </summary>
    private void DrawShadow(World world, in Matrix4x4 m)
    {
        var axisY = new Vector3(m.M21, m.M22, m.M23);
        float height = axisY.Length();
        if (height < 1e-6f)
            return;
        Vector3 up = axisY / height;
        Vector3 centre = m.Translation;
        Vector3 foot = centre - up * (height * 0.5f);
        float width = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        Vector3 ground = foot;
        float lift = 0f;
        if (world.Physics.Raycast(new Ray(foot - up * 0.01f, -up), ShadowReach, out RaycastHit hit))
        {
            ground = hit.point;
            lift = hit.distance;
        }
        // Higher objects throw fainter, wider shadows.
        float fade = Math.Clamp(1f - lift / ShadowReach, 0f, 1f);
        _scene.DrawBlobShadow(ground, up, width * (0.55f + 0.2f * (1f - fade)), 0.45f * fade);
    }

    private void DrawLabels(in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        if (_labels.Count == 0)
            return;
        _labels.Sort(_labelOrder);

        float pixelsPerUnit = projection.M22 * height * 0.5f;
        var metrics = _font.Metrics;
        for (int i = 0; i < _labels.Count; i++)
        {
            var label = _labels[i].Label;
            Vector3 at = _labels[i].At;
            float depth = -Vector3.Transform(at, view).Z;
            if (depth <= 0.01f || !ScreenProjection.TryWorldToScreen(at, view, projection, width, height, out Vector2 px))
                continue;
            float size = label.size * pixelsPerUnit / depth;
            if (size < 2f)
                continue;
            string text = label.text;
            float spacing = size / 16f;
            Vector2 at2 = px - new Vector2(metrics.Width(text, size, spacing), size) / 2f;
            if (label.outlineColor.a > 0 && label.outlineWidth > 0)
            {
                // The letters drawn eight times around their place in the rim's colour, then on top.
                float w = MathF.Max(1f, label.outlineWidth * size);
                var rim = ToRaylib(label.outlineColor);
                for (int k = 0; k < Rim.Length; k++)
                    TextRun.Draw(metrics, text, at2 + Rim[k] * w, size, spacing, rim);
            }
            TextRun.Draw(metrics, text, at2, size, spacing, ToRaylib(label.color));
        }
    }

    private void Mix(in Matrix4x4 m)
    {
        ulong h = Digest;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                h = (h ^ (uint)BitConverter.SingleToInt32Bits(m[i, j])) * 1099511628211UL;
        Digest = h;
    }

    private static readonly Vector2[] Rim =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return new Raylib_cs.Color(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    /// <summary>Lower drawing order first; equal orders keep the scene's order.</summary>
    private sealed class LabelOrder : IComparer<(TextLabel3D Label, int Sequence, Vector3 At)>
    {
        public int Compare((TextLabel3D Label, int Sequence, Vector3 At) a, (TextLabel3D Label, int Sequence, Vector3 At) b)
        {
            int c = a.Label.sortingOrder.CompareTo(b.Label.sortingOrder);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
