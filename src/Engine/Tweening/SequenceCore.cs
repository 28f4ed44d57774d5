/*
 * Plays a list of tweens, callbacks and waits as one tween. Items are collected in the order they
 * are added; Startup lays them out, sorts them by start time and locks the list. Render then
 * carries the playhead through the loops between the last position and the new one, and MoveTo
 * splits each trip at item boundaries and hands the stretches to RenderForward or RenderBackward,
 * which set the local time of the child tweens. The playhead fields and the per-item touched and
 * lastLocal marks carry over between frames. A callback or child can kill the sequence, so killed
 * is checked after each call that may run one.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Zarvell.Engine;

/// <summary>
/// A timeline of tweens, callbacks and intervals. Items are placed when the sequence starts (so a
/// tween's delay and loops count as they are then), in the order they were added; the sequence's
/// length is the end of its last item. Playing, the timeline moves from one item boundary to the
/// next, so that within one long frame items still start, end and call back in time order (items
/// that share a time go in the order they were added). A restart loop rewinds every tween to its
/// start, latest first; a back-and-forth loop plays the timeline backwards. A callback fires when
/// the playhead arrives at its time, going either way (once at a turn that sits on its time).
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    private readonly List<Item> _items = new();
    /// <summary>
    /// Set once the items are sorted. It also stops a callback from growing _items while a span
    /// over the list is in use.
    /// </summary>
    private bool _locked;
    private long _lastLoop;
    private double _lastTime;
    /// <summary>
    /// True when a loop's first forward render is still due. It lets MoveTo do a pass with the
    /// playhead standing at the loop's start, so items at time 0 are not missed.
    /// </summary>
    private bool _pendingRender;

    private enum Placement
    {
        Append,
        Join,
        Insert,
        Prepend,
        /// <summary>
        /// Placed like Append, but here the item's at value is a length, not a time.
        /// </summary>
        Interval,
    }

    protected override Ease defaultEase => Ease.Linear;

    private void Add(TweenCore? tween, Action? callback, Placement placement, float at)
    {
        if (_locked)
        {
            throw new InvalidOperationException("A sequence cannot be changed once it has started playing.");
        }

        if (tween is not null)
        {
            // Adoption throws before the item is added, so a rejected tween leaves the list
            // unchanged.
            Adopt(tween);
        }

        _items.Add(new Item { tween = tween, callback = callback, placement = placement, at = at });
    }

    internal void Append(TweenCore tween) => Add(tween, null, Placement.Append, 0f);

    internal void Join(TweenCore tween) => Add(tween, null, Placement.Join, 0f);

    internal void Insert(float time, TweenCore tween) => Add(tween, null, Placement.Insert, Math.Max(0f, time));

    internal void Prepend(TweenCore tween) => Add(tween, null, Placement.Prepend, 0f);

    internal void AppendInterval(float interval) => Add(null, null, Placement.Interval, Math.Max(0f, interval));

    internal void AppendCallback(Action callback) => Add(null, callback, Placement.Append, 0f);

    internal void InsertCallback(float time, Action callback) => Add(null, callback, Placement.Insert, Math.Max(0f, time));

    /// <summary>Until the sequence starts, its length follows its items' current settings.</summary>
    internal override float GetDuration()
    {
        // Layout reads the list in the order of adding, which Startup's sort destroys, so it must
        // not run again after the lock.
        if (!_locked)
        {
            Layout();
        }

        return duration;
    }

    protected override void Startup()
    {
        // Layout has to come before the sort, because Append, Join and Prepend depend on the items
        // added before them.
        Layout();
        SortByStart();
        _locked = true;
        _lastLoop = 0;
        _lastTime = 0.0;
        _pendingRender = true;
    }

    protected override void Render(long loop, float timeInLoop, bool fire)
    {
        while (_lastLoop < loop)
        {
            // Finishes the loop being left, so its remaining items and callbacks run first. A
            // backwards loop finishes at 0, a forwards one at duration.
            MoveTo(IsBackwards(_lastLoop) ? 0.0 : duration, fire);
            if (killed)
            {
                return;
            }

            _lastLoop++;
            // A yoyo loop begins where the last one ended, so nothing is rewound.
            if (loopType != LoopType.Yoyo)
            {
                Rewind();
            }

            if (loop - _lastLoop > MaxLoopWrapsPerStep)
            {
                // Caps the work after a huge time step by skipping loops, whose callbacks do not
                // fire. The skip is even, so a yoyo keeps its direction, and one or two loops
                // remain to be played: from loop 1 to 101 it adds 98 and lands on 99.
                _lastLoop += (loop - _lastLoop - 1) & ~1L;
            }
        }

        while (_lastLoop > loop)
        {
            // The mirror case: leave the loop through the point where it began, then enter the
            // previous one from its end.
            MoveTo(IsBackwards(_lastLoop) ? duration : 0.0, fire);
            if (killed)
            {
                return;
            }

            _lastLoop--;
            if (loopType != LoopType.Yoyo)
            {
                FastForward();
            }

            if (_lastLoop - loop > MaxLoopWrapsPerStep)
            {
                _lastLoop -= (_lastLoop - loop - 1) & ~1L;
            }
        }

        MoveTo(TimelineTime(loop, timeInLoop), fire);
    }

    protected override void OnKilled()
    {
        var items = CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < items.Length; i++)
        {
            items[i].tween?.Kill();
        }
    }

    protected override void ResetValues()
    {
        var items = CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < items.Length; i++)
        {
            // The children are handed back before Clear drops the references to them.
            items[i].tween?.Recycle();
        }

        _items.Clear();
        _locked = false;
        _lastLoop = 0;
        _lastTime = 0.0;
        _pendingRender = false;
    }

    protected override void Release() => engine.Release(this);

    private void Adopt(TweenCore tween)
    {
        if (tween.engine != engine)
        {
            throw new ArgumentException("The tween belongs to another world.", nameof(tween));
        }

        if (tween.parent is not null)
        {
            throw new ArgumentException("The tween is already part of a sequence.", nameof(tween));
        }

        if (tween.advanced || tween.started)
        {
            throw new ArgumentException("The tween is already playing on its own; add tweens to a sequence before any frame runs them.", nameof(tween));
        }

        // Walks up from this sequence to its outermost parent. If A holds B, adding A to B is
        // caught here; A has no parent of its own, so the check above lets it through.
        for (TweenCore? c = this; c is not null; c = c.parent)
        {
            if (ReferenceEquals(c, tween))
            {
                throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
            }
        }

        // This is a warning only; the tween is still adopted.
        if (tween.loops < 0)
        {
            engine.log.LogWarning("An endless tween inside a sequence plays its loop once");
        }

        // Marks the tween as owned, which makes a second attempt to add it fail.
        tween.parent = this;
    }

    private bool IsBackwards(long loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;

    private double TimelineTime(long loop, float timeInLoop)
    {
        // Linear timing skips Progress and uses the time directly. With a duration of 4, one
        // second into a backwards loop is 3.
        if (easeCurve is null && ease is Ease.Unset or Ease.Linear)
        {
            return IsBackwards(loop) ? duration - (double)timeInLoop : timeInLoop;
        }

        float e = Progress(loop, timeInLoop);
        // Written as a negated comparison so that NaN also gives 0. With the upper check, an ease
        // that overshoots stays within the timeline.
        if (!(e > 0f))
        {
            return 0.0;
        }

        return e >= 1f ? duration : e * (double)duration;
    }

    private void Layout()
    {
        // Appending 2 s, joining 3 s and appending 1 s gives starts 0, 0 and 3 and a duration of
        // 4. An append goes after the latest end so far, not after the item added last.
        var items = CollectionsMarshal.AsSpan(_items);
        double end = 0.0;
        double lastStart = 0.0;
        for (int i = 0; i < items.Length; i++)
        {
            // Item is a struct, so the ref is what makes these writes reach the list and not a
            // copy.
            ref var item = ref items[i];
            item.length = item.tween is not null ? item.tween.NestedLength() : item.placement == Placement.Interval ? item.at : 0.0;
            switch (item.placement)
            {
                case Placement.Join:
                    item.start = lastStart;
                    break;
                case Placement.Insert:
                    item.start = item.at;
                    break;
                case Placement.Prepend:
                    // Shifts only the items added earlier, whose starts were set afresh in this
                    // pass, so repeated layouts do not add up. A later Insert keeps its given
                    // time.
                    for (int j = 0; j < i; j++)
                    {
                        items[j].start += item.length;
                    }

                    end += item.length;
                    item.start = 0.0;
                    break;
                default:
                    item.start = end;
                    break;
            }

            // Waits and callbacks set this too, so a Join after a wait begins together with the
            // wait.
            lastStart = item.start;
            end = Math.Max(end, item.start + item.length);
        }

        duration = (float)end;
    }

    private void SortByStart()
    {
        var items = CollectionsMarshal.AsSpan(_items);
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            int j = i;
            // The strict comparison keeps items with equal starts in the order they were added,
            // which List.Sort does not promise.
            while (j > 0 && items[j - 1].start > item.start)
            {
                items[j] = items[j - 1];
                j--;
            }

            items[j] = item;
        }
    }

    /// <summary>Moves the playhead to <paramref name="time"/>, stopping at every item boundary on the way.</summary>
    private void MoveTo(double time, bool fire)
    {
        // With items over 0 to 2 and 2 to 5, a move from 1 to 4 stops at 2 and then at 4. When a
        // render is pending, a move of zero length still makes one pass.
        if (time > _lastTime || (_pendingRender && time >= _lastTime))
        {
            bool first = _pendingRender;
            _pendingRender = false;
            double current = _lastTime;
            while (true)
            {
                double next = NextBoundaryForward(current, time);
                RenderForward(current, next, first, fire);
                // Left true, it would fire a callback on a boundary twice: on arriving there and
                // again on leaving.
                first = false;
                if (killed)
                {
                    return;
                }

                current = next;
                // Saved after each stretch, so the next move starts from the point actually
                // reached.
                _lastTime = current;
                if (current >= time)
                {
                    return;
                }
            }
        }

        if (time < _lastTime)
        {
            double current = _lastTime;
            while (true)
            {
                double next = NextBoundaryBackward(current, time);
                RenderBackward(current, next, fire);
                if (killed)
                {
                    return;
                }

                current = next;
                _lastTime = current;
                if (current <= time)
                {
                    return;
                }
            }
        }
    }

    private double NextBoundaryForward(double from, double to)
    {
        double next = to;
        var items = CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (item.placement == Placement.Interval)
            {
                continue;
            }

            // Strictly after from, so each step moves on; with no boundary in between, the result
            // is to itself. Waits are skipped since they have nothing to render.
            if (item.start > from && item.start < next)
            {
                next = item.start;
            }

            double end = item.start + item.length;
            if (end > from && end < next)
            {
                next = end;
            }
        }

        return next;
    }

    private double NextBoundaryBackward(double from, double to)
    {
        double next = to;
        var items = CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (item.placement == Placement.Interval)
            {
                continue;
            }

            // The same search mirrored: the latest boundary strictly between to and from.
            if (item.start < from && item.start > next)
            {
                next = item.start;
            }

            double end = item.start + item.length;
            if (end < from && end > next)
            {
                next = end;
            }
        }

        return next;
    }

    /// <summary>Renders the timeline at <paramref name="time"/>, coming forwards from <paramref name="from"/>.</summary>
    /// <param name="first">The first render of a loop: callbacks at <paramref name="from"/> itself fire too.</param>
    private void RenderForward(double from, double time, bool first, bool fire)
    {
        var items = CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (item.callback is not null)
            {
                // The stretch excludes from and includes time, so adjoining stretches do not share
                // a callback. The first stretch of a loop includes from as well.
                if (time >= item.start && (from < item.start || (first && from == item.start)))
                {
                    // With fire off the callback is passed over for good; it is not kept for
                    // later.
                    if (fire)
                    {
                        item.callback();
                        if (killed)
                        {
                            return;
                        }
                    }
                }

                continue;
            }

            if (item.tween is null || time < item.start)
            {
                continue;
            }

            double local = Math.Min(time - item.start, item.length);
            // A finished tween stays at its full length and is skipped, so it does not overwrite a
            // later tween on the same value. An untouched one is rendered even at local time 0.
            if (item.touched && local == item.lastLocal)
            {
                continue;
            }

            item.touched = true;
            item.lastLocal = local;
            item.tween.SetNestedTime(local, fire);
            if (killed)
            {
                return;
            }
        }
    }

    /// <summary>Renders the timeline at <paramref name="time"/>, coming backwards from <paramref name="from"/>.</summary>
    private void RenderBackward(double from, double time, bool fire)
    {
        var items = CollectionsMarshal.AsSpan(_items);
        // Reverse order lets the earlier of two tweens on the same value write last, as undoing
        // requires.
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref var item = ref items[i];
            if (item.callback is not null)
            {
                // Here from is excluded and time included. A callback at a timeline's end of 3
                // fires on the way up, and the yoyo's way back from 3 does not repeat it.
                if (time <= item.start && from > item.start)
                {
                    if (fire)
                    {
                        item.callback();
                        if (killed)
                        {
                            return;
                        }
                    }
                }

                continue;
            }

            // A tween the playhead has not reached has nothing to undo.
            if (item.tween is null || !item.touched)
            {
                continue;
            }

            // Before its start a tween is held at 0, which puts its start value back; past its end
            // it stays at full length and is skipped below.
            double local = Math.Clamp(time - item.start, 0.0, item.length);
            if (local == item.lastLocal)
            {
                continue;
            }

            item.lastLocal = local;
            item.tween.SetNestedTime(local, fire);
            if (killed)
            {
                return;
            }
        }
    }

    /// <summary>Silently puts every reached tween back at its start (latest first) for the next loop.</summary>
    private void Rewind()
    {
        var items = CollectionsMarshal.AsSpan(_items);
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref var item = ref items[i];
            if (item.tween is not null && item.touched)
            {
                item.tween.SetNestedTime(0.0, false);
            }

            // Clearing the mark makes the next loop render the tween again, whatever lastLocal
            // still holds.
            item.touched = false;
        }

        _lastTime = 0.0;
        _pendingRender = true;
    }

    /// <summary>Silently puts every tween at its end, for a playhead that enters a loop from its end.</summary>
    private void FastForward()
    {
        var items = CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (item.tween is not null)
            {
                // Tweens not reached before are set as well, in start order, so the later of two
                // on the same value leaves its end value. Marking them touched lets RenderBackward
                // play them.
                item.tween.SetNestedTime(item.length, false);
                item.touched = true;
                item.lastLocal = item.length;
            }
        }

        _lastTime = duration;
        _pendingRender = false;
    }

    private struct Item
    {
        public TweenCore? tween;
        public Action? callback;
        public Placement placement;
        /// <summary>
        /// Insert time or wait length in seconds; 0 for other placements.
        /// </summary>
        public double at;
        public double start;
        public double length;
        /// <summary>
        /// Holds the local time last sent to the tween and counts only while touched is true.
        /// </summary>
        public double lastLocal;
        public bool touched;
    }
}
