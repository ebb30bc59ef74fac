namespace Quorvex.Platform;

/// <summary>
/// The engine's shared random source. Float ranges include both ends; integer ranges exclude the top.
/// </summary>
public sealed class SharedRandom
{
    private const int FloatSteps = 1 << 24;
    private System.Random _rng;

    public SharedRandom(int seed) => Reseed(seed);

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_rng))]
    public void Reseed(int seed)
    {
        _rng = new System.Random(seed);
        Seed = seed;
        Draws = 0;
    }

    /// <summary>The seed the source last started from.</summary>
    public int Seed { get; private set; }

    /// <summary>Numbers drawn since then: with the seed, where the source stands.</summary>
    public long Draws { get; private set; }

    /// <summary>Uniform in [min, max], either bound possible.</summary>
    public float Range(float min, float max)
    {
        Draws++;
        var step = _rng.Next(FloatSteps + 1);
        if (step == 0) return min;
        if (step == FloatSteps) return max;
        // In float arithmetic min + (max - min) * u can step just past a bound (Range(-10, 0.1) gave 0.10000038).
        var v = min + (max - min) * (step / (float)FloatSteps);
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>Uniform whole number in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        Draws++;
        return _rng.Next(min, max);
    }

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public float Value => Range(0f, 1f);
}
