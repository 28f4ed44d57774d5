using System.Buffers.Binary;
using Zarvell.Engine;

namespace Zarvell.Desktop.Scenes;

/// <summary>
/// A song made in code for a level: a soft pad under a short blip with a click on every note time,
/// as a 44.1 kHz 16-bit mono WAV in memory. Heavier notes blip higher.
/// </summary>
internal static class ToneTrack
{
    public const int SampleRate = 44100;

    private const float PadLevel = 0.05f;
    private const float BlipLevel = 0.32f;
    private const float ClickLevel = 0.2f;
    private const float BlipSeconds = 0.18f;
    private const float ClickSeconds = 0.004f;

    // A minor triad spread over two octaves.
    private static readonly float[] _padFrequencies = [110f, 164.81f, 220f, 261.63f, 329.63f];

    /// <summary>
    /// A clip of <paramref name="length"/> seconds with a blip at each of <paramref name="noteTimes"/>
    /// (seconds), whose pitch rises with the matching weight (1 to 6).
    /// </summary>
    public static AudioClip Create(string name, IReadOnlyList<float> noteTimes, IReadOnlyList<int> weights, float length)
    {
        ArgumentNullException.ThrowIfNull(noteTimes);
        ArgumentNullException.ThrowIfNull(weights);
        if (!(length > 0f) || !float.IsFinite(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "The track needs a positive, finite length.");
        }

        int count = (int)MathF.Ceiling(length * SampleRate);
        var mix = new float[count];
        AddPad(mix);
        for (int i = 0; i < noteTimes.Count; i++)
        {
            int weight = i < weights.Count ? weights[i] : 1;
            AddBlip(mix, noteTimes[i], weight);
        }

        return new AudioClip(name, count / (float)SampleRate, ToWav(mix), "wav", SampleRate, channels: 1);
    }

    private static void AddPad(float[] mix)
    {
        float fade = 0.6f * SampleRate;
        for (int n = 0; n < mix.Length; n++)
        {
            float t = n / (float)SampleRate;
            float sum = 0f;
            for (int k = 0; k < _padFrequencies.Length; k++)
            {
                sum += MathF.Sin(2f * MathF.PI * _padFrequencies[k] * t);
            }

            // A slow swell keeps the pad from sounding like a test tone; fades avoid clicks at the ends.
            float swell = 0.75f + (0.25f * MathF.Sin(2f * MathF.PI * 0.25f * t));
            float edge = Math.Min(1f, Math.Min(n / fade, (mix.Length - n) / fade));
            mix[n] += PadLevel * swell * edge * sum / _padFrequencies.Length * 2f;
        }
    }

    private static void AddBlip(float[] mix, float time, int weight)
    {
        int start = (int)MathF.Round(time * SampleRate);
        if (start < 0 || start >= mix.Length)
        {
            return;
        }

        float frequency = 660f * MathF.Pow(2f, (Math.Clamp(weight, 1, 6) - 1) / 12f * 2f);
        int blip = (int)(BlipSeconds * SampleRate);
        int click = (int)(ClickSeconds * SampleRate);
        uint noise = 0x9E3779B9u ^ (uint)start;
        for (int i = 0; i < blip && start + i < mix.Length; i++)
        {
            float t = i / (float)SampleRate;
            float envelope = MathF.Exp(-t / 0.045f) * Math.Min(1f, i / 40f);
            float value = BlipLevel * envelope * MathF.Sin(2f * MathF.PI * frequency * t);
            if (i < click)
            {
                noise = (noise * 1664525u) + 1013904223u;
                float white = ((noise >> 8) / (float)(1 << 24) * 2f) - 1f;
                value += ClickLevel * white * (1f - (i / (float)click));
            }

            mix[start + i] += value;
        }
    }

    /// <summary>A canonical 44-byte-header PCM WAV file of the samples, clipped to [-1, 1].</summary>
    internal static byte[] ToWav(float[] samples)
    {
        const int headerSize = 44;
        int dataSize = samples.Length * 2;
        var wav = new byte[headerSize + dataSize];
        var span = wav.AsSpan();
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
        for (int i = 0; i < samples.Length; i++)
        {
            float s = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + (i * 2))..], (short)MathF.Round(s * short.MaxValue));
        }

        return wav;
    }
}
