namespace Zarvell.Sdk.Tests.NativeAds;

/// <summary>
/// A clock that moves only when a test advances it, in milliseconds; its timers fire on the advancing
/// thread, in the order they fall due.
/// </summary>
internal sealed class ManualTime : TimeProvider
{
    private readonly object _sync = new();
    private readonly List<Timer> _timers = new();
    private long _now;

    public override long TimestampFrequency => 1000;

    public override long GetTimestamp()
    {
        lock (_sync)
        {
            return _now;
        }
    }

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddMilliseconds(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on, firing every timer that falls due on the way.</summary>
    public void Advance(long milliseconds)
    {
        long end;
        lock (_sync)
        {
            end = _now + milliseconds;
        }

        while (true)
        {
            Timer? next = null;
            lock (_sync)
            {
                foreach (var t in _timers)
                {
                    if (t.due <= end && (next is null || t.due < next.due))
                    {
                        next = t;
                    }
                }

                if (next is null)
                {
                    _now = end;
                    return;
                }

                _now = Math.Max(_now, next.due);
                _timers.Remove(next);
            }

            next.Fire();
        }
    }

    private sealed class Timer(ManualTime time, TimerCallback callback, object? state) : ITimer
    {
        public long due;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (time._sync)
            {
                time._timers.Remove(this);
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    due = time._now + (long)dueTime.TotalMilliseconds;
                    time._timers.Add(this);
                }
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (time._sync)
            {
                time._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
