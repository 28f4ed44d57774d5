namespace Zarvell.Engine;

/// <summary>
/// A handle to a sequence: a timeline of tweens, callbacks and intervals that plays as one tween
/// (make one with <see cref="Tweens.Sequence"/>). The sequence owns what is added to it: those
/// tweens no longer run on their own, and they end when the sequence ends. Build the sequence before
/// its first frame; a sequence that has started cannot be changed. Its ease reshapes the timing of
/// the whole timeline and defaults to linear. An empty sequence completes on its first update.
/// Nested sequences, loops of every type (an incremental loop restarts the timeline) and delays work
/// as for any tween. Handles follow the rules of <see cref="Tween"/>; a sequence converts to a
/// <see cref="Tween"/> for storing or nesting.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal readonly SequenceCore? core;
    internal readonly int version;

    internal Sequence(SequenceCore core)
    {
        this.core = core;
        version = core.version;
    }

    public bool isActive => AsTween.isActive;

    public bool isPlaying => AsTween.isPlaying;

    public object? target => AsTween.target;

    /// <summary>Length of one loop: the end of the last item.</summary>
    public float duration => AsTween.duration;

    private Tween AsTween => core is null ? default : new Tween(core, version);

    public static implicit operator Tween(Sequence sequence) => sequence.AsTween;

    public Tween ToTween() => AsTween;

    public float Elapsed(bool includeLoops = true) => AsTween.Elapsed(includeLoops);

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Live()?.Append(Adoptable(tween));
        return this;
    }

    /// <summary>Adds a tween at the start time of the item added last.</summary>
    public Sequence Join(Tween tween)
    {
        Live()?.Join(Adoptable(tween));
        return this;
    }

    /// <summary>Adds a tween at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Live()?.Insert(time, Adoptable(tween));
        return this;
    }

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Live()?.Prepend(Adoptable(tween));
        return this;
    }

    /// <summary>Adds a wait at the end of the timeline.</summary>
    public Sequence AppendInterval(float interval)
    {
        Live()?.AppendInterval(interval);
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live()?.AppendCallback(callback);
        return this;
    }

    /// <summary>Adds a callback at <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live()?.InsertCallback(time, callback);
        return this;
    }

    public Sequence SetEase(Ease ease) => Chain(AsTween.SetEase(ease));

    public Sequence SetEase(AnimationCurve curve) => Chain(AsTween.SetEase(curve));

    public Sequence SetDelay(float delay) => Chain(AsTween.SetDelay(delay));

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) => Chain(AsTween.SetLoops(loops, loopType));

    public Sequence SetTarget(object? target) => Chain(AsTween.SetTarget(target));

    public Sequence SetUnscaledTime(bool unscaled = true) => Chain(AsTween.SetUnscaledTime(unscaled));

    public Sequence OnComplete(Action? action) => Chain(AsTween.OnComplete(action));

    public Sequence OnKill(Action? action) => Chain(AsTween.OnKill(action));

    public Sequence OnStart(Action? action) => Chain(AsTween.OnStart(action));

    public Sequence OnUpdate(Action? action) => Chain(AsTween.OnUpdate(action));

    public void Kill(bool complete = false) => AsTween.Kill(complete);

    public void Complete() => AsTween.Complete();

    public void Pause() => AsTween.Pause();

    public void Play() => AsTween.Play();

    public bool Equals(Sequence other) => ReferenceEquals(core, other.core) && version == other.version;

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(core, version);

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);

    public override string ToString() => AsTween.ToString();

    private static TweenCore Adoptable(Tween tween) =>
        tween.live ?? throw new ArgumentException("The tween has ended (or was never made); it cannot be added to a sequence.", nameof(tween));

    private SequenceCore? Live() => core is not null && core.version == version && !core.killed ? core : null;

    private Sequence Chain(Tween _) => this;
}
