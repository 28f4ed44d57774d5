using Zarvell.Core;

namespace Zarvell.Game.Tests.Core;

public sealed class StoredTimeTests
{
    private static readonly TimeZoneInfo _tokyo = TimeZoneInfo.CreateCustomTimeZone("Test+9", TimeSpan.FromHours(9), "Test+9", "Test+9");
    private static readonly TimeZoneInfo _newYork = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");
    private static readonly TimeZoneInfo _kiritimati = TimeZoneInfo.CreateCustomTimeZone("Test+14", TimeSpan.FromHours(14), "Test+14", "Test+14");

    public static TheoryData<DateTime> LocalTimes => new()
    {
        new DateTime(2024, 3, 10, 12, 30, 15, DateTimeKind.Local).AddTicks(1234567),
        new DateTime(1999, 12, 31, 23, 59, 59, DateTimeKind.Local),
        new DateTime(2030, 7, 1, 0, 0, 0, DateTimeKind.Local),
        new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Local),
        new DateTime(9999, 12, 31, 23, 0, 0, DateTimeKind.Local),
    };

    [Theory]
    [MemberData(nameof(LocalTimes))]
    public void A_local_time_is_stored_and_read_exactly_as_the_runtime_binary_form_in_the_device_zone(DateTime time)
    {
        long stored = StoredTime.ToBinary(time);

        Assert.Equal(time.ToBinary(), stored);
        Assert.True(stored < 0, "a stored local time is negative");
        Assert.Equal(DateTime.FromBinary(stored), StoredTime.FromBinary(stored));
        Assert.Equal(DateTimeKind.Local, StoredTime.FromBinary(stored).Kind);
    }

    [Fact]
    public void A_time_written_in_one_zone_reads_as_the_same_instant_shown_in_another()
    {
        var inTokyo = new DateTime(2024, 5, 1, 9, 0, 0, DateTimeKind.Local);

        var inNewYork = StoredTime.FromBinary(StoredTime.ToBinary(inTokyo, _tokyo), _newYork);

        Assert.Equal(new DateTime(2024, 4, 30, 19, 0, 0), inNewYork);
        Assert.Equal(DateTimeKind.Local, inNewYork.Kind);
    }

    [Theory]
    [InlineData(1, 1, 1, 0, 30)] // before 0001-01-01 in UTC: stored with 2^62 added
    [InlineData(1, 1, 1, 13, 59)]
    [InlineData(9999, 12, 31, 23, 59)]
    public void Times_at_the_ends_of_the_calendar_survive_a_zone_far_from_UTC(int year, int month, int day, int hour, int minute)
    {
        var time = new DateTime(year, month, day, hour, minute, 0, DateTimeKind.Local);

        Assert.Equal(time, StoredTime.FromBinary(StoredTime.ToBinary(time, _kiritimati), _kiritimati));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    public void A_time_that_is_not_local_keeps_its_ticks_and_kind(DateTimeKind kind)
    {
        var time = new DateTime(2020, 2, 29, 6, 7, 8, kind);

        long stored = StoredTime.ToBinary(time);
        var read = StoredTime.FromBinary(stored);

        Assert.Equal(time.ToBinary(), stored);
        Assert.Equal(time, read);
        Assert.Equal(kind, read.Kind);
    }

    [Theory]
    [InlineData(0x3FFF_FFFF_FFFF_FFFF)] // not local, ticks past 9999-12-31
    [InlineData(unchecked((long)0x8000_0000_0000_0000) | 3_155_378_975_999_999_999 + (2 * TimeSpan.TicksPerDay))] // local, past the end
    public void A_value_outside_the_calendar_fails_the_read(long stored)
    {
        Assert.Throws<ArgumentException>(() => StoredTime.FromBinary(stored, _tokyo));
        Assert.False(StoredTime.TryFromBinary(stored, out _, _tokyo));
    }
}
