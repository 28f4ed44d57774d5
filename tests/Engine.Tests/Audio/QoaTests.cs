namespace Zarvell.Engine.Tests.Audio;

public sealed class QoaTests
{
    /// <summary>
    /// Test signals with the least signal-to-error ratio (dB) they must keep: tones, clipped square
    /// waves that the decoder must clamp, and white noise bursts (unpredictable, so coarsest). Silence
    /// is measured against full scale: the format has no code for a zero residual, so it decodes as ±1.
    /// </summary>
    public static TheoryData<string, int, int, double> Signals => new()
    {
        { "tone", 1, 22050 * 3, 30 },
        { "tone", 2, (Qoa.FrameLength * 2) + 13, 30 },
        { "tone", 1, Qoa.SliceLength + 1, 10 },
        { "square", 1, 22050, 10 },
        { "bursts", 1, 22050 * 2, 7 },
        { "bursts", 1, Qoa.FrameLength, 7 },
        { "silence", 1, 1000, 80 },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_file_decodes_close_to_what_was_encoded_at_its_announced_size(string signal, int channels, int perChannel, double minSnr)
    {
        var pcm = Make(signal, channels, perChannel);

        var file = Qoa.Encode(pcm, 22050, channels);
        var (decoded, rate, readChannels) = Qoa.Decode(file);

        Assert.Equal(Qoa.EncodedSize(perChannel, channels), file.Length);
        Assert.Equal("qoaf"u8.ToArray(), file[..4]);
        Assert.Equal((22050, channels, pcm.Length), (rate, readChannels, decoded.Length));
        double snr = signal == "silence" ? Snr(Make("full", channels, perChannel), pcm, decoded) : Snr(pcm, decoded);
        Assert.True(snr > minSnr, $"{signal}: {snr:0.0} dB signal to error");
    }

    [Fact]
    public void The_file_is_about_five_times_smaller_than_16_bit_samples()
    {
        var pcm = Make("tone", 1, 22050 * 60);

        var file = Qoa.Encode(pcm, 22050, 1);

        double ratio = pcm.Length * 2.0 / file.Length;
        Assert.InRange(ratio, 4.8, 5.0);
    }

    [Fact]
    public void Encoding_a_piece_at_a_time_gives_the_bytes_of_one_call_and_the_same_bytes_every_time()
    {
        var pcm = Make("bursts", 1, (Qoa.FrameLength * 3) + 77);
        var whole = Qoa.Encode(pcm, 22050, 1);

        var encoder = new Qoa.Encoder(22050, 1, pcm.Length);
        for (int from = 0; from < pcm.Length; from += 1234)
        {
            encoder.Write(pcm.AsSpan(from, Math.Min(1234, pcm.Length - from)));
        }

        Assert.Equal(whole, encoder.Finish());
        Assert.Equal(whole, Qoa.Encode(pcm, 22050, 1));
    }

    [Fact]
    public void An_encoder_refuses_more_or_fewer_samples_than_it_was_made_for()
    {
        var more = new Qoa.Encoder(22050, 1, 10);
        Assert.Throws<InvalidOperationException>(() => more.Write(new short[11]));

        var fewer = new Qoa.Encoder(22050, 1, 10);
        fewer.Write(new short[9]);
        Assert.Throws<InvalidOperationException>(() => fewer.Finish());
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "not a file", f => [.. "RIFF"u8.ToArray(), .. f[4..]] },
        { "cut short", f => f[..(f.Length - 9)] },
        { "header only", f => f[..8] },
        { "no samples", f => [.. f[..4], 0, 0, 0, 0, .. f[8..]] },
        { "frame size wrong", f => Patched(f, 8 + 7, 0xFF) },
        { "channels change", f => Patched(f, 8 + 2072, 2) },
        { "rate changes", f => Patched(f, 8 + 2072 + 3, 0x11) },
        { "more samples announced than frames hold", f => Patched(f, 7, 0xFF) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused(string what, Func<byte[], byte[]> damage)
    {
        var file = Qoa.Encode(Make("tone", 1, Qoa.FrameLength * 2), 22050, 1);

        var ex = Record.Exception(() => Qoa.Decode(damage(file)));

        Assert.True(ex is FormatException, $"{what}: {ex?.GetType().Name ?? "no exception"}");
    }

    private static byte[] Patched(byte[] file, int at, byte value)
    {
        var copy = (byte[])file.Clone();
        copy[at] = value;
        return copy;
    }

    internal static short[] Make(string signal, int channels, int perChannel)
    {
        var pcm = new short[perChannel * channels];
        uint noise = 12345;
        for (int n = 0; n < perChannel; n++)
        {
            for (int c = 0; c < channels; c++)
            {
                double t = n / 22050.0;
                double v = signal switch
                {
                    "tone" => (0.5 * Math.Sin(2 * Math.PI * (220 + (110 * c)) * t)) + (0.2 * Math.Sin(2 * Math.PI * 1320 * t)),
                    "bursts" => Math.Exp(-(t % 0.25) * 30) * ((noise = (noise * 1664525u) + 1013904223u) / (double)uint.MaxValue * 2 - 1) * 0.8,
                    "square" => n / 50 % 2 == 0 ? 1.2 : -1.2,
                    "full" => 1.0,
                    _ => 0.0,
                };
                pcm[(n * channels) + c] = (short)Math.Clamp(Math.Round(v * 32767), -32768, 32767);
            }
        }

        return pcm;
    }

    /// <summary>Signal to error in dB; an exact copy counts as infinitely good.</summary>
    internal static double Snr(short[] a, short[] b) => Snr(a, a, b);

    /// <summary>The energy of <paramref name="reference"/> over that of the difference between <paramref name="a"/> and <paramref name="b"/>, in dB.</summary>
    private static double Snr(short[] reference, short[] a, short[] b)
    {
        double signal = 0;
        double error = 0;
        for (int i = 0; i < a.Length; i++)
        {
            signal += (double)reference[i] * reference[i];
            double e = a[i] - b[i];
            error += e * e;
        }

        return error == 0 ? double.PositiveInfinity : 10 * Math.Log10(signal / error);
    }
}
