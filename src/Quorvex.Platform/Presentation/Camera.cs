using System.Numerics;

namespace Quorvex.Platform;

/// <summary>
/// A perspective camera looking along its object's +Z with +Y up. Screen points are pixels from
/// the top-left corner of the window; the window's renderer draws with these same matrices.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public bool isMain = true;
    public Color background = new(0.03f, 0.04f, 0.1f);

    protected internal override void OnEnable()
    {
        if (isMain && (World.MainCamera == null || !World.MainCamera.IsActiveAndEnabled)) World.MainCamera = this;
    }

    protected internal override void OnDisable()
    {
        if (World.MainCamera != this) return;
        // Another live main camera takes over, as the doc of World.MainCamera promises.
        World.MainCamera = null;
        foreach (var c in World.FindAll<Camera>())
            if (c != this && c.isMain && c.IsActiveAndEnabled) { World.MainCamera = c; break; }
    }

    public float Aspect => World.ScreenHeight <= 0 ? 1f : (float)World.ScreenWidth / World.ScreenHeight;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>The view of a frame drawn <paramref name="alpha"/> of the way from the step before the last to the last.</summary>
    public Matrix4x4 DrawnViewMatrix(float alpha)
    {
        if (!Transform.DrawnMoves) return ViewMatrix;
        alpha = Math.Clamp(alpha, 0f, 1f);
        var pos = Transform.DrawnLocalToWorld(alpha).Translation;
        var rot = Transform.DrawnRotation(alpha);
        return Matrix4x4.CreateLookAt(pos, pos + Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot));
    }

    public Matrix4x4 ProjectionMatrix =>
        StableMath.Perspective(fieldOfView * MathF.PI / 180f, Aspect, nearClip, farClip);

    /// <summary>The ray from the camera through a screen point (pixels, origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var w = Math.Max(1, World.ScreenWidth);
        var h = Math.Max(1, World.ScreenHeight);
        var ndcX = 2f * screen.X / w - 1f;
        var ndcY = 1f - 2f * screen.Y / h;
        var tanHalf = StableMath.Tan(fieldOfView * MathF.PI / 360f);
        var fwd = Transform.Forward;
        var right = Vector3.Normalize(Vector3.Cross(fwd, Transform.Up));
        var up = Vector3.Cross(right, fwd);
        var dir = Vector3.Normalize(fwd + right * (ndcX * tanHalf * Aspect) + up * (ndcY * tanHalf));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Where a world point lands on the screen (pixels, origin top-left); false when behind the camera.</summary>
    public bool WorldToScreenPoint(Vector3 world, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        screen = default;
        if (clip.W <= 1e-6f) return false;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        screen = new Vector2((ndc.X + 1f) * 0.5f * World.ScreenWidth, (1f - ndc.Y) * 0.5f * World.ScreenHeight);
        return true;
    }
}
