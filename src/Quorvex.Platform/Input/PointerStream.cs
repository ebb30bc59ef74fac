namespace Quorvex.Platform;

/// <summary>
/// The ordered pointer events of a world. The window (or a test, a demo hand, the touch library)
/// posts them as they happen; each step's input phase takes everything posted since the last one,
/// in order: the screen widgets mark the presses they take, then the touch manager raises the
/// others as "pointers pressed". A press and its release posted between two steps both arrive.
/// </summary>
public sealed class PointerStream
{
    private readonly object _gate = new();
    private PointerEvent[] _posted = new PointerEvent[32];
    private int _postedCount;
    private PointerEvent[] _step = new PointerEvent[32];
    private int _stepCount;
    private RectTransform?[] _takenBy = new RectTransform?[32];
    private bool[] _taken = new bool[32];

    /// <summary>Adds an event after every one posted so far; any thread may post.</summary>
    public void Post(in PointerEvent e)
    {
        lock (_gate)
        {
            if (_postedCount == _posted.Length) Array.Resize(ref _posted, _posted.Length * 2);
            _posted[_postedCount++] = e;
        }
    }

    /// <summary>Events posted and not yet taken by a step.</summary>
    public int Pending
    {
        get { lock (_gate) return _postedCount; }
    }

    /// <summary>The events the current (or last) step took, in the order they were posted.</summary>
    public ReadOnlySpan<PointerEvent> StepEvents => _step.AsSpan(0, _stepCount);

    /// <summary>The world step (its frame count) that took <see cref="StepEvents"/>.</summary>
    public long Step { get; private set; }

    /// <summary>Whether the screen widgets took the press at this index of <see cref="StepEvents"/>.</summary>
    public bool IsTaken(int index) => _taken[index];

    /// <summary>The widget that took the press at this index, if one did.</summary>
    public RectTransform? TakenBy(int index) => _takenBy[index];

    internal void Take(int index, RectTransform? by)
    {
        _taken[index] = true;
        _takenBy[index] = by;
    }

    /// <summary>The input phase begins: what was posted becomes this step's events.</summary>
    internal void BeginStep(long step)
    {
        Array.Clear(_takenBy, 0, _stepCount);
        Array.Clear(_taken, 0, _stepCount);
        lock (_gate)
        {
            (_step, _posted) = (_posted, _step);
            _stepCount = _postedCount;
            _postedCount = 0;
        }
        if (_taken.Length < _step.Length)
        {
            _taken = new bool[_step.Length];
            _takenBy = new RectTransform?[_step.Length];
        }
        Step = step;
    }
}
