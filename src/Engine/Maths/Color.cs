using System.Globalization;

namespace Zarvell.Engine;

/// <summary>
/// Linear RGBA colour with float channels, nominally in [0, 1]. <c>==</c> compares approximately
/// (channels as a 4D vector less than 1e-5 apart), while <see cref="Equals(Color)"/> and
/// <see cref="GetHashCode"/> are exact so colours behave as dictionary keys.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public static Color white => new(1f, 1f, 1f, 1f);

    public static Color black => new(0f, 0f, 0f, 1f);

    public static Color clear => new(0f, 0f, 0f, 0f);

    public static Color red => new(1f, 0f, 0f, 1f);

    public static Color green => new(0f, 1f, 0f, 1f);

    public static Color blue => new(0f, 0f, 1f, 1f);

    public static Color yellow => new(1f, 1f, 0f, 1f);

    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Interpolates every channel with t clamped to [0, 1].</summary>
    public static Color Lerp(Color from, Color to, float t) => LerpUnclamped(from, to, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + ((to.r - from.r) * t),
        from.g + ((to.g - from.g) * t),
        from.b + ((to.b - from.b) * t),
        from.a + ((to.a - from.a) * t));

    /// <summary>Builds a colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>An opaque colour from 0xRRGGBB.</summary>
    public static Color FromRgb(uint rgb) => FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    /// <summary>
    /// Parses "#RRGGBB" (opaque) or "#RRGGBBAA". Hex digits may be upper or lower case.
    /// </summary>
    /// <exception cref="FormatException">The text is not of either form.</exception>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        ReadOnlySpan<char> s = hex;
        if ((s.Length != 7 && s.Length != 9) || s[0] != '#')
        {
            throw BadHex(hex);
        }

        for (int i = 1; i < s.Length; i++)
        {
            if (!char.IsAsciiHexDigit(s[i]))
            {
                throw BadHex(hex);
            }
        }

        byte alpha = s.Length == 9 ? HexByte(s, 7) : (byte)255;
        return FromBytes(HexByte(s, 1), HexByte(s, 3), HexByte(s, 5), alpha);
    }

    /// <summary>
    /// Converts to 8-bit channels, clamping each to [0, 1] and rounding to the nearest step
    /// (NaN becomes 0).
    /// </summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);

    public static Color operator *(float f, Color c) => c * f;

    /// <summary>Approximate equality: the channels, as a 4D vector, are less than 1e-5 apart.</summary>
    public static bool operator ==(Color x, Color y)
    {
        float dr = x.r - y.r;
        float dg = x.g - y.g;
        float db = x.b - y.b;
        float da = x.a - y.a;
        return (dr * dr) + (dg * dg) + (db * db) + (da * da) < VectorMath.ApproximateSqrDistance;
    }

    public static bool operator !=(Color x, Color y) => !(x == y);

    /// <summary>Exact, channel-by-channel equality (unlike <c>==</c>, which is approximate).</summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");

    private static byte ToByte(float channel)
    {
        if (!(channel > 0f))
        {
            return 0;
        }

        if (channel >= 1f)
        {
            return 255;
        }

        return (byte)MathF.Round(channel * 255f, MidpointRounding.AwayFromZero);
    }

    private static byte HexByte(ReadOnlySpan<char> s, int start) =>
        (byte)((HexValue(s[start]) << 4) | HexValue(s[start + 1]));

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => c - 'A' + 10,
    };

    private static FormatException BadHex(string hex) =>
        new($"\"{hex}\" is not a hex colour: expected #RRGGBB or #RRGGBBAA.");
}
