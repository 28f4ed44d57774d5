using Zarvell.Desktop.Scenes;
using Zarvell.Engine;

namespace Zarvell.Desktop.Tests;

public sealed class ToneTrackTests
{
    [Fact]
    public void The_track_is_a_mono_44_khz_clip_made_as_it_plays_of_the_asked_length()
    {
        var clip = ToneTrack.Create("t", [0.5f], [1], 2.5f);

        Assert.Null(clip.data);
        Assert.NotNull(clip.source);
        Assert.Equal((AudioClip.GeneratedFormat, 44100, 1), (clip.format, clip.frequency, clip.channels));
        Assert.Equal(2.5f, clip.length, 1e-3f);
    }

    [Fact]
    public void Every_note_time_carries_a_blip_louder_than_the_pad_around_it()
    {
        float[] notes = [0.5f, 1.25f, 2f];
        var samples = ReadAll(ToneTrack.Create("t", notes, [1, 3, 6], 3f));

        foreach (float note in notes)
        {
            double before = Rms(samples, note - 0.1f, 0.05f);
            double after = Rms(samples, note, 0.05f);
            Assert.True(after > before * 3, $"at {note}s: {after} vs {before} just before");
        }
    }

    /// <summary>Pieces of a read: where it starts (frames) and how long each piece is.</summary>
    public static TheoryData<string, long, int> Pieces => new()
    {
        { "whole chunks from the start", 0, 4096 },
        { "odd pieces across chunk and blip edges", 0, 1000 },
        { "single samples after a seek into a blip", 22050, 1 },
        { "a large piece from the middle", 50000, 30000 },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Any_piece_read_from_any_position_holds_the_samples_of_the_whole_track(string what, long from, int piece)
    {
        var clip = ToneTrack.Create("t", [0.1f, 0.5f, 0.52f, 1.9f], [1, 2, 6, 4], 2f);
        var whole = ReadAll(clip);
        var source = ToneTrack.Create("t", [0.1f, 0.5f, 0.52f, 1.9f], [1, 2, 6, 4], 2f).source!;

        var read = new short[whole.Length - from + 100];
        for (int at = 0; at < read.Length; at += piece)
        {
            source.Read(from + at, read.AsSpan(at, Math.Min(piece, read.Length - at)));
        }

        Assert.True(whole.AsSpan((int)from).SequenceEqual(read.AsSpan(0, whole.Length - (int)from)), what);
        Assert.All(read[(whole.Length - (int)from)..], s => Assert.Equal(0, s)); // past the end: silence
    }

    [Fact]
    public void A_long_level_makes_its_track_in_little_memory_and_plays_it_without_allocating()
    {
        var times = Enumerable.Range(0, 10_000).Select(i => 0.25f + (i * 0.06f)).ToList();
        var weights = Enumerable.Range(0, 10_000).Select(i => 1 + (i % 6)).ToList();
        var buffer = new short[4096];
        ToneTrack.Create("warm-up", [0.5f], [1], 1f).source!.Read(0, buffer);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = ToneTrack.Create("t", times, weights, ToneTrack.MaxSeconds);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // The least of a few passes: the runtime itself may allocate once on this thread while it
        // recompiles the reader mid-pass on a busy machine; a reader that allocates does so every pass.
        long played = long.MaxValue;
        for (int pass = 0; pass < 3 && played > 0; pass++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            for (long at = 0; at < 44100 * 30; at += buffer.Length)
            {
                clip.source!.Read(at, buffer);
            }

            played = Math.Min(played, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // The note list and six blip shapes; a whole 660 s track as 16-bit samples would be 58 MB.
        Assert.True(made < 1 << 20, $"{made} bytes allocated to make the track");
        Assert.Equal(0, played);
    }

    [Fact]
    public void A_track_longer_than_the_longest_level_needs_is_refused_before_anything_is_made()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => ToneTrack.Create("t", [1f], [1], 3600f));

        Assert.Contains("at most 660 s", ex.Message, StringComparison.Ordinal);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    private static short[] ReadAll(AudioClip clip)
    {
        var samples = new short[clip.samples];
        clip.source!.Read(0, samples);
        return samples;
    }

    private static double Rms(short[] samples, float from, float seconds)
    {
        int start = (int)(from * 44100);
        int count = (int)(seconds * 44100);
        double sum = 0;
        for (int i = 0; i < count; i++)
        {
            double s = samples[start + i] / 32768.0;
            sum += s * s;
        }

        return Math.Sqrt(sum / count);
    }
}
