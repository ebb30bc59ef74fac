namespace Quorvex.Desktop;

/// <summary>Frame times kept in a buffer made up front, so measuring adds no garbage to the frames it measures.</summary>
internal sealed class FrameTimes(int capacity)
{
    private readonly double[] _ms = new double[capacity];

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        if (Count < _ms.Length)
            _ms[Count++] = milliseconds;
    }

    /// <summary>The q-quantile (0..1) by nearest rank.</summary>
    public double Quantile(double q)
    {
        if (Count == 0)
            return 0;
        var sorted = _ms.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(q * Count) - 1;
        return sorted[Math.Clamp(rank, 0, Count - 1)];
    }

    public double Max => Count == 0 ? 0 : _ms.AsSpan(0, Count).ToArray().Max();

    /// <summary>Which frame (0 = the first added) took longest; -1 when there are none.</summary>
    public int IndexOfMax
    {
        get
        {
            int best = -1;
            for (int i = 0; i < Count; i++)
                if (best < 0 || _ms[i] > _ms[best])
                    best = i;
            return best;
        }
    }

    public double Mean
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < Count; i++)
                sum += _ms[i];
            return Count == 0 ? 0 : sum / Count;
        }
    }
}
