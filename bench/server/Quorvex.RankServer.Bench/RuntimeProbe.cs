using System.Diagnostics;

/// <summary>
/// Where a phase's time went in this process, for benches that host the server in-process: the
/// garbage collections and their pauses, the thread pool's queue and threads (sampled every
/// millisecond on a thread of its own), and how late that thread woke (the machine's own load:
/// a thread that should wake after 1 ms and wakes after 9 waited for a core).
/// </summary>
sealed class RuntimeProbe : IDisposable
{
    private readonly int[] _collections = new int[3];
    private readonly TimeSpan _paused;
    private readonly long _allocated;
    private readonly Thread _sampler;
    private volatile bool _stop;
    private long _samples, _queued, _maxQueued, _maxThreads, _late5, _maxLateUs;

    public RuntimeProbe()
    {
        for (var g = 0; g < 3; g++) _collections[g] = GC.CollectionCount(g);
        _paused = GC.GetTotalPauseDuration();
        _allocated = GC.GetTotalAllocatedBytes();
        _sampler = new Thread(Sample) { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "runtime probe" };
        _sampler.Start();
    }

    private void Sample()
    {
        while (!_stop)
        {
            var before = Stopwatch.GetTimestamp();
            Thread.Sleep(1);
            var lateUs = (long)Stopwatch.GetElapsedTime(before).TotalMicroseconds - 1000;
            if (lateUs > 5000) _late5++;
            _maxLateUs = Math.Max(_maxLateUs, lateUs);
            var queued = ThreadPool.PendingWorkItemCount;
            _queued += queued;
            _maxQueued = Math.Max(_maxQueued, queued);
            _maxThreads = Math.Max(_maxThreads, ThreadPool.ThreadCount);
            _samples++;
        }
    }

    /// <summary>Garbage collections so far in this process (of any generation), to tell which reads met one.</summary>
    public static int Collections => GC.CollectionCount(0);

    public string Stop()
    {
        _stop = true;
        _sampler.Join();
        var gcs = Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - _collections[g]).ToArray();
        var paused = GC.GetTotalPauseDuration() - _paused;
        var allocated = (GC.GetTotalAllocatedBytes() - _allocated) / (1024.0 * 1024.0);
        return $"allocated {allocated:F0} MB; GCs gen0/1/2 {gcs[0] - gcs[1]}/{gcs[1] - gcs[2]}/{gcs[2]}, paused {paused.TotalMilliseconds:F0} ms in all; " +
               $"thread pool queue mean {(double)_queued / Math.Max(1, _samples):F1}, max {_maxQueued}, threads max {_maxThreads}; " +
               $"a 1 ms sleep woke late by up to {_maxLateUs / 1000.0:F1} ms ({_late5} times over 5 ms in {_samples})";
    }

    public void Dispose()
    {
        _stop = true;
        _sampler.Join();
    }
}
