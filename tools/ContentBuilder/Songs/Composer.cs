/*
 * Turns a song plan and a seed into a score in one forward pass over bars and sixteenth steps.
 * Compose parses the form into sections, then one Writer walks them in order, and each section
 * writer adds pads, bass, drums and lead bar by bar. Every hop candidate goes through AddHop,
 * which alone decides whether the event carries a phrase index or is only heard. The random
 * generator, the beat of the last hop and the last lead pitch are shared by the whole pass, so
 * bars must be written in time order, and an added or moved random draw changes what follows it.
 */
namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// Writes a song from its plan: sections, chords, drums, bass, pads and a lead melody, and marks the
/// events the player hops on (the level is composed with the music, not found in it afterwards).
/// Hops are lead notes in verses, choruses and bridges, kicks in intros and outros, and the drum
/// fill before a chorus; no two hops are closer than the difficulty's least gap. Same plan and seed,
/// same score.
/// </summary>
internal static class Composer
{
    /// <summary>
    /// Four beats of four steps. Beat, minGapBeats and the note lengths divide by a literal 4, and
    /// the step tables are written for 16, so this number can't be changed alone.
    /// </summary>
    private const int StepsPerBar = 16;

    // Lead rhythms of one bar on a sixteenth grid.
    private static readonly int[][] _leadRhythms =
    [
        [0],
        [0, 8],
        [0, 4, 8, 12],
        [0, 6, 8],
        [0, 6, 10],
        [0, 4, 8],
        [0, 8, 12],
        [0, 4, 12],
        [0, 2, 4, 8, 12],
        [0, 4, 6, 8, 12],
        [0, 3, 6, 8, 12],
        [0, 3, 6, 10, 12],
        [0, 4, 7, 10],
        [2, 4, 8, 12],
        [0, 2, 4, 6, 8, 12],
        [0, 3, 6, 9, 12],
        [0, 2, 6, 8, 10, 14],
        [0, 2, 4, 6, 8, 10, 12, 14],
    ];

    // Chord progressions (scale degrees, one chord a bar).
    private static readonly int[][] _majorVerse = [[0, 4, 5, 3], [0, 5, 3, 4], [0, 3, 0, 4]];
    /// <summary>
    /// Degrees count from zero, so 3, 0, 4, 5 in a major key is IV, I, V, vi.
    /// </summary>
    private static readonly int[][] _majorChorus = [[3, 0, 4, 5], [0, 4, 5, 3], [5, 3, 0, 4]];
    private static readonly int[][] _majorBridge = [[5, 3, 0, 4], [3, 4, 5, 5], [1, 4, 0, 0]];
    private static readonly int[][] _minorVerse = [[0, 5, 2, 6], [0, 3, 5, 4], [0, 6, 5, 6]];
    private static readonly int[][] _minorChorus = [[5, 6, 0, 0], [0, 5, 2, 6], [3, 6, 0, 4]];
    private static readonly int[][] _minorBridge = [[3, 4, 5, 6], [5, 3, 6, 4], [3, 0, 6, 4]];

    /// <summary>
    /// Semitones above the key root, indexed by scale degree. Triad and BassPitch wrap degrees at
    /// 7, so a scale needs exactly seven entries.
    /// </summary>
    private static readonly int[] _major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] _minor = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>The least time between two hops for a difficulty, in seconds.</summary>
    public static double MinHopGapSeconds(SongDifficulty difficulty) => difficulty switch
    {
        SongDifficulty.Easy => 0.45,
        SongDifficulty.Medium => 0.30,
        _ => 0.20,
    };

    /// <summary>The least hop gap of a song in sixteenth steps.</summary>
    public static int MinHopSteps(SongPlan plan) =>
        (int)Math.Ceiling((MinHopGapSeconds(plan.difficulty) * plan.bpm / 60.0 * 4.0) - 1e-9);

    /// <summary>
    /// Runs the Writer once over the sections in song order. The constructor draws the chord
    /// progressions first, then each section draws as it is written, which is why the same seed
    /// leads to the same score.
    /// </summary>
    public static Score Compose(SongPlan plan, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var sections = ParseForm(plan.form);
        var w = new Writer(plan, sections, new Rng(seed));
        for (int i = 0; i < sections.Count; i++)
        {
            // The look-ahead lets a section end in a drum fill when a chorus follows; the last
            // section gets null and so no fill.
            var next = i + 1 < sections.Count ? sections[i + 1] : null;
            w.WriteSection(sections[i], next, i == sections.Count - 1);
        }

        // A stable sort: events at one beat keep the order they were written in.
        var events = w.events.OrderBy(e => e.beat).ToList();
        // Sorting the events does not disturb the phrases: each event refers to its phrase by
        // index, and the phrase list keeps its creation order.
        return new Score(plan, sections, events, w.phrases);
    }

    /// <summary>Reads a form such as "I4 V8 C8 B8 C8 O4" into sections.</summary>
    /// <exception cref="FormatException">A part of the form is not a section letter and a bar count.</exception>
    public static IReadOnlyList<Section> ParseForm(string form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var sections = new List<Section>();
        int bar = 0;
        // Dropping empty entries allows repeated spaces and guarantees that token[0] exists.
        foreach (var token in form.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kind = token[0] switch
            {
                'I' => SectionKind.Intro,
                'V' => SectionKind.Verse,
                'C' => SectionKind.Chorus,
                'B' => SectionKind.Bridge,
                'O' => SectionKind.Outro,
                _ => throw new FormatException($"Form part '{token}' does not start with I, V, C, B or O."),
            };
            // NumberStyles.None accepts digits only, so "V+8" fails, as does a bare "V", whose
            // count is an empty span. "V3" parses but is refused as odd.
            if (!int.TryParse(token.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int bars) || bars < 2 || bars % 2 != 0)
            {
                throw new FormatException($"Form part '{token}' needs an even bar count of at least 2.");
            }

            // Sections lie end to end: "I4 V8 O4" gives start bars 0, 4 and 12.
            sections.Add(new Section(kind, bar, bars));
            bar += bars;
        }

        // The count is tested first, so a blank form ends in this exception and not in an index
        // error.
        if (sections.Count == 0 || sections[0].kind != SectionKind.Intro || sections[^1].kind != SectionKind.Outro)
        {
            throw new FormatException($"Form '{form}' must start with an intro and end with an outro.");
        }

        return sections;
    }

    /// <summary>The composition state of one song.</summary>
    private sealed class Writer
    {
        private readonly SongPlan _plan;
        private readonly IReadOnlyList<Section> _sections;
        private readonly Rng _rng;
        private readonly int[] _scale;
        /// <summary>
        /// Least hop gap in whole steps, rounded up. Medium at 120 bpm gives 0.30 * 120 / 60 * 4 =
        /// 2.4, so 3 steps. The tiny amount subtracted before rounding keeps an exact 3 from
        /// becoming 4 through floating-point error.
        /// </summary>
        private readonly int _minSteps;
        private readonly int _leadCenter;
        /// <summary>
        /// One progression for each section kind, fixed for the song, so all verses share their
        /// chords and all choruses share theirs.
        /// </summary>
        private readonly Dictionary<SectionKind, int[]> _progressions = [];
        /// <summary>
        /// Beat of the last accepted hop, carried across bars and sections. Negative infinity lets
        /// the first candidate pass the gap test.
        /// </summary>
        private double _lastHop = double.NegativeInfinity;
        /// <summary>
        /// Where the lead line stands, carried across bars and sections so that each new melody
        /// starts near the end of the one before.
        /// </summary>
        private int _lastLeadPitch;

        public Writer(SongPlan plan, IReadOnlyList<Section> sections, Rng rng)
        {
            _plan = plan;
            _sections = sections;
            _rng = rng;
            _scale = plan.minor ? _minor : _major;
            _minSteps = MinHopSteps(plan);
            int c = 60 + plan.keyRoot;
            // For key roots 0 to 11 this puts the centre between 67 and 78: root 0 gives 72, root
            // 6 gives 78, and root 7 stays at 67.
            _leadCenter = c < 67 ? c + 12 : c;
            _lastLeadPitch = _leadCenter;
            // The three picks here are the first draws from the generator. The intro borrows the
            // verse's progression and the outro the chorus's, without draws of their own.
            _progressions[SectionKind.Intro] = rng.Pick(plan.minor ? _minorVerse : _majorVerse);
            _progressions[SectionKind.Verse] = _progressions[SectionKind.Intro];
            _progressions[SectionKind.Chorus] = rng.Pick(plan.minor ? _minorChorus : _majorChorus);
            _progressions[SectionKind.Bridge] = rng.Pick(plan.minor ? _minorBridge : _majorBridge);
            _progressions[SectionKind.Outro] = _progressions[SectionKind.Chorus];
        }

        /// <summary>
        /// Kept in writing order, which is not time order: a bar's pad, bass and drums are added
        /// before its lead. Compose sorts the list at the end.
        /// </summary>
        public List<MusicEvent> events { get; } = [];

        public List<Phrase> phrases { get; } = [];

        private double minGapBeats => _minSteps / 4.0;

        public void WriteSection(Section s, Section? next, bool last)
        {
            // The pattern is false for null, so the last section needs no separate test.
            bool fillAtEnd = next is { kind: SectionKind.Chorus };
            switch (s.kind)
            {
                case SectionKind.Intro:
                case SectionKind.Outro:
                    WriteKickSection(s, last);
                    break;
                case SectionKind.Bridge:
                    WriteBridge(s, fillAtEnd);
                    break;
                // Verses and choruses come here; WriteLeadSection tells them apart by the section
                // kind.
                default:
                    WriteLeadSection(s, fillAtEnd);
                    break;
            }
        }

        // ---------------------------------------------------------------- harmony

        private int ChordDegree(Section s, int bar)
        {
            if (s.kind == SectionKind.Outro && bar == s.endBar - 1)
            {
                return 0; // the song ends on the tonic
            }

            var p = _progressions[s.kind];
            int inSection = bar - s.startBar;
            // Chill songs change chord every two bars.
            int index = _plan.style == SongStyle.Chill ? inSection / 2 : inSection;
            // The progression wraps when the section is longer than it. With four chords, bars 0
            // to 7 use entries 0, 1, 2, 3, 0, 1, 2, 3, or 0, 0, 1, 1, 2, 2, 3, 3 in a chill song.
            return p[index % p.Length];
        }

        /// <summary>Pitch classes (0-11, relative to C) of the triad on a scale degree.</summary>
        private int[] Triad(int degree)
        {
            var t = new int[3];
            for (int i = 0; i < 3; i++)
            {
                // Stacks every second scale degree. In C major, degree 4 takes degrees 4, 6 and 8;
                // the last wraps to degree 1 an octave up, and the final modulo drops that octave,
                // giving 7, 11, 2 (G, B, D).
                int d = degree + (2 * i);
                t[i] = (_plan.keyRoot + _scale[d % 7] + (12 * (d / 7))) % 12;
            }

            return t;
        }

        /// <summary>
        /// Folds the chord root into the octave 36 to 47, so a higher degree can sound lower: root
        /// 7 with degree 3 in major is 12, which folds to 36.
        /// </summary>
        private int BassPitch(int degree) => 36 + ((_plan.keyRoot + _scale[degree % 7]) % 12);

        // ---------------------------------------------------------------- events

        private void Add(Part part, double beat, double length, int pitch, float accent, int phrase = -1)
        {
            // An accent of 0 to 1 maps to a velocity of 0.6 to 1.0, so the weakest note is still
            // clearly heard. The default phrase of -1 marks an event that is not a hop.
            float velocity = 0.6f + (0.4f * accent);
            events.Add(new MusicEvent(part, beat, length, pitch, velocity, accent, phrase));
        }

        /// <summary>Adds an event meant as a hop; it only becomes one when it keeps the least gap to the previous hop.</summary>
        private bool AddHop(Part part, double beat, double length, int pitch, float accent, int phrase)
        {
            // The first bar, beats 0 to 4, takes no hops. The small tolerance accepts a gap that
            // equals the minimum apart from rounding. Candidates must arrive in rising time order,
            // since a beat before the last hop gives a negative gap and is refused.
            if (beat < 4.0 || beat - _lastHop < minGapBeats - 1e-9)
            {
                // A refused candidate still sounds, but it has no phrase and leaves _lastHop
                // alone, so the next one is measured from the last real hop.
                Add(part, beat, length, pitch, accent);
                return false;
            }

            _lastHop = beat;
            Add(part, beat, length, pitch, accent, phrase);
            return true;
        }

        private int NewPhrase(PhraseSource source, SectionKind kind)
        {
            // The id equals the index in the list, so phrases may only be appended, never removed
            // or reordered.
            phrases.Add(new Phrase(phrases.Count, source, kind));
            return phrases.Count - 1;
        }

        /// <summary>
        /// Bar 2, step 6 is beat 9.5.
        /// </summary>
        private static double Beat(int bar, int step) => (bar * 4.0) + (step / 4.0);

        // ---------------------------------------------------------------- sections

        private void WriteKickSection(Section s, bool isLast)
        {
            int phrase = -1;
            for (int bar = s.startBar; bar < s.endBar; bar++)
            {
                int inSection = bar - s.startBar;
                // Starts a new phrase every four bars of the section.
                if (inSection % 4 == 0 || phrase < 0)
                {
                    phrase = NewPhrase(PhraseSource.Kick, s.kind);
                }

                int degree = ChordDegree(s, bar);
                bool finalBar = isLast && bar == s.endBar - 1;
                bool countIn = s.kind == SectionKind.Intro && bar == 0;
                // The song's last pad is held for 8 beats, so it rings one bar beyond the end of
                // the form.
                WritePad(bar, degree, finalBar ? 8.0 : 4.0, s.kind);
                if (finalBar)
                {
                    float a = 1f;
                    Add(Part.Crash, Beat(bar, 0), 4.0, 0, a);
                    AddHop(Part.Kick, Beat(bar, 0), 0.5, 0, a, phrase);
                    Add(Part.Bass, Beat(bar, 0), 3.5, BassPitch(degree), 0.8f);
                    // The closing bar is one struck chord: crash, kick, bass and pad on the
                    // downbeat, with no hats or further kicks.
                    continue;
                }

                if (!countIn)
                {
                    // Each kick is offered as a hop, and those too close stay plain kicks. With
                    // kicks on 0, 6, 8 and a least gap of 3 steps, 0 and 6 are hops and 8 is not.
                    foreach (int step in KickSteps(s.kind))
                    {
                        // Downbeats get 0.75, the section's first downbeat 0.95, and other kicks
                        // 0.45.
                        float a = 0.45f + (step == 0 ? 0.3f : 0f) + (step == 0 && inSection == 0 ? 0.2f : 0f);
                        AddHop(Part.Kick, Beat(bar, step), 0.5, 0, a, phrase);
                    }
                }

                // The count-in bar is hats and pad only; the intro's last bar brings the snare in.
                WriteHats(bar, 0, StepsPerBar, s.kind == SectionKind.Intro && inSection < 2 ? 0.5f : 0.8f, s.kind);

                // The intro holds the bass back for one bar; the outro has it from its first bar.
                if (inSection >= 1 || s.kind == SectionKind.Outro)
                {
                    WriteBass(bar, degree, 0, StepsPerBar, s.kind);
                }

                if (s.kind == SectionKind.Intro && bar == s.endBar - 1)
                {
                    WriteSnares(bar, 0, StepsPerBar, 0.5f);
                }
            }
        }

        private void WriteBridge(Section s, bool fillAtEnd)
        {
            // Long lead notes over a half-time beat; hard songs hold whole bars, which leaves room for wall rows.
            bool whole = _plan.difficulty == SongDifficulty.Hard;
            int phrase = -1;
            for (int bar = s.startBar; bar < s.endBar; bar++)
            {
                int inSection = bar - s.startBar;
                if (inSection % 4 == 0)
                {
                    phrase = NewPhrase(PhraseSource.Lead, s.kind);
                }

                int degree = ChordDegree(s, bar);
                bool fillBar = fillAtEnd && bar == s.endBar - 1;
                // In a fill bar, bass, hats and lead stop at this step to make room for the fill.
                // The pad still lasts the whole bar.
                int fillStart = fillBar ? FillStart() : StepsPerBar;
                WritePad(bar, degree, 4.0, s.kind);
                WriteBass(bar, degree, 0, fillStart, s.kind);
                // Added as a plain event, because the hops of a bridge come from the lead and the
                // fill.
                Add(Part.Kick, Beat(bar, 0), 0.5, 0, 0.5f);
                WriteHats(bar, 0, fillStart, 0.45f, s.kind);

                var triad = Triad(degree);
                int[] steps = whole || fillBar ? [0] : [0, 8];
                foreach (int step in steps)
                {
                    // Drops a lead note that lies closer than the least gap to the fill; as a hop
                    // it would cost the fill its first one.
                    if (step > fillStart - _minSteps)
                    {
                        continue;
                    }

                    int pitch = NearestChordTone(triad, _lastLeadPitch, _leadCenter);
                    _lastLeadPitch = pitch;
                    // A lone note lasts until the fill or the bar line; otherwise each note has
                    // half a bar. After the cut to 90 percent, a whole bar is 3.6 beats and a half
                    // bar 1.8.
                    int until = step == 0 && steps.Length == 1 ? fillStart : step + 8;
                    double length = Math.Min(until - step, StepsPerBar) / 4.0 * 0.9;
                    float accent = step == 0 ? (inSection == 0 ? 0.85f : 0.65f) : 0.45f;
                    AddHop(Part.Lead, Beat(bar, step), length, pitch, accent, phrase);
                }

                if (fillBar)
                {
                    // Comes after the lead notes because AddHop needs hops in time order.
                    WriteFill(bar, fillStart, s.kind);
                }
            }
        }

        private void WriteLeadSection(Section s, bool fillAtEnd)
        {
            bool chorus = s.kind == SectionKind.Chorus;
            // Bar templates: A B A C A B D E for eight bars, A B A E for four; E ends the phrase on a long note.
            char[] template = s.bars >= 8 ? ['A', 'B', 'A', 'C', 'A', 'B', 'D', 'E'] : ['A', 'B', 'A', 'E'];
            // Both caches live for one section, so a later verse or chorus gets new rhythms and
            // melodies over the same chords.
            var rhythms = new Dictionary<char, int[]>();
            var pitches = new Dictionary<char, (int degree, int[] pitches)>();
            int phrase = -1;
            // The number of notes a bar aims for, which makes choruses denser than verses.
            // PickRhythm treats it as a preference, not a limit.
            int target = chorus ? 5 : 3;
            bool runs = chorus && _plan.difficulty != SongDifficulty.Easy;

            for (int bar = s.startBar; bar < s.endBar; bar++)
            {
                int inSection = bar - s.startBar;
                // The template restarts in longer sections and is cut off in shorter ones: six
                // bars give A B A E A B, two bars only A B.
                char letter = template[inSection % template.Length];
                int degree = ChordDegree(s, bar);
                bool fillBar = fillAtEnd && bar == s.endBar - 1;
                int fillStart = fillBar ? FillStart() : StepsPerBar;
                bool runBar = runs && letter == 'C';

                WritePad(bar, degree, 4.0, s.kind);
                WriteBass(bar, degree, 0, fillStart, s.kind);
                WriteDrums(bar, s, fillStart, inSection == 0);

                if (runBar)
                {
                    WriteRun(bar, degree, s.kind);
                    // A run replaces the bar's lead entirely. It opens its own phrase and leaves
                    // the local phrase variable unchanged.
                    continue;
                }

                // A lead phrase covers two bars, starting on the even bars of the section.
                if (inSection % 2 == 0 || phrase < 0 || phrases[phrase].source != PhraseSource.Lead)
                {
                    phrase = NewPhrase(PhraseSource.Lead, s.kind);
                }

                int[] rhythm;
                // Closing bars use the sparse end rhythms and are never cached, so they don't
                // replace a letter's pattern.
                if (letter == 'E' || fillBar)
                {
                    rhythm = EndRhythm(bar, fillStart);
                }
                else if (rhythms.TryGetValue(letter, out var again) && Fits(again, bar, fillStart))
                {
                    rhythm = again;
                }
                else
                {
                    rhythm = PickRhythm(target, bar, fillStart);
                    // A stored rhythm is tested again at each use, because the last hop may now
                    // lie closer to the bar line. When it no longer fits, the new pick replaces it
                    // for this letter.
                    rhythms[letter] = rhythm;
                }

                // A bar whose letter and chord repeat an earlier bar repeats its melody too.
                int[] notePitches;
                // Only the latest melody of a letter is kept. With chords 0, 4, 5, 3 in eight
                // bars, B falls on degree 4 in bars 1 and 5 and can repeat, while the A of bar 2
                // on degree 5 has replaced that of bar 0 before bar 4 returns to degree 0. The
                // length test keeps one pitch for each note of the rhythm.
                if (letter != 'E' && !fillBar && pitches.TryGetValue(letter, out var known) && known.degree == degree && known.pitches.Length == rhythm.Length)
                {
                    notePitches = known.pitches;
                }
                else
                {
                    notePitches = Melody(rhythm, degree, chorus, letter == 'E' || fillBar);
                    if (letter != 'E' && !fillBar)
                    {
                        pitches[letter] = (degree, notePitches);
                    }
                }

                for (int i = 0; i < rhythm.Length; i++)
                {
                    int step = rhythm[i];
                    // A note lasts until the next one; the last note stops at the fill or bar line
                    // and is capped at 12 steps. A lone note on step 0 of a full bar thus gets 12
                    // / 4 * 0.8 = 2.4 beats.
                    int until = i + 1 < rhythm.Length ? rhythm[i + 1] : Math.Min(fillStart, step + 12);
                    double length = Math.Max(1, until - step) / 4.0 * 0.8;
                    float accent = LeadAccent(step, inSection == 0, length);
                    AddHop(Part.Lead, Beat(bar, step), length, notePitches[i], accent, phrase);
                    // Set here and not in Melody, so that a reused melody also moves the starting
                    // point of the next bar.
                    _lastLeadPitch = notePitches[i];
                }

                if (fillBar)
                {
                    WriteFill(bar, fillStart, s.kind);
                }
            }
        }

        // ---------------------------------------------------------------- lead

        private static float LeadAccent(int step, bool sectionStart, double lengthBeats)
        {
            // Accent follows metric weight: a short note on step 12 gets 0.45, on step 6 0.3, on
            // step 7 0.15. A long note on a section's first downbeat reaches 0.95.
            float a = 0.3f;
            if (step == 0)
            {
                a += sectionStart ? 0.55f : 0.35f;
            }
            else if (step == 8)
            {
                a += 0.25f;
            }
            else if (step % 4 == 0)
            {
                a += 0.15f;
            }
            else if (step % 2 == 1)
            {
                a -= 0.15f;
            }

            // The length is already shortened to 80 percent, so a gap of 8 steps (1.6 beats)
            // counts as long and one of 7 (1.4 beats) does not.
            if (lengthBeats >= 1.5)
            {
                a += 0.1f;
            }

            return Math.Clamp(a, 0f, 1f);
        }

        /// <summary>True when the rhythm keeps the least gap, inside the bar, after the previous hop, and before <paramref name="end"/>.</summary>
        private bool Fits(int[] rhythm, int bar, int end)
        {
            double barStart = bar * 4.0;
            for (int i = 0; i < rhythm.Length; i++)
            {
                // The last note must leave the least gap before the end, so that the next downbeat
                // or the fill can be a hop. With a gap of 3 and an end of 16, step 13 is the
                // latest allowed.
                if (rhythm[i] > end - _minSteps)
                {
                    return false;
                }

                if (i > 0 && rhythm[i] - rhythm[i - 1] < _minSteps)
                {
                    return false;
                }
            }

            // Across the bar line: the previous hop may lie at the end of the bar before.
            double first = barStart + (rhythm[0] / 4.0);
            return first - _lastHop >= minGapBeats - 1e-9;
        }

        private int[] PickRhythm(int targetNotes, int bar, int end)
        {
            var fitting = new List<int[]>();
            foreach (var r in _leadRhythms)
            {
                if (Fits(r, bar, end))
                {
                    fitting.Add(r);
                }
            }

            if (fitting.Count == 0)
            {
                // The downbeat alone is the fallback even when it breaks the gap to the previous
                // hop; AddHop then keeps it as a plain note.
                return [0];
            }

            // Prefer rhythms near the section's density, with some chance of the others.
            int best = int.MaxValue;
            foreach (var r in fitting)
            {
                best = Math.Min(best, Math.Abs(r.Length - targetNotes));
            }

            // One note beyond the best distance is allowed. For a target of 5 with lengths 1, 2
            // and 3 fitting, the best distance is 2, so lengths 2 and 3 qualify. The list can't be
            // empty, as the best rhythm is in it.
            var near = fitting.FindAll(r => Math.Abs(r.Length - targetNotes) <= best + 1);
            return _rng.Chance(0.85) ? _rng.Pick(near) : _rng.Pick(fitting);
        }

        private int[] EndRhythm(int bar, int end)
        {
            // Tried in this order without a random draw. Before a fill at step 8, the pair 0, 8
            // fails and 0, 4 fits if the least gap is at most 4 steps.
            int[][] options = [[0, 8], [0, 4], [0]];
            foreach (var r in options)
            {
                if (Fits(r, bar, end))
                {
                    return r;
                }
            }

            return [0];
        }

        private int[] Melody(int[] rhythm, int degree, bool chorus, bool cadence)
        {
            var triad = Triad(degree);
            // Choruses centre the lead five semitones higher than verses.
            int center = chorus ? _leadCenter + 5 : _leadCenter;
            var result = new int[rhythm.Length];
            int prev = _lastLeadPitch;
            for (int i = 0; i < rhythm.Length; i++)
            {
                // Chord tones land on steps 0 and 8, on the first note, and on the last note of a
                // closing bar. The notes between move by scale steps from the note before.
                bool strong = rhythm[i] % 8 == 0 || i == 0 || (cadence && i == rhythm.Length - 1);
                int p = strong ? NearestChordTone(triad, prev, center) : ScaleStep(prev, center);
                result[i] = p;
                prev = p;
            }

            return result;
        }

        /// <summary>A chord tone near the previous pitch, pulled towards the centre of the lead's range.</summary>
        private int NearestChordTone(int[] triad, int prev, int center)
        {
            // Moves a third of the way to the centre, in whole semitones: from 72 with centre 78
            // the target is 74. Within two semitones of the centre the division gives 0 and
            // nothing pulls.
            int target = prev + ((center - prev) / 3);
            var candidates = new List<int>();
            // The window spans 20 semitones, so it holds every pitch class and the candidate list
            // is never empty.
            for (int p = center - 7; p <= center + 12; p++)
            {
                if (Array.IndexOf(triad, ((p % 12) + 12) % 12) >= 0)
                {
                    candidates.Add(p);
                }
            }

            // Nearest first; of two equally near, the lower.
            candidates.Sort((a, b) =>
            {
                int c = Math.Abs(a - target).CompareTo(Math.Abs(b - target));
                // The tie-break leaves no two candidates equal, so the result doesn't depend on
                // how the sort treats ties.
                return c != 0 ? c : a.CompareTo(b);
            });
            // Takes the second nearest tone three times in ten, which keeps the line from settling
            // on one note.
            return candidates[_rng.Chance(0.7) ? 0 : Math.Min(1, candidates.Count - 1)];
        }

        private int ScaleStep(int prev, int center)
        {
            // The doubled entries make single steps twice as likely as double ones.
            int[] moves = [-2, -1, -1, 1, 1, 2];
            int move = _rng.Pick(moves);
            // Far from the centre the size of the move is kept but its direction is forced back:
            // down when more than 6 semitones above, up when more than 5 below.
            if (prev - center > 6)
            {
                move = -Math.Abs(move);
            }
            else if (center - prev > 5)
            {
                move = Math.Abs(move);
            }

            return MoveInScale(prev, move);
        }

        /// <summary>The pitch <paramref name="steps"/> scale steps from <paramref name="pitch"/> (snapped into the scale first).</summary>
        private int MoveInScale(int pitch, int steps)
        {
            int p = pitch;
            // A pitch outside the scale is lowered to the next scale tone before counting. In C
            // major, two steps up from 66 start at 65 and end at 69.
            while (!InScale(p))
            {
                p--;
            }

            int dir = Math.Sign(steps);
            for (int i = 0; i < Math.Abs(steps); i++)
            {
                do
                {
                    p += dir;
                }
                while (!InScale(p));
            }

            return p;
        }

        /// <summary>
        /// The second modulo keeps the index in 0 to 11 when the pitch lies below the key root,
        /// since % can be negative in C#.
        /// </summary>
        private bool InScale(int pitch) => Array.IndexOf(_scale, (((pitch - _plan.keyRoot) % 12) + 12) % 12) >= 0;

        private void WriteRun(int bar, int degree, SectionKind kind)
        {
            // An evenly spaced scale run: the fastest the difficulty allows, from a chord tone up or down.
            int phrase = NewPhrase(PhraseSource.Run, kind);
            // Runs never go faster than eighth notes, even when the least gap is a single step.
            int step = Math.Max(_minSteps, 2);
            int start = 0;
            // Shifts the start by up to four steps until it clears the previous hop; if step 4
            // still doesn't fit, the run starts there and AddHop judges each note.
            while (!Fits([start], bar, StepsPerBar) && start < 4)
            {
                start++;
            }

            // A lead already high in its range runs down, otherwise up, to keep the run from
            // leaving the range.
            int dir = _lastLeadPitch > _leadCenter + 3 ? -1 : 1;
            int pitch = NearestChordTone(Triad(degree), _lastLeadPitch, _leadCenter);
            int count = 0;
            // Stops one interval before the bar line, so the next downbeat can be a hop. An
            // interval of 3 from step 0 gives 0, 3, 6, 9, 12.
            for (int s = start; s <= StepsPerBar - step; s += step)
            {
                // The accent grows by 0.07 a note from 0.12 and levels off at 0.6.
                float accent = Math.Min(0.12f + (0.07f * count), 0.6f);
                AddHop(Part.Lead, Beat(bar, s), step / 4.0 * 0.7, pitch, accent, phrase);
                _lastLeadPitch = pitch;
                pitch = MoveInScale(pitch, dir);
                count++;
            }
        }

        // ---------------------------------------------------------------- fills

        /// <summary>The step at which the fill before a chorus starts: later on easier songs.</summary>
        private int FillStart() => _plan.difficulty switch
        {
            SongDifficulty.Easy => 8,
            SongDifficulty.Medium => 8,
            _ => 4,
        };

        private void WriteFill(int bar, int start, SectionKind kind)
        {
            // Uneven gaps drawn from the least gap and a little more, ending early enough that the
            // chorus downbeat keeps the least gap too.
            int phrase = NewPhrase(PhraseSource.Fill, kind);
            var steps = new List<int>();
            int s = start;
            while (s <= StepsPerBar - _minSteps)
            {
                steps.Add(s);
                // Each gap is the least gap, or one step more in 45 percent of draws.
                s += _minSteps + (_rng.Chance(0.45) ? 1 : 0);
            }

            // Delays the last hit by one step when there is room. With a least gap of 3, the steps
            // 4, 8, 12 become 4, 8, 13, but 4, 7, 10, 13 stays as it is because 14 would crowd the
            // chorus downbeat.
            if (steps.Count >= 3 && AllEqualGaps(steps) && steps[^1] + 1 <= StepsPerBar - _minSteps)
            {
                steps[^1]++; // keep a fill from being an even run
            }

            int tom = 50 + ((_plan.keyRoot + 7) % 12);
            for (int i = 0; i < steps.Count; i++)
            {
                // Rises evenly from 0.15 to 0.85. A single hit has its own value, which also
                // avoids dividing by zero.
                float accent = steps.Count == 1 ? 0.6f : 0.15f + (0.7f * i / (steps.Count - 1));
                var part = i % 2 == 0 ? Part.Snare : Part.Tom;
                // Snare and tom alternate, and the pitch drops two semitones with each hit.
                AddHop(part, Beat(bar, steps[i]), 0.25, tom - (2 * i), accent, phrase);
            }
        }

        private static bool AllEqualGaps(List<int> steps)
        {
            // Fewer than three steps also return true, so WriteFill checks the count first.
            for (int i = 2; i < steps.Count; i++)
            {
                if (steps[i] - steps[i - 1] != steps[1] - steps[0])
                {
                    return false;
                }
            }

            return true;
        }

        // ---------------------------------------------------------------- drums, bass, pads

        private int[] KickSteps(SectionKind kind) => _plan.style switch
        {
            SongStyle.Electronic => [0, 4, 8, 12],
            SongStyle.Pop => kind == SectionKind.Chorus ? [0, 6, 8, 12] : [0, 6, 8],
            SongStyle.Chill => [0, 10],
            SongStyle.Chiptune => [0, 8, 10],
            _ => [0, 10],
        };

        private void WriteDrums(int bar, Section s, int end, bool sectionStart)
        {
            bool chorus = s.kind == SectionKind.Chorus;
            if (chorus && sectionStart)
            {
                Add(Part.Crash, Beat(bar, 0), 2.0, 0, 0.9f);
            }

            foreach (int step in KickSteps(s.kind))
            {
                if (step < end)
                {
                    // Kicks here bypass AddHop: in verses and choruses they only accompany the
                    // lead, and as hops they would block its notes.
                    Add(Part.Kick, Beat(bar, step), 0.5, 0, step == 0 ? 0.8f : 0.6f);
                }
            }

            WriteSnares(bar, 0, end, chorus ? 0.8f : 0.65f);
            WriteHats(bar, 0, end, chorus ? 0.9f : 0.65f, s.kind);
        }

        private void WriteSnares(int bar, int from, int end, float accent)
        {
            foreach (int step in (int[])[4, 12])
            {
                // The range includes from and excludes end, so a fill starting at step 8 keeps the
                // snare on 4 and drops the one on 12.
                if (step >= from && step < end)
                {
                    Add(Part.Snare, Beat(bar, step), 0.25, 0, accent);
                }
            }
        }

        private void WriteHats(int bar, int from, int end, float level, SectionKind kind)
        {
            // The "or" belongs to the pattern and binds before the &&, so both styles play
            // sixteenths only in a chorus.
            bool sixteenths = _plan.style is SongStyle.Electronic or SongStyle.DrumAndBass && kind == SectionKind.Chorus;
            int every = sixteenths ? 1 : 2;
            for (int step = from; step < end; step += every)
            {
                bool offbeat = step % 4 == 2;
                if (offbeat && _plan.style == SongStyle.Electronic && kind != SectionKind.Intro)
                {
                    Add(Part.OpenHat, Beat(bar, step), 0.5, 0, 0.5f * level);
                    // The open hat takes the place of the closed one on this step.
                    continue;
                }

                float a = (step % 4 == 0 ? 0.5f : 0.3f) * level;
                Add(Part.ClosedHat, Beat(bar, step), 0.125, 0, a);
            }
        }

        private void WriteBass(int bar, int degree, int from, int end, SectionKind kind)
        {
            int root = BassPitch(degree);
            // A bridge has one bass note a bar in all styles, to match its slower beat.
            int[] steps = kind == SectionKind.Bridge ? [0] : _plan.style switch
            {
                SongStyle.Electronic => [2, 6, 10, 14],
                SongStyle.Pop => [0, 6, 8, 12],
                SongStyle.Chill => [0, 8],
                SongStyle.Chiptune => [0, 2, 4, 6, 8, 10, 12, 14],
                _ => [0, 6, 10],
            };
            for (int i = 0; i < steps.Length; i++)
            {
                int step = steps[i];
                if (step < from || step >= end)
                {
                    continue;
                }

                // A note lasts until the next one in the pattern, but is cut at the end step so
                // that it doesn't run into a fill. A bridge note gets 16 / 4 * 0.85 = 3.4 beats,
                // or 1.7 when a fill starts at step 8.
                int until = Math.Min(i + 1 < steps.Length ? steps[i + 1] : StepsPerBar, end);
                // Chiptune bass jumps between the root and its octave on alternate notes.
                int pitch = _plan.style == SongStyle.Chiptune && i % 2 == 1 ? root + 12 : root;
                Add(Part.Bass, Beat(bar, step), (until - step) / 4.0 * 0.85, pitch, step == 0 ? 0.7f : 0.5f);
            }
        }

        private void WritePad(int bar, int degree, double length, SectionKind kind)
        {
            float level = kind switch
            {
                SectionKind.Chorus => 0.8f,
                SectionKind.Bridge => 0.9f,
                SectionKind.Intro => 0.6f,
                _ => 0.6f,
            };
            foreach (int pc in Triad(degree))
            {
                // Each chord tone in the octave from F3 to E4.
                int p = 48 + pc;
                // Pitch classes 0 to 4 move up an octave, so 4 becomes 64 while 5 stays at 53. The
                // pad thus keeps one register whatever the chord.
                if (p < 53)
                {
                    p += 12;
                }

                Add(Part.Pad, Beat(bar, 0), length, p, level);
            }
        }
    }
}
