/*
 * Checks how a WeightHaptic turns a note's weight into a pulse, and when it gives none. Pulses is
 * the usual path: it puts a new HapticsService into the world, calls Haptic on the world's thread
 * and returns the pulses that service recorded. The vibration switch comes from the kit's device
 * model, so a test changes it before the call.
 */
using Microsoft.Extensions.Logging;
using Zarvell.Sdk;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>Note weights to haptic pulses, read from the world's haptics service.</summary>
public sealed class WeightHapticTests : IDisposable
{
    private readonly SoundKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Haptic finds its service through the world, so the service must be set before the call. A
    /// new one each time keeps the pulses of an earlier call out of the result.
    /// </summary>
    private HapticsService Service(bool amplitudeControl = true) => _kit.Invoke(() =>
    {
        var service = new HapticsService(new HapticsSettings { hasAmplitudeControl = amplitudeControl }, _kit.world.loggerFactory.CreateLogger("Haptics"));
        _kit.world.services.Set(service);
        return service;
    });

    /// <summary>The pulses one call gives.</summary>
    private IReadOnlyList<HapticPulse> Pulses(WeightHaptic haptic, int weight, bool force = false, bool amplitudeControl = true)
    {
        var service = Service(amplitudeControl);
        _kit.Invoke(() => haptic.Haptic(weight, force));
        return service.pulses;
    }

    /// <summary>
    /// Weights share table entries in pairs: 1 and 2 take the first, 3 and 4 the second, 5 and 6
    /// the third.
    /// </summary>
    [Theory]
    [InlineData(1, 12)] // 0.05 x 255 = 12.75, truncated
    [InlineData(2, 12)]
    [InlineData(3, 20)]
    [InlineData(4, 20)]
    [InlineData(5, 28)]
    [InlineData(6, 28)]
    [InlineData(9, 28)] // above the table: its last entry
    public void A_weight_gives_one_pulse_of_the_set_length_at_its_truncated_amplitude(int weight, int amplitude) =>
        Assert.Equal([new HapticPulse(10, amplitude)], Pulses(new WeightHaptic(), weight));

    /// <summary>
    /// Forcing does not lift the lower bound. int.MinValue covers the wrap-around: subtracting 1
    /// from it unchecked gives int.MaxValue, which a clamp would turn into the last entry.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_weight_of_zero_or_below_gives_nothing(int weight) =>
        Assert.Empty(Pulses(new WeightHaptic(), weight, force: true));

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Without_amplitude_control_only_a_forced_pulse_is_given(bool force, int pulses) =>
        Assert.Equal(pulses, Pulses(new WeightHaptic(), 3, force, amplitudeControl: false).Count);

    [Fact]
    public void With_vibration_switched_off_nothing_is_given_even_when_forced()
    {
        // The switch outranks force: weight 6 gives a pulse of 28 while vibration is on.
        _kit.device.isVibrationOn = false;

        Assert.Empty(Pulses(new WeightHaptic(), 6, force: true));
    }

    [Fact]
    public void An_empty_intensity_table_gives_no_pulse()
    {
        // With no entry to clamp to, the intensity is 0 and no pulse is sent, not even one of zero
        // amplitude.
        var haptic = new WeightHaptic { androidIntensities = [] };

        Assert.Empty(Pulses(haptic, 1, force: true));
        Assert.Equal(0f, haptic.WeightToIntensity(1));
    }

    [Fact]
    public void A_scene_s_own_table_and_length_are_clamped_by_the_table_s_length()
    {
        var haptic = new WeightHaptic { androidIntensities = [0.2f, 0.5f], duration = 25 };

        Assert.Equal([new HapticPulse(25, 51)], Pulses(haptic, 1));
        // Weight 7 is past the two entries and takes the last: 0.5 x 255 = 127.5, truncated to
        // 127. Weight 1 above gives 0.2 x 255 = 51.
        Assert.Equal([new HapticPulse(25, 127)], Pulses(haptic, 7));
        // The conversion clamps a negative weight to the first entry, so refusing weights below 1
        // is left to Haptic.
        Assert.Equal(0.2f, haptic.WeightToIntensity(-4));
    }

    [Fact]
    public void A_pulse_allocates_nothing_once_the_service_is_made()
    {
        var haptic = new WeightHaptic();
        // Set before the measurement, so that making the service is not counted.
        _kit.Invoke(() => _kit.world.services.Set(new HapticsService()));

        long bytes = _kit.Invoke(() => AllocationProbe.Least(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Runs through weights 1 to 7, which covers the whole default table and the clamp
                // above it.
                haptic.Haptic((i % 7) + 1, false);
            }
        }));

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Pulses_are_logged_at_debug_level_only()
    {
        Pulses(new WeightHaptic(), 5);

        // 28 is the amplitude for weight 5, so the debug message must carry the amplitude.
        Assert.Contains(_kit.log.entries, e => e.level == LogLevel.Debug && e.message.Contains("28", StringComparison.Ordinal));
        Assert.Empty(_kit.log.AtLeast(LogLevel.Information));
    }

    [Fact]
    public void Without_a_service_of_its_own_the_world_gets_one_that_has_amplitude_control()
    {
        // No service has been set in this world, so the call itself has to bring one about, and
        // the pulse must already be recorded in it.
        _kit.Invoke(() => new WeightHaptic().Haptic(2, false));

        var service = _kit.Invoke(() => HapticsService.instance!);
        Assert.True(service.hasAmplitudeControl);
        Assert.Equal([new HapticPulse(10, 12)], service.pulses);
    }
}
