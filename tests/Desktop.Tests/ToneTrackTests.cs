using System.Buffers.Binary;
using System.Text;
using Zarvell.Desktop.Scenes;

namespace Zarvell.Desktop.Tests;

public sealed class ToneTrackTests
{
    [Fact]
    public void The_track_is_a_mono_16_bit_wav_of_the_asked_length()
    {
        var clip = ToneTrack.Create("t", [0.5f], [1], 2.5f);
        var wav = clip.data!;

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22))); // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(wav.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(2.5f, clip.length, 1e-3f);
        Assert.Equal("wav", clip.format);
        Assert.Equal(1, clip.channels);
    }

    [Fact]
    public void Every_note_time_carries_a_blip_louder_than_the_pad_around_it()
    {
        float[] notes = [0.5f, 1.25f, 2f];
        var wav = ToneTrack.Create("t", notes, [1, 3, 6], 3f).data!;

        foreach (float note in notes)
        {
            double before = Rms(wav, note - 0.1f, 0.05f);
            double after = Rms(wav, note, 0.05f);
            Assert.True(after > before * 3, $"at {note}s: {after} vs {before} just before");
        }
    }

    [Fact]
    public void Making_a_track_takes_little_more_memory_than_its_wav()
    {
        var times = Enumerable.Range(0, 600).Select(i => 0.25f + (i * 0.1f)).ToList();
        var weights = Enumerable.Range(0, 600).Select(i => 1 + (i % 6)).ToList();
        ToneTrack.Create("warm-up", [0.5f], [1], 1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = ToneTrack.Create("t", times, weights, 61f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        int wav = clip.data!.Length;
        Assert.True(allocated < wav + (1 << 20), $"{allocated} bytes allocated for a WAV of {wav}");
    }

    [Fact]
    public void A_track_longer_than_the_longest_level_needs_is_refused_before_anything_is_made()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => ToneTrack.Create("t", [1f], [1], 3600f));

        Assert.Contains("at most 660 s", ex.Message, StringComparison.Ordinal);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    private static double Rms(byte[] wav, float from, float seconds)
    {
        int start = 44 + ((int)(from * 44100) * 2);
        int count = (int)(seconds * 44100);
        double sum = 0;
        for (int i = 0; i < count; i++)
        {
            double s = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(start + (i * 2))) / 32768.0;
            sum += s * s;
        }

        return Math.Sqrt(sum / count);
    }
}
