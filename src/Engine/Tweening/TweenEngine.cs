using Microsoft.Extensions.Logging;

namespace Zarvell.Engine;

/// <summary>
/// The tweens of one world. It registers itself in the <see cref="FramePhase.Tweens"/> phase the
/// first time the world is asked for it (<see cref="Of"/>; every tween made through
/// <see cref="Tweens"/> does that), and each frame advances every tween that runs on its own, in the
/// order they were made, by the frame's scaled time (or unscaled time for tweens that ask for it).
/// A tween made during that phase (in a callback) first moves in the next frame.
/// <para>
/// Tweens ignore whether their target's scene object is active. A tween whose target is a destroyed
/// engine object is killed, without completing, at its next update.
/// </para>
/// <para>
/// Ownership: the engine owns every tween and sequence object and recycles it once it is killed or
/// completed (at the end of the tween phase). Game code holds <see cref="Tween"/> and
/// <see cref="Sequence"/> handles; a handle whose tween has ended reports <c>isActive</c> false and
/// ignores every call, even after its object has been reused for another tween.
/// </para>
/// </summary>
public sealed class TweenEngine : IFrameSystem
{
    private readonly List<TweenCore> _active = new(64);
    private readonly List<TweenCore> _ended = new(64);
    private object?[] _pools = new object?[8];

    private TweenEngine(World world)
    {
        this.world = world;
        log = world.loggerFactory.CreateLogger("Tweens");
    }

    public World world { get; }

    /// <summary>Tweens and sequences that run on their own and have not ended (paused ones included).</summary>
    public int activeCount
    {
        get
        {
            int n = 0;
            foreach (var c in _active)
            {
                if (!c.killed && c.parent is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal ILogger log { get; }

    /// <summary>The world's tween engine, made and registered on first use.</summary>
    public static TweenEngine Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.GetOrAdd(static w =>
        {
            var engine = new TweenEngine(w);
            w.AddSystem(FramePhase.Tweens, engine);
            return engine;
        });
    }

    /// <summary>The tween engine of the world current on this thread.</summary>
    public static TweenEngine Current => Of(World.Current);

    /// <summary>Kills the running tweens whose target is <paramref name="target"/> and returns how many.</summary>
    /// <param name="complete">Jump each one to its end and fire its completion callback first.</param>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            if (IsRunningOn(c, target))
            {
                n++;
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

        return n;
    }

    /// <summary>Completes the running tweens on <paramref name="target"/> (end values applied, completion callbacks fired).</summary>
    public int Complete(object target) => Kill(target, complete: true);

    /// <summary>True when a tween on <paramref name="target"/> has not ended yet, playing or paused.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var c in _active)
        {
            if (IsRunningOn(c, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Pauses the running tweens on <paramref name="target"/> and returns how many were playing.</summary>
    public int Pause(object target) => SetPaused(target, true);

    /// <summary>Resumes the paused tweens on <paramref name="target"/> and returns how many.</summary>
    public int Play(object target) => SetPaused(target, false);

    /// <summary>Adds the running tweens on <paramref name="target"/> to <paramref name="results"/>, oldest first.</summary>
    public int GetTweens(object target, List<Tween> results)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(results);
        int n = 0;
        foreach (var c in _active)
        {
            if (IsRunningOn(c, target))
            {
                results.Add(new Tween(c));
                n++;
            }
        }

        return n;
    }

    /// <summary>Kills every tween of the world and returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            if (c.killed || c.parent is not null)
            {
                continue;
            }

            n++;
            if (complete)
            {
                c.SafeComplete();
            }
            else
            {
                c.Kill();
            }
        }

        return n;
    }

    void IFrameSystem.RunFrame(World frameWorld)
    {
        float scaled = world.time.deltaTime;
        float unscaled = world.time.unscaledDeltaTime;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            if (c.killed || c.parent is not null)
            {
                continue;
            }

            c.SafeAdvance(c.unscaledTime ? unscaled : scaled);
        }

        Compact();
    }

    internal T Rent<T>()
        where T : TweenCore, new()
    {
        var pool = Pool<T>();
        if (!pool.TryPop(out var core))
        {
            core = new T();
        }

        core.engine = this;
        core.pooled = false;
        _active.Add(core);
        return core;
    }

    internal void Release<T>(T core)
        where T : TweenCore => Pool<T>().Push(core);

    internal void LogFailure(Exception ex, TweenCore core, string stage)
    {
        object? target = core.root.target;
        log.LogError(ex, "A tween on {Target} failed in its {Stage} and was killed", target?.ToString() ?? "no target", stage);
    }

    internal void WarnNested(string operation) =>
        log.LogWarning("{Operation} on a tween inside a sequence is ignored: control the sequence instead", operation);

    private static bool IsRunningOn(TweenCore c, object target) =>
        !c.killed && c.parent is null && ReferenceEquals(c.target, target);

    private int SetPaused(object target, bool paused)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        foreach (var c in _active)
        {
            if (IsRunningOn(c, target) && c.paused != paused)
            {
                c.paused = paused;
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Drops ended tweens and tweens now owned by a sequence from the list, then recycles the ended
    /// ones. Recycling waits for the pass to end because a sequence recycles its tweens with it,
    /// and those may still be listed further on.
    /// </summary>
    private void Compact()
    {
        int write = 0;
        int count = _active.Count;
        for (int read = 0; read < count; read++)
        {
            var c = _active[read];
            if (c.parent is not null)
            {
                continue;
            }

            if (c.killed)
            {
                _ended.Add(c);
                continue;
            }

            _active[write++] = c;
        }

        _active.RemoveRange(write, count - write);
        foreach (var c in _ended)
        {
            c.Recycle();
        }

        _ended.Clear();
    }

    private Stack<T> Pool<T>()
        where T : TweenCore
    {
        int index = PoolSlot<T>.index;
        if (index >= _pools.Length)
        {
            Array.Resize(ref _pools, Math.Max(index + 1, _pools.Length * 2));
        }

        if (_pools[index] is not Stack<T> pool)
        {
            pool = new Stack<T>();
            _pools[index] = pool;
        }

        return pool;
    }

    private static class PoolSlots
    {
        private static int _count = -1;

        public static int Next() => Interlocked.Increment(ref _count);
    }

    private static class PoolSlot<T>
    {
        public static readonly int index = PoolSlots.Next();
    }
}
