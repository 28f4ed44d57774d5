namespace Zarvell.Engine.Tests;

/// <summary>Bytes a piece of steady-state work allocates on the calling thread.</summary>
internal static class AllocationProbe
{
    /// <summary>
    /// The least of <paramref name="windows"/> measurements of <paramref name="work"/>: a per-frame cost
    /// shows in every window, while a one-off of the runtime on a loaded machine does not.
    /// </summary>
    public static long Least(Action work, int windows = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
