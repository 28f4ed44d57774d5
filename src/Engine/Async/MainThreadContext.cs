namespace Zarvell.Engine;

/// <summary>
/// The synchronization context of a world's main thread. Posts from any thread are queued and run by
/// the frame loop in the scheduler phase; what is posted while the queue drains runs next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback callback, object? state)> _queue = new();
    private readonly object _lock = new();
    private readonly Action<Exception> _onError;

    internal MainThreadContext(Action<Exception> onError) => _onError = onError;

    public int pendingCount
    {
        get
        {
            lock (_lock)
            {
                return _queue.Count;
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_lock)
        {
            _queue.Enqueue((d, state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Current == this)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("A call sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; later posts wait for the next drain.</summary>
    internal void Drain()
    {
        int n;
        lock (_lock)
        {
            n = _queue.Count;
        }

        for (int i = 0; i < n; i++)
        {
            SendOrPostCallback callback;
            object? state;
            lock (_lock)
            {
                if (_queue.Count == 0)
                {
                    return;
                }

                (callback, state) = _queue.Dequeue();
            }

            try
            {
                callback(state);
            }
            catch (Exception ex)
            {
                _onError(ex);
            }
        }
    }
}
