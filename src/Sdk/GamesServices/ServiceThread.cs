using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Zarvell.Sdk.GamesServices;

/// <summary>
/// The thread a desktop stand-in of an outside service does its work on, as the real service would on a
/// platform thread: work items run one at a time, in the order they fall due (a delay holds an item back
/// by wall-clock time; <see cref="Timeout.InfiniteTimeSpan"/> holds it for good). An item that throws is
/// logged and the thread goes on. Disposing runs the items already due, drops those still held back and
/// stops the thread.
/// </summary>
internal sealed class ServiceThread : IDisposable
{
    private readonly object _sync = new();
    private readonly List<Item> _items = new();
    private readonly Thread _thread;
    private readonly ILogger _log;
    private long _sequence;
    private bool _stopping;

    public ServiceThread(string name, ILogger? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _log = log ?? NullLogger.Instance;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Whether the caller runs on this thread.</summary>
    public bool isCurrent => Thread.CurrentThread == _thread;

    /// <summary>Queues work to run once <paramref name="delay"/> has passed (none: as soon as the items before it have run).</summary>
    public void Post(Action work, TimeSpan delay = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (delay == Timeout.InfiniteTimeSpan)
        {
            return; // held for good: it would never run
        }

        long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, delay.TotalSeconds) * Stopwatch.Frequency);
        lock (_sync)
        {
            if (_stopping)
            {
                return;
            }

            _items.Add(new Item(due, _sequence++, work));
            Monitor.Pulse(_sync);
        }
    }

    public void Dispose()
    {
        lock (_sync)
        {
            if (_stopping)
            {
                return;
            }

            _stopping = true;
            Monitor.Pulse(_sync);
        }

        if (!isCurrent)
        {
            _thread.Join(TimeSpan.FromSeconds(10));
        }
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_sync)
            {
                while (true)
                {
                    int next = NextIndex();
                    long wait = next >= 0 ? _items[next].due - Stopwatch.GetTimestamp() : 0;
                    if (next >= 0 && wait <= 0)
                    {
                        work = _items[next].work;
                        _items.RemoveAt(next);
                        break;
                    }

                    if (_stopping)
                    {
                        // What was due has run (a sign-out's write among it); what is still held back is dropped.
                        _items.Clear();
                        return;
                    }

                    if (next >= 0)
                    {
                        Monitor.Wait(_sync, TimeSpan.FromSeconds(Math.Min(wait / (double)Stopwatch.Frequency, 60)));
                    }
                    else
                    {
                        Monitor.Wait(_sync);
                    }
                }
            }

            try
            {
                work();
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "A work item of the service thread {Thread} failed", _thread.Name);
            }
        }
    }

    // The item that falls due first; of items due together, the one posted first.
    private int NextIndex()
    {
        int best = -1;
        for (int i = 0; i < _items.Count; i++)
        {
            if (best < 0 || _items[i].due < _items[best].due || (_items[i].due == _items[best].due && _items[i].sequence < _items[best].sequence))
            {
                best = i;
            }
        }

        return best;
    }

    private readonly record struct Item(long due, long sequence, Action work);
}

/// <summary>Whole-file writes that a crash or a kill cannot leave half done: the bytes go to a temporary file beside the target, reach the disk, and replace the target by a rename.</summary>
internal static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? throw new ArgumentException($"'{path}' has no folder.", nameof(path));
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves a damaged file aside under a free name beside it ("name.corrupt", "name.corrupt-2"...) and returns that name.</summary>
    public static string MoveAside(string path)
    {
        string backup = path + ".corrupt";
        for (int n = 2; File.Exists(backup); n++)
        {
            backup = path + ".corrupt-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        File.Move(path, backup);
        return backup;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
