namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// Finds where sounds begin in a recording by spectral flux: the summed rise of the log magnitude
/// spectrum from one short frame to the next, with peaks picked above a moving average. It looks only
/// at the samples, never at the score, so it tells whether the level's notes are heard where they lie.
/// </summary>
internal static class OnsetDetector
{
    public const int FrameSize = 512;
    public const int Hop = 64;

    /// <summary>
    /// Samples before the end of its window at which a new sound makes a frame's flux peak. The log
    /// spectrum jumps as soon as a sound is a few milliseconds inside the window, not when it reaches
    /// the middle; measured on clicks of noise and of tones.
    /// </summary>
    public const int PeakLead = 88;

    private const int PeakReach = 10;
    private const int MeanReach = 20;
    private const double PeakOverMean = 1.3;

    /// <summary>Least flux of an onset: below it a frame holds no new sound at all (silence, a steady tone).</summary>
    private const double MinFlux = 1.0;

    /// <summary>Onset times in seconds, ascending.</summary>
    public static List<double> Detect(ReadOnlySpan<short> samples, int sampleRate)
    {
        int frames = samples.Length < FrameSize ? 0 : 1 + ((samples.Length - FrameSize) / Hop);
        var onsets = new List<double>();
        if (frames < 3)
        {
            return onsets;
        }

        var window = new double[FrameSize];
        for (int i = 0; i < FrameSize; i++)
        {
            window[i] = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / FrameSize));
        }

        int bins = FrameSize / 2;
        var re = new double[FrameSize];
        var im = new double[FrameSize];
        var prev = new double[bins];
        var cur = new double[bins];
        var flux = new double[frames];
        var fft = new Fft(FrameSize);
        for (int f = 0; f < frames; f++)
        {
            int start = f * Hop;
            for (int i = 0; i < FrameSize; i++)
            {
                re[i] = samples[start + i] / 32768.0 * window[i];
                im[i] = 0.0;
            }

            fft.Forward(re, im);
            double sum = 0.0;
            for (int k = 1; k < bins; k++)
            {
                double mag = Math.Sqrt((re[k] * re[k]) + (im[k] * im[k]));
                cur[k] = Math.Log(1.0 + (100.0 * mag));
                double rise = cur[k] - prev[k];
                if (rise > 0)
                {
                    sum += rise;
                }
            }

            flux[f] = f == 0 ? 0.0 : sum;
            (prev, cur) = (cur, prev);
        }

        // A peak: the largest value within +-10 frames (29 ms), so one sound gives one onset however
        // its spectrum moves, standing clearly above the mean of +-20 frames.
        double globalMean = 0.0;
        foreach (double v in flux)
        {
            globalMean += v;
        }

        globalMean /= frames;
        for (int f = 1; f < frames - 1; f++)
        {
            bool isMax = true;
            for (int j = Math.Max(0, f - PeakReach); j <= Math.Min(frames - 1, f + PeakReach) && isMax; j++)
            {
                // Of equal values the first one counts.
                isMax = j < f ? flux[j] < flux[f] : flux[j] <= flux[f];
            }

            if (!isMax)
            {
                continue;
            }

            double mean = 0.0;
            int count = 0;
            for (int j = Math.Max(0, f - MeanReach); j <= Math.Min(frames - 1, f + MeanReach); j++)
            {
                mean += flux[j];
                count++;
            }

            mean /= count;
            if (flux[f] < MinFlux || flux[f] < (PeakOverMean * mean) + (0.1 * globalMean))
            {
                continue;
            }

            onsets.Add(((f * Hop) + FrameSize - PeakLead) / (double)sampleRate);
        }

        return onsets;
    }

    /// <summary>The share (0 to 1) of <paramref name="times"/> that have an onset within <paramref name="tolerance"/> seconds.</summary>
    public static double Matched(IReadOnlyList<double> times, List<double> onsets, double tolerance)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(onsets);
        if (times.Count == 0)
        {
            return 1.0;
        }

        int hits = 0;
        foreach (double t in times)
        {
            int i = onsets.BinarySearch(t);
            if (i < 0)
            {
                i = ~i;
            }

            bool hit = (i < onsets.Count && Math.Abs(onsets[i] - t) <= tolerance) || (i > 0 && Math.Abs(onsets[i - 1] - t) <= tolerance);
            if (hit)
            {
                hits++;
            }
        }

        return hits / (double)times.Count;
    }

    /// <summary>An in-place radix-2 complex FFT of one size.</summary>
    private sealed class Fft
    {
        private readonly int _n;
        private readonly double[] _cos;
        private readonly double[] _sin;
        private readonly int[] _reverse;

        public Fft(int n)
        {
            _n = n;
            _cos = new double[n / 2];
            _sin = new double[n / 2];
            for (int i = 0; i < n / 2; i++)
            {
                _cos[i] = Math.Cos(2 * Math.PI * i / n);
                _sin[i] = -Math.Sin(2 * Math.PI * i / n);
            }

            int bits = 0;
            while ((1 << bits) < n)
            {
                bits++;
            }

            _reverse = new int[n];
            for (int i = 0; i < n; i++)
            {
                int r = 0;
                for (int b = 0; b < bits; b++)
                {
                    r |= ((i >> b) & 1) << (bits - 1 - b);
                }

                _reverse[i] = r;
            }
        }

        public void Forward(double[] re, double[] im)
        {
            for (int i = 0; i < _n; i++)
            {
                int j = _reverse[i];
                if (j > i)
                {
                    (re[i], re[j]) = (re[j], re[i]);
                    (im[i], im[j]) = (im[j], im[i]);
                }
            }

            for (int size = 2; size <= _n; size <<= 1)
            {
                int half = size / 2;
                int step = _n / size;
                for (int start = 0; start < _n; start += size)
                {
                    for (int k = 0; k < half; k++)
                    {
                        double wr = _cos[k * step];
                        double wi = _sin[k * step];
                        int a = start + k;
                        int b = a + half;
                        double tr = (re[b] * wr) - (im[b] * wi);
                        double ti = (re[b] * wi) + (im[b] * wr);
                        re[b] = re[a] - tr;
                        im[b] = im[a] - ti;
                        re[a] += tr;
                        im[a] += ti;
                    }
                }
            }
        }
    }
}
