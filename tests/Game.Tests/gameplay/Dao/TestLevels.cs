using Zarvell.Dao;

namespace Zarvell.Game.Tests.Gameplay.Dao;

/// <summary>Small hand-built levels for the level operation tests.</summary>
internal static class TestLevels
{
    public static QuonData Make(
        float bpm = 120f,
        IReadOnlyList<Bpm>? bpms = null,
        float baseBeat = 0f,
        float headBeat = 0f,
        float tailBeat = 100f,
        float startBeat = 0f,
        float stopBeat = 0f,
        int noteCount = 1,
        IReadOnlyList<NoteGroup>? groups = null,
        IReadOnlyList<Wall>? walls = null) =>
        new(
            "1",
            bpms ?? [new Bpm(0f, bpm)],
            baseBeat,
            headBeat,
            tailBeat,
            startBeat,
            stopBeat,
            previewStart: 0f,
            previewStop: 0f,
            offset: 0f,
            noteCount,
            groups ?? [Group(NoteGroupType.Sparse, 0f)],
            walls ?? []);

    public static NoteGroup Group(NoteGroupType type, params float[] times) =>
        new(type, [.. times.Select(t => new Note(t, 1))]);

    public static Wall[] Walls(float[] times, float lastDuration)
    {
        var walls = new Wall[times.Length];
        for (int i = 0; i < times.Length; i++)
        {
            walls[i] = new Wall(times[i], lane: 0, width: 1f, duration: i == times.Length - 1 ? lastDuration : 1f);
        }

        return walls;
    }
}
