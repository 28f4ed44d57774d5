using Zarvell.Dao;
using Zarvell.Engine;

namespace Zarvell.Desktop.Scenes;

/// <summary>
/// A song made in code for a level: a soft pad under a short blip with a click on every note time,
/// 44.1 kHz 16-bit mono, made as it plays: the clip's <see cref="IAudioSampleSource"/> mixes whatever
/// piece the audio backend asks for, so a track of any length and any number of notes holds only its
/// note list and six blip shapes. Heavier notes blip higher. A track is at most <see cref="MaxSeconds"/> long.
/// </summary>
internal static class ToneTrack
{
    public const int SampleRate = 44100;

    /// <summary>The longest track made: the longest level the game plays and a minute for the run's end.</summary>
    public const float MaxSeconds = LevelReader.MaxLengthSeconds + 60f;

    /// <summary>
    /// A clip of <paramref name="length"/> seconds with a blip at each of <paramref name="noteTimes"/>
    /// (seconds), whose pitch rises with the matching weight (1 to 6).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The length is not positive and finite, or longer than <see cref="MaxSeconds"/>.</exception>
    public static AudioClip Create(string name, IReadOnlyList<float> noteTimes, IReadOnlyList<int> weights, float length)
    {
        ArgumentNullException.ThrowIfNull(noteTimes);
        ArgumentNullException.ThrowIfNull(weights);
        if (!(length > 0f) || !float.IsFinite(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "The track needs a positive, finite length.");
        }

        if (length > MaxSeconds)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"A tone track is at most {MaxSeconds} s long.");
        }

        int count = (int)MathF.Ceiling(length * SampleRate);
        return new AudioClip(name, count / (float)SampleRate, new Source(noteTimes, weights, count), SampleRate, channels: 1);
    }

    /// <summary>Mixes any piece of the track on demand, a chunk at a time, into 16-bit samples.</summary>
    internal sealed class Source : IAudioSampleSource
    {
        private const int ChunkSamples = 1 << 12;
        private const float PadLevel = 0.05f;
        private const float BlipLevel = 0.32f;
        private const float ClickLevel = 0.2f;
        private const float BlipSeconds = 0.18f;
        private const float ClickSeconds = 0.004f;
        private const double SwellFrequency = 0.25;
        private const int BlipSamples = (int)(BlipSeconds * SampleRate);
        private const int ClickSamples = (int)(ClickSeconds * SampleRate);

        // A minor triad spread over two octaves.
        private static readonly float[] _padFrequencies = [110f, 164.81f, 220f, 261.63f, 329.63f];

        private readonly int _total;
        private readonly int[] _starts;
        private readonly int[] _shapes;
        private readonly float[][] _blips;
        private readonly float[] _mix = new float[ChunkSamples];
        private readonly float[] _partials = new float[ChunkSamples];

        public Source(IReadOnlyList<float> noteTimes, IReadOnlyList<int> weights, int total)
        {
            _total = total;

            // Blips in order of their first sample, so that each chunk adds only the few that reach into it.
            _starts = new int[noteTimes.Count];
            _shapes = new int[noteTimes.Count];
            for (int i = 0; i < _starts.Length; i++)
            {
                float t = noteTimes[i];
                _starts[i] = float.IsFinite(t) ? (int)Math.Clamp(MathF.Round(t * SampleRate), -1f, total) : -1;
                _shapes[i] = Math.Clamp(i < weights.Count ? weights[i] : 1, 1, 6) - 1;
            }

            Array.Sort(_starts, _shapes);
            _blips = BlipShapes();
        }

        /// <summary>Samples in the track.</summary>
        public int length => _total;

        public void Read(long frame, Span<short> into)
        {
            while (!into.IsEmpty)
            {
                int n = Math.Min(ChunkSamples, into.Length);
                if (frame < 0 || frame >= _total)
                {
                    into[..n].Clear();
                }
                else
                {
                    int from = (int)frame;
                    var mix = _mix.AsSpan(0, Math.Min(n, _total - from));
                    Mix(mix, from);
                    WriteSamples(mix, into);
                    into[mix.Length..n].Clear();
                }

                frame += n;
                into = into[n..];
            }
        }

        /// <summary>The track's samples from <paramref name="from"/> on, as floats.</summary>
        private void Mix(Span<float> mix, int from)
        {
            mix.Clear();
            AddPad(mix, _partials.AsSpan(0, mix.Length), from, _total);

            // The first blip that can still sound at the chunk's first sample.
            int first = LowerBound(_starts, from - BlipSamples + 1);
            for (int k = first; k < _starts.Length && _starts[k] < from + mix.Length; k++)
            {
                AddBlip(mix, from, _total, _starts[k], _blips[_shapes[k]]);
            }
        }

        private static int LowerBound(int[] sorted, int value)
        {
            int lo = 0;
            int hi = sorted.Length;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (sorted[mid] < value)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            return lo;
        }

        /// <summary>The pad over the samples from <paramref name="from"/> of a track of <paramref name="total"/> samples.</summary>
        /// <param name="partials">Scratch space of the chunk's length.</param>
        private static void AddPad(Span<float> mix, Span<float> partials, int from, int total)
        {
            partials.Clear();
            foreach (float frequency in _padFrequencies)
            {
                AddSine(partials, frequency, from);
            }

            // A slow swell keeps the pad from sounding like a test tone; fades avoid clicks at the ends.
            var (swellSin, swellCos) = Phase(SwellFrequency, from);
            var (stepSin, stepCos) = Math.SinCos(2.0 * Math.PI * SwellFrequency / SampleRate);
            float fade = 0.6f * SampleRate;
            for (int i = 0; i < mix.Length; i++)
            {
                int n = from + i;
                float swell = 0.75f + (0.25f * (float)swellSin);
                float edge = Math.Min(1f, Math.Min(n / fade, (total - n) / fade));
                mix[i] += PadLevel * swell * edge * partials[i] / _padFrequencies.Length * 2f;
                (swellSin, swellCos) = ((swellSin * stepCos) + (swellCos * stepSin), (swellCos * stepCos) - (swellSin * stepSin));
            }
        }

        /// <summary>
        /// Adds a unit sine from sample <paramref name="from"/> on: a phasor set exactly at the chunk's first
        /// sample and turned one sample's angle at a time, far cheaper than a sine per sample.
        /// </summary>
        private static void AddSine(Span<float> into, float frequency, int from)
        {
            var (sin, cos) = Phase(frequency, from);
            var (stepSin, stepCos) = Math.SinCos(2.0 * Math.PI * frequency / SampleRate);
            for (int i = 0; i < into.Length; i++)
            {
                into[i] += (float)sin;
                (sin, cos) = ((sin * stepCos) + (cos * stepSin), (cos * stepCos) - (sin * stepSin));
            }
        }

        /// <summary>Sine and cosine of a wave of <paramref name="frequency"/> at sample <paramref name="n"/>.</summary>
        private static (double sin, double cos) Phase(double frequency, int n)
        {
            // The cycles are counted in whole samples first, so a long track loses no precision in its angle.
            double cycles = frequency * (n % SampleRate) / SampleRate;
            cycles += frequency * (n / SampleRate);
            return Math.SinCos(2.0 * Math.PI * (cycles - Math.Floor(cycles)));
        }

        /// <summary>The tone of each weight's blip (1 to 6, rising in whole tones), without its click.</summary>
        private static float[][] BlipShapes()
        {
            var shapes = new float[6][];
            for (int w = 0; w < shapes.Length; w++)
            {
                float frequency = 660f * MathF.Pow(2f, w / 12f * 2f);
                var shape = shapes[w] = new float[BlipSamples];
                for (int i = 0; i < shape.Length; i++)
                {
                    float t = i / (float)SampleRate;
                    float envelope = MathF.Exp(-t / 0.045f) * Math.Min(1f, i / 40f);
                    shape[i] = BlipLevel * envelope * MathF.Sin(2f * MathF.PI * frequency * t);
                }
            }

            return shapes;
        }

        /// <summary>The part of the blip starting at sample <paramref name="start"/> that falls on the chunk from <paramref name="from"/>.</summary>
        private static void AddBlip(Span<float> mix, int from, int total, int start, float[] shape)
        {
            if (start < 0 || start >= total)
            {
                return;
            }

            int begin = Math.Max(0, from - start);
            int end = Math.Min(BlipSamples, Math.Min(total, from + mix.Length) - start);
            uint noise = 0x9E3779B9u ^ (uint)start;
            for (int i = 0; i < Math.Min(begin, ClickSamples); i++)
            {
                noise = (noise * 1664525u) + 1013904223u; // the click's noise as it stands at the chunk's first sample
            }

            for (int i = begin; i < end; i++)
            {
                float value = shape[i];
                if (i < ClickSamples)
                {
                    noise = (noise * 1664525u) + 1013904223u;
                    float white = ((noise >> 8) / (float)(1 << 24) * 2f) - 1f;
                    value += ClickLevel * white * (1f - (i / (float)ClickSamples));
                }

                mix[start + i - from] += value;
            }
        }

        /// <summary>The samples as 16-bit PCM, clipped to [-1, 1].</summary>
        private static void WriteSamples(ReadOnlySpan<float> samples, Span<short> into)
        {
            for (int i = 0; i < samples.Length; i++)
            {
                into[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            }
        }
    }
}
