using System.Numerics;

namespace Quorvex.Desktop.Rendering;

/// <summary>
/// The camera math shared by the picture and the pointer: System.Numerics conventions
/// (row vectors, right-handed, <see cref="Matrix4x4.CreatePerspectiveFieldOfView"/> with
/// depth 0..1), screen pixels from the top-left corner, y down.
/// </summary>
internal static class ScreenProjection
{
    /// <summary>
    /// Where a world point lands on the screen, in pixels (pixel i covers [i, i+1));
    /// false when the point is behind the camera.
    /// </summary>
    public static bool TryWorldToScreen(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection, float width, float height, out Vector2 screen)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        if (clip.W <= 1e-6f)
        {
            screen = default;
            return false;
        }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        screen = new Vector2((x + 1f) * 0.5f * width, (1f - y) * 0.5f * height);
        return true;
    }

    /// <summary>
    /// The projection GL needs: System.Numerics maps depth to 0..1, GL clips at -1..1, so
    /// z' = 2z - w. x, y and w are untouched, so the picture and the engine's rays agree.
    /// </summary>
    public static Matrix4x4 ToGlDepthRange(in Matrix4x4 projection)
    {
        var remap = Matrix4x4.Identity;
        remap.M33 = 2f;
        remap.M43 = -1f;
        return projection * remap;
    }

    /// <summary>
    /// The same projection with its near and far planes moved, for the sky that is drawn
    /// around the camera at a fixed distance whatever the scene's clip planes are.
    /// </summary>
    public static Matrix4x4 WithClipPlanes(in Matrix4x4 projection, float near, float far)
    {
        var p = projection;
        // Right-handed, depth 0..1: z' = z f/(n-f) + w n f/(n-f), w' = -z.
        p.M33 = far / (near - far);
        p.M43 = near * far / (near - far);
        return p;
    }
}
