using System.Collections.Concurrent;
using Zarvell.Engine;

namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// A song's synthesized music as it is stored: a QOA file of 16-bit mono samples at
/// <see cref="Synth.SampleRate"/>, with what the checks measure on the samples a player decodes from
/// it. Only the file and the measures are kept: the full-length sample buffers of the synthesis live
/// only while the song is rendered.
/// </summary>
internal sealed class SongMusic
{
    /// <summary>The format name of <see cref="file"/>, as clips and bundles store it.</summary>
    public const string Format = "qoa";

    private SongMusic(byte[] file, int sampleCount, MusicMeasures measures)
    {
        this.file = file;
        this.sampleCount = sampleCount;
        this.measures = measures;
    }

    /// <summary>The QOA file.</summary>
    public byte[] file { get; }

    public int sampleCount { get; }

    public double seconds => sampleCount / (double)Synth.SampleRate;

    public MusicMeasures measures { get; }

    /// <summary>
    /// Bytes a render holds at its peak per sample of the song: the mix, kept for another mastering
    /// round, beside the mastering's own buffers (the synthesizer's stems, before, take less).
    /// </summary>
    public const long PeakBytesPerSample = 40;

    /// <summary>How far under the peak limits the decoded samples are aimed, in dB.</summary>
    private const double PeakMarginDb = 0.1;

    private const int MasteringRounds = 5;

    /// <summary>How much lower than for 16-bit samples the first mastering sets the ceiling: most songs' codec error lifts their peaks by about this.</summary>
    private const double FirstCodecAllowanceDb = 1.0;

    /// <summary>
    /// Synthesizes and masters a score; the same score and seed give the same file. The codec's
    /// error on loud noise can lift the decoded peaks over the mastered ones, so the peaks are read on
    /// the decoded samples and, while they are over the limits, the song is mastered again with the
    /// limiter's ceiling lowered by the excess (the loudness stays on target).
    /// </summary>
    public static SongMusic Render(Score score, ulong seed)
    {
        var mix = Synth.Render(score, seed);
        int peakLimit = (int)(DMath.DbToGain(SongSetBuilder.PeakLimitDb - PeakMarginDb) * 32768.0);
        double ceiling = Mastering.CeilingDb - FirstCodecAllowanceDb;
        for (int round = 1; ; round++)
        {
            var pcm = Mastering.Master(mix, Synth.SampleRate, ceiling);
            var file = Qoa.Encode(pcm, Synth.SampleRate, 1, peakLimit);
            var (decoded, _, _) = Qoa.Decode(file);
            double truePeak = Mastering.TruePeakDb(decoded);
            double peak = Mastering.PeakDb(decoded);
            double over = Math.Max(truePeak - (Mastering.TruePeakLimitDb - PeakMarginDb), peak - (SongSetBuilder.PeakLimitDb - PeakMarginDb));
            if (over <= 0.0 || round == MasteringRounds)
            {
                var measures = new MusicMeasures(peak, Mastering.Loudness(decoded, Synth.SampleRate), OnsetDetector.Detect(decoded, Synth.SampleRate), truePeak);
                return new SongMusic(file, pcm.Length, measures);
            }

            ceiling -= over + PeakMarginDb;
        }
    }

    /// <summary>The samples a player decodes from the file.</summary>
    public short[] Decode() => Qoa.Decode(file).samples;

    /// <summary>The decoded samples as a 16-bit WAV file, for a person to listen to.</summary>
    public byte[] ToWav() => Wav.Write(Decode(), Synth.SampleRate);
}

/// <summary>
/// The sample peak (dBFS), the loudness (LUFS), the onset times (seconds, ascending) and the true peak
/// (dBTP) of a stored song, measured on its decoded samples.
/// </summary>
internal sealed record MusicMeasures(double peakDb, double loudness, List<double> onsets, double truePeakDb);

/// <summary>
/// Everything a song's music depends on: the set's seed and the song's id (the song's seeds derive
/// from both) and the fields of its plan that the composer reads for the score (style, tempo, key,
/// mode, difficulty, form); the synthesizer reads only the score and the style. The rest of a plan
/// (catalogue fields, cover colours, whether the level has a highlight cut) and the cipher key
/// change no sample.
/// </summary>
internal readonly record struct MusicKey(ulong setSeed, string sid, SongStyle style, int bpm, int keyRoot, bool minor, SongDifficulty difficulty, string form)
{
    public static MusicKey Of(SongPlan plan, ulong setSeed)
    {
        ArgumentNullException.ThrowIfNull(plan);
        return new(setSeed, plan.sid, plan.style, plan.bpm, plan.keyRoot, plan.minor, plan.difficulty, plan.form);
    }
}

/// <summary>
/// Music synthesized by one build of the song set for the builds after it, by <see cref="MusicKey"/>:
/// builds that differ only in how they pack the songs (cipher key, which other songs, thread count)
/// synthesize each song once. Thread-safe; a song asked for by several builds at once is rendered once.
/// </summary>
internal sealed class SongMusicCache
{
    private readonly ConcurrentDictionary<MusicKey, Lazy<SongMusic>> _songs = new();

    public SongMusic GetOrRender(MusicKey key, Func<SongMusic> render) =>
        _songs.GetOrAdd(key, _ => new Lazy<SongMusic>(render, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}
