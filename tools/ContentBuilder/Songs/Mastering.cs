namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// The last step of every song: remove any DC offset, fade the ends, bring the song to one
/// loudness, and keep its true peak under the ceiling with a look-ahead limiter, then round to
/// 16 bits. Loudness is measured the broadcast way: K-weighted, in 400 ms blocks, gated at -70 LUFS
/// and 10 LU below the ungated level. So is the true peak: the highest magnitude of the signal
/// oversampled four times through a polyphase interpolator, which also finds the peaks between
/// samples that a player's reconstruction filter (and any later resampling) produces.
/// </summary>
internal static class Mastering
{
    /// <summary>The loudness every song is brought to, in LUFS.</summary>
    public const double TargetLufs = -15.0;

    /// <summary>No song's true peak goes over this level, in dBTP.</summary>
    public const double TruePeakLimitDb = -1.0;

    /// <summary>
    /// The limiter's ceiling in dBTP. The margin under <see cref="TruePeakLimitDb"/> covers the gain
    /// changing between neighbouring samples, the rounding to 16 bits, and other meters, whose
    /// interpolators read these songs up to 0.3 dB higher.
    /// </summary>
    public const double CeilingDb = -1.5;

    /// <summary>How many times the signal is oversampled to read its true peak, as broadcast meters do.</summary>
    public const int TruePeakOversampling = 4;

    /// <summary>Samples on each side of a point that the true-peak interpolator reads (a multiple of 2).</summary>
    private const int InterpolatorReach = 16;

    /// <summary>The Kaiser window's shape: side lobes about 80 dB down.</summary>
    private const double InterpolatorBeta = 8.0;

    private static readonly float[][] _interpolator = Interpolator();

    private const double LookAheadSeconds = 0.005;
    private const double ReleaseSeconds = 0.08;

    /// <summary>Masters a mono mix to 16-bit samples, limited to <paramref name="ceilingDb"/> dBTP (default: <see cref="CeilingDb"/>).</summary>
    public static short[] Master(float[] mix, int sampleRate, double ceilingDb = CeilingDb)
    {
        ArgumentNullException.ThrowIfNull(mix);
        var x = (float[])mix.Clone();
        RemoveDc(x, sampleRate);
        Fade(x, sampleRate, fadeInSeconds: 0.01, fadeOutSeconds: 1.5);

        var peaks = new TruePeakReader(x);
        double ceiling = DMath.DbToGain(ceilingDb);
        double gain = DMath.DbToGain(TargetLufs - Loudness(x, sampleRate));
        var y = new float[x.Length];
        for (int round = 0; round < 10; round++)
        {
            Limit(x, peaks, (float)gain, (float)ceiling, sampleRate, y);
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

    /// <summary>True-peak level of 16-bit samples in dBTP (full scale = 32768).</summary>
    public static double TruePeakDb(ReadOnlySpan<short> pcm)
    {
        var x = new float[pcm.Length];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = pcm[i] / 32768f;
        }

        return TruePeakDb(x);
    }

    /// <summary>
    /// True-peak level of a signal (full scale 1) in dBTP: the highest magnitude of the signal
    /// oversampled <see cref="TruePeakOversampling"/> times.
    /// </summary>
    public static double TruePeakDb(float[] x)
    {
        ArgumentNullException.ThrowIfNull(x);
        float peak = new TruePeakReader(x).Max();
        return peak == 0f ? double.NegativeInfinity : DMath.GainToDb(peak);
    }

    /// <summary>
    /// The polyphase interpolator: for each point p / <see cref="TruePeakOversampling"/> of the way
    /// from one sample to the next (p = 1, 2, 3), the weights of the 2 <see cref="InterpolatorReach"/>
    /// samples around it. Each is a Kaiser-windowed sinc, the ideal reconstruction of a band-limited
    /// signal cut to a finite reach, scaled so that its weights add up to one and a constant passes
    /// unchanged. Plain arithmetic only: the weights decide the limiter's gain, so they must be the
    /// same on every machine.
    /// </summary>
    private static float[][] Interpolator()
    {
        double i0Beta = BesselI0(InterpolatorBeta);
        var phases = new float[TruePeakOversampling - 1][];
        for (int p = 1; p < TruePeakOversampling; p++)
        {
            double offset = p / (double)TruePeakOversampling;
            var h = new double[2 * InterpolatorReach];
            double sum = 0.0;
            for (int k = 0; k < h.Length; k++)
            {
                // Distance in samples from tap k (sample i - reach + 1 + k) to the point i + offset.
                double t = offset + InterpolatorReach - 1 - k;
                double r = t / InterpolatorReach;
                double window = BesselI0(InterpolatorBeta * Math.Sqrt(1.0 - (r * r))) / i0Beta;
                h[k] = DMath.Sin(DMath.Pi * t) / (DMath.Pi * t) * window;
                sum += h[k];
            }

            phases[p - 1] = [.. h.Select(w => (float)(w / sum))];
        }

        return phases;
    }

    /// <summary>The modified Bessel function of the first kind, order 0, by its power series.</summary>
    private static double BesselI0(double x)
    {
        double q = x * x / 4.0;
        double term = 1.0;
        double sum = 1.0;
        for (int k = 1; k <= 60; k++)
        {
            term *= q / (k * (double)k);
            sum += term;
        }

        return sum;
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
        int block = (int)(0.4 * sampleRate);
        int hop = block / 4;

        // The filtered signal's squares of the last block only, summed in time order at each hop.
        var squares = new double[block];
        var powers = new List<double>();
        for (int i = 0; i < x.Length; i++)
        {
            double k = highPass.Step(shelf.Step(x[i]));
            squares[i % block] = k * k;
            int start = i + 1 - block;
            if (start >= 0 && start % hop == 0)
            {
                double sum = 0.0;
                for (int j = start; j <= i; j++)
                {
                    sum += squares[j % block];
                }

                powers.Add(sum / block);
            }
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
    /// y = x * gain with its true peaks held at or under the ceiling; <paramref name="peaks"/> reads
    /// x's true peak from each sample to the next. The gain needed by each
    /// sample is spread by a minimum over twice the look-ahead and then averaged over the look-ahead,
    /// so it never rises above what any sample in reach needs, and it returns with a smooth release.
    /// The gain moves slowly next to the interpolator's reach, so the peaks between samples of y are
    /// those of x scaled by it.
    /// </summary>
    private static void Limit(float[] x, TruePeakReader peaks, float gain, float ceiling, int sampleRate, float[] y)
    {
        int n = x.Length;
        int look = Math.Max(1, (int)(LookAheadSeconds * sampleRate));
        var need = new float[n];
        float level = ceiling / gain;
        for (int i = 0; i < n; i++)
        {
            float v = peaks.PeakOver(i, level) * gain;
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

    /// <summary>
    /// A signal's true peak from each sample to the next: the sample itself and the points between
    /// that the interpolator reads. Samples outside the signal count as silence. A point costs
    /// 2 <see cref="InterpolatorReach"/> multiplications, so it is worked out only where it could
    /// matter: no point is higher than the loudest sample in the interpolator's reach times the sum
    /// of the weights' magnitudes, and in a song most samples are too quiet for that to reach the
    /// level asked about.
    /// </summary>
    private sealed class TruePeakReader
    {
        private const int Taps = 2 * InterpolatorReach;

        // The sum of the largest phase's weight magnitudes, a little over to cover rounding.
        private static readonly float _weightSum = _interpolator.Max(h => h.Sum(Math.Abs)) * 1.001f;

        private readonly float[] _x;
        private readonly float[] _padded;
        private readonly float[] _bound;
        private readonly float[] _peaks;

        public TruePeakReader(float[] x)
        {
            int n = x.Length;
            _x = x;
            _padded = new float[n + Taps];
            Array.Copy(x, 0, _padded, InterpolatorReach - 1, n);

            // The loudest sample in [i - reach + 1, i + reach], by a sliding maximum.
            _bound = new float[n];
            var queue = new int[n];
            int head = 0;
            int tail = 0;
            int next = 0;
            for (int i = 0; i < n; i++)
            {
                while (next < n && next <= i + InterpolatorReach)
                {
                    while (tail > head && Math.Abs(x[queue[tail - 1]]) <= Math.Abs(x[next]))
                    {
                        tail--;
                    }

                    queue[tail++] = next++;
                }

                while (queue[head] <= i - InterpolatorReach)
                {
                    head++;
                }

                _bound[i] = Math.Abs(x[queue[head]]) * _weightSum;
            }

            _peaks = new float[n];
            Array.Fill(_peaks, -1f); // not worked out yet
        }

        /// <summary>
        /// The true peak from sample <paramref name="i"/> to the next where it may be over
        /// <paramref name="level"/>; elsewhere a value at or under <paramref name="level"/>.
        /// </summary>
        public float PeakOver(int i, float level)
        {
            if (_bound[i] <= level)
            {
                return Math.Abs(_x[i]);
            }

            if (_peaks[i] < 0f)
            {
                _peaks[i] = Peak(i);
            }

            return _peaks[i];
        }

        /// <summary>The true peak of the whole signal.</summary>
        public float Max()
        {
            float best = 0f;
            foreach (float v in _x)
            {
                best = Math.Max(best, Math.Abs(v));
            }

            for (int i = 0; i < _x.Length; i++)
            {
                best = Math.Max(best, PeakOver(i, best));
            }

            return best;
        }

        private float Peak(int i)
        {
            // _padded[i + k] is x[i - reach + 1 + k]. Four partial sums, always added in this order:
            // the same result on every machine, and quick also where the code is not optimized.
            float peak = Math.Abs(_x[i]);
            foreach (var h in _interpolator)
            {
                float s0 = 0f;
                float s1 = 0f;
                float s2 = 0f;
                float s3 = 0f;
                for (int k = 0; k < Taps; k += 4)
                {
                    s0 += _padded[i + k] * h[k];
                    s1 += _padded[i + k + 1] * h[k + 1];
                    s2 += _padded[i + k + 2] * h[k + 2];
                    s3 += _padded[i + k + 3] * h[k + 3];
                }

                peak = Math.Max(peak, Math.Abs((s0 + s1) + (s2 + s3)));
            }

            return peak;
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
