namespace Zarvell.Engine;

/// <summary>
/// A handle to a running tween or sequence (see <see cref="Tweens"/> for how to make one).
/// <para>
/// Ownership: the tween belongs to its world's <see cref="TweenEngine"/>, not to the handle. When
/// it completes or is killed the engine recycles the object behind the handle for a later tween; the
/// handle then reports <see cref="isActive"/> false and every call on it does nothing, so a stale
/// handle can never touch the tween that reuses the object. <c>default(Tween)</c> is a handle to no
/// tween. Handles are cheap values: keep them, compare them, copy them.
/// </para>
/// <para>
/// Settings chain and apply from the next update. Delay, loops, speed-based and relative only take
/// effect before the tween starts (for a tween in a sequence: before the sequence starts). A new
/// tween plays at once, with the default ease (<see cref="EaseFunctions.DefaultEase"/>), one loop,
/// scaled time. A tween inside a sequence belongs to the sequence: kill, complete, pause and play
/// act on the sequence, and on such a tween they are ignored (with a warning in the log).
/// </para>
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? core;
    internal readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    internal Tween(TweenCore core, int version)
    {
        this.core = core;
        this.version = version;
    }

    /// <summary>True until the tween completes or is killed (paused tweens are active).</summary>
    public bool isActive => live is not null;

    /// <summary>Active and not paused (a tween in a sequence: the sequence is not paused).</summary>
    public bool isPlaying => live is { } c && !c.root.paused;

    /// <summary>Inside a sequence.</summary>
    public bool isNested => live?.parent is not null;

    /// <summary>What the tween is filed under for kill, complete, pause and play by target.</summary>
    public object? target => live?.target;

    /// <summary>
    /// Length of one loop in seconds (for a speed-based tween that has not started yet: its speed);
    /// 0 for an ended tween.
    /// </summary>
    public float duration => live?.GetDuration() ?? 0f;

    /// <summary>Delay before the first loop, in seconds.</summary>
    public float delay => live?.delay ?? 0f;

    /// <summary>The loop count as set (0 or 1: once, negative: endless).</summary>
    public int loops => live?.loops ?? 0;

    internal TweenCore? live => core is not null && core.version == version && !core.killed ? core : null;

    /// <summary>Seconds played after the delay, all loops together or (false) within the current loop.</summary>
    public float Elapsed(bool includeLoops = true) => live?.Elapsed(includeLoops) ?? 0f;

    /// <summary>The ease of each loop; <see cref="Ease.Unset"/> is the default ease.</summary>
    public Tween SetEase(Ease ease)
    {
        if (live is { } c)
        {
            c.ease = ease;
            c.easeCurve = null;
        }

        return this;
    }

    /// <summary>Eases each loop by a curve evaluated at the normalized time, 0 to 1.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (live is { } c)
        {
            c.easeCurve = curve;
        }

        return this;
    }

    /// <summary>Seconds to wait before the first loop (once, not before every loop).</summary>
    public Tween SetDelay(float delay)
    {
        if (live is { } c && !c.timingLocked)
        {
            c.delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        }

        return this;
    }

    /// <summary>Number of loops (0 or 1: once; -1, or any negative count: endless) and how they repeat.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (live is { } c && !c.timingLocked)
        {
            c.loops = loops;
            c.loopType = loopType;
        }

        return this;
    }

    /// <summary>
    /// Reads the duration as a speed, in units per second (degrees for rotations, characters for
    /// text), and turns it into a duration from the distance when the tween starts. Has no effect on
    /// a tween inside a sequence, nor on punches and shakes.
    /// </summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (live is { } c && !c.timingLocked)
        {
            c.speedBased = speedBased;
        }

        return this;
    }

    /// <summary>The end value is added to the start value (rotations: the angles are added; quaternions: no effect).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (live is { } c && !c.started)
        {
            c.relative = relative;
        }

        return this;
    }

    /// <summary>Files the tween under <paramref name="target"/> for the by-target operations of <see cref="Tweens"/>.</summary>
    public Tween SetTarget(object? target)
    {
        if (live is { } c)
        {
            c.target = target;
        }

        return this;
    }

    /// <summary>Advances on unscaled frame time, ignoring the world's time scale.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        if (live is { } c)
        {
            c.unscaledTime = unscaled;
        }

        return this;
    }

    /// <summary>Rounds written values to whole numbers (float, vector and Euler-angle tweens).</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        if (live is { } c)
        {
            c.snapping = snapping;
        }

        return this;
    }

    /// <summary>Called once when the tween reaches its end; replaces any earlier completion callback. Never called for a killed tween.</summary>
    public Tween OnComplete(Action? action)
    {
        if (live is { } c)
        {
            c.onComplete = action;
        }

        return this;
    }

    /// <summary>Called when the tween ends for any reason, after the completion callback if it completed.</summary>
    public Tween OnKill(Action? action)
    {
        if (live is { } c)
        {
            c.onKill = action;
        }

        return this;
    }

    /// <summary>
    /// Adds a callback that runs when the tween ends for any reason, after the kill callback it already
    /// has (and so after its completion callback when it completes), keeping that one.
    /// </summary>
    public Tween AppendOnKill(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (live is { } c)
        {
            c.onKill += action;
        }

        return this;
    }

    /// <summary>Called once when the tween starts: when its delay is over and its start values are read.</summary>
    public Tween OnStart(Action? action)
    {
        if (live is { } c)
        {
            c.onStart = action;
        }

        return this;
    }

    /// <summary>Called after every update that moved the tween.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (live is { } c)
        {
            c.onUpdate = action;
        }

        return this;
    }

    /// <summary>Ends the tween where it is (or, with <paramref name="complete"/>, at its end, completion callback fired).</summary>
    public void Kill(bool complete = false)
    {
        if (Controllable(nameof(Kill)) is { } c)
        {
            if (complete)
            {
                c.SafeComplete();
            }
            else
            {
                c.Kill();
            }
        }
    }

    /// <summary>
    /// Jumps to the end value (an endless tween: the end of its current loop), fires the completion
    /// callback once and ends the tween.
    /// </summary>
    public void Complete() => Controllable(nameof(Complete))?.SafeComplete();

    public void Pause()
    {
        if (Controllable(nameof(Pause)) is { } c)
        {
            c.paused = true;
        }
    }

    public void Play()
    {
        if (Controllable(nameof(Play)) is { } c)
        {
            c.paused = false;
        }
    }

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(core, version);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    public override string ToString() => live is { } c
        ? $"{(c is SequenceCore ? "sequence" : "tween")} on {c.target?.ToString() ?? "no target"}"
        : "ended tween";

    private TweenCore? Controllable(string operation)
    {
        var c = live;
        if (c?.parent is not null)
        {
            c.engine.WarnNested(operation);
            return null;
        }

        return c;
    }
}
