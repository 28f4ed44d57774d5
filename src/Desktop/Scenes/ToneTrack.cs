using System.Buffers.Binary;
using Zarvell.Dao;
using Zarvell.Engine;

namespace Zarvell.Desktop.Scenes;

/// <summary>
/// A song made in code for a level: a soft pad under a short blip with a click on every note time,
/// as a 44.1 kHz 16-bit mono WAV in memory. Heavier notes blip higher. The samples are mixed a chunk at
/// a time straight into the WAV, so making a track takes its two bytes a sample and little more; a
/// track is at most <see cref="MaxSeconds"/> long.
/// </summary>
internal static class ToneTrack
{
    public const int SampleRate = 44100;

    /// <summary>The longest track made: the longest level the game plays and a minute for the run's end (about 58 MB of WAV).</summary>
    public const float MaxSeconds = LevelReader.MaxLengthSeconds + 60f;

    private const int HeaderSize = 44;
    private const int ChunkSamples = 1 << 14;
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

        // Blips in order of their first sample, so that each chunk adds only the few that reach into it.
        var starts = new int[noteTimes.Count];
        var shapes = new int[noteTimes.Count];
        for (int i = 0; i < starts.Length; i++)
        {
            starts[i] = (int)MathF.Round(noteTimes[i] * SampleRate);
            shapes[i] = Math.Clamp(i < weights.Count ? weights[i] : 1, 1, 6) - 1;
        }

        Array.Sort(starts, shapes);
        var blips = BlipShapes();

        var wav = new byte[HeaderSize + ((long)count * 2)];
        WriteHeader(wav, count);
        var chunk = new float[ChunkSamples];
        var partials = new float[ChunkSamples];
        int first = 0;
        for (int from = 0; from < count; from += ChunkSamples)
        {
            var mix = chunk.AsSpan(0, Math.Min(ChunkSamples, count - from));
            mix.Clear();
            AddPad(mix, partials.AsSpan(0, mix.Length), from, count);
            while (first < starts.Length && starts[first] + BlipSamples <= from)
            {
                first++;
            }

            for (int k = first; k < starts.Length && starts[k] < from + mix.Length; k++)
            {
                AddBlip(mix, from, count, starts[k], blips[shapes[k]]);
            }

            WriteSamples(mix, wav.AsSpan(HeaderSize + (from * 2)));
        }

        return new AudioClip(name, count / (float)SampleRate, wav, "wav", SampleRate, channels: 1);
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

    /// <summary>The canonical 44-byte header of a PCM WAV file of <paramref name="samples"/> mono 16-bit samples.</summary>
    private static void WriteHeader(Span<byte> span, int samples)
    {
        int dataSize = samples * 2;
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
    }

    /// <summary>The samples as 16-bit little-endian PCM, clipped to [-1, 1].</summary>
    private static void WriteSamples(ReadOnlySpan<float> samples, Span<byte> into)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(into[(i * 2)..], (short)MathF.Round(s * short.MaxValue));
        }
    }
}
