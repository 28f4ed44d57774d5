namespace Zarvell.ContentBuilder.Songs;

/// <summary>The instruments of the synthesizer.</summary>
internal enum Part
{
    Kick,
    Snare,
    Tom,
    ClosedHat,
    OpenHat,
    Crash,
    Bass,
    Pad,
    Lead,
}

internal enum SectionKind
{
    Intro,
    Verse,
    Chorus,
    Bridge,
    Outro,
}

/// <summary>Where a run of hop events comes from; the level makes one note group of each phrase.</summary>
internal enum PhraseSource
{
    /// <summary>Two bars of the lead melody.</summary>
    Lead,

    /// <summary>An evenly spaced scale run of the lead.</summary>
    Run,

    /// <summary>Kicks of a passage without lead.</summary>
    Kick,

    /// <summary>The drum fill that leads into a chorus.</summary>
    Fill,
}

/// <summary>A section of the song, in whole bars of four beats.</summary>
internal sealed record Section(SectionKind kind, int startBar, int bars)
{
    public int endBar => startBar + bars;
}

/// <summary>A run of hop events: one note group of the level.</summary>
internal sealed record Phrase(int index, PhraseSource source, SectionKind section);

/// <summary>
/// One sounding event. Times are in beats from the start of the song. <paramref name="accent"/>
/// (0 to 1) is how strongly the event is stressed: it sets the loudness of the note and the weight of
/// the level note made from it. <paramref name="phrase"/> is the index of the phrase whose hop the
/// event is, or -1 for an event the player does not hop on.
/// </summary>
internal readonly record struct MusicEvent(Part part, double beat, double length, int pitch, float velocity, float accent, int phrase)
{
    public bool isHop => phrase >= 0;
}

/// <summary>A composed song: its sections, every event in time order, and the hop phrases.</summary>
internal sealed class Score
{
    public Score(SongPlan plan, IReadOnlyList<Section> sections, IReadOnlyList<MusicEvent> events, IReadOnlyList<Phrase> phrases)
    {
        this.plan = plan;
        this.sections = sections;
        this.events = events;
        this.phrases = phrases;
    }

    public SongPlan plan { get; }

    public int bpm => plan.bpm;

    public IReadOnlyList<Section> sections { get; }

    /// <summary>Every event, sorted by beat (ties keep the order in which they were composed).</summary>
    public IReadOnlyList<MusicEvent> events { get; }

    public IReadOnlyList<Phrase> phrases { get; }

    public int bars => sections[^1].endBar;

    /// <summary>Beats from the start to the end of the last bar.</summary>
    public double lengthBeats => bars * 4.0;

    public double SecondsOf(double beats) => beats * 60.0 / bpm;

    /// <summary>The first section of a kind, or none.</summary>
    public Section? First(SectionKind kind)
    {
        foreach (var s in sections)
        {
            if (s.kind == kind)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>The last section of a kind, or none.</summary>
    public Section? Last(SectionKind kind)
    {
        for (int i = sections.Count - 1; i >= 0; i--)
        {
            if (sections[i].kind == kind)
            {
                return sections[i];
            }
        }

        return null;
    }
}
