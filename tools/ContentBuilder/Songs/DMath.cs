namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// The few transcendental functions the synthesizer needs, written with plain IEEE arithmetic only.
/// The runtime's own <see cref="Math.Sin(double)"/>, <see cref="Math.Exp(double)"/> and friends may
/// differ in the last bit from one platform's C library to another, and a single flipped bit in a
/// gain would change the bytes of a rendered song; these give the same result everywhere.
/// </summary>
internal static class DMath
{
    public const double Pi = 3.141592653589793;
    public const double TwoPi = 6.283185307179586;
    private const double Ln2 = 0.6931471805599453;
    private const double TwoPiHi = 6.28318530693650245668;
    private const double TwoPiLo = 2.43084020260247689973e-10;
    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double Ln10 = 2.302585092994046;

    // 2^(k/12) for k = 0..11.
    private static readonly double[] _semitones =
    [
        1.0, 1.0594630943592953, 1.122462048309373, 1.189207115002721,
        1.2599210498948732, 1.3348398541700344, 1.4142135623730951, 1.4983070768766815,
        1.5874010519681994, 1.681792830507429, 1.7817974362806785, 1.8877486253633868,
    ];

    /// <summary>e^x.</summary>
    public static double Exp(double x)
    {
        if (x < -700.0)
        {
            return 0.0;
        }

        if (x > 700.0)
        {
            return double.PositiveInfinity;
        }

        // x = k ln2 + r with |r| <= ln2 / 2; e^r by its Taylor series, then scaled by 2^k exactly.
        // ln2 in two parts: k times the first is exact, so r keeps its precision for large |x|.
        double k = Math.Floor((x / Ln2) + 0.5);
        double r = (x - (k * Ln2Hi)) - (k * Ln2Lo);
        double term = 1.0;
        double sum = 1.0;
        for (int i = 1; i <= 16; i++)
        {
            term *= r / i;
            sum += term;
        }

        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>Natural logarithm of a positive number.</summary>
    public static double Ln(double x)
    {
        if (!(x > 0.0))
        {
            return double.NegativeInfinity;
        }

        // x = m 2^e with m in [sqrt(1/2), sqrt(2)); ln m = 2 atanh((m - 1) / (m + 1)) by its series.
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);
        if (m > 1.4142135623730951)
        {
            m *= 0.5;
            e++;
        }

        double s = (m - 1.0) / (m + 1.0);
        double s2 = s * s;
        double term = s;
        double sum = 0.0;
        for (int i = 1; i <= 41; i += 2)
        {
            sum += term / i;
            term *= s2;
        }

        return (2.0 * sum) + (e * Ln2);
    }

    public static double Log10(double x) => Ln(x) / Ln10;

    /// <summary>10^x.</summary>
    public static double Pow10(double x) => Exp(x * Ln10);

    /// <summary>Linear gain of a level in decibels.</summary>
    public static double DbToGain(double db) => Pow10(db / 20.0);

    /// <summary>Level in decibels of a linear gain.</summary>
    public static double GainToDb(double gain) => 20.0 * Log10(gain);

    /// <summary>sin(x), x in radians.</summary>
    public static double Sin(double x) => SinReduced(Reduce(x));

    /// <summary>cos(x), x in radians.</summary>
    public static double Cos(double x) => SinReduced(Reduce(x) + (Pi / 2));

    /// <summary>x less a whole number of turns, in [-pi, pi] (2 pi in two parts, as ln2 in Exp).</summary>
    private static double Reduce(double x)
    {
        double turns = Math.Floor((x / TwoPi) + 0.5);
        return (x - (turns * TwoPiHi)) - (turns * TwoPiLo);
    }

    /// <summary>sin(y) for y in [-pi, 3 pi / 2]: folded to [-pi/2, pi/2], then the Taylor series.</summary>
    private static double SinReduced(double y)
    {
        if (y > Pi / 2)
        {
            y = Pi - y;
        }
        else if (y < -Pi / 2)
        {
            y = -Pi - y;
        }

        double y2 = y * y;
        double term = y;
        double sum = y;
        for (int i = 3; i <= 23; i += 2)
        {
            term *= -y2 / ((i - 1) * i);
            sum += term;
        }

        return sum;
    }

    /// <summary>
    /// sin(2 pi p) in single precision for an oscillator phase p (any value; only its fraction counts).
    /// Accurate to about 1e-7, which is far below what 16-bit output can show.
    /// </summary>
    public static float SinTurns(float p)
    {
        float x = p - MathF.Floor(p + 0.5f); // [-0.5, 0.5)
        if (x > 0.25f)
        {
            x = 0.5f - x;
        }
        else if (x < -0.25f)
        {
            x = -0.5f - x;
        }

        float y = x * 6.2831855f;
        float y2 = y * y;
        return y * (1f + (y2 * (-1f / 6f + (y2 * (1f / 120f + (y2 * (-1f / 5040f + (y2 * (1f / 362880f - (y2 / 39916800f))))))))));
    }

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz), equal temperament.</summary>
    public static double MidiToHz(int note)
    {
        int d = note - 69;
        int octave = (int)Math.Floor(d / 12.0);
        int step = d - (octave * 12);
        return Math.ScaleB(440.0 * _semitones[step], octave);
    }

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="hz"/>: y += a (x - y).</summary>
    public static float OnePole(double hz, int sampleRate)
    {
        double a = 1.0 - Exp(-TwoPi * hz / sampleRate);
        return (float)Math.Clamp(a, 0.0, 1.0);
    }

    /// <summary>Per-sample factor of an exponential decay that falls to 1/e in <paramref name="seconds"/>.</summary>
    public static float Decay(double seconds, int sampleRate) => (float)Exp(-1.0 / (seconds * sampleRate));
}

/// <summary>SplitMix64: a small, fast, seedable generator whose output is the same on every machine.</summary>
internal sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed)
    {
        _state = seed;
    }

    /// <summary>A seed for one named purpose (a song, a part of it), stable whatever else is drawn.</summary>
    public static ulong Derive(ulong seed, string purpose)
    {
        // FNV-1a over the purpose, then one SplitMix step to spread it.
        ulong h = 14695981039346656037UL;
        foreach (char c in purpose)
        {
            h = (h ^ c) * 1099511628211UL;
        }

        return Mix(seed ^ h);
    }

    public ulong NextULong()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Mix(_state);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
