namespace Zarvell.Engine;

/// <summary>Runs a world without a window: each step takes its frame time from a clock.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, IFrameClock? clock = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.clock = clock ?? new FixedClock();
    }

    public World world { get; }

    public IFrameClock clock { get; set; }

    public void Step() => world.Step(clock.NextDelta());

    /// <summary>Steps <paramref name="frames"/> frames, or fewer when the world asks to quit (<see cref="World.isQuitRequested"/>).</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames && !world.isQuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>
    /// Steps frames, pausing a moment between them, until the condition holds; false when it did not
    /// within <paramref name="wallClockLimit"/>. For work that finishes on other threads (file and
    /// network reads), which frames run as fast as they can would not wait for.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan wallClockLimit)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > wallClockLimit)
            {
                return false;
            }

            Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Starts an async flow on the world's main thread and steps frames (see <see cref="StepUntil(Func{bool}, TimeSpan)"/>) until it ends.</summary>
    /// <exception cref="TimeoutException">The flow did not end within <paramref name="wallClockLimit"/>.</exception>
    public T Run<T>(Func<Task<T>> flow, TimeSpan wallClockLimit)
    {
        ArgumentNullException.ThrowIfNull(flow);
        var task = world.Invoke(flow);
        if (!StepUntil(() => task.IsCompleted, wallClockLimit))
        {
            throw new TimeoutException($"The flow did not finish within {wallClockLimit.TotalSeconds:0.#} s.");
        }

        return task.GetAwaiter().GetResult();
    }

    /// <summary>Starts an async flow on the world's main thread and steps frames until it ends.</summary>
    public T Run<T>(Func<Task<T>> flow, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(flow);
        var task = world.Invoke(flow);
        if (!StepUntil(() => task.IsCompleted, maxFrames))
        {
            throw new TimeoutException($"The flow did not finish within {maxFrames} frames.");
        }

        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> flow, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(flow);
        Run(async () =>
        {
            await flow().ConfigureAwait(true);
            return true;
        }, maxFrames);
    }
}
