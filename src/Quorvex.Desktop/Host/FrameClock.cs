namespace Quorvex.Desktop.Host;

/// <summary>
/// Turns a frame's real time into world steps: the time scale makes the game run faster, and a
/// frame's share is cut into steps no longer than a game frame at 30 per second, so a faster clock
/// plays the same game (the same spawns, the same physics) and not a coarser one.
/// </summary>
internal sealed class FrameClock(float scale)
{
    /// <summary>Longest real frame that counts in full; a stall beyond it is not caught up.</summary>
    public const float MaxFrame = 0.1f;
    public const float MaxStep = 1f / 30f;

    public float Scale { get; } = scale;

    /// <summary>How many steps of how long this frame's game time is run in.</summary>
    public int Split(float realSeconds, out float step)
    {
        float total = Math.Clamp(float.IsFinite(realSeconds) ? realSeconds : 0f, 0f, MaxFrame) * Scale;
        int steps = Math.Max(1, (int)MathF.Ceiling(total / MaxStep - 1e-4f));
        step = total / steps;
        return steps;
    }
}
