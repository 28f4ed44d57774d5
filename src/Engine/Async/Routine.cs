/*
 * Steps iterator-based routines for a world once a frame. Start runs a body at once up to its
 * first wait; each later RunFrame asks IsReady whether that wait is over before Advance moves the
 * routine on. The two meet in the fields of Routine: Advance records there what was yielded,
 * IsReady reads and clears it. Stopping or finishing only clears isRunning, and RunFrame drops
 * such routines after its loop.
 */
using System.Collections;

namespace Zarvell.Engine;

/// <summary>What a frame routine may yield besides null (one frame), an enumerator (run it) or a task (wait for it).</summary>
public sealed class Wait
{
    /// <summary>
    /// Private so that waits come from the factories below, which reject a null condition; IsReady
    /// relies on that when it calls one.
    /// </summary>
    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        this.kind = kind;
        this.seconds = seconds;
        this.condition = condition;
    }

    internal enum WaitKind
    {
        ScaledSeconds,
        RealSeconds,
        Until,
        While,
    }

    internal WaitKind kind { get; }

    internal float seconds { get; }

    internal Func<bool>? condition { get; }

    /// <summary>Waits the given seconds of scaled frame time.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, seconds, null);

    /// <summary>Waits the given seconds of unscaled frame time.</summary>
    public static Wait Realtime(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Waits until the condition holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Waits while the condition holds (checked once a frame).</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0f, condition ?? throw new ArgumentNullException(nameof(condition)));
}

/// <summary>A running frame routine; stop it through its owner or <see cref="Stop"/>.</summary>
public sealed class Routine
{
    /// <summary>
    /// The last entry is the innermost enumerator and the one being stepped; its parent resumes
    /// when it is popped.
    /// </summary>
    internal readonly List<IEnumerator> stack = new(2);
    internal Wait? wait;
    /// <summary>
    /// An absolute time, on the unscaled clock for RealSeconds and the scaled one otherwise;
    /// condition waits never read it.
    /// </summary>
    internal double waitDue;
    internal Task? waitTask;
    internal Routine? waitRoutine;
    /// <summary>
    /// Limits a routine to one step a frame: one started earlier in the same frame is skipped by
    /// that frame's RunFrame.
    /// </summary>
    internal int lastStepFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Add(body);
        isRunning = true;
    }

    public Behaviour owner { get; }

    public bool isRunning { get; internal set; }

    public void Stop() => isRunning = false;
}

/// <summary>Runs every world's frame routines once a frame.</summary>
internal sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    public RoutineRunner(World world) => _world = world;

    public int count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        if (!owner.sceneObject.activeInHierarchy || owner.isDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a routine on '{owner.name}': its object is inactive.");
        }

        var r = new Routine(owner, body);
        // Listed before its first step, so that a StopAll made by the body itself finds it. A body
        // that never waits has already ended when Start returns.
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.owner, owner))
            {
                // Marks without removing, because a routine may call this while RunFrame is
                // indexing the list.
                r.isRunning = false;
            }
        }
    }

    public void RunFrame()
    {
        // Routines started during the loop land past n; they have already had their first step in
        // Start.
        int n = _routines.Count;
        int frame = _world.time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.isRunning && r.lastStepFrame < frame && IsReady(r))
            {
                Advance(r);
            }
        }

        _routines.RemoveAll(static r => !r.isRunning);
    }

    private bool IsReady(Routine r)
    {
        if (r.waitTask is not null)
        {
            // IsCompleted also holds for a faulted or cancelled task, so the routine resumes after
            // those too.
            if (!r.waitTask.IsCompleted)
            {
                return false;
            }

            r.waitTask = null;
            return true;
        }

        if (r.waitRoutine is not null)
        {
            if (r.waitRoutine.isRunning)
            {
                return false;
            }

            r.waitRoutine = null;
            return true;
        }

        var w = r.wait;
        if (w is null)
        {
            return true;
        }

        bool ready;
        try
        {
            ready = w.kind switch
            {
                Wait.WaitKind.ScaledSeconds => _world.time.timeAsDouble + FrameScheduler.TimeTolerance >= r.waitDue,
                Wait.WaitKind.RealSeconds => _world.time.unscaledTimeAsDouble + FrameScheduler.TimeTolerance >= r.waitDue,
                Wait.WaitKind.Until => w.condition!(),
                _ => !w.condition!(),
            };
        }
        catch (Exception ex)
        {
            // A throwing condition ends this routine alone; RunFrame goes on to the next.
            _world.LogCallbackFailure(ex, r.owner, "routine wait");
            r.isRunning = false;
            return false;
        }

        if (ready)
        {
            r.wait = null;
        }

        return ready;
    }

    private void Advance(Routine r)
    {
        r.lastStepFrame = _world.time.frameCount;
        while (r.isRunning)
        {
            var top = r.stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                _world.LogCallbackFailure(ex, r.owner, "routine");
                r.isRunning = false;
                return;
            }

            // MoveNext may have stopped this routine from inside its own body; what it yielded is
            // then ignored.
            if (!r.isRunning)
            {
                return;
            }

            if (!more)
            {
                r.stack.RemoveAt(r.stack.Count - 1);
                if (r.stack.Count == 0)
                {
                    r.isRunning = false;
                    return;
                }

                // The parent goes on in the same frame, so the end of a nested enumerator costs no
                // wait.
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return;
                case Wait w:
                    r.wait = w;
                    // Half a second yielded at 10.0 is due at 10.5. Zero seconds still waits for a
                    // later frame, as lastStepFrame already holds this one.
                    r.waitDue = w.kind == Wait.WaitKind.RealSeconds
                        ? _world.time.unscaledTimeAsDouble + w.seconds
                        : _world.time.timeAsDouble + w.seconds;
                    return;
                case IEnumerator nested:
                    r.stack.Add(nested);
                    continue;
                case Task task:
                    r.waitTask = task;
                    return;
                case Routine other:
                    r.waitRoutine = other;
                    return;
                default:
                    // A value of another type waits one frame, like null.
                    return;
            }
        }
    }
}
