using System.Numerics;

namespace Quorvex.Platform;

/// <summary>
/// An axis-aligned rectangle on the screen, in reference units (one unit is one pixel of the
/// 540 × 960 reference screen), origin at the top-left, y growing downwards.
/// </summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Edges included on the top-left, excluded on the bottom-right, so neighbours never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.Y >= y && p.X < xMax && p.Y < yMax;

    public bool Overlaps(UiRect other) => other.x < xMax && other.xMax > x && other.y < yMax && other.yMax > y;

    /// <summary>The common part; empty (zero size) when the two do not meet.</summary>
    public UiRect Intersect(UiRect other)
    {
        var x0 = MathF.Max(x, other.x);
        var y0 = MathF.Max(y, other.y);
        var x1 = MathF.Min(xMax, other.xMax);
        var y1 = MathF.Min(yMax, other.yMax);
        return x1 <= x0 || y1 <= y0 ? new UiRect(x0, y0, 0, 0) : new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    public UiRect Scaled(float factor) => new(x * factor, y * factor, width * factor, height * factor);
}
