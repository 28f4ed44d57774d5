namespace Zarvell.Engine;

/// <summary>
/// The pooled object behind a <see cref="Tween"/> handle: settings, timing and callbacks shared by
/// value tweens and sequences. Time is kept as the played time after the delay, loops included
/// (<see cref="position"/>); a subclass renders the state for one (loop index, time in loop) pair.
/// Game code never sees this type: it holds handles, which stop working once the object is recycled.
/// </summary>
internal abstract class TweenCore
{
    // A sequence that skips more loops than this in one step jumps over the rest.
    private protected const long MaxLoopWrapsPerStep = 64;

    internal TweenEngine engine = null!;

    /// <summary>Bumped every time the object goes back to its pool; handles compare against it.</summary>
    internal int version;

    /// <summary>The sequence that owns this tween, or null for a tween that runs on its own.</summary>
    internal SequenceCore? parent;

    internal float delay;

    /// <summary>Length of one loop in seconds; for a speed-based tween, the speed until it starts.</summary>
    internal float duration;

    /// <summary>Number of loops: 0 and 1 play once, a negative count is endless.</summary>
    internal int loops;
    internal LoopType loopType;
    internal Ease ease;
    internal AnimationCurve? easeCurve;
    internal bool speedBased;
    internal bool relative;
    internal bool unscaledTime;
    internal bool snapping;
    internal object? target;
    internal Action? onComplete;
    internal Action? onKill;
    internal Action? onStart;
    internal Action? onUpdate;

    internal bool killed;
    internal bool paused;

    /// <summary>Start values have been read (the delay is over, or a sequence reached the tween).</summary>
    internal bool started;

    /// <summary>The engine has updated this tween at least once: it can no longer join a sequence.</summary>
    internal bool advanced;

    internal float delayElapsed;

    /// <summary>Played time after the delay, loops included.</summary>
    internal double position;

    /// <summary>In the engine's pool (guards against pooling an object twice).</summary>
    internal bool pooled;

    private bool _completing;
    private bool _atEnd;

    /// <summary>The ease that <see cref="Ease.Unset"/> means for this kind of tween.</summary>
    protected virtual Ease defaultEase => EaseFunctions.DefaultEase;

    /// <summary>Endless: a negative loop count on a tween that runs on its own.</summary>
    internal bool endless => loops < 0 && parent is null;

    /// <summary>Loops played when not endless (inside a sequence an endless tween plays once).</summary>
    internal int loopCount => loops < 0 ? 1 : Math.Max(loops, 1);

    internal TweenCore root
    {
        get
        {
            var c = this;
            while (c.parent is not null)
            {
                c = c.parent;
            }

            return c;
        }
    }

    /// <summary>Length of one loop (a sequence lays itself out first).</summary>
    internal virtual float GetDuration() => duration;

    /// <summary>Time this tween takes inside a sequence: delay plus its loops (an endless one counts once).</summary>
    internal double NestedLength() => delay + (GetDuration() * (double)loopCount);

    /// <summary>True once this tween or the sequence that owns it has started: timing settings are fixed then.</summary>
    internal bool timingLocked
    {
        get
        {
            for (var c = this; c is not null; c = c.parent)
            {
                if (c.started)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal float Elapsed(bool includeLoops)
    {
        if (includeLoops || duration <= 0f)
        {
            return (float)position;
        }

        if (!endless && position >= duration * (double)loopCount)
        {
            return duration;
        }

        return (float)(position - (Math.Floor(position / duration) * duration));
    }

    /// <summary>One frame for a tween that runs on its own. User code failures are logged and kill it.</summary>
    internal void SafeAdvance(float dt)
    {
        try
        {
            Advance(dt);
        }
        catch (Exception ex)
        {
            Fail(ex, "update");
        }
    }

    /// <summary>Jumps to the end, fires the completion callback once and kills the tween.</summary>
    internal void SafeComplete()
    {
        try
        {
            Complete();
        }
        catch (Exception ex)
        {
            Fail(ex, "completion");
        }
    }

    /// <summary>Kills without completing: the completion callback never fires, the kill callback does.</summary>
    internal void Kill()
    {
        if (killed)
        {
            return;
        }

        killed = true;
        OnKilled();
        if (onKill is { } callback)
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                engine.LogFailure(ex, this, "kill callback");
            }
        }
    }

    /// <summary>Renders the tween at a time of the owning sequence's timeline (delay included).</summary>
    internal void SetNestedTime(double t, bool fire)
    {
        double inner = t - delay;
        if (inner < 0.0)
        {
            if (!started)
            {
                return;
            }

            inner = 0.0;
        }

        if (!started)
        {
            Begin(fire);
            if (killed)
            {
                return;
            }
        }

        double total = duration * (double)loopCount;
        bool end = inner >= total;
        Goto(end ? total : inner, fire);
        if (killed || !fire)
        {
            _atEnd = false;
            return;
        }

        onUpdate?.Invoke();
        if (end && !_atEnd && !killed)
        {
            _atEnd = true;
            onComplete?.Invoke();
        }

        _atEnd = end;
    }

    /// <summary>Back to the pool: drops every reference so that nothing leaks through a pooled object.</summary>
    internal void Recycle()
    {
        if (pooled)
        {
            return;
        }

        pooled = true;
        version++;
        parent = null;
        delay = 0f;
        duration = 0f;
        loops = 0;
        loopType = LoopType.Restart;
        ease = Ease.Unset;
        easeCurve = null;
        speedBased = false;
        relative = false;
        unscaledTime = false;
        snapping = false;
        target = null;
        onComplete = null;
        onKill = null;
        onStart = null;
        onUpdate = null;
        killed = false;
        paused = false;
        started = false;
        advanced = false;
        delayElapsed = 0f;
        position = 0.0;
        _completing = false;
        _atEnd = false;
        ResetValues();
        Release();
    }

    /// <summary>Reads the start values (and turns a speed into a duration). Called once.</summary>
    protected abstract void Startup();

    /// <summary>Writes the state at <paramref name="timeInLoop"/> seconds into loop <paramref name="loop"/>.</summary>
    protected abstract void Render(long loop, float timeInLoop, bool fire);

    /// <summary>Clears the kind-specific fields before the object is pooled.</summary>
    protected abstract void ResetValues();

    /// <summary>Puts the object back into the engine's pool for its concrete type.</summary>
    protected abstract void Release();

    /// <summary>Runs when the tween is killed, before its kill callback (a sequence kills its tweens here).</summary>
    protected virtual void OnKilled()
    {
    }

    /// <summary>Normalized, eased progress through one loop; back-and-forth loops run odd loops backwards.</summary>
    protected float Progress(long loop, float timeInLoop)
    {
        float n = duration > 0f ? timeInLoop / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            n = 1f - n;
        }

        return easeCurve is not null
            ? easeCurve.Evaluate(n)
            : EaseFunctions.Evaluate(ease == Ease.Unset ? defaultEase : ease, n);
    }

    /// <summary>How many times an incremental tween has added its change before this loop.</summary>
    protected long IncrementalSteps(long loop) => loopType == LoopType.Incremental ? loop : 0;

    /// <summary>Seconds to cover <paramref name="distance"/> at the speed held in <see cref="duration"/>.</summary>
    protected float SpeedToDuration(float distance) =>
        duration > 0f && float.IsFinite(distance) ? distance / duration : 0f;

    /// <summary>Whether speed-based timing applies: it does not inside a sequence.</summary>
    protected bool useSpeed => speedBased && parent is null;

    private void Advance(float dt)
    {
        if (paused)
        {
            return;
        }

        advanced = true;
        if (target is EngineObject { isDestroyed: true })
        {
            Kill();
            return;
        }

        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay)
            {
                return;
            }

            dt = delayElapsed - delay;
            delayElapsed = delay;
        }

        if (!started)
        {
            Begin(true);
            if (killed)
            {
                return;
            }
        }

        double next = position + dt;
        if (duration <= 0f || (!endless && next >= duration * (double)loopCount))
        {
            Complete();
            return;
        }

        Goto(next, true);
        if (!killed)
        {
            onUpdate?.Invoke();
        }
    }

    private void Complete()
    {
        if (killed || _completing)
        {
            return;
        }

        _completing = true;
        if (!started)
        {
            delayElapsed = delay;
            Begin(true);
            if (killed)
            {
                return;
            }
        }

        if (endless)
        {
            long loop = duration > 0f ? (long)(position / duration) : 0;
            position = (loop + 1) * (double)duration;
            Render(loop, duration, true);
        }
        else
        {
            Goto(duration * (double)loopCount, true);
        }

        if (killed)
        {
            return;
        }

        onUpdate?.Invoke();
        if (killed)
        {
            return;
        }

        onComplete?.Invoke();
        Kill();
    }

    private void Begin(bool fire)
    {
        started = true;
        Startup();
        if (fire)
        {
            onStart?.Invoke();
        }
    }

    /// <summary>Renders the state at played time t, clamped to the end for a finite number of loops.</summary>
    private void Goto(double t, bool fire)
    {
        position = t;
        int count = endless ? -1 : loopCount;
        long loop;
        float inLoop;
        if (duration <= 0f)
        {
            loop = count > 0 ? count - 1 : 0;
            inLoop = 0f;
        }
        else if (count > 0 && t >= duration * (double)count)
        {
            loop = count - 1;
            inLoop = duration;
        }
        else
        {
            loop = (long)(t / duration);
            inLoop = Math.Clamp((float)(t - (loop * (double)duration)), 0f, duration);
        }

        Render(loop, inLoop, fire);
    }

    private void Fail(Exception ex, string stage)
    {
        engine.LogFailure(ex, this, stage);
        Kill();
    }
}
