namespace Quorvex.Desktop.Host;

/// <summary>
/// Turns real time into whole world steps of <see cref="Step"/> (a sixtieth of a second of game
/// time): each frame's real time, times the time scale, is added to what is owed and as many whole
/// steps run as it holds, so a play is the same sequence of steps on any display and can be
/// replayed from its record. A frame drawn between two steps shows the world <see cref="Owed"/> ÷
/// <see cref="Step"/> of the way from the step before the last to the last (see DrawWalk). A frame that lasts a whole number of
/// steps give or take <see cref="Snap"/> counts as exactly that, so a 60 Hz display runs one step
/// every frame instead of now and then none and then two. A stall counts as <see cref="MaxFrame"/>
/// at most: it is not caught up.
/// </summary>
internal sealed class FrameClock(float scale)
{
    /// <summary>Longest real frame that counts in full.</summary>
    public const float MaxFrame = 0.1f;
    public const float Step = PlayRecord.StepSeconds;
    /// <summary>How close (real seconds) a frame must be to a whole number of steps to count as it.</summary>
    public const double Snap = 0.001;

    private double _owed;

    public float Scale { get; } = scale;

    /// <summary>Game time owed and not stepped yet, in seconds (less than a step).</summary>
    public double Owed => _owed;

    /// <summary>How many steps this frame's real time runs.</summary>
    public int Advance(float realSeconds) => AdvanceAt(realSeconds, 1);

    /// <summary>How many steps this frame's real time runs, <paramref name="speed"/> times as many (a watched play at 2× or 4×).</summary>
    public int AdvanceAt(float realSeconds, int speed)
    {
        double real = Math.Clamp(float.IsFinite(realSeconds) ? realSeconds : 0f, 0f, MaxFrame);
        double whole = Math.Round(real / Step);
        if (whole >= 1 && Math.Abs(real - whole * Step) <= Snap) real = whole * Step;
        _owed += real * Scale * Math.Max(1, speed);
        // A hair under a whole step is float rounding, not a step short.
        int steps = (int)Math.Floor(_owed / Step + 1e-6);
        _owed = Math.Max(0, _owed - steps * (double)Step);
        return steps;
    }
}
