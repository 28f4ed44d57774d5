using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine;

namespace Zarvell.ContentBuilder.Tests.Songs;

public sealed class AudioTests(SongSetFixture fixture) : IClassFixture<SongSetFixture>
{
    private const int Rate = Synth.SampleRate;

    [Fact]
    public void Every_song_peaks_under_minus_one_dbfs_and_dbtp_at_one_loudness()
    {
        var songs = fixture.set.songs;
        var truePeaks = new double[songs.Count];
        Parallel.For(0, songs.Count, i => truePeaks[i] = Mastering.TruePeakDb(songs[i].music.Decode()));
        var loudness = new List<double>();
        foreach (var (s, truePeak) in songs.Zip(truePeaks))
        {
            var (pcm, rate, channels) = Qoa.Decode(s.music.file);
            Assert.Equal((Rate, 1), (rate, channels));
            Assert.True(Mastering.PeakDb(pcm) < -1.0, $"{s.plan.sid} peaks at {Mastering.PeakDb(pcm):0.00} dBFS");
            Assert.True(truePeak <= -1.0, $"{s.plan.sid} peaks at {truePeak:0.00} dBTP between its samples");
            loudness.Add(Mastering.Loudness(pcm, rate));
        }

        Assert.True(loudness.Max() - loudness.Min() < 0.5, $"loudness from {loudness.Min():0.00} to {loudness.Max():0.00} LUFS");
        Assert.InRange(loudness.Average(), Mastering.TargetLufs - 0.25, Mastering.TargetLufs + 0.25);
    }

    [Theory]
    // By definition a full-scale sine at 1 kHz reads -3.01 LUFS, and a tenth of it 20 dB less.
    [InlineData(1000.0, 1.0, -3.01, -3.01)]
    [InlineData(1000.0, 0.1, -23.01, -23.01)]
    // The K-weighting lifts the highs by up to 4 dB and cuts the deep bass.
    [InlineData(5000.0, 0.1, -20.0, -19.0)]
    [InlineData(30.0, 0.1, -40.0, -29.0)]
    // At 100 Hz the high-pass takes about 1.2 dB and the shelf gives none of the 0.7 dB it gives at 1 kHz.
    [InlineData(100.0, 0.1, -25.2, -24.2)]
    public void Loudness_is_measured_the_broadcast_way(double hz, double amplitude, double min, double max)
    {
        var x = new float[Rate * 5];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate));
        }

        Assert.InRange(Mastering.Loudness(x, Rate), min - 0.05, max + 0.05);
    }

    [Fact]
    public void Silence_has_the_lowest_loudness_and_masters_to_silence()
    {
        var quiet = new float[Rate * 3];
        Assert.Equal(-70.0, Mastering.Loudness(quiet, Rate));
        Assert.All(Mastering.Master(quiet, Rate), s => Assert.Equal(0, s));
    }

    [Theory]
    [InlineData("a quiet pad", 0.01f, 0f)]
    [InlineData("spiky drums", 0.05f, 3f)]
    [InlineData("a mix far over full scale", 2f, 6f)]
    public void Mastering_brings_any_mix_to_the_target_under_the_ceiling(string what, float level, float spikes)
    {
        // A tone with a click every quarter second, the clicks `spikes` times the tone's level.
        var x = new float[Rate * 8];
        for (int i = 0; i < x.Length; i++)
        {
            float click = i % (Rate / 4) < 40 ? spikes : 0f;
            x[i] = level * ((float)Math.Sin(2 * Math.PI * 220 * i / Rate) + click);
        }

        var pcm = Mastering.Master(x, Rate);
        Assert.True(Mastering.PeakDb(pcm) < -1.0, what);
        Assert.True(Mastering.TruePeakDb(pcm) <= -1.0, $"{what}: {Mastering.TruePeakDb(pcm):0.00} dBTP");
        Assert.Equal(Mastering.TargetLufs, Mastering.Loudness(pcm, Rate), 0.2);
    }

    [Theory]
    // A tone at a quarter of the sample rate, 45 degrees off its samples: they lie 3 dB under its crest.
    [InlineData(0.25, 45.0, 0.5, -9.03, -6.02)]
    [InlineData(0.25, 0.0, 0.5, -6.02, -6.02)]
    // An eighth of the sample rate, 22.5 degrees off: the samples miss the crest by 0.69 dB.
    [InlineData(0.125, 22.5, 1.0, -0.69, 0.0)]
    [InlineData(0.125, 22.5, 0.1, -20.69, -20.0)]
    // Far below the sample rate the samples catch the crest.
    [InlineData(0.01, 0.0, 0.5, -6.02, -6.02)]
    public void The_true_peak_is_the_crest_between_the_samples(double cycles, double degrees, double amplitude, double samplePeak, double truePeak)
    {
        // One second, faded in and out over a tenth: a tone that starts at full level overshoots.
        var x = new float[Rate];
        int fade = Rate / 10;
        for (int i = 0; i < x.Length; i++)
        {
            double ramp = Math.Min(1.0, Math.Min(i, x.Length - 1 - i) / (double)fade);
            x[i] = (float)(ramp * amplitude * Math.Sin((2 * Math.PI * cycles * i) + (degrees * Math.PI / 180)));
        }

        Assert.Equal(samplePeak, DMath.GainToDb(x.Max(Math.Abs)), 0.01);
        Assert.Equal(truePeak, Mastering.TruePeakDb(x), 0.02);
        var pcm = x.Select(v => (short)Math.Round(v * 32767)).ToArray();
        Assert.Equal(truePeak, Mastering.TruePeakDb(pcm), 0.02);
    }

    [Fact]
    public void Silence_and_a_lone_sample_have_no_peak_between_samples()
    {
        Assert.Equal(double.NegativeInfinity, Mastering.TruePeakDb(new float[Rate]));
        var x = new float[Rate];
        x[Rate / 2] = 0.5f;
        Assert.Equal(-6.02, Mastering.TruePeakDb(x), 0.01);
        x[0] = -0.75f; // at the very edge the silence outside counts as samples
        Assert.Equal(DMath.GainToDb(0.75), Mastering.TruePeakDb(x), 0.01);
    }

    [Fact]
    public void A_wav_file_reads_back_as_written()
    {
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234];
        var (read, rate, channels) = Wav.Read(Wav.Write(samples, Rate));
        Assert.Equal(samples, read);
        Assert.Equal((Rate, 1), (rate, channels));
        Assert.Throws<FormatException>(() => Wav.Read("RIFF0000WAVE"u8));
        Assert.Throws<FormatException>(() => Wav.Read(new byte[44]));
    }

    [Fact]
    public void The_onset_detector_finds_clicks_and_tones_within_two_milliseconds()
    {
        var pcm = new short[Rate * 6];
        var times = new List<double>();
        uint noise = 99;
        for (int k = 0; k < 20; k++)
        {
            double t = 0.25 + (k * 0.2713); // off any frame grid
            times.Add(t);
            int start = (int)Math.Round(t * Rate);
            double amp = 6000;
            for (int i = 0; i < 3000 && start + i < pcm.Length; i++)
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                double v = k % 2 == 0 ? ((noise >> 8) / 8388608.0) - 1 : Math.Sin(2 * Math.PI * 660 * i / Rate);
                pcm[start + i] += (short)(v * amp);
                amp *= 0.9985;
            }
        }

        var onsets = OnsetDetector.Detect(pcm, Rate);
        Assert.Equal(1.0, OnsetDetector.Matched(times, onsets, 0.002));
        Assert.Empty(OnsetDetector.Detect(new short[Rate], Rate));
    }

    [Fact]
    public void The_onset_check_fails_notes_moved_off_the_music()
    {
        // The check's onsets are those of each song's file as stored and decoded (one of them found again here).
        var first = fixture.set.songs[0];
        var (samples, sampleRate, _) = Qoa.Decode(first.music.file);
        Assert.Equal(OnsetDetector.Detect(samples, sampleRate), first.music.measures.onsets);

        // The same notes a sixteenth of a beat later sit between the sounds of most songs.
        foreach (var s in fixture.set.songs)
        {
            var onsets = s.music.measures.onsets;
            var notes = s.score.events.Where(e => e.isHop).Select(e => s.score.SecondsOf(e.beat)).ToList();
            double sixteenth = s.score.SecondsOf(0.25);
            double onTime = OnsetDetector.Matched(notes, onsets, SongSetBuilder.OnsetTolerance);
            double moved = OnsetDetector.Matched(notes.Select(t => t + (sixteenth / 2)).ToList(), onsets, SongSetBuilder.OnsetTolerance);
            Assert.True(onTime >= SongSetBuilder.OnsetMinShare, $"{s.plan.sid}: {onTime:P1}");
            Assert.True(moved < 0.3, $"{s.plan.sid}: {moved:P1} of notes half a sixteenth late still found an onset");
        }
    }

    [Theory]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, new[] { 1.01, 2.02, 2.99 }, 0.015, 0.5)]
    [InlineData(new[] { 1.0 }, new double[0], 0.015, 0.0)]
    [InlineData(new double[0], new[] { 1.0 }, 0.015, 1.0)]
    [InlineData(new[] { 1.0, 1.5 }, new[] { 1.25 }, 0.25, 1.0)]
    public void The_matched_share_counts_notes_with_an_onset_in_reach(double[] notes, double[] onsets, double tolerance, double share)
    {
        Assert.Equal(share, OnsetDetector.Matched(notes, [.. onsets], tolerance));
    }

    [Fact]
    public void The_same_score_renders_to_the_same_samples_and_another_seed_does_not()
    {
        var plan = SongPlans.all.First(p => p.sid == "PaperWind");
        var score = Composer.Compose(plan, 7);
        Assert.Equal(Synth.Render(score, 1), Synth.Render(score, 1));
        Assert.NotEqual(Synth.Render(score, 1), Synth.Render(score, 2));
        var again = Composer.Compose(plan, 7);
        Assert.Equal(score.events, again.events);
        Assert.NotEqual(score.events, Composer.Compose(plan, 8).events);
    }

    [Theory]
    [InlineData("Kick", 36)]
    [InlineData("Snare", 38)]
    [InlineData("Tom", 45)]
    [InlineData("Tom", 52)]
    [InlineData("ClosedHat", 42)]
    [InlineData("OpenHat", 46)]
    [InlineData("Crash", 49)]
    public void Every_drum_voice_dies_away_before_it_stops(string voice, int pitch)
    {
        // One hit alone in a two-bar score: the mix is that voice and nothing else.
        var plan = SongPlans.all.First(p => p.style == SongStyle.Electronic);
        var hit = new MusicEvent(Enum.Parse<Part>(voice), 0.0, 0.25, pitch, 1f, 1f, -1);
        var x = Synth.Render(new Score(plan, [new Section(SectionKind.Verse, 0, 2)], [hit], []), 5);

        float peak = x.Max(Math.Abs);
        int end = Array.FindLastIndex(x, v => v != 0f) + 1;
        Assert.True(end < x.Length, $"{voice} still sounds at the end of the render");

        // A voice cut off while still heard clicks: its last 10 ms must lie 60 dB under its peak.
        float tail = x[(end - (Rate / 100))..end].Max(Math.Abs);
        double tailDb = DMath.GainToDb(tail / peak);
        Assert.True(tailDb < -60.0, $"{voice} ends {end / (double)Rate:0.000} s after the hit at {tailDb:0.0} dB under its peak");
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(-3.7)]
    [InlineData(12.25)]
    [InlineData(1e-9)]
    [InlineData(-690.0)]
    public void The_portable_maths_agrees_with_the_runtime(double x)
    {
        Assert.Equal(Math.Exp(x), DMath.Exp(x), Math.Abs(Math.Exp(x)) * 1e-15);
        Assert.Equal(Math.Sin(x), DMath.Sin(x), 1e-14);
        Assert.Equal(Math.Cos(x), DMath.Cos(x), 1e-14);
        Assert.Equal(Math.Sin(2 * Math.PI * x), DMath.SinTurns((float)x), 2e-6);
        double positive = Math.Abs(x) + 1e-3;
        Assert.Equal(Math.Log(positive), DMath.Ln(positive), 1e-13);
        Assert.Equal(Math.Pow(10, x / 20), DMath.DbToGain(x), Math.Pow(10, x / 20) * 1e-13);
    }

    [Theory]
    [InlineData(69, 440.0)]
    [InlineData(57, 220.0)]
    [InlineData(60, 261.6255653005986)]
    [InlineData(36, 65.40639132514966)]
    public void Notes_are_tuned_to_equal_temperament(int note, double hz)
    {
        Assert.Equal(hz, DMath.MidiToHz(note), 1e-9);
    }
}
