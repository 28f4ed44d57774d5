using Zarvell.Engine;

namespace Zarvell.Core;

/// <summary>
/// The one new-day rule of the game, shared by every daily step (the reset of the day's three-star
/// songs at a reload of the player model, the daily reward, the home screen's daily recommendations):
/// a new day has begun since a stored local time when that time's calendar date is earlier than
/// today's. So the turn of the year counts like any other midnight, and a stored time later than now
/// (the clock was set back) grants nothing until the calendar passes it.
/// </summary>
public static class NewDay
{
    /// <summary>Whether the local calendar date of <paramref name="stored"/> is earlier than that of <paramref name="now"/>.</summary>
    public static bool HasBegunSince(DateTime stored, DateTime now) => Local(stored).Date < Local(now).Date;

    /// <summary><see cref="HasBegunSince(DateTime, DateTime)"/> with the current world's <see cref="LocalClock.now"/>.</summary>
    public static bool HasBegunSince(DateTime stored) => HasBegunSince(stored, LocalClock.now);

    // Stored times are local; one of another kind is compared by its local date all the same.
    private static DateTime Local(DateTime time) => time.Kind == DateTimeKind.Utc ? time.ToLocalTime() : time;
}

/// <summary>
/// The wall clock the daily steps read, replaceable per world so that tests can fix "now": a world
/// without its own clock reads the machine's local time.
/// </summary>
public sealed class LocalClock
{
    private readonly Func<DateTime> _now;

    public LocalClock(Func<DateTime> now)
    {
        ArgumentNullException.ThrowIfNull(now);
        _now = now;
    }

    /// <summary>The current world's local time: its <see cref="LocalClock"/> service's, else the machine's.</summary>
    public static DateTime now => World.CurrentOrNull?.services.Get<LocalClock>() is { } clock ? clock._now() : DateTime.Now;

    /// <summary>Makes <paramref name="now"/> the clock of <paramref name="world"/>'s daily steps.</summary>
    public static void Use(World world, Func<DateTime> now)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.services.Set(new LocalClock(now));
    }
}
