namespace Zarvell.Core;

/// <summary>
/// The stored form of the models' times: a signed 64-bit number, the same as
/// <see cref="DateTime.ToBinary"/> gives for a local time. A local time is written as its UTC ticks
/// (plus 2^62 when negative) with bit 63 set, so stored local times are negative; any other time as its
/// ticks with its kind in bits 62-63. Reading takes the zone's offset at that UTC instant, so a time
/// written in one zone reads back as the same instant in another.
/// </summary>
public static class StoredTime
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const long LocalMask = unchecked((long)0x8000_0000_0000_0000);
    private const long TicksCeiling = 0x4000_0000_0000_0000;
    private const int KindShift = 62;

    /// <summary>The stored form of a time; a local time is taken in <paramref name="zone"/> (the device's zone when none).</summary>
    public static long ToBinary(DateTime time, TimeZoneInfo? zone = null)
    {
        if (time.Kind != DateTimeKind.Local)
        {
            return time.Ticks | ((long)time.Kind << KindShift);
        }

        zone ??= TimeZoneInfo.Local;
        var offset = zone.GetUtcOffset(DateTime.SpecifyKind(time, DateTimeKind.Unspecified));
        long ticks = time.Ticks - offset.Ticks;
        if (ticks < 0)
        {
            ticks += TicksCeiling;
        }

        return ticks | LocalMask;
    }

    /// <summary>The time of a stored value; a local time is given in <paramref name="zone"/> (the device's zone when none).</summary>
    /// <exception cref="ArgumentException">The value's time falls outside 0001-01-01 to 9999-12-31.</exception>
    public static DateTime FromBinary(long value, TimeZoneInfo? zone = null)
    {
        if ((value & LocalMask) == 0)
        {
            long plain = value & TicksMask;
            var kind = (DateTimeKind)((ulong)value >> KindShift);
            return plain <= DateTime.MaxValue.Ticks
                ? new DateTime(plain, kind)
                : throw OutOfRange(value);
        }

        zone ??= TimeZoneInfo.Local;
        long ticks = value & TicksMask;
        if (ticks > TicksCeiling - TimeSpan.TicksPerDay)
        {
            ticks -= TicksCeiling;
        }

        TimeSpan offset;
        if (ticks < DateTime.MinValue.Ticks)
        {
            offset = zone.GetUtcOffset(DateTime.MinValue);
        }
        else if (ticks > DateTime.MaxValue.Ticks)
        {
            offset = zone.GetUtcOffset(DateTime.MaxValue);
        }
        else
        {
            offset = zone.GetUtcOffset(new DateTime(ticks, DateTimeKind.Utc));
        }

        ticks += offset.Ticks;
        if (ticks < 0)
        {
            ticks += TimeSpan.TicksPerDay;
        }

        return ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Local)
            : throw OutOfRange(value);
    }

    /// <summary>The time of a stored value, or false when it is out of range.</summary>
    public static bool TryFromBinary(long value, out DateTime time, TimeZoneInfo? zone = null)
    {
        try
        {
            time = FromBinary(value, zone);
            return true;
        }
        catch (ArgumentException)
        {
            time = default;
            return false;
        }
    }

    private static ArgumentException OutOfRange(long value) =>
        new($"Stored time {value} falls outside 0001-01-01 to 9999-12-31.", nameof(value));
}
