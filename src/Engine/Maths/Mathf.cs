namespace Zarvell.Engine;

/// <summary>
/// Single-precision scalar helpers with the semantics game code relies on: nothing here throws
/// on odd arguments (an inverted clamp range, a zero-length interval), it answers predictably instead.
/// </summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// Clamps <paramref name="v"/> into [min, max]. Never throws: the lower bound is tested first,
    /// then the upper, so with min &gt; max a value below min yields min and any other value yields max.
    /// </summary>
    public static float Clamp(float v, float min, float max)
    {
        if (v < min)
        {
            return min;
        }

        if (v > max)
        {
            return max;
        }

        return v;
    }

    /// <inheritdoc cref="Clamp(float, float, float)"/>
    public static int Clamp(int v, int min, int max)
    {
        if (v < min)
        {
            return min;
        }

        if (v > max)
        {
            return max;
        }

        return v;
    }

    public static float Clamp01(float v) => Clamp(v, 0f, 1f);

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>Where v lies between a and b, clamped to [0, 1]; 0 when a == b.</summary>
    public static float InverseLerp(float a, float b, float v)
    {
        if (a == b)
        {
            return 0f;
        }

        return Clamp01((v - a) / (b - a));
    }

    /// <summary>
    /// Steps current towards target by at most maxDelta and returns target exactly once within reach.
    /// A negative maxDelta moves away from the target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float diff = target - current;
        if (Abs(diff) <= maxDelta)
        {
            return target;
        }

        return current + (Sign(diff) * maxDelta);
    }

    /// <summary>
    /// True when a and b differ by less than a millionth of the larger magnitude, with a tiny
    /// absolute floor so values at or near zero compare sensibly. Equal values (including equal
    /// infinities) are always approximately equal; NaN never is.
    /// </summary>
    public static bool Approximately(float a, float b)
    {
        if (a == b)
        {
            return true;
        }

        float tolerance = Max(1e-6f * Max(Abs(a), Abs(b)), float.Epsilon * 8f);
        return Abs(b - a) < tolerance;
    }

    /// <summary>1 for zero and positive values, -1 for negative values (and NaN).</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>Wraps t into [0, length); 0 when length is not positive.</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f))
        {
            return 0f;
        }

        return Clamp(t - (MathF.Floor(t / length) * length), 0f, length);
    }

    /// <summary>Bounces t back and forth between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - Abs(t - length);
    }

    /// <summary>Interpolates from <paramref name="from"/> to <paramref name="to"/> with an ease-in-out on clamped t.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - (2f * t));
        return from + ((to - from) * t);
    }

    public static float Pow(float f, float p) => MathF.Pow(f, p);

    public static float Abs(float f) => MathF.Abs(f);

    public static int Abs(int v) => v < 0 ? -v : v;

    public static float Min(float a, float b) => a < b ? a : b;

    public static int Min(int a, int b) => a < b ? a : b;

    public static float Max(float a, float b) => a > b ? a : b;

    public static int Max(int a, int b) => a > b ? a : b;

    public static float Floor(float f) => MathF.Floor(f);

    public static float Ceil(float f) => MathF.Ceiling(f);

    /// <summary>Rounds to the nearest integer; halves go to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static float Round(float f) => MathF.Round(f);

    /// <inheritdoc cref="Round(float)"/>
    public static int RoundToInt(float f) => (int)MathF.Round(f);

    public static int FloorToInt(float f) => (int)MathF.Floor(f);

    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
}
