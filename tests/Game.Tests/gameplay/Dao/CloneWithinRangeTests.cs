using Zarvell.Dao;
using static Zarvell.Game.Tests.Gameplay.Dao.TestLevels;

namespace Zarvell.Game.Tests.Gameplay.Dao;

public class CloneWithinRangeTests
{
    private const float S = 8f;
    private const float E = 24f;
    private const float Margin = 2f;

    public static TheoryData<float, bool> MarginCases => new()
    {
        { S + Margin, true },
        { MathF.BitDecrement(S + Margin), false },
        { E - Margin, true },
        { MathF.BitIncrement(E - Margin), false },
        { 16f, true },
        { S, false },
        { E, false },
    };

    [Theory]
    [MemberData(nameof(MarginCases))]
    public void Notes_and_walls_are_kept_only_at_least_the_margin_inside_both_ends(float time, bool kept)
    {
        var level = Make(
            baseBeat: Margin,
            groups: [Group(NoteGroupType.Sparse, 0f), Group(NoteGroupType.Dense, time)],
            walls: Walls([time], lastDuration: 1f));

        var cut = level.CloneWithinRange(S, E);

        Assert.Equal(kept ? 2 : 1, cut.noteGroups.Count);
        Assert.Equal(kept ? 2 : 1, cut.noteCount);
        Assert.Equal(kept ? 1 : 0, cut.walls.Count);
    }

    [Fact]
    public void Cut_level_starts_with_one_start_note_and_shares_the_source_objects()
    {
        var dense = Group(NoteGroupType.Dense, 10f, 12f);
        var fill = Group(NoteGroupType.Fill, 14f);
        var wall = new Wall(15f, lane: 2, width: 1.5f, duration: 3f);
        var source = new QuonData(
            "v7",
            [new Bpm(0f, 120f), new Bpm(32f, 90f)],
            baseBeat: Margin,
            headBeat: 0f,
            tailBeat: 100f,
            startBeat: 20f,
            stopBeat: 60f,
            previewStart: 5f,
            previewStop: 15f,
            offset: 0.25f,
            noteCount: 3,
            [Group(NoteGroupType.Sparse, 0f), dense, fill],
            [wall]);

        var cut = source.CloneWithinRange(S, E);

        Assert.Equal("v7", cut.version);
        Assert.NotSame(source.bpms, cut.bpms);
        Assert.Equal(source.bpms.Count, cut.bpms.Count);
        Assert.Same(source.bpms[0], cut.bpms[0]);
        Assert.Same(source.bpms[1], cut.bpms[1]);
        Assert.Equal((Margin, S, E, S, E), (cut.baseBeat, cut.headBeat, cut.tailBeat, cut.startBeat, cut.stopBeat));
        Assert.Equal((0f, 0f, 0.25f), (cut.previewStart, cut.previewStop, cut.offset));
        Assert.Equal(4, cut.noteCount);

        Assert.Collection(
            cut.noteGroups,
            g =>
            {
                Assert.Equal(NoteGroupType.Sparse, g.noteGroupType);
                Assert.Equal([new Note(S, 1)], g.notes);
            },
            g =>
            {
                Assert.Equal(NoteGroupType.Dense, g.noteGroupType);
                Assert.Same(dense.notes[0], g.notes[0]);
                Assert.Same(dense.notes[1], g.notes[1]);
            },
            g =>
            {
                Assert.Equal(NoteGroupType.Fill, g.noteGroupType);
                Assert.Same(fill.notes[0], Assert.Single(g.notes));
            });
        Assert.Same(wall, Assert.Single(cut.walls));
    }

    [Fact]
    public void Range_without_notes_gives_only_the_start_note()
    {
        var level = Make(groups: [Group(NoteGroupType.Sparse, 0f), Group(NoteGroupType.Dense, 1f, 2f), Group(NoteGroupType.Dense, 50f)]);

        var cut = level.CloneWithinRange(10f, 40f);

        var start = Assert.Single(cut.noteGroups);
        Assert.Equal([new Note(10f, 1)], start.notes);
        Assert.Equal(1, cut.noteCount);
    }

    [Fact]
    public void Group_straddling_the_start_keeps_only_its_notes_inside_the_margin()
    {
        var level = Make(
            baseBeat: Margin,
            groups: [Group(NoteGroupType.Sparse, 0f), Group(NoteGroupType.Consecutive, 5f, 7f, 9f, 11f, 13f), Group(NoteGroupType.Dense, 23f)]);

        var cut = level.CloneWithinRange(S, E);

        Assert.Equal(2, cut.noteGroups.Count);
        Assert.Equal(NoteGroupType.Consecutive, cut.noteGroups[1].noteGroupType);
        Assert.Equal([11f, 13f], cut.noteGroups[1].notes.Select(n => n.time));
        Assert.Equal(3, cut.noteCount);
    }

    [Fact]
    public void Walk_stops_at_the_first_group_that_begins_after_the_range()
    {
        // The last group is out of order; it lies inside the range but comes after a group past it.
        var level = Make(groups: [Group(NoteGroupType.Sparse, 0f), Group(NoteGroupType.Dense, 10f), Group(NoteGroupType.Dense, 30f), Group(NoteGroupType.Fill, 12f)]);

        var cut = level.CloneWithinRange(S, E);

        Assert.Equal([S, 10f], cut.noteGroups.SelectMany(g => g.notes).Select(n => n.time));
    }

    [Fact]
    public void Beat_zero_start_group_of_a_loaded_level_falls_out_of_a_cut_that_starts_later()
    {
        var level = LevelReader.Parse(LevelJson.With("noteGroups", """[{"noteGroupType":1,"notes":[{"time":6,"weight":1},{"time":7,"weight":1}]}]"""));

        var cut = level.CloneWithinRange(4f, 40f);

        Assert.Equal([4f, 6f, 7f], cut.noteGroups.SelectMany(g => g.notes).Select(n => n.time));
        Assert.Equal(3, cut.noteCount);
    }

    [Theory]
    [InlineData(float.NaN, 10f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Non_finite_range_is_rejected(float startBeat, float stopBeat) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Make().CloneWithinRange(startBeat, stopBeat));
}
