using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Engine;

namespace Zarvell.Sdk;

/// <summary>What the haptics service reports about the device's vibrator.</summary>
public sealed class HapticsSettings
{
    /// <summary>Whether the vibrator can vary its strength (amplitude); without it a game vibrates only when it insists.</summary>
    public bool hasAmplitudeControl { get; init; } = true;

    /// <summary>How many of the latest pulses the service keeps for a look (older ones are dropped).</summary>
    public int keptPulses { get; init; } = 64;
}

/// <summary>One vibration: its length and its strength, 1 to 255.</summary>
public readonly record struct HapticPulse(long milliseconds, int amplitude);

/// <summary>
/// The device's vibrator. No desktop device vibrates, so a pulse is recorded (the latest ones, and a
/// count of all) and logged at debug level, and the amplitude-control question is answered from the
/// settings the service was made with. One per world, in its services.
/// </summary>
public sealed class HapticsService
{
    private readonly HapticsSettings _settings;
    private readonly ILogger _log;
    private readonly HapticPulse[] _ring;
    private int _next;
    private int _kept;

    public HapticsService(HapticsSettings? settings = null, ILogger? log = null)
    {
        _settings = settings ?? new HapticsSettings();
        ArgumentOutOfRangeException.ThrowIfNegative(_settings.keptPulses, nameof(settings));
        _log = log ?? NullLogger.Instance;
        _ring = new HapticPulse[_settings.keptPulses];
    }

    /// <summary>The current world's service, made with the default settings on first use; none outside a world.</summary>
    public static HapticsService? instance =>
        World.CurrentOrNull?.services.GetOrAdd(static world => new HapticsService(null, world.loggerFactory.CreateLogger("Haptics")));

    /// <summary>Whether the vibrator can vary its strength.</summary>
    public bool hasAmplitudeControl => _settings.hasAmplitudeControl;

    /// <summary>How many pulses were asked for since the service was made (or cleared).</summary>
    public long pulseCount { get; private set; }

    /// <summary>The latest pulses, oldest first (at most <see cref="HapticsSettings.keptPulses"/>).</summary>
    public IReadOnlyList<HapticPulse> pulses
    {
        get
        {
            var list = new HapticPulse[_kept];
            int start = (_next - _kept + _ring.Length) % Math.Max(1, _ring.Length);
            for (int i = 0; i < _kept; i++)
            {
                list[i] = _ring[(start + i) % _ring.Length];
            }

            return list;
        }
    }

    /// <summary>Vibrates for <paramref name="milliseconds"/> at <paramref name="amplitude"/> (1 to 255); nothing for a length or an amplitude of 0 or below.</summary>
    public void Vibrate(long milliseconds, int amplitude)
    {
        if (milliseconds <= 0 || amplitude <= 0)
        {
            return;
        }

        var pulse = new HapticPulse(milliseconds, Math.Min(amplitude, 255));
        pulseCount++;
        if (_ring.Length > 0)
        {
            _ring[_next] = pulse;
            _next = (_next + 1) % _ring.Length;
            _kept = Math.Min(_kept + 1, _ring.Length);
        }

        if (_log.IsEnabled(LogLevel.Debug))
        {
            _log.LogDebug("Haptic pulse of {Milliseconds} ms at amplitude {Amplitude} (no vibrator on this device)", pulse.milliseconds, pulse.amplitude);
        }
    }

    /// <summary>Forgets the recorded pulses and the count.</summary>
    public void Clear()
    {
        _next = 0;
        _kept = 0;
        pulseCount = 0;
    }
}
