/*
 * Keeps pending waits in lists and finishes them from RunFrame, which is meant to run once per
 * frame. Each wait is an Entry holding either a task to complete or a token source to cancel,
 * stamped with the frame that registered it. RunFrame drains the posted callbacks, completes the
 * next-frame waits, then collects due timers and true conditions and completes those together. The
 * lists have no lock, so registering waits and running frames belong on one thread; a token
 * cancelled elsewhere touches only the entry's task, and its list entry is swept up later.
 */
using Microsoft.Extensions.Logging;

namespace Zarvell.Engine;

/// <summary>
/// The frame-loop side of the awaitables: the main-thread queue, next-frame waits, delays in scaled or
/// unscaled time, wait-until conditions and frame-time cancel-after. A wait registered in one frame
/// completes at the earliest in the next frame's scheduler phase.
/// </summary>
public sealed class FrameScheduler
{
    private readonly World _world;
    private List<Entry> _nextFrame = new();
    /// <summary>
    /// Holds the batch being completed while _nextFrame takes new registrations; RunFrame clears
    /// it, so the two lists are reused without allocating.
    /// </summary>
    private List<Entry> _nextFrameSwap = new();
    private readonly List<Entry> _timed = new();
    private readonly List<Entry> _conditions = new();
    /// <summary>
    /// Scratch list for RunFrame, filled by both sweeps and emptied before it returns.
    /// </summary>
    private readonly List<Entry> _firing = new();

    /// <summary>
    /// Slack when comparing a due time with the clock, so that three frames of 0.1 s meet a wait of
    /// 0.3 s despite single-precision frame times.
    /// </summary>
    internal const double TimeTolerance = 1e-6;

    internal FrameScheduler(World world)
    {
        _world = world;
        // A callback that throws is logged here, and the drain goes on to the next one.
        context = new MainThreadContext(ex => world.logger.LogError(ex, "A main-thread continuation failed"));
    }

    public MainThreadContext context { get; }

    /// <summary>Waits registered and not yet finished (delays, conditions, next-frame waits).</summary>
    public int pendingWaits => _nextFrame.Count + _timed.Count + _conditions.Count;

    private int frame => _world.time.frameCount;

    internal Task NextFrame(CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        var e = new Entry(frame, token);
        _nextFrame.Add(e);
        return e.tcs!.Task;
    }

    internal Task Delay(float seconds, bool scaled, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        // Written as a negated comparison so that NaN also counts as no wait. The token was
        // checked first, so a cancelled token wins even over a zero delay.
        if (!(seconds > 0f))
        {
            return Task.CompletedTask;
        }

        var e = new Entry(frame, token) { due = Now(scaled) + seconds, scaled = scaled };
        _timed.Add(e);
        return e.tcs!.Task;
    }

    internal Task WaitUntil(Func<bool> predicate, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        // An exception from this first check goes straight to the caller; one from a later check
        // in RunFrame fails the returned task instead.
        if (predicate())
        {
            return Task.CompletedTask;
        }

        var e = new Entry(frame, token) { predicate = predicate };
        _conditions.Add(e);
        return e.tcs!.Task;
    }

    internal void CancelAfter(CancellationTokenSource source, float seconds, bool scaled)
    {
        // Negative times count as zero, yet even then the source is cancelled in a later frame,
        // never inside this call, because RunFrame skips entries stamped with the current frame.
        var e = new Entry(frame, source) { due = Now(scaled) + Math.Max(0f, seconds), scaled = scaled };
        _timed.Add(e);
    }

    private double Now(bool scaled) => scaled ? _world.time.timeAsDouble : _world.time.unscaledTimeAsDouble;

    internal void RunFrame()
    {
        // Take the next-frame list first so waits registered by this frame's continuations wait a frame.
        (_nextFrame, _nextFrameSwap) = (_nextFrameSwap, _nextFrame);

        context.Drain();

        int current = frame;
        // Completing a task can run its continuation right here. If that continuation asks for
        // another next-frame wait, it lands in _nextFrame and leaves the list being walked
        // unchanged.
        foreach (var e in _nextFrameSwap)
        {
            e.Complete();
        }

        _nextFrameSwap.Clear();

        // Walking backwards lets RemoveAt drop an entry without shifting those still to be
        // visited. Nothing completes in this loop, so no continuation can alter the list
        // meanwhile.
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            var e = _timed[i];
            if (e.isFinished)
            {
                _timed.RemoveAt(i);
            }
            else if (e.frame < current && Now(e.scaled) + TimeTolerance >= e.due)
            {
                _timed.RemoveAt(i);
                // Collection order is not completion order: timers 3 and 7 and condition 5 arrive
                // here as 7, 3, 5, and the sort below makes them 3, 5, 7.
                _firing.Add(e);
            }
        }

        for (int i = _conditions.Count - 1; i >= 0; i--)
        {
            var e = _conditions[i];
            if (e.isFinished)
            {
                _conditions.RemoveAt(i);
                continue;
            }

            if (e.frame >= current)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = e.predicate!();
            }
            catch (Exception ex)
            {
                // Removed before failing, since Fail may run continuations at once. A throwing
                // predicate ends only its own wait; the other conditions are still checked.
                _conditions.RemoveAt(i);
                e.Fail(ex);
                continue;
            }

            if (ready)
            {
                _conditions.RemoveAt(i);
                _firing.Add(e);
            }
        }

        // Waits that are due complete in the order they were registered.
        _firing.Sort(static (a, b) => a.order.CompareTo(b.order));
        foreach (var e in _firing)
        {
            e.Complete();
        }

        _firing.Clear();
    }

    /// <summary>
    /// Ends every waiting task as cancelled. Entries made by CancelAfter have no task, so they are
    /// dropped and their sources are left uncancelled.
    /// </summary>
    internal void CancelAll()
    {
        foreach (var e in _nextFrame)
        {
            e.Cancel();
        }

        foreach (var e in _timed)
        {
            e.Cancel();
        }

        foreach (var e in _conditions)
        {
            e.Cancel();
        }

        _nextFrame.Clear();
        _timed.Clear();
        _conditions.Clear();
    }

    private sealed class Entry
    {
        /// <summary>
        /// Shared by all entries, so timers and conditions from separate lists can be put into one
        /// registration order.
        /// </summary>
        private static long _nextOrder;
        private readonly CancellationTokenRegistration _registration;
        private readonly CancellationTokenSource? _toCancel;
        private readonly CancellationToken _token;

        public Entry(int frame, CancellationToken token)
        {
            this.frame = frame;
            order = Interlocked.Increment(ref _nextOrder);
            tcs = new TaskCompletionSource();
            _token = token;
            // Must come after tcs and _token are set: if the token is cancelled by now, Register
            // calls Cancel at once, inside this constructor.
            if (token.CanBeCanceled)
            {
                _registration = token.Register(static s => ((Entry)s!).Cancel(), this);
            }
        }

        public Entry(int frame, CancellationTokenSource toCancel)
        {
            this.frame = frame;
            order = Interlocked.Increment(ref _nextOrder);
            _toCancel = toCancel;
        }

        public int frame { get; }

        public long order { get; }

        public TaskCompletionSource? tcs { get; }

        public double due { get; init; }

        public bool scaled { get; init; }

        public Func<bool>? predicate { get; init; }

        /// <summary>
        /// True for an entry settled before its time, by its token or by someone cancelling the
        /// source; the sweeps then discard it without firing.
        /// </summary>
        public bool isFinished => tcs is not null ? tcs.Task.IsCompleted : _toCancel!.IsCancellationRequested;

        public void Complete()
        {
            _registration.Dispose();
            if (tcs is not null)
            {
                // The Try form matters: next-frame entries are not tested for isFinished, so the
                // task may already be cancelled, and that outcome then stands.
                tcs.TrySetResult();
                return;
            }

            try
            {
                _toCancel!.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The owner disposed its source before the time ran out: nothing to cancel.
            }
        }

        public void Cancel() => tcs?.TrySetCanceled(_token);

        public void Fail(Exception ex)
        {
            _registration.Dispose();
            tcs?.TrySetException(ex);
        }
    }
}
