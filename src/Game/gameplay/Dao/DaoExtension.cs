using Zarvell.Engine;

namespace Zarvell.Dao;

/// <summary>
/// Level operations: beats to seconds (always with the first tempo point), the level's start, stop and
/// last times, and the cut of the part of a level that is actually played.
/// </summary>
/// <remarks>
/// Operations that take a first or last element fail with <see cref="InvalidOperationException"/> when
/// the list is empty. Levels from <see cref="LevelReader"/> are validated, so only hand-built levels and
/// a level without walls (<see cref="LastWallTime"/>) can reach that. Nothing here allocates except
/// <see cref="CloneWithinRange"/>.
/// </remarks>
public static class DaoExtension
{
    /// <summary>Seconds of <paramref name="beats"/> at the first tempo: beats / bpm * 60.</summary>
    public static float ToActualTime(this QuonData level, float beats) => beats / FirstTempo(level) * 60f;

    /// <summary>Beats of <paramref name="seconds"/> at the first tempo: bpm * seconds / 60.</summary>
    public static float ToBeatTime(this QuonData level, float seconds) => FirstTempo(level) * seconds / 60f;

    /// <summary>Seconds of <see cref="QuonData.startBeat"/>.</summary>
    public static float StartTime(this QuonData level) => level.ToActualTime(level.startBeat);

    /// <summary>Seconds of <see cref="QuonData.stopBeat"/>.</summary>
    public static float StopTime(this QuonData level) => level.ToActualTime(level.stopBeat);

    /// <summary>Length in seconds of the essence range when the level has one, else of the whole song.</summary>
    public static float Duration(this QuonData level) =>
        level.IsSupportEssence()
            ? level.ToActualTime(level.stopBeat - level.startBeat)
            : level.ToActualTime(level.tailBeat - level.headBeat);

    /// <summary>Seconds of the last note of the last group.</summary>
    public static float LastNoteTime(this QuonData level) => level.ToActualTime(LastNoteBeat(level));

    /// <summary>Seconds of the last wall row.</summary>
    public static float LastWallTime(this QuonData level)
    {
        var walls = level.walls;
        if (walls.Count == 0)
        {
            throw new InvalidOperationException("The level has no walls.");
        }

        return level.ToActualTime(walls[^1].time);
    }

    /// <summary>
    /// Start and span in seconds of the wall rows after the last note: from the first wall after the
    /// last wall that lies before the last note, to the end of the last wall. When every wall lies at or
    /// after the last note, the span begins at the second wall. (-1, 0) when there is no such span.
    /// </summary>
    public static (float start, float span) LastWallDuration(this QuonData level)
    {
        float lastNote = LastNoteBeat(level);
        var walls = level.walls;

        // The last index whose wall lies before the last note; a plain loop instead of LastIndexOf
        // so that no closure over lastNote is allocated.
        int i = walls.Count - 1;
        while (i >= 0 && !(walls[i].time < lastNote))
        {
            i--;
        }

        if (i < 0)
        {
            if (walls.Count == 0)
            {
                return (-1f, 0f);
            }

            i = 0;
        }

        if (i == walls.Count - 1)
        {
            return (-1f, 0f);
        }

        var first = walls[i + 1];
        var last = walls[^1];
        return (level.ToActualTime(first.time), level.ToActualTime(last.time - first.time + last.duration));
    }

    /// <summary>True when the essence range is non-empty and strictly shorter than the whole song.</summary>
    public static bool IsSupportEssence(this QuonData level)
    {
        float essence = level.stopBeat - level.startBeat;
        return essence > 0f && essence < level.tailBeat - level.headBeat;
    }

    /// <summary>
    /// True when a song's preview range (seconds) is usable with an audio clip of
    /// <paramref name="clipLength"/> seconds: it starts at or after 0, ends after 0 and no later than the
    /// clip, and is not empty.
    /// </summary>
    public static bool IsSupportPreview(this Core.SongInfo song, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(clip);
        return IsSupportPreview(song.previewStart, song.previewStop, clip.length);
    }

    /// <summary>The preview test of <see cref="IsSupportPreview(Core.SongInfo, AudioClip)"/> on plain values.</summary>
    public static bool IsSupportPreview(float previewStart, float previewStop, float clipLength) =>
        previewStart >= 0f
        && previewStop > 0f
        && previewStop <= clipLength
        && previewStop - previewStart > 0f;

    /// <summary>
    /// A new level holding only the part between <paramref name="startBeat"/> and
    /// <paramref name="stopBeat"/>: a start note at <paramref name="startBeat"/>, then the notes and walls
    /// that lie at least <see cref="QuonData.baseBeat"/> inside both ends. The result shares the tempo,
    /// note and wall objects of <paramref name="level"/>; its head and start beat are
    /// <paramref name="startBeat"/>, its tail and stop beat <paramref name="stopBeat"/>.
    /// </summary>
    public static QuonData CloneWithinRange(this QuonData level, float startBeat, float stopBeat)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (!float.IsFinite(startBeat))
        {
            throw new ArgumentOutOfRangeException(nameof(startBeat), startBeat, "The cut range must be finite.");
        }

        if (!float.IsFinite(stopBeat))
        {
            throw new ArgumentOutOfRangeException(nameof(stopBeat), stopBeat, "The cut range must be finite.");
        }

        float margin = level.baseBeat;
        var groups = new List<NoteGroup>
        {
            new(NoteGroupType.Sparse, [new Note(startBeat, 1)]),
        };
        int noteCount = 1;

        foreach (var group in level.noteGroups)
        {
            var notes = group.notes;
            if (notes.Count == 0)
            {
                throw new InvalidOperationException("The level has a note group without notes.");
            }

            if (notes[^1].time < startBeat)
            {
                continue;
            }

            // Groups are in time order, so nothing after the first group that begins past the range is looked at.
            if (notes[0].time > stopBeat)
            {
                break;
            }

            List<Note>? kept = null;
            foreach (var note in notes)
            {
                if (margin <= note.time - startBeat && margin <= stopBeat - note.time)
                {
                    (kept ??= new List<Note>(notes.Count)).Add(note);
                }
            }

            if (kept is not null)
            {
                groups.Add(new NoteGroup(group.noteGroupType, kept));
                noteCount += kept.Count;
            }
        }

        var walls = new List<Wall>();
        foreach (var wall in level.walls)
        {
            if (margin <= wall.time - startBeat && margin <= stopBeat - wall.time)
            {
                walls.Add(wall);
            }
        }

        return new QuonData(
            level.version,
            [.. level.bpms],
            level.baseBeat,
            headBeat: startBeat,
            tailBeat: stopBeat,
            startBeat: startBeat,
            stopBeat: stopBeat,
            previewStart: 0f,
            previewStop: 0f,
            level.offset,
            noteCount,
            groups,
            walls);
    }

    /// <summary>Index of the last element that satisfies <paramref name="predicate"/>, scanning from the end; -1 when none does.</summary>
    public static int LastIndexOf<T>(this IReadOnlyList<T> list, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(predicate);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (predicate(list[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private static float FirstTempo(QuonData level)
    {
        var bpms = level.bpms;
        if (bpms.Count == 0)
        {
            throw new InvalidOperationException("The level has no tempo points.");
        }

        return bpms[0].value;
    }

    private static float LastNoteBeat(QuonData level)
    {
        var groups = level.noteGroups;
        if (groups.Count == 0)
        {
            throw new InvalidOperationException("The level has no note groups.");
        }

        var notes = groups[^1].notes;
        if (notes.Count == 0)
        {
            throw new InvalidOperationException("The level's last note group has no notes.");
        }

        return notes[^1].time;
    }
}
