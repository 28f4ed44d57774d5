using Zarvell.Engine;

namespace Zarvell.UI.Tweening;

/// <summary>
/// Colours along 0 to 1: keys of colour (alpha included) at times, blended linearly between keys and
/// held before the first key and after the last. No keys: white.
/// </summary>
[Serializable]
public sealed class ColorGradient
{
    private ColorKey[] _colorKeys = [];

    public ColorGradient()
    {
    }

    public ColorGradient(params ColorKey[] colorKeys) => this.colorKeys = colorKeys;

    /// <summary>The keys in time order; setting copies and sorts them (times clamped to [0, 1]).</summary>
    public ColorKey[] colorKeys
    {
        get => _colorKeys;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var keys = new ColorKey[value.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                keys[i] = new ColorKey(value[i].color, Mathf.Clamp01(value[i].time));
            }

            // Stable, so keys at the same time keep their order (a hard step between two colours).
            _colorKeys = [.. keys.OrderBy(static k => k.time)];
        }
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to [0, 1]).</summary>
    public Color Evaluate(float time)
    {
        var keys = _colorKeys;
        if (keys.Length == 0)
        {
            return Color.white;
        }

        time = Mathf.Clamp01(time);
        if (time <= keys[0].time)
        {
            return keys[0].color;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            var next = keys[i];
            if (time <= next.time)
            {
                var previous = keys[i - 1];
                float span = next.time - previous.time;
                return span <= 0f ? next.color : Color.LerpUnclamped(previous.color, next.color, (time - previous.time) / span);
            }
        }

        return keys[^1].color;
    }
}

/// <summary>A colour of a <see cref="ColorGradient"/> at a time from 0 to 1.</summary>
[Serializable]
public struct ColorKey : IEquatable<ColorKey>
{
    public Color color;
    public float time;

    public ColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }

    public readonly bool Equals(ColorKey other) => color == other.color && time.Equals(other.time);

    public override readonly bool Equals(object? obj) => obj is ColorKey other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(color, time);

    public static bool operator ==(ColorKey left, ColorKey right) => left.Equals(right);

    public static bool operator !=(ColorKey left, ColorKey right) => !left.Equals(right);
}
