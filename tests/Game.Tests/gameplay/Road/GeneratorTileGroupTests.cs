/*
 * Checks how TileGroupGenerator walks a level's note groups and hands them out as TileGroups,
 * which are ranges of note indices inside one group. A group up to the constraint (ceiling - 1)
 * stays whole, and a longer one is cut at random sizes from floor to constraint, unless it is
 * Consecutive. Progress is the number of level notes before the range, divided by the level's note
 * count. MoveNext has to succeed before Current is read; Reset and a left shift only move the
 * position, and the next MoveNext hands out from there.
 */
using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay.Dao;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

public sealed class GeneratorTileGroupTests
{
    /// <summary>
    /// The note count is the sum over the groups, which is what the expected progress values are
    /// divided by.
    /// </summary>
    private static QuonData Level(params NoteGroup[] groups) =>
        TestLevels.Make(noteCount: groups.Sum(g => g.notes.Count), groups: groups);

    /// <summary>
    /// Notes at from, from + step and so on: Run(Dense, 6, 1) gives beats 1 to 6.
    /// </summary>
    private static NoteGroup Run(NoteGroupType type, int count, float from = 0f, float step = 1f) =>
        TestLevels.Group(type, [.. Enumerable.Range(0, count).Select(i => from + (i * step))]);

    /// <summary>
    /// Drains the generator from where it stands, so after a shift it returns only what is left.
    /// </summary>
    private static List<TileGroup> All(TileGroupGenerator generator)
    {
        var groups = new List<TileGroup>();
        while (generator.MoveNext())
        {
            groups.Add(generator.Current);
        }

        return groups;
    }

    [Fact]
    public void Groups_up_to_the_constraint_stay_whole_with_progress_of_the_notes_before_them()
    {
        var level = Level(Run(NoteGroupType.Sparse, 1), Run(NoteGroupType.Dense, 6, 1), Run(NoteGroupType.Fill, 3, 10), Run(NoteGroupType.Sparse, 2, 20));
        // Bounds 3 and 7 give a constraint of 6, so the Dense group of 6 is right at the limit.
        // The single note shows that a whole group may also be shorter than the floor.
        var groups = All(new TileGroupGenerator(() => level, 3, 7, new RandomService(1)));

        Assert.Equal(4, groups.Count);
        // Indices count within the group, not within the level, so a whole group starts at 0.
        Assert.Equal([0, 0, 0, 0], groups.Select(g => g.startNoteIndex));
        Assert.Equal([0, 5, 2, 1], groups.Select(g => g.endNoteIndex));
        // The groups hold 1, 6, 3 and 2 notes, 12 in all, so 0, 1, 7 and 10 notes come before
        // them.
        Assert.Equal([0f, 1f / 12, 7f / 12, 10f / 12], groups.Select(g => g.progress));
        Assert.Equal([NoteGroupType.Sparse, NoteGroupType.Dense, NoteGroupType.Fill, NoteGroupType.Sparse], groups.Select(g => g.noteGroupType));
    }

    [Fact]
    public void A_consecutive_group_is_never_cut()
    {
        // 20 notes are far over the constraint of 6, so only the type keeps this group whole.
        var level = Level(Run(NoteGroupType.Consecutive, 20));
        var groups = All(new TileGroupGenerator(() => level, 3, 7, new RandomService(1)));

        var only = Assert.Single(groups);
        // The end index is inclusive: 19 - 0 + 1 = 20.
        Assert.Equal((0, 19, 20), (only.startNoteIndex, only.endNoteIndex, only.size));
    }

    [Theory]
    [InlineData(NoteGroupType.Sparse, 20)]
    [InlineData(NoteGroupType.Dense, 7)]
    [InlineData(NoteGroupType.Fill, 43)]
    public void A_long_group_is_cut_into_slices_of_floor_to_constraint_that_cover_it_in_order(NoteGroupType type, int count)
    {
        // The two notes in front make the slices' progress start above 0, which tells a level-wide
        // count from one within the group.
        var level = Level(Run(NoteGroupType.Sparse, 2), Run(type, count, 10));
        // Cut sizes are random, so the rules are checked over many seeds.
        for (int seed = 0; seed < 50; seed++)
        {
            var slices = All(new TileGroupGenerator(() => level, 3, 7, new RandomService(seed))).Skip(1).ToList();

            // Even the shortest case, 7 notes, is one over the constraint and needs two slices.
            Assert.True(slices.Count >= 2);
            int next = 0;
            // Starts at the two notes of the leading group, which Skip(1) took out of the list.
            int before = 2;
            foreach (var slice in slices)
            {
                Assert.Equal(next, slice.startNoteIndex);
                Assert.InRange(slice.size, 1, 6);
                // With 7 notes the level has 9, so the first slice has progress 2/9; after a slice
                // of 4 the next has 6/9.
                Assert.Equal((float)before / level.noteCount, slice.progress);
                next = slice.endNoteIndex + 1;
                before += slice.size;
            }

            // Starts were matched one by one above, so ending at the count proves there is no gap,
            // overlap or lost note.
            Assert.Equal(count, next);

            // Every slice but the last is a cut of 3 to 6; the last holds the rest, at most 6.
            Assert.All(slices.SkipLast(1), s => Assert.InRange(s.size, 3, 6));
        }
    }

    /// <summary>
    /// A negative bound is replaced by the remote one, while 0 is not: it is raised to 1. The floor
    /// is then at least 1, the ceiling at least floor + 1, and the constraint is ceiling - 1.
    /// Example: 5 and 3 keep floor 5, lift the ceiling to 6 and give constraint 5.
    /// </summary>
    [Theory]
    // floor, ceiling, remote floor, remote ceiling -> floor, ceiling, constraint
    [InlineData(3, 7, 9, 9, 3, 7, 6)]
    [InlineData(-1, -1, 3, 7, 3, 7, 6)]
    [InlineData(-1, -5, 2, 5, 2, 5, 4)]
    [InlineData(0, 7, 3, 7, 1, 7, 6)]
    [InlineData(5, 3, 3, 7, 5, 6, 5)]
    [InlineData(4, 4, 3, 7, 4, 5, 4)]
    [InlineData(-1, -1, 0, 0, 1, 2, 1)]
    [InlineData(-1, -1, -4, 1, 1, 2, 1)]
    public void Bounds_from_outside_are_corrected_to_one_at_most_floor_below_ceiling(
        int floor, int ceiling, int remoteFloor, int remoteCeiling, int expectedFloor, int expectedCeiling, int expectedConstraint)
    {
        // 30 notes exceed the largest constraint in the rows (6), so cutting takes place in every
        // case.
        var level = Level(Run(NoteGroupType.Sparse, 30));
        var generator = new TileGroupGenerator(() => level, floor, ceiling, new RandomService(3), remoteFloor, remoteCeiling);

        Assert.Equal((expectedFloor, expectedCeiling, expectedConstraint), (generator.floor, generator.ceiling, generator.constraint));

        // The corrected bounds always slice: every cut lies in [floor, constraint] and the group is covered.
        var slices = All(generator);
        Assert.All(slices.SkipLast(1), s => Assert.InRange(s.size, expectedFloor, expectedConstraint));
        // The last slice takes what remains and may fall below the floor.
        Assert.InRange(slices[^1].size, 1, expectedConstraint);
        Assert.Equal(30, slices.Sum(s => s.size));
    }

    [Fact]
    public void Corrected_bounds_are_logged_and_valid_ones_are_not()
    {
        using var factory = MemoryLoggerProvider.CreateFactory(out var log);
        var level = Level(Run(NoteGroupType.Sparse, 3));

        _ = new TileGroupGenerator(() => level, 3, 7, log: factory.CreateLogger("Road"));
        Assert.Empty(log.AtLeast(LogLevel.Warning));

        _ = new TileGroupGenerator(() => level, 0, 0, log: factory.CreateLogger("Road"));
        var warning = Assert.Single(log.AtLeast(LogLevel.Warning));
        // The warning names the bounds as they were passed in, not the corrected ones.
        Assert.Contains("floor 0 and ceiling 0", warning.message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reset_hands_out_the_same_groups_again_from_the_first()
    {
        // Both groups fit the constraint of 6, so no random cut can make the second pass differ.
        var level = Level(Run(NoteGroupType.Sparse, 4), Run(NoteGroupType.Dense, 3, 10));
        var generator = new TileGroupGenerator(() => level, 3, 7, new RandomService(1));
        var first = All(generator);
        // Once at its end the generator stays there until it is moved back.
        Assert.False(generator.MoveNext());

        generator.Reset();
        var again = All(generator);

        // The text holds type, start, end and progress, so equal texts mean equal ranges.
        Assert.Equal(first.Select(g => g.ToString()), again.Select(g => g.ToString()));
    }

    [Fact]
    public void A_tile_group_reads_only_its_own_notes_and_knows_its_smallest_gap()
    {
        var group = TestLevels.Group(NoteGroupType.Dense, 0f, 1f, 1.5f, 3.5f, 3.75f, 5f);
        // Covers the notes at beats 1, 1.5 and 3.5.
        var slice = new TileGroup(group, 1, 3, 0.25f);

        Assert.Equal(3, slice.size);
        // The indexer takes the note's index in the group, not an offset into the slice, so 2 is
        // the slice's second note.
        Assert.Equal(1.5f, slice[2].time);
        Assert.Throws<IndexOutOfRangeException>(() => slice[0]);
        // Note 4 exists in the group but lies outside the slice.
        Assert.Throws<IndexOutOfRangeException>(() => slice[4]);
        // The gaps inside are 0.5 and 2. The smaller gap of 0.25, from 3.5 to 3.75, crosses the
        // slice's end and does not count.
        Assert.Equal(0.5f, slice.minTimeGap);
        // One note has no gap, so the value is the largest float and any real gap compares as
        // smaller.
        Assert.Equal(float.MaxValue, new TileGroup(group, 4, 4, 0f).minTimeGap);
        Assert.Equal("Dense-1-3-0.25", slice.ToString());
    }

    [Fact]
    public void Two_notes_at_one_beat_give_a_gap_of_zero()
    {
        var slice = new TileGroup(TestLevels.Group(NoteGroupType.Dense, 2f, 2f, 3f), 0, 2, 0f);

        Assert.Equal(0f, slice.minTimeGap);
        // Read a second time because 0 is a real result here and has to come back unchanged on a
        // repeated read.
        Assert.Equal(0f, slice.minTimeGap);
    }

    // Three whole groups: Sparse notes 0-1, Dense notes 2-5, Fill notes 6-8 of the level.
    [Theory]
    [InlineData(2, 0, NoteGroupType.Fill, 0, 2, 6)] // no shift: the next group
    [InlineData(2, 1, NoteGroupType.Dense, 3, 3, 5)] // back into the group before
    [InlineData(2, 4, NoteGroupType.Dense, 0, 3, 2)] // back to a group's first note
    [InlineData(2, 5, NoteGroupType.Sparse, 1, 1, 1)] // across two boundaries
    [InlineData(2, 100, NoteGroupType.Sparse, 0, 1, 0)] // past the first note: note 0, nothing handed out
    [InlineData(3, 1, NoteGroupType.Fill, 2, 2, 8)] // from past the end: the last note of the last group
    [InlineData(3, 3, NoteGroupType.Fill, 0, 2, 6)]
    [InlineData(1, 1, NoteGroupType.Sparse, 1, 1, 1)]
    public void A_left_shift_steps_back_over_notes_already_handed_out(int advances, int shift, NoteGroupType type, int start, int end, int before)
    {
        var level = Level(Run(NoteGroupType.Sparse, 2), Run(NoteGroupType.Dense, 4, 5), Run(NoteGroupType.Fill, 3, 10));
        var generator = new TileGroupGenerator(() => level, 3, 7, new RandomService(1));
        for (int i = 0; i < advances; i++)
        {
            // The groups of 2, 4 and 3 notes are under the constraint, so one advance is one
            // group: after two the position is note 6, after three it is 9, past the end.
            Assert.True(generator.MoveNext());
        }

        var last = generator.Current;
        // The operator works on the generator itself and returns it, not a copy.
        Assert.Same(generator, generator << shift);

        Assert.Equal(last, generator.Current); // the shift hands nothing out itself
        Assert.True(generator.MoveNext());
        var again = generator.Current;
        // The range runs from the new position to the end of its group. Example: position 6
        // shifted by 1 is level note 5, the last Dense note, so start and end are both 3.
        Assert.Equal((type, start, end), (again.noteGroupType, again.startNoteIndex, again.endNoteIndex));
        Assert.Equal((float)before / level.noteCount, again.progress);
    }

    [Fact]
    public void A_long_group_shifted_back_is_cut_again_from_the_new_position_to_its_end()
    {
        var level = Level(Run(NoteGroupType.Sparse, 20));
        var generator = new TileGroupGenerator(() => level, 3, 7, new RandomService(3));
        var first = All(generator);

        generator.LeftShift(5);
        var again = All(generator);

        // From past the end (20) a shift of 5 leads to note 15. Only the first start, the last end
        // and the sum are checked, so the number of slices is left open.
        Assert.Equal(15, again[0].startNoteIndex);
        Assert.Equal(19, again[^1].endNoteIndex);
        Assert.Equal(5, again.Sum(g => g.size));
        Assert.Equal(15f / 20, again[0].progress);
        // The slices handed out before the shift still hold their old ranges.
        Assert.Equal(19, first[^1].endNoteIndex);
        Assert.Throws<ArgumentOutOfRangeException>(() => generator.LeftShift(-1));
    }
}
