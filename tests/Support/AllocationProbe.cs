namespace Zarvell.Tests.Support;

/// <summary>Bytes a piece of steady-state work allocates on the calling thread (shared by the test projects).</summary>
internal static class AllocationProbe
{
    /// <summary>
    /// Runs <paramref name="work"/> once to warm it, then measures <paramref name="windows"/> runs of it
    /// and returns the least: a cost of the work shows in every window, while a one-off of the runtime
    /// on a loaded machine (a type loaded or a buffer grown late, a continuation run inline) shows in one
    /// at most. Only this thread's allocations count, so work of other threads never does.
    /// <paramref name="between"/>, when given, runs unmeasured after every run but the last, to bring the
    /// work back to where it starts.
    /// </summary>
    public static long Least(Action work, Action? between = null, int windows = 3)
    {
        ArgumentNullException.ThrowIfNull(work);
        work();
        long least = long.MaxValue;
        for (int i = 0; i < windows; i++)
        {
            between?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
