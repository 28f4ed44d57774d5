using Newtonsoft.Json;

namespace Zarvell.Dao;

/// <summary>
/// One song level. Every time in it is in beats; <see cref="DaoExtension"/> converts them to seconds
/// with the first tempo point. Levels are read by <see cref="LevelReader"/>, which also checks the
/// invariants the rest of the game relies on.
/// </summary>
/// <param name="version">Format or content version (carried, never read).</param>
/// <param name="bpms">Tempo points; only the first one's value is used.</param>
/// <param name="baseBeat">Margin in beats that a cut keeps free at both ends of its range.</param>
/// <param name="headBeat">First beat of the whole playable song.</param>
/// <param name="tailBeat">Last beat of the whole playable song.</param>
/// <param name="startBeat">First beat of the essence range; in a cut level, the beat at which the run starts.</param>
/// <param name="stopBeat">Last beat of the essence range; in a cut level, the end of the cut range.</param>
/// <param name="previewStart">Carried; a cut level has 0.</param>
/// <param name="previewStop">Carried; a cut level has 0.</param>
/// <param name="offset">Carried unchanged into a cut level, never read.</param>
/// <param name="noteCount">Number of notes as stated by the level; the gem quota is computed from it.</param>
/// <param name="noteGroups">The notes, grouped, in time order.</param>
/// <param name="walls">Wall rows in time order.</param>
public sealed record QuonData(
    string version,
    IReadOnlyList<Bpm> bpms,
    float baseBeat,
    float headBeat,
    float tailBeat,
    float startBeat,
    float stopBeat,
    float previewStart,
    float previewStop,
    float offset,
    int noteCount,
    IReadOnlyList<NoteGroup> noteGroups,
    IReadOnlyList<Wall> walls)
{
    // Keys missing from the level text arrive as null. They read as empty, so a level without walls is
    // valid and a level without tempo points is reported by validation under the field's name.
    public string version { get; } = version ?? string.Empty;

    public IReadOnlyList<Bpm> bpms { get; } = bpms ?? [];

    // The converter puts the start group in front when reading, and refuses to write a level.
    [JsonConverter(typeof(NoteGroupsConverter))]
    public IReadOnlyList<NoteGroup> noteGroups { get; } = noteGroups ?? [];

    public IReadOnlyList<Wall> walls { get; } = walls ?? [];
}
