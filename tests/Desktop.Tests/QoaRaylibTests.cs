using Raylib_cs;
using Zarvell.Engine;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The sound files the content builder writes, checked against raylib's own QOA decoder (which needs
/// no window or audio device): raylib must read every sample that our decoder reads, so that what the
/// game plays is what the builder measured.
/// </summary>
public sealed unsafe class QoaRaylibTests
{
    public static TheoryData<string, int, int, int> Files => new()
    {
        { "a song-like mix over several frames with a short last slice", 22050, 1, (Qoa.FrameLength * 3) + 7 },
        { "one short frame", 44100, 1, 333 },
        { "two channels", 22050, 2, Qoa.FrameLength + 20 },
        { "loud, clipped", 22050, 1, Qoa.FrameLength * 2 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Raylib_decodes_the_samples_our_decoder_reads(string what, int rate, int channels, int perChannel)
    {
        var pcm = Signal(perChannel, channels, loud: what.StartsWith("loud", StringComparison.Ordinal));
        var file = Qoa.Encode(pcm, rate, channels);
        var (ours, _, _) = Qoa.Decode(file);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Wave wave;
        fixed (byte* ext = ".qoa\0"u8)
        fixed (byte* d = file)
        {
            wave = Raylib.LoadWaveFromMemory((sbyte*)ext, d, file.Length);
        }

        try
        {
            Assert.True(Raylib.IsWaveValid(wave), $"{what}: raylib could not read the file");
            Assert.Equal((perChannel, rate, 16, channels), ((int)wave.SampleCount, (int)wave.SampleRate, (int)wave.SampleSize, (int)wave.Channels));
            var theirs = new ReadOnlySpan<short>(wave.Data, perChannel * channels).ToArray();
            Assert.Equal(ours, theirs);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>Chords with a decaying noise hit every tenth of a second, per channel a little different.</summary>
    private static short[] Signal(int perChannel, int channels, bool loud)
    {
        var pcm = new short[perChannel * channels];
        uint noise = 99;
        double gain = loud ? 2.0 : 0.4;
        for (int n = 0; n < perChannel; n++)
        {
            double t = n / 22050.0;
            noise = (noise * 1664525u) + 1013904223u;
            double hit = Math.Exp(-(t % 0.1) * 60) * ((noise / (double)uint.MaxValue * 2) - 1);
            for (int c = 0; c < channels; c++)
            {
                double v = gain * (Math.Sin(2 * Math.PI * (196 + (c * 50)) * t) + (0.5 * Math.Sin(2 * Math.PI * 587 * t)) + (0.6 * hit));
                pcm[(n * channels) + c] = (short)Math.Clamp(Math.Round(v * 16000), short.MinValue, short.MaxValue);
            }
        }

        return pcm;
    }
}
