namespace Zarvell.Engine;

/// <summary>What the machine the game runs on offers.</summary>
public static class SystemInfo
{
    /// <summary>
    /// The machine's memory in megabytes, as the runtime sees it: the physical memory, or a container's
    /// limit when one is set. 0 when the runtime cannot tell.
    /// </summary>
    public static int systemMemorySize
    {
        get
        {
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return bytes <= 0 ? 0 : (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
    }
}
