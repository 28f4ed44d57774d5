using System.Globalization;
using Zarvell.Core;
using Zarvell.Game.Tests.Gameplay;

namespace Zarvell.Game.Tests.Core;

public sealed class NewDayTests
{
    private static DateTime At(string text) => DateTime.SpecifyKind(DateTime.Parse(text, CultureInfo.InvariantCulture), DateTimeKind.Local);

    [Theory]
    [InlineData("2026-12-31 23:59", "2027-01-01 00:01", true)] // the turn of the year is a midnight like any other
    [InlineData("2026-12-31 08:00", "2027-03-01 08:00", true)] // a smaller day of the year, yet a later date
    [InlineData("2026-06-15 00:00", "2026-06-15 23:59", false)] // the same day
    [InlineData("2026-06-14 23:59", "2026-06-15 00:00", true)] // yesterday
    [InlineData("2026-06-14 09:00", "2026-06-15 08:00", true)] // yesterday, less than a day ago
    [InlineData("2026-06-16 10:00", "2026-06-15 10:00", false)] // the clock went back a day
    [InlineData("2027-06-15 10:00", "2026-06-15 10:00", false)] // the clock went back a year to the same day of the year
    [InlineData("2025-06-15 10:00", "2026-06-15 10:00", true)] // a year later, the same day of the year
    public void A_new_day_has_begun_when_the_stored_date_is_earlier_than_today(string stored, string now, bool expected) =>
        Assert.Equal(expected, NewDay.HasBegunSince(At(stored), At(now)));

    [Fact]
    public void A_world_s_clock_is_what_the_daily_steps_take_for_now()
    {
        using var test = new TestWorld();
        LocalClock.Use(test.world, () => At("2027-01-01 00:05"));

        var (now, begun) = test.world.Invoke(() => (LocalClock.now, NewDay.HasBegunSince(At("2026-12-31 23:55"))));

        Assert.Equal(At("2027-01-01 00:05"), now);
        Assert.True(begun);
    }
}
