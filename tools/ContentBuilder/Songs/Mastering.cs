namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// The last step of every song: remove any DC offset, fade the ends, bring the song to one
/// loudness, and keep every sample under the ceiling with a look-ahead limiter, then round to
/// 16 bits. Loudness is measured the broadcast way: K-weighted, in 400 ms blocks, gated at -70 LUFS
/// and 10 LU below the ungated level.
/// </summary>
internal static class Mastering
{
    /// <summary>The loudness every song is brought to, in LUFS.</summary>
    public const double TargetLufs = -15.0;

    /// <summary>The limiter's ceiling in dBFS; rounding to 16 bits cannot lift a sample past -1 dBFS from here.</summary>
    public const double CeilingDb = -1.3;

    private const double LookAheadSeconds = 0.005;
    private const double ReleaseSeconds = 0.08;

    /// <summary>Masters a mono mix to 16-bit samples.</summary>
    public static short[] Master(float[] mix, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(mix);
        var x = (float[])mix.Clone();
        RemoveDc(x, sampleRate);
        Fade(x, sampleRate, fadeInSeconds: 0.01, fadeOutSeconds: 1.5);

        double ceiling = DMath.DbToGain(CeilingDb);
        double gain = DMath.DbToGain(TargetLufs - Loudness(x, sampleRate));
        var y = new float[x.Length];
        for (int round = 0; round < 10; round++)
        {
            Limit(x, (float)gain, (float)ceiling, sampleRate, y);
            double error = TargetLufs - Loudness(y, sampleRate);
            if (Math.Abs(error) < 0.03)
            {
                break;
            }

            gain *= DMath.DbToGain(error);
        }

        var pcm = new short[y.Length];
        for (int n = 0; n < y.Length; n++)
        {
            double s = Math.Round(y[n] * 32767.0);
            pcm[n] = (short)Math.Clamp(s, -32767.0, 32767.0);
        }

        return pcm;
    }

    /// <summary>Peak level of 16-bit samples in dBFS (full scale = 32768).</summary>
    public static double PeakDb(ReadOnlySpan<short> pcm)
    {
        int peak = 0;
        foreach (short s in pcm)
        {
            peak = Math.Max(peak, Math.Abs((int)s));
        }

        return peak == 0 ? double.NegativeInfinity : DMath.GainToDb(peak / 32768.0);
    }

    /// <summary>Integrated loudness of 16-bit samples in LUFS.</summary>
    public static double Loudness(ReadOnlySpan<short> pcm, int sampleRate)
    {
        var x = new float[pcm.Length];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = pcm[i] / 32768f;
        }

        return Loudness(x, sampleRate);
    }

    /// <summary>Integrated loudness of a mono signal (full scale 1) in LUFS; -70 for silence.</summary>
    public static double Loudness(float[] x, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(x);
        var (shelf, highPass) = KFilters(sampleRate);
        var k = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            k[i] = highPass.Step(shelf.Step(x[i]));
        }

        int block = (int)(0.4 * sampleRate);
        int hop = block / 4;
        var powers = new List<double>();
        for (int start = 0; start + block <= k.Length; start += hop)
        {
            double sum = 0.0;
            for (int i = start; i < start + block; i++)
            {
                sum += k[i] * k[i];
            }

            powers.Add(sum / block);
        }

        // The standard's -0.691 dB cancels the filters' gain at 1 kHz at 48 kHz; at this rate their
        // gain there is a little different, so that gain is what is cancelled.
        double offset = -10.0 * DMath.Log10(shelf.PowerGain(1000.0, sampleRate) * highPass.PowerGain(1000.0, sampleRate));
        double absolute = PowerOf(-70.0, offset);
        double ungated = Mean(powers, absolute);
        if (ungated <= 0.0)
        {
            return -70.0;
        }

        double gated = Mean(powers, Math.Max(absolute, PowerOf(LufsOf(ungated, offset) - 10.0, offset)));
        return gated <= 0.0 ? -70.0 : LufsOf(gated, offset);
    }

    private static double LufsOf(double meanSquare, double offset) => offset + (10.0 * DMath.Log10(meanSquare));

    private static double PowerOf(double lufs, double offset) => DMath.Pow10((lufs - offset) / 10.0);

    private static double Mean(List<double> powers, double above)
    {
        double sum = 0.0;
        int count = 0;
        foreach (double p in powers)
        {
            if (p > above)
            {
                sum += p;
                count++;
            }
        }

        return count == 0 ? 0.0 : sum / count;
    }

    /// <summary>The K-weighting pre-filter: a +4 dB shelf above about 1.5 kHz, then a high-pass at 38 Hz.</summary>
    private static (Biquad shelf, Biquad highPass) KFilters(int sampleRate)
    {
        double w0 = DMath.TwoPi * 1681.974450955533 / sampleRate;
        double a = DMath.Pow10(3.999843853973347 / 40.0);
        double alpha = DMath.Sin(w0) / (2.0 * 0.7071752369554196);
        double cos = DMath.Cos(w0);
        double sa = 2.0 * Math.Sqrt(a) * alpha;
        var shelf = new Biquad(
            a * ((a + 1) + ((a - 1) * cos) + sa),
            -2 * a * ((a - 1) + ((a + 1) * cos)),
            a * ((a + 1) + ((a - 1) * cos) - sa),
            (a + 1) - ((a - 1) * cos) + sa,
            2 * ((a - 1) - ((a + 1) * cos)),
            (a + 1) - ((a - 1) * cos) - sa);

        double w1 = DMath.TwoPi * 38.13547087602444 / sampleRate;
        double alpha1 = DMath.Sin(w1) / (2.0 * 0.5003270373238773);
        double cos1 = DMath.Cos(w1);
        var highPass = new Biquad((1 + cos1) / 2, -(1 + cos1), (1 + cos1) / 2, 1 + alpha1, -2 * cos1, 1 - alpha1);
        return (shelf, highPass);
    }

    private static void RemoveDc(float[] x, int sampleRate)
    {
        double r = 1.0 - (DMath.TwoPi * 20.0 / sampleRate);
        double prevX = 0.0;
        double prevY = 0.0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = x[i] - prevX + (r * prevY);
            prevX = x[i];
            prevY = y;
            x[i] = (float)y;
        }
    }

    private static void Fade(float[] x, int sampleRate, double fadeInSeconds, double fadeOutSeconds)
    {
        int fadeIn = Math.Min(x.Length, (int)(fadeInSeconds * sampleRate));
        for (int i = 0; i < fadeIn; i++)
        {
            x[i] *= i / (float)fadeIn;
        }

        int fadeOut = Math.Min(x.Length, (int)(fadeOutSeconds * sampleRate));
        for (int i = 0; i < fadeOut; i++)
        {
            float t = i / (float)fadeOut; // 0 at the end of the song
            x[x.Length - 1 - i] *= t * t;
        }
    }

    /// <summary>
    /// y = x * gain with its peaks held at or under the ceiling. The gain needed by each sample is
    /// spread by a minimum over twice the look-ahead and then averaged over the look-ahead, so it
    /// never rises above what any sample in reach needs, and it returns with a smooth release.
    /// </summary>
    private static void Limit(float[] x, float gain, float ceiling, int sampleRate, float[] y)
    {
        int n = x.Length;
        int look = Math.Max(1, (int)(LookAheadSeconds * sampleRate));
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = Math.Abs(x[i] * gain);
            need[i] = v > ceiling ? ceiling / v : 1f;
        }

        // Sliding minimum over [i - look, i + look] with a monotonic queue.
        var spread = new float[n];
        var queue = new int[n];
        int head = 0;
        int tail = 0;
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            while (next < n && next <= i + look)
            {
                while (tail > head && need[queue[tail - 1]] >= need[next])
                {
                    tail--;
                }

                queue[tail++] = next++;
            }

            while (queue[head] < i - look)
            {
                head++;
            }

            spread[i] = need[queue[head]];
        }

        // Box average over [i - look, i]: every value in it saw sample i in its window.
        double sum = 0.0;
        float release = 1f - DMath.Decay(ReleaseSeconds, sampleRate);
        float env = 1f;
        for (int i = 0; i < n; i++)
        {
            sum += spread[i];
            if (i - look - 1 >= 0)
            {
                sum -= spread[i - look - 1];
            }

            int count = Math.Min(i + 1, look + 1);
            float g = (float)(sum / count);
            env = Math.Min(g, env + (release * (1f - env)));
            float s = x[i] * gain * env;
            y[i] = Math.Clamp(s, -ceiling, ceiling);
        }
    }

    private struct Biquad
    {
        private readonly double _b0;
        private readonly double _b1;
        private readonly double _b2;
        private readonly double _a1;
        private readonly double _a2;
        private double _x1;
        private double _x2;
        private double _y1;
        private double _y2;

        public Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            _b0 = b0 / a0;
            _b1 = b1 / a0;
            _b2 = b2 / a0;
            _a1 = a1 / a0;
            _a2 = a2 / a0;
            _x1 = _x2 = _y1 = _y2 = 0.0;
        }

        /// <summary>|H|^2 of the filter at a frequency.</summary>
        public readonly double PowerGain(double hz, int sampleRate)
        {
            double w = DMath.TwoPi * hz / sampleRate;
            double c1 = DMath.Cos(w);
            double s1 = DMath.Sin(w);
            double c2 = DMath.Cos(2 * w);
            double s2 = DMath.Sin(2 * w);
            double nr = _b0 + (_b1 * c1) + (_b2 * c2);
            double ni = -((_b1 * s1) + (_b2 * s2));
            double dr = 1 + (_a1 * c1) + (_a2 * c2);
            double di = -((_a1 * s1) + (_a2 * s2));
            return ((nr * nr) + (ni * ni)) / ((dr * dr) + (di * di));
        }

        public double Step(double x)
        {
            double y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
