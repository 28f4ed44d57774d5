using System.Collections.Concurrent;

namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// A song's synthesized music as it is stored: 16-bit mono PCM at <see cref="Synth.SampleRate"/> and
/// the WAV file of it, with what the checks measure on that file (taken on first use, once).
/// </summary>
internal sealed class SongMusic
{
    private readonly Lazy<MusicMeasures> _measures;

    private SongMusic(short[] pcm, byte[] wav)
    {
        this.pcm = pcm;
        this.wav = wav;
        _measures = new Lazy<MusicMeasures>(() => MusicMeasures.Of(wav), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public short[] pcm { get; }

    public byte[] wav { get; }

    public MusicMeasures measures => _measures.Value;

    /// <summary>Synthesizes and masters a score; the same score and seed give the same samples.</summary>
    public static SongMusic Render(Score score, ulong seed)
    {
        var mix = Synth.Render(score, seed);
        var pcm = Mastering.Master(mix, Synth.SampleRate);
        return new SongMusic(pcm, Wav.Write(pcm, Synth.SampleRate));
    }
}

/// <summary>
/// The sample peak (dBFS), the loudness (LUFS), the onset times (seconds, ascending) and the true peak
/// (dBTP) of a stored song.
/// </summary>
internal sealed record MusicMeasures(double peakDb, double loudness, List<double> onsets, double truePeakDb)
{
    public static MusicMeasures Of(byte[] wav)
    {
        var (pcm, rate, _) = Wav.Read(wav);
        return new MusicMeasures(Mastering.PeakDb(pcm), Mastering.Loudness(pcm, rate), OnsetDetector.Detect(pcm, rate), Mastering.TruePeakDb(pcm));
    }
}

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
