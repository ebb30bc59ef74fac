namespace Quorvex.Testing;

/// <summary>
/// Where a test starts counting what its thread allocates. The runtime's counter also moves, with
/// no allocation at all, when a collection (started by any thread: the test runner's, a parallel
/// test's) retires the unused rest of this thread's allocation buffer, up to 8 KB at a time. A
/// collection here retires it first, so from the mark on, work that allocates nothing reads 0
/// whatever other threads do.
/// </summary>
internal static class ThreadAllocations
{
    /// <summary>The counter's value after this thread's buffer is retired: subtract it from a later read.</summary>
    public static long Mark()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
