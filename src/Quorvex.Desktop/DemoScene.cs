/*
 * Lays out a fixed list of coloured primitives once, in the constructor, and redraws it each frame
 * turned by one shared angle. Pieces are kept in the coordinates of the unturned planet, so Update
 * only has to advance the angle and Draw applies it to placements, shadows and the label alike.
 * Draw expects a renderer and font owned by the caller and puts the 3D scene down before the flat
 * text. The scene owns its three texts, so Dispose must come after the last Draw.
 */
using System.Numerics;
using Quorvex.Desktop.Rendering;
using Quorvex.Desktop.Text;
using Raylib_cs;

namespace Quorvex.Desktop;

/// <summary>
/// A turning planet dressed with about 150 primitives, their shadows and a few labels: what
/// the window shows before it has the game's scene, and the load the render bench measures.
/// </summary>
internal sealed class DemoScene : IDisposable
{
    /// <summary>
    /// Ground and Up are filled in only for pieces that cast a shadow; on the others they stay
    /// zero. The label search in Draw also reads them from capsules, so a capsule must keep being
    /// given both.
    /// </summary>
    private struct Piece
    {
        public PrimitiveKind Kind;
        public Matrix4x4 Local; // placement on the unturned planet
        public Color Color;
        public bool Shadow;
        public Vector3 Ground;
        public Vector3 Up;
        public float ShadowRadius;
    }

    public const float PlanetRadius = 2f;

    private readonly Piece[] _pieces;
    private readonly Utf8Text _title = new("开始游戏 Quorvex");
    private readonly Utf8Text _score = new("+1");
    private readonly Utf8Text _fallback = new("龘 -> ?");
    /// <summary>
    /// Radians, growing without wrapping; Draw uses it only as a rotation angle.
    /// </summary>
    private float _turn;

    /// <summary>
    /// The seed changes only the twist of each spot about its own up axis. The positions come from
    /// the spiral and are the same for every seed.
    /// </summary>
    public DemoScene(int seed = 3)
    {
        var rng = new Random(seed);
        var pieces = new List<Piece>();
        // The planet must stay at index 0, because the label search in Draw starts at 1. Its scale
        // is twice the radius since the sphere primitive is one unit across.
        pieces.Add(new Piece
        {
            Kind = PrimitiveKind.Sphere,
            Local = Matrix4x4.CreateScale(PlanetRadius * 2f),
            Color = new Color(74, 150, 96, 255),
        });
        // With i % 4 choosing the dressing, 72 spots give 18 of each kind: 18 * (2 + 1 + 3 + 2) =
        // 144 parts, 145 pieces with the planet.
        const int spots = 72;
        for (int i = 0; i < spots; i++)
        {
            // Fibonacci spiral: spots spread evenly over the sphere.
            float y = 1f - 2f * (i + 0.5f) / spots;
            // Radius of the unit sphere's circle at height y, which keeps up at length 1. The half
            // step in y avoids the poles: i = 0 gives y = 0.986 and r = 0.166.
            float r = MathF.Sqrt(1f - y * y);
            float a = i * 2.39996323f;
            var up = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
            AddDressing(pieces, rng, i % 4, up);
        }
        _pieces = [.. pieces];
    }

    public int PieceCount => _pieces.Length;

    /// <summary>How many degrees the planet turns per second.</summary>
    public float TurnSpeed { get; set; } = 10f;

    public void Update(float dt) => _turn += TurnSpeed * dt * MathF.PI / 180f;

    public static Matrix4x4 View => Matrix4x4.CreateLookAt(new Vector3(0f, 2.6f, 8.2f), new Vector3(0f, 0.3f, 0f), Vector3.UnitY);

    /// <summary>
    /// A height of zero counts as 1, so the aspect ratio never divides by zero.
    /// </summary>
    public static Matrix4x4 Projection(int width, int height) =>
        Matrix4x4.CreatePerspectiveFieldOfView(45f * MathF.PI / 180f, (float)width / Math.Max(1, height), 0.1f, 100f);

    public void Draw(SceneRenderer renderer, UiFont font, int width, int height)
    {
        Matrix4x4 view = View;
        Matrix4x4 projection = Projection(width, height);
        Matrix4x4 turn = Matrix4x4.CreateRotationY(_turn);

        renderer.DrawSky(view, projection);
        renderer.BeginScene(view, projection);
        // Row-vector order: Local places the piece on the planet first, then turn carries it
        // round.
        for (int i = 0; i < _pieces.Length; i++)
            renderer.DrawPrimitive(_pieces[i].Kind, _pieces[i].Local * turn, _pieces[i].Color);
        // Shadows get a second pass so that they are drawn after every solid piece.
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref readonly Piece p = ref _pieces[i];
            if (p.Shadow)
                renderer.DrawBlobShadow(Vector3.Transform(p.Ground, turn), Vector3.TransformNormal(p.Up, turn), p.ShadowRadius);
        }
        renderer.EndScene();

        // A floating label over the first creature-like piece that faces us.
        for (int i = 1; i < _pieces.Length; i++)
        {
            if (_pieces[i].Kind != PrimitiveKind.Capsule)
                continue;
            // The head above the body is centred at 0.45 with a radius of 0.1, so 0.7 leaves a gap
            // of 0.15 over it.
            Vector3 at = Vector3.Transform(_pieces[i].Ground + _pieces[i].Up * 0.7f, turn);
            // The camera stands on the +Z side, so a low Z means the piece is at the edge or
            // behind the planet. Such a piece, or one that does not project to the screen, passes
            // the label on to the next capsule.
            if (at.Z < 0.5f || !ScreenProjection.TryWorldToScreen(at, view, projection, width, height, out Vector2 px))
                continue;
            Vector2 size = _score.Measure(font.Font, 32, 1);
            _score.Draw(font.Font, px - size / 2, 32, 1, new Color(255, 230, 90, 255));
            break;
        }
        Vector2 titleSize = _title.Measure(font.Font, 40, 2);
        _title.Draw(font.Font, new Vector2((width - titleSize.X) / 2, height * 0.08f), 40, 2, Color.White);
        _fallback.Draw(font.Font, new Vector2(16, height - 48), 28, 1, new Color(200, 200, 220, 255));
    }

    public void Dispose()
    {
        _title.Dispose();
        _score.Dispose();
        _fallback.Dispose();
    }

    /// <summary>
    /// Exactly one part in each case passes ground, up and a radius, so each spot casts a single
    /// shadow.
    /// </summary>
    private static void AddDressing(List<Piece> pieces, Random rng, int what, Vector3 up)
    {
        // The right-hand factor acts first: a random twist about Y, then the tilt that takes Y to
        // up. The other order would swing the spot away from its normal.
        Quaternion align = SceneRenderer.RotationFromUp(up) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 6.28f);
        Matrix4x4 onSurface = Matrix4x4.CreateFromQuaternion(align) * Matrix4x4.CreateTranslation(up * PlanetRadius);
        Vector3 ground = up * PlanetRadius;
        switch (what)
        {
            case 0: // tree: trunk and crown
                pieces.Add(Part(PrimitiveKind.Cylinder, new Vector3(0.07f, 0.25f, 0.07f), 0.125f, onSurface, new Color(110, 72, 40, 255)));
                pieces.Add(Part(PrimitiveKind.Cone, new Vector3(0.3f, 0.45f, 0.3f), 0.45f, onSurface, new Color(40, 120, 64, 255), ground, up, 0.2f));
                break;
            case 1: // rock
                pieces.Add(Part(PrimitiveKind.Box, new Vector3(0.22f, 0.16f, 0.18f), 0.06f, onSurface, new Color(128, 124, 136, 255), ground, up, 0.18f));
                break;
            case 2: // creature in its hole: a dark rim, a body, a head
                pieces.Add(Part(PrimitiveKind.Disc, new Vector3(0.42f, 0.4f, 0.42f), 0.0f, onSurface, new Color(30, 24, 28, 255)));
                pieces.Add(Part(PrimitiveKind.Capsule, new Vector3(0.3f, 0.42f, 0.3f), 0.2f, onSurface, new Color(196, 140, 90, 255), ground, up, 0.16f));
                pieces.Add(Part(PrimitiveKind.Sphere, new Vector3(0.2f, 0.2f, 0.2f), 0.45f, onSurface, new Color(220, 170, 120, 255)));
                break;
            default: // bomb on a ring
                pieces.Add(Part(PrimitiveKind.Torus, new Vector3(0.36f, 0.36f, 0.36f), 0.02f, onSurface, new Color(90, 80, 150, 255)));
                pieces.Add(Part(PrimitiveKind.Sphere, new Vector3(0.24f, 0.24f, 0.24f), 0.16f, onSurface, new Color(36, 36, 44, 255), ground, up, 0.14f));
                break;
        }
    }

    /// <summary>
    /// Scale comes before the lift, so lift is in world units whatever the part's size. The bomb's
    /// sphere, 0.24 across and lifted 0.16, spans heights 0.04 to 0.28. A shadow radius of zero
    /// means no shadow.
    /// </summary>
    private static Piece Part(PrimitiveKind kind, Vector3 scale, float lift, Matrix4x4 onSurface, Color color,
        Vector3 ground = default, Vector3 up = default, float shadow = 0f) => new()
        {
            Kind = kind,
            Local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0f, lift, 0f) * onSurface,
            Color = color,
            Shadow = shadow > 0f,
            Ground = ground,
            Up = up,
            ShadowRadius = shadow,
        };
}
