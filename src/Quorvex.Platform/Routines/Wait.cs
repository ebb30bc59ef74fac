namespace Quorvex.Platform;

/// <summary>Something a routine can wait for that finishes on its own (an HTTP request, say).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

internal enum WaitKind : byte { NextFrame, Seconds, Nested, Routine, Condition, Waitable }

/// <summary>
/// What a timed routine yields between its steps. A value type: yielding one allocates nothing.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly object? Target;

    private Wait(WaitKind kind, float duration, object? target)
    {
        Kind = kind;
        Duration = duration;
        Target = target;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume in the first frame at least this many seconds of game time later.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Run a nested routine now, inside this one, and resume when it ends.</summary>
    public static Wait For(IEnumerator<Wait> nested) => new(WaitKind.Nested, 0, nested);

    /// <summary>Resume once an independently started routine has ended.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, routine);

    /// <summary>Resume in the first later frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Condition, 0, condition);

    /// <summary>Resume in the first later frame in which the waitable is done.</summary>
    public static Wait Until(IWaitable waitable) => new(WaitKind.Waitable, 0, waitable);
}
