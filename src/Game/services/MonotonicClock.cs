using System.Diagnostics;
using Zarvell.Engine;

namespace Zarvell.Services;

/// <summary>
/// A clock that only goes forward, for intervals that must not follow changes of the wall clock (a
/// player setting the date back must not make an ad due). Replaceable per world so that tests can
/// step it; a world without its own reads the process's high-resolution timer.
/// </summary>
public sealed class MonotonicClock
{
    private readonly Func<TimeSpan> _elapsed;

    public MonotonicClock(Func<TimeSpan> elapsed)
    {
        ArgumentNullException.ThrowIfNull(elapsed);
        _elapsed = elapsed;
    }

    /// <summary>The current world's reading: its <see cref="MonotonicClock"/> service's, else the time since the process's timer origin.</summary>
    public static TimeSpan now => World.CurrentOrNull?.services.Get<MonotonicClock>() is { } clock ? clock._elapsed() : Stopwatch.GetElapsedTime(0);

    /// <summary>Makes <paramref name="elapsed"/> the monotonic clock of <paramref name="world"/>.</summary>
    public static void Use(World world, Func<TimeSpan> elapsed)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.services.Set(new MonotonicClock(elapsed));
    }
}
