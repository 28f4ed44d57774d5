namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// Bounds how much memory parallel work holds at once: each piece of work takes its share before it
/// starts and gives it back when done, waiting while the others hold too much. A piece larger than the
/// whole budget runs alone. Thread-safe.
/// </summary>
internal sealed class MemoryBudget
{
    private readonly object _gate = new();
    private long _held;

    /// <param name="bytes">The most that may be held at once (at least 1).</param>
    public MemoryBudget(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytes, 1);
        this.bytes = bytes;
    }

    public long bytes { get; }

    /// <summary>What is held now.</summary>
    public long held
    {
        get
        {
            lock (_gate)
            {
                return _held;
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> once <paramref name="share"/> bytes are free (or nothing else is held).</summary>
    public T Run<T>(long share, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        share = Math.Max(0, share);
        lock (_gate)
        {
            while (_held > 0 && _held + share > bytes)
            {
                Monitor.Wait(_gate);
            }

            _held += share;
        }

        try
        {
            return work();
        }
        finally
        {
            lock (_gate)
            {
                _held -= share;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
