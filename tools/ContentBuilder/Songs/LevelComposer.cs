using System.Globalization;
using Newtonsoft.Json;
using Zarvell.Dao;

namespace Zarvell.ContentBuilder.Songs;

/// <summary>A song's level: the record and the JSON text it is stored as.</summary>
internal sealed record LevelBuild(QuonData level, string json);

/// <summary>
/// Turns a score's hop events into the song's level: one note group per phrase, typed by its density,
/// weights from the events' accents, the playable range and its highlight, and on hard songs wall
/// rows in the long gaps between notes, placed where the ball is in the air.
/// </summary>
internal static class LevelComposer
{
    public const string Version = "1";

    /// <summary>Beats a cut keeps free at each end of its range.</summary>
    public const float BaseBeat = 2f;

    public static LevelBuild Compose(Score score, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(score);
        var plan = score.plan;
        var groups = new List<NoteGroup>();
        int noteCount = 0;
        var byPhrase = new List<Note>[score.phrases.Count];
        foreach (var e in score.events)
        {
            if (e.isHop)
            {
                (byPhrase[e.phrase] ??= []).Add(new Note((float)e.beat, WeightOf(e.accent)));
            }
        }

        foreach (var notes in byPhrase)
        {
            if (notes is null)
            {
                continue;
            }

            var seconds = new double[notes.Count];
            for (int i = 0; i < notes.Count; i++)
            {
                seconds[i] = notes[i].time / (double)(float)plan.bpm * 60.0; // as LevelRules.Seconds reads the level
            }

            groups.Add(new NoteGroup(LevelRules.Classify(seconds), notes));
            noteCount += notes.Count;
        }

        float tail = (float)score.lengthBeats;
        float start = 0f;
        float stop = tail;
        if (plan.highlight && score.First(SectionKind.Chorus) is { } first && score.Last(SectionKind.Chorus) is { } last)
        {
            // From the bar before the first chorus to one bar past the last.
            start = (first.startBar - 1) * 4f;
            stop = (last.endBar + 1) * 4f;
        }

        var chorus = score.First(SectionKind.Chorus) ?? score.sections[0];
        float previewStart = chorus.startBar * 4f;
        float previewStop = Math.Min(previewStart + (chorus.bars * 4f), tail);

        var level = new QuonData(
            Version,
            [new Bpm(0f, plan.bpm)],
            BaseBeat,
            headBeat: 0f,
            tailBeat: tail,
            startBeat: start,
            stopBeat: stop,
            previewStart: previewStart,
            previewStop: previewStop,
            offset: 0f,
            noteCount,
            groups,
            []);

        if (plan.difficulty == SongDifficulty.Hard)
        {
            level = WithWalls(level, PlaceWalls(level, new Rng(seed)));
        }

        return new LevelBuild(level, ToJson(level));
    }

    /// <summary>Weight 1 to 6 from an accent of 0 to 1, in six equal bands.</summary>
    public static int WeightOf(float accent) => Math.Clamp(1 + (int)(accent * 6f), 1, 6);

    /// <summary>
    /// One block in the middle of every second gap that is long enough for a block and the clearance
    /// on both sides; two lanes wide where the gap allows and the draw says so.
    /// </summary>
    private static List<Wall> PlaceWalls(QuonData level, Rng rng)
    {
        var times = new List<float>();
        foreach (var g in level.noteGroups)
        {
            foreach (var n in g.notes)
            {
                times.Add(n.time);
            }
        }

        var walls = new List<Wall>();
        bool skip = false;
        double bpm = level.bpms[0].value;
        for (int i = 0; i + 1 < times.Count; i++)
        {
            double gapZ = (LevelRules.Seconds(level, times[i + 1]) - LevelRules.Seconds(level, times[i])) * LevelRules.CarrierSpeed;
            double room = gapZ - (2 * LevelRules.WallClearance) - 0.5;
            if (room < LevelRules.WallLaneWidth)
            {
                continue;
            }

            skip = !skip;
            if (!skip)
            {
                continue;
            }

            float width = room >= 2 * LevelRules.WallLaneWidth && rng.Chance(0.4) ? 2f : 1f;
            int lane = rng.Range(0, LevelRules.WallLanes - (int)width + 1);
            // Long enough for one block and well short of a second one.
            double lengthZ = (width * LevelRules.WallLaneWidth) + 1.0;
            float duration = (float)(lengthZ / LevelRules.CarrierSpeed * bpm / 60.0);
            float time = (times[i] + times[i + 1]) / 2f;
            walls.Add(new Wall(time, lane, width, duration));
        }

        // Keep only the rows that pass, also with the start platform of the highlight cut.
        var kept = new List<Wall>();
        foreach (var wall in walls)
        {
            var probe = WithWalls(level, [wall]);
            if (LevelRules.WallProblems(probe, [level.startBeat, level.headBeat]).Count == 0)
            {
                kept.Add(wall);
            }
        }

        return kept;
    }

    public static QuonData WithWalls(QuonData l, IReadOnlyList<Wall> walls) => new(
        l.version, l.bpms, l.baseBeat, l.headBeat, l.tailBeat, l.startBeat, l.stopBeat, l.previewStart, l.previewStop, l.offset, l.noteCount, l.noteGroups, walls);

    /// <summary>The level as JSON with the keys of the level format, in its field order.</summary>
    public static string ToJson(QuonData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var sb = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(sb) { Formatting = Formatting.None, Culture = CultureInfo.InvariantCulture })
        {
            w.WriteStartObject();
            w.WritePropertyName("version");
            w.WriteValue(level.version);
            w.WritePropertyName("bpms");
            w.WriteStartArray();
            foreach (var b in level.bpms)
            {
                w.WriteStartObject();
                w.WritePropertyName("time");
                w.WriteValue(b.time);
                w.WritePropertyName("value");
                w.WriteValue(b.value);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            Number(w, "baseBeat", level.baseBeat);
            Number(w, "headBeat", level.headBeat);
            Number(w, "tailBeat", level.tailBeat);
            Number(w, "startBeat", level.startBeat);
            Number(w, "stopBeat", level.stopBeat);
            Number(w, "previewStart", level.previewStart);
            Number(w, "previewStop", level.previewStop);
            Number(w, "offset", level.offset);
            w.WritePropertyName("noteCount");
            w.WriteValue(level.noteCount);
            w.WritePropertyName("noteGroups");
            w.WriteStartArray();
            foreach (var g in level.noteGroups)
            {
                w.WriteStartObject();
                w.WritePropertyName("noteGroupType");
                w.WriteValue((int)g.noteGroupType);
                w.WritePropertyName("notes");
                w.WriteStartArray();
                foreach (var n in g.notes)
                {
                    w.WriteStartObject();
                    w.WritePropertyName("time");
                    w.WriteValue(n.time);
                    w.WritePropertyName("weight");
                    w.WriteValue(n.weight);
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WritePropertyName("walls");
            w.WriteStartArray();
            foreach (var wall in level.walls)
            {
                w.WriteStartObject();
                Number(w, "time", wall.time);
                w.WritePropertyName("lane");
                w.WriteValue(wall.lane);
                Number(w, "width", wall.width);
                Number(w, "duration", wall.duration);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return sb.ToString();
    }

    private static void Number(JsonTextWriter w, string name, float value)
    {
        w.WritePropertyName(name);
        w.WriteValue(value);
    }
}
