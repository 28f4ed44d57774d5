using System.Buffers;
using System.Globalization;
using Newtonsoft.Json;

namespace Zarvell.Dao;

/// <summary>
/// Reads a level from its (deciphered) JSON text and checks it, so that the play code can rely on the
/// level's invariants: at least one tempo point with a positive tempo, non-empty note groups, notes,
/// groups and walls in non-decreasing time order, and only finite numbers.
/// <para>Limits. What a run builds at its start (platforms, wall rows, the road scene's tone track)
/// grows with the level, so a level must also stay inside what the game plays: a first tempo from
/// <see cref="MinTempo"/> to <see cref="MaxTempo"/> BPM, at most <see cref="MaxNotes"/> notes and
/// <see cref="MaxWalls"/> walls, nothing later than <see cref="MaxLengthSeconds"/> into the song, and a
/// text of at most <see cref="MaxTextLength"/> characters. Real songs are a few minutes long and hold a
/// few hundred notes.</para>
/// </summary>
public static class LevelReader
{
    /// <summary>The slowest first tempo the game plays, in beats per minute.</summary>
    public const float MinTempo = 20f;

    /// <summary>The fastest first tempo the game plays, in beats per minute.</summary>
    public const float MaxTempo = 1000f;

    /// <summary>The most notes a level may hold, the start note included.</summary>
    public const int MaxNotes = 10_000;

    /// <summary>The most wall rows a level may hold.</summary>
    public const int MaxWalls = 10_000;

    /// <summary>The longest level the game plays: no note or wall lies later than this many seconds (ten minutes).</summary>
    public const float MaxLengthSeconds = 600f;

    /// <summary>The longest level text, plain or enciphered, in characters (a level at the limits takes well under half of it).</summary>
    public const int MaxTextLength = 8 << 20;

    // One serializer for every level: building it (and its contract cache) is the expensive part.
    private static readonly JsonSerializer _serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        Culture = CultureInfo.InvariantCulture,
        // "version" is carried as text; a date-looking value must not be turned into a DateTime and back.
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        CheckAdditionalContent = true,
    });

    /// <summary>Parses and validates one level.</summary>
    /// <exception cref="InvalidDataException">The text is not valid JSON, not a level, or breaks a level invariant; the message names the field.</exception>
    public static QuonData Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length > MaxTextLength)
        {
            throw new InvalidDataException(Text($"Level text is {json.Length} characters long, longer than the {MaxTextLength} the game reads."));
        }

        QuonData? level;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { ArrayPool = SharedCharPool.Instance };
            level = _serializer.Deserialize<QuonData>(reader);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Level text could not be read: {ex.Message}", ex);
        }

        if (level is null)
        {
            throw new InvalidDataException("Level text holds no level object.");
        }

        // The converter puts the start group in front of the text's groups; when the text has no
        // "noteGroups" key at all the converter never runs, so the start group is added here.
        if (level.noteGroups.Count == 0)
        {
            level = new QuonData(
                level.version,
                level.bpms,
                level.baseBeat,
                level.headBeat,
                level.tailBeat,
                level.startBeat,
                level.stopBeat,
                level.previewStart,
                level.previewStop,
                level.offset,
                level.noteCount,
                NoteGroupsConverter.NewGroupList(),
                level.walls);
        }

        // Group indices in messages count the groups of the text, not the start group in front of them.
        Validate(level, groupIndexOffset: 1);
        return level;
    }

    /// <summary>Checks a level's invariants.</summary>
    /// <exception cref="InvalidDataException">The level breaks an invariant; the message names the field.</exception>
    public static void Validate(QuonData level) => Validate(level, groupIndexOffset: 0);

    private static void Validate(QuonData level, int groupIndexOffset)
    {
        ArgumentNullException.ThrowIfNull(level);

        var bpms = level.bpms;
        if (bpms.Count == 0)
        {
            throw Invalid("bpms", "is empty");
        }

        for (int i = 0; i < bpms.Count; i++)
        {
            var bpm = bpms[i] ?? throw Invalid($"bpms[{i}]", "is null");
            RequireFinite(bpm.time, "bpms", i, "time");
            RequireFinite(bpm.value, "bpms", i, "value");
        }

        float tempo = bpms[0].value;
        if (!(tempo > 0f))
        {
            throw Invalid("bpms[0].value", Text($"must be greater than 0, got {tempo}"));
        }

        if (tempo < MinTempo)
        {
            throw Invalid("bpms[0].value", Text($"is {tempo}: the level's tempo {tempo} BPM is below the slowest the game plays ({MinTempo} BPM)"));
        }

        if (tempo > MaxTempo)
        {
            throw Invalid("bpms[0].value", Text($"is {tempo}: the level's tempo {tempo} BPM is above the fastest the game plays ({MaxTempo} BPM)"));
        }

        RequireFinite(level.baseBeat, nameof(QuonData.baseBeat));
        RequireFinite(level.headBeat, nameof(QuonData.headBeat));
        RequireFinite(level.tailBeat, nameof(QuonData.tailBeat));
        RequireFinite(level.startBeat, nameof(QuonData.startBeat));
        RequireFinite(level.stopBeat, nameof(QuonData.stopBeat));
        RequireFinite(level.previewStart, nameof(QuonData.previewStart));
        RequireFinite(level.previewStop, nameof(QuonData.previewStop));
        RequireFinite(level.offset, nameof(QuonData.offset));

        if (level.noteCount <= 0)
        {
            throw Invalid("noteCount", Text($"must be at least 1, got {level.noteCount}"));
        }

        // Largest beat value that is ever converted to seconds, to rule out overflow below.
        float maxBeat = MaxAbs(MaxAbs(MaxAbs(level.baseBeat, level.headBeat), MaxAbs(level.tailBeat, level.startBeat)), level.stopBeat);

        var groups = level.noteGroups;
        if (groups.Count == 0)
        {
            throw Invalid("noteGroups", "is empty");
        }

        int notesInLevel = 0;
        foreach (var group in groups)
        {
            notesInLevel += group?.notes.Count ?? 0;
        }

        if (notesInLevel > MaxNotes)
        {
            throw Invalid("noteGroups", Text($"holds {notesInLevel} notes, more than the {MaxNotes} a level may have"));
        }

        if (level.walls.Count > MaxWalls)
        {
            throw Invalid("walls", Text($"holds {level.walls.Count} walls, more than the {MaxWalls} a level may have"));
        }

        float previous = float.NegativeInfinity;
        for (int i = 0; i < groups.Count; i++)
        {
            int g = i - groupIndexOffset;
            var group = groups[i] ?? throw Invalid($"noteGroups[{g}]", "is null");
            if (group.noteGroupType is < NoteGroupType.Sparse or > NoteGroupType.Fill)
            {
                throw Invalid($"noteGroups[{g}].noteGroupType", Text($"is {(int)group.noteGroupType}, not a known group type (1 to 4)"));
            }

            var notes = group.notes;
            if (notes.Count == 0)
            {
                throw Invalid($"noteGroups[{g}].notes", "is empty");
            }

            for (int j = 0; j < notes.Count; j++)
            {
                var note = notes[j] ?? throw Invalid($"noteGroups[{g}].notes[{j}]", "is null");
                float time = note.time;
                if (!float.IsFinite(time))
                {
                    throw NotFinite($"noteGroups[{g}].notes[{j}].time", time);
                }

                if (time < previous)
                {
                    throw Invalid(
                        $"noteGroups[{g}].notes[{j}].time",
                        j == 0
                            ? Text($"is {time}, earlier than the last note of the group before it ({previous})")
                            : Text($"is {time}, earlier than the note before it ({previous})"));
                }

                previous = time;
                maxBeat = MaxAbs(maxBeat, time);
            }
        }

        // Notes are in time order: the last one is the latest.
        var lastGroup = groups[^1];
        RequireWithinLength($"noteGroups[{groups.Count - 1 - groupIndexOffset}].notes[{lastGroup.notes.Count - 1}].time", lastGroup.notes[^1].time, tempo);

        var walls = level.walls;
        previous = float.NegativeInfinity;
        for (int i = 0; i < walls.Count; i++)
        {
            var wall = walls[i] ?? throw Invalid($"walls[{i}]", "is null");
            RequireFinite(wall.time, "walls", i, "time");
            RequireFinite(wall.width, "walls", i, "width");
            RequireFinite(wall.duration, "walls", i, "duration");
            if (wall.time < previous)
            {
                throw Invalid($"walls[{i}].time", Text($"is {wall.time}, earlier than the wall before it ({previous})"));
            }

            previous = wall.time;
            maxBeat = MaxAbs(maxBeat, MaxAbs(wall.time, wall.duration));
            RequireWithinLength($"walls[{i}]", wall.time + wall.duration, tempo);
        }

        // Every span the level operations convert is a sum of at most three beat values, so if three
        // times the largest one converts to finite seconds, no operation yields an infinity.
        if (!float.IsFinite(3f * maxBeat / tempo * 60f))
        {
            throw Invalid("bpms[0].value", Text($"is {tempo}; at this tempo beat values up to {maxBeat} overflow when converted to seconds"));
        }
    }

    private static void RequireWithinLength(string field, float beat, float tempo)
    {
        // In double precision: the beat may be large enough for single-precision seconds to overflow.
        double seconds = (double)beat / tempo * 60.0;
        if (seconds > MaxLengthSeconds)
        {
            throw Invalid(field, Text($"reaches beat {beat}, {seconds:0.#} s into the song at {tempo} BPM: later than the longest level the game plays ({MaxLengthSeconds} s)"));
        }
    }

    private static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    private static void RequireFinite(float value, string field)
    {
        if (!float.IsFinite(value))
        {
            throw NotFinite(field, value);
        }
    }

    private static void RequireFinite(float value, string list, int index, string member)
    {
        if (!float.IsFinite(value))
        {
            throw NotFinite($"{list}[{index}].{member}", value);
        }
    }

    private static InvalidDataException NotFinite(string field, float value) =>
        Invalid(field, Text($"must be a finite number, got {value}"));

    private static InvalidDataException Invalid(string field, string problem) =>
        new($"Level field '{field}' {problem}.");

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>Lends the JSON reader its character buffers from the shared pool.</summary>
    private sealed class SharedCharPool : IArrayPool<char>
    {
        public static SharedCharPool Instance { get; } = new();

        public char[] Rent(int minimumLength) => ArrayPool<char>.Shared.Rent(minimumLength);

        public void Return(char[]? array)
        {
            if (array is not null)
            {
                ArrayPool<char>.Shared.Return(array);
            }
        }
    }
}
