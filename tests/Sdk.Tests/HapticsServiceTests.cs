namespace Zarvell.Sdk.Tests;

public sealed class HapticsServiceTests
{
    [Fact]
    public void The_service_keeps_the_latest_pulses_oldest_first_and_counts_them_all()
    {
        var service = new HapticsService(new HapticsSettings { keptPulses = 3 });

        for (int i = 1; i <= 5; i++)
        {
            service.Vibrate(10, i);
        }

        Assert.Equal([new HapticPulse(10, 3), new HapticPulse(10, 4), new HapticPulse(10, 5)], service.pulses);
        Assert.Equal(5, service.pulseCount);

        service.Clear();

        Assert.Empty(service.pulses);
        Assert.Equal(0, service.pulseCount);
    }

    [Theory]
    [InlineData(0L, 100, null)] // no length: no pulse
    [InlineData(10L, 0, null)] // no strength: no pulse
    [InlineData(10L, -5, null)]
    [InlineData(10L, 300, 255)] // the strongest a vibrator goes
    [InlineData(10L, 1, 1)]
    public void A_pulse_without_length_or_strength_is_dropped_and_the_strength_is_capped(long ms, int amplitude, int? kept)
    {
        var service = new HapticsService();

        service.Vibrate(ms, amplitude);

        Assert.Equal(kept is { } a ? [new HapticPulse(ms, a)] : [], service.pulses);
    }

    [Fact]
    public void A_service_that_keeps_no_pulses_still_counts_them()
    {
        var service = new HapticsService(new HapticsSettings { keptPulses = 0 });

        service.Vibrate(10, 12);

        Assert.Empty(service.pulses);
        Assert.Equal(1, service.pulseCount);
    }
}
