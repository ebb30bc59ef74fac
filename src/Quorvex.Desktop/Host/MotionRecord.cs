namespace Quorvex.Desktop.Host;

/// <summary>
/// The bench's record of what the renderer drew, a frame at a time: whether the picture differed
/// from the frame before's (a digest of every placement the renderer drew), and how far the planet
/// turned. Beside it, what showing the latest step instead would have given on the same frames: a
/// new picture only in a frame that ran a step, and the planet's stepped turn. Arrays made once.
/// </summary>
internal sealed class MotionRecord(int capacity)
{
    private readonly float[] _drawnTurn = new float[capacity];
    private readonly float[] _steppedTurn = new float[capacity];
    private readonly float[] _seconds = new float[capacity];
    private readonly bool[] _changed = new bool[capacity];
    private readonly bool[] _stepped = new bool[capacity];
    private readonly bool[] _even = new bool[capacity];
    private int _count;
    private ulong _lastDigest;
    private bool _lastEven;

    /// <summary>One drawn frame. <paramref name="even"/>: the planet turns at one speed through this frame and the one before (normal play).</summary>
    public void Add(ulong digest, float drawnTurn, float steppedTurn, int steps, float seconds, bool even)
    {
        _seconds[Math.Min(_count, _seconds.Length - 1)] = seconds;
        if (_count == _drawnTurn.Length)
            return;
        _changed[_count] = digest != _lastDigest;
        _stepped[_count] = steps > 0;
        _drawnTurn[_count] = drawnTurn;
        _steppedTurn[_count] = steppedTurn;
        _even[_count] = even && _lastEven;
        _lastDigest = digest;
        _lastEven = even;
        _count++;
    }

    public int Count => _count;

    /// <summary>The report's lines: the share of frames with a new picture and the evenness of the planet's turn, drawn and latest-step.</summary>
    public IEnumerable<string> Lines()
    {
        int changed = 0, stepped = 0;
        for (int i = 1; i < _count; i++)
        {
            changed += _changed[i] ? 1 : 0;
            stepped += _stepped[i] ? 1 : 0;
        }
        int frames = Math.Max(1, _count - 1);
        yield return $"  pictures different from the frame before: {100.0 * changed / frames:F1} % of {frames} frames (showing the latest step: {100.0 * stepped / frames:F1} %)";
        var (mean, sd, n) = Evenness(_drawnTurn, perSecond: false);
        var (_, sdLatest, _) = Evenness(_steppedTurn, perSecond: false);
        yield return $"  planet's turn a frame in normal play: mean {mean:F4}°, spread (sd) {sd:F1} % of it over {n} frames (showing the latest step: {sdLatest:F1} %)";
        var (speed, sdSpeed, _) = Evenness(_drawnTurn, perSecond: true);
        var (_, sdSpeedLatest, _) = Evenness(_steppedTurn, perSecond: true);
        yield return $"  the same over each frame's time: mean {speed:F2}°/s, spread (sd) {sdSpeed:F1} % (showing the latest step: {sdSpeedLatest:F1} %)";
    }

    /// <summary>
    /// Mean and spread of the planet's turn from frame to frame (or over each frame's time). A
    /// play's start puts the planet back where it began: a turn more than five times the usual
    /// one is that jump, not motion, and is left out.
    /// </summary>
    private (double Mean, double SdPercent, int Count) Evenness(float[] turns, bool perSecond)
    {
        var moves = new List<double>();
        for (int i = 1; i < _count; i++)
        {
            double d = Math.Abs(Wrap(turns[i] - turns[i - 1]));
            if (_even[i] && d > 1e-6)
                moves.Add(d);
        }
        if (moves.Count == 0)
            return (0, 0, 0);
        moves.Sort();
        double usual = moves[moves.Count / 2];
        double sum = 0, sq = 0;
        int n = 0;
        for (int i = 1; i < _count; i++)
        {
            if (!_even[i])
                continue;
            double d = Math.Abs(Wrap(turns[i] - turns[i - 1]));
            if (d > 5 * usual)
                continue;
            if (perSecond)
            {
                if (_seconds[i] <= 0)
                    continue;
                d /= _seconds[i];
            }
            sum += d;
            sq += d * d;
            n++;
        }
        if (n == 0)
            return (0, 0, 0);
        double mean = sum / n;
        double sd = Math.Sqrt(Math.Max(0, sq / n - mean * mean));
        return (mean, mean > 0 ? 100 * sd / mean : 0, n);
    }

    private static double Wrap(double d) => d > 180 ? d - 360 : d < -180 ? d + 360 : d;
}
