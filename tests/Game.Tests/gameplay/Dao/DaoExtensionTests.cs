using Zarvell.Dao;
using static Zarvell.Game.Tests.Gameplay.Dao.TestLevels;

namespace Zarvell.Game.Tests.Gameplay.Dao;

public class DaoExtensionTests
{
    [Theory]
    [InlineData(120f, 0f, 0f)]
    [InlineData(120f, 120f, 60f)]
    [InlineData(90f, 3f, 2f)]
    // Dividing first gives 15.749999; multiplying first would give 15.75.
    [InlineData(120f, 31.5f, 15.749999f)]
    public void ToActualTime_divides_by_the_tempo_first(float bpm, float beats, float seconds) =>
        Assert.Equal(seconds, Make(bpm).ToActualTime(beats));

    [Fact]
    public void Conversions_use_only_the_first_tempo_point()
    {
        var level = Make(bpms: [new Bpm(0f, 120f), new Bpm(10f, 240f)]);

        Assert.Equal(60f, level.ToActualTime(120f));
        Assert.Equal(120f, level.ToBeatTime(60f));
    }

    [Fact]
    public void Start_and_stop_times_are_the_seconds_of_the_essence_beats()
    {
        var level = Make(bpm: 60f, startBeat: 12f, stopBeat: 48f);

        Assert.Equal(12f, level.StartTime(), 4);
        Assert.Equal(48f, level.StopTime(), 4);
    }

    [Theory]
    [InlineData(10f, 50f, true)]
    [InlineData(1f, 100f, true)] // one beat shorter than the song
    [InlineData(10f, 10f, false)] // empty
    [InlineData(0f, 100f, false)] // as long as the whole song
    [InlineData(-10f, 100f, false)] // longer than the whole song
    [InlineData(50f, 10f, false)] // reversed
    public void IsSupportEssence_needs_a_non_empty_range_shorter_than_the_song(float startBeat, float stopBeat, bool expected)
    {
        var level = Make(bpm: 60f, headBeat: 0f, tailBeat: 100f, startBeat: startBeat, stopBeat: stopBeat);

        Assert.Equal(expected, level.IsSupportEssence());
        Assert.Equal(expected ? stopBeat - startBeat : 100f, level.Duration(), 4);
    }

    [Theory]
    [InlineData(2f, 8f, 10f, true)]
    [InlineData(0f, 10f, 10f, true)] // ends exactly at the end of the clip
    [InlineData(0f, 0f, 10f, false)] // stop exactly 0
    [InlineData(5f, 5f, 10f, false)] // empty
    [InlineData(8f, 2f, 10f, false)] // reversed
    [InlineData(-1f, 5f, 10f, false)] // starts before the clip
    [InlineData(0f, 10.5f, 10f, false)] // ends after the clip
    [InlineData(float.NaN, 5f, 10f, false)]
    public void IsSupportPreview_needs_a_non_empty_range_inside_the_clip(float previewStart, float previewStop, float clipLength, bool expected) =>
        Assert.Equal(expected, DaoExtension.IsSupportPreview(previewStart, previewStop, clipLength));

    [Fact]
    public void Last_note_and_last_wall_times_come_from_the_last_elements()
    {
        var level = Make(
            bpm: 60f,
            groups: [Group(NoteGroupType.Sparse, 0f), Group(NoteGroupType.Dense, 4f, 9f, 20f), Group(NoteGroupType.Fill, 21f, 22f)],
            walls: Walls([3f, 7f, 30f], lastDuration: 2f));

        Assert.Equal(22f, level.LastNoteTime(), 4);
        Assert.Equal(30f, level.LastWallTime(), 4);
    }

    [Theory]
    // No walls, or no wall after the last note: no span.
    [InlineData(new float[0], 20f, -1f, 0f)]
    [InlineData(new[] { 10f }, 20f, -1f, 0f)]
    [InlineData(new[] { 5f, 10f }, 20f, -1f, 0f)]
    // A single wall at or after the last note: index 0 is the last wall, so no span either.
    [InlineData(new[] { 30f }, 20f, -1f, 0f)]
    // W1 < L <= W2 <= W3: from W2 to the end of W3 (beats 20 to 34 at 120 bpm).
    [InlineData(new[] { 10f, 20f, 30f }, 20f, 10f, 7f)]
    [InlineData(new[] { 10f, 25f, 30f }, 20f, 12.5f, 4.5f)]
    // Every wall at or after the last note: the span begins at the second wall (beats 30 to 44).
    [InlineData(new[] { 20f, 30f, 40f }, 20f, 15f, 7f)]
    public void LastWallDuration_spans_the_walls_after_the_last_note(float[] wallTimes, float lastNote, float start, float span)
    {
        var level = Make(
            bpm: 120f,
            groups: [Group(NoteGroupType.Sparse, 0f), Group(NoteGroupType.Dense, 1f, lastNote)],
            walls: Walls(wallTimes, lastDuration: 4f));

        var (actualStart, actualSpan) = level.LastWallDuration();

        Assert.Equal(start, actualStart, 4);
        Assert.Equal(span, actualSpan, 4);
    }

    [Theory]
    [InlineData(new[] { 1, 5, 3, 5, 2 }, 5, 3)]
    [InlineData(new[] { 5, 1, 1 }, 5, 0)]
    [InlineData(new[] { 1, 2, 3 }, 5, -1)]
    [InlineData(new int[0], 5, -1)]
    public void LastIndexOf_scans_from_the_end(int[] items, int wanted, int expected) =>
        Assert.Equal(expected, ((IReadOnlyList<int>)items).LastIndexOf(x => x == wanted));

    [Fact]
    public void Operations_on_a_level_missing_a_first_or_last_element_fail_with_an_empty_sequence_error()
    {
        var noTempo = Make(bpms: []);
        var noGroups = Make(groups: []);
        var emptyLastGroup = Make(groups: [Group(NoteGroupType.Sparse, 0f), new NoteGroup(NoteGroupType.Dense, [])]);
        var noWalls = Make();

        Assert.Throws<InvalidOperationException>(() => noTempo.ToActualTime(1f));
        Assert.Throws<InvalidOperationException>(() => noTempo.StartTime());
        Assert.Throws<InvalidOperationException>(() => noGroups.LastNoteTime());
        Assert.Throws<InvalidOperationException>(() => emptyLastGroup.LastWallDuration());
        Assert.Throws<InvalidOperationException>(() => emptyLastGroup.CloneWithinRange(0f, 10f));
        Assert.Throws<InvalidOperationException>(() => noWalls.LastWallTime());
    }
}
