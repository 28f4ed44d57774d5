using Zarvell.Core;
using Zarvell.Sdk;

namespace Zarvell.Services;

/// <summary>
/// Turns a note weight into a short haptic pulse: the heavier the note, the stronger the pulse. The
/// strength comes from <see cref="androidIntensities"/> (<see cref="WeightToIntensity"/>). Pulses go to
/// the world's <see cref="HapticsService"/>, the way a phone's vibrator with amplitude control takes
/// them. Stateless between calls.
/// </summary>
[Serializable]
public sealed class WeightHaptic
{
    private float _sharpness = 1f;
    private int _maxWeight = 6;
    private int _minWeight = 1;
    private int _duration = 10;
    private float[] _iOSIntensities = [0.36f, 0.36f, 0.40f, 0.40f, 0.44f, 0.44f];
    private float[] _androidIntensities = [0.05f, 0.05f, 0.08f, 0.08f, 0.11f, 0.11f];

    /// <summary>Sharpness of the transient pulse pattern, 0 to 1.</summary>
    public float sharpness
    {
        get => _sharpness;
        init => _sharpness = value;
    }

    public int maxWeight
    {
        get => _maxWeight;
        init => _maxWeight = value;
    }

    public int minWeight
    {
        get => _minWeight;
        init => _minWeight = value;
    }

    /// <summary>Pulse length in milliseconds.</summary>
    public int duration
    {
        get => _duration;
        init => _duration = value;
    }

    public IReadOnlyList<float> iOSIntensities
    {
        get => _iOSIntensities;
        init => _iOSIntensities = [.. value ?? throw new ArgumentNullException(nameof(value))];
    }

    /// <summary>Pulse intensity (0 to 1) by weight, from weight 1 up; every device reads this table.</summary>
    public IReadOnlyList<float> androidIntensities
    {
        get => _androidIntensities;
        init => _androidIntensities = [.. value ?? throw new ArgumentNullException(nameof(value))];
    }

    /// <summary>
    /// One pulse for the weight, of <see cref="duration"/> milliseconds at the weight's intensity scaled to
    /// 0..255 and truncated. Nothing for a weight of 0 or below, with vibration switched off in the device
    /// model, with an empty intensity table, or on a vibrator without amplitude control unless
    /// <paramref name="forceVibration"/> is set.
    /// </summary>
    public void Haptic(int weight, bool forceVibration)
    {
        if (weight <= 0 || LocalModel.instance is not { isVibrationOn: true } || _androidIntensities is not { Length: > 0 })
        {
            return;
        }

        // A phone platform with its own haptics facility is not built here: only the vibrator path runs.
        if (OperatingSystem.IsIOS() || HapticsService.instance is not { } haptics)
        {
            return;
        }

        if (haptics.hasAmplitudeControl || forceVibration)
        {
            haptics.Vibrate(_duration, (int)(WeightToIntensity(weight) * 255f));
        }
    }

    /// <summary>The intensity entry for the weight (weight 1 is the first), clamped to the table; 0 for an empty table.</summary>
    public float WeightToIntensity(int weight)
    {
        var table = _androidIntensities;
        if (table is null || table.Length == 0)
        {
            return 0f;
        }

        return table[Math.Clamp(weight - 1, 0, table.Length - 1)];
    }
}
