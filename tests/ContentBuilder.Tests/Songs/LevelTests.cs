using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Dao;
using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder.Tests.Songs;

public sealed class LevelTests(SongSetFixture fixture) : IClassFixture<SongSetFixture>
{
    /// <summary>The level as the game reads it: from its bundle, deciphered with the key from the stored cipher asset.</summary>
    private QuonData ReadLevel(string sid)
    {
        var bundle = fixture.Load(sid.ToLowerInvariant() + "_json");
        var text = bundle.LoadAsset<TextAsset>(sid)!;
        var cipher = (XorEncryptor)ContentDocuments.ReadSettings(ContentDocuments.WriteSettings(fixture.set.cipher));
        return LevelReader.Parse(cipher.Decrypt(text));
    }

    private static List<Note> Notes(QuonData level, bool skipStartNote = true) =>
        [.. level.noteGroups.Skip(skipStartNote ? 1 : 0).SelectMany(g => g.notes)];

    [Theory]
    [MemberData(nameof(SongSetFixture.SongIds), MemberType = typeof(SongSetFixture))]
    public void Every_level_is_read_by_the_game_and_its_notes_are_the_music_hops(string sid)
    {
        var level = ReadLevel(sid);
        var song = fixture.Song(sid);
        var notes = Notes(level);
        Assert.Equal(level.noteCount, notes.Count);
        Assert.Equal(song.plan.bpm, level.bpms[0].value);

        // Every note is one of the events the composer marked as a hop, in the same order, and every hop is a note.
        var hops = song.score.events.Where(e => e.isHop).ToList();
        Assert.Equal(hops.Select(e => (float)e.beat), notes.Select(n => n.time));
        Assert.All(hops, e => Assert.Contains(e.part, new[] { Part.Lead, Part.Kick, Part.Snare, Part.Tom }));
        Assert.Equal(hops.Select(e => LevelComposer.WeightOf(e.accent)), notes.Select(n => n.weight));
        Assert.All(notes, n => Assert.InRange(n.weight, 1, 6));

        // No two notes closer than the song's difficulty allows.
        double least = Composer.MinHopGapSeconds(song.plan.difficulty);
        for (int i = 1; i < notes.Count; i++)
        {
            double gap = LevelRules.Seconds(level, notes[i].time - notes[i - 1].time);
            Assert.True(gap >= least - 1e-6, $"{sid}: {gap:0.000} s between beats {notes[i - 1].time} and {notes[i].time}");
        }
    }

    [Theory]
    [MemberData(nameof(SongSetFixture.SongIds), MemberType = typeof(SongSetFixture))]
    public void The_clip_covers_every_note_and_the_stop_plus_the_fade_out(string sid)
    {
        var level = ReadLevel(sid);
        double clip = fixture.Song(sid).clipSeconds;
        Assert.All(Notes(level), n => Assert.InRange(level.ToActualTime(n.time), 0.0, clip));
        Assert.True(clip >= level.ToActualTime(level.tailBeat) + SongSetBuilder.MusicFadeOutSeconds);

        // Both ranges a run can be cut to keep notes, and the first and last note survive the cut's margins.
        var complete = level.CloneWithinRange(level.headBeat, level.tailBeat);
        Assert.Equal(level.noteCount + 1, complete.noteCount);
        if (level.IsSupportEssence())
        {
            var essence = level.CloneWithinRange(level.startBeat, level.stopBeat);
            Assert.InRange(essence.noteCount, 20, level.noteCount);
            Assert.True(clip >= level.StopTime() + SongSetBuilder.MusicFadeOutSeconds);
        }
    }

    [Fact]
    public void Most_songs_have_a_highlight_and_some_have_none()
    {
        var withEssence = SongSetBuilder.SongIds().Count(id => ReadLevel(id).IsSupportEssence());
        Assert.InRange(withEssence, fixture.set.songCount / 2 + 1, fixture.set.songCount - 1);
    }

    [Fact]
    public void Group_types_follow_the_density_of_their_notes()
    {
        var seen = new HashSet<NoteGroupType>();
        foreach (var sid in SongSetBuilder.SongIds())
        {
            var level = ReadLevel(sid);
            foreach (var g in level.noteGroups.Skip(1))
            {
                var s = g.notes.Select(n => LevelRules.Seconds(level, n.time)).ToList();
                var gaps = s.Zip(s.Skip(1), (a, b) => b - a).Order().ToList();
                double median = gaps.Count == 0 ? double.PositiveInfinity : gaps.Count % 2 == 1 ? gaps[gaps.Count / 2] : (gaps[(gaps.Count / 2) - 1] + gaps[gaps.Count / 2]) / 2;
                string where = $"{sid} group at beat {g.notes[0].time} ({g.noteGroupType}, {g.notes.Count} notes, median gap {median:0.000} s)";
                switch (g.noteGroupType)
                {
                    case NoteGroupType.Consecutive:
                        Assert.True(g.notes.Count >= 4 && gaps[^1] - gaps[0] < 1e-3 && gaps[^1] <= LevelRules.ConsecutiveMaxGap, where);
                        break;
                    case NoteGroupType.Fill:
                        Assert.True(g.notes.Count >= 3 && s[^1] - s[0] <= LevelRules.FillMaxSpan && median <= LevelRules.FillMaxMedianGap, where);
                        break;
                    case NoteGroupType.Sparse:
                        Assert.True(median >= LevelRules.SparseMinMedianGap, where);
                        break;
                    case NoteGroupType.Dense:
                        Assert.True(median < LevelRules.SparseMinMedianGap, where);
                        break;
                }

                seen.Add(g.noteGroupType);
            }
        }

        Assert.Equal(4, seen.Count);
    }

    [Theory]
    [InlineData(new[] { 0.0 }, NoteGroupType.Sparse)]
    [InlineData(new[] { 0.0, 0.6, 1.2 }, NoteGroupType.Sparse)]
    [InlineData(new[] { 0.0, 0.4, 0.8, 1.4, 1.8 }, NoteGroupType.Dense)]
    [InlineData(new[] { 0.0, 0.25, 0.5, 0.75 }, NoteGroupType.Consecutive)]
    [InlineData(new[] { 0.0, 0.25, 0.5 }, NoteGroupType.Fill)]
    [InlineData(new[] { 0.0, 0.2, 0.5, 0.7, 1.0 }, NoteGroupType.Fill)]
    [InlineData(new[] { 0.0, 0.2, 0.5, 0.7, 1.0, 1.2, 1.5, 1.7 }, NoteGroupType.Dense)]
    [InlineData(new[] { 0.0, 0.32, 0.64, 0.96, 1.28, 1.6 }, NoteGroupType.Dense)]
    [InlineData(new[] { 0.0, 0.4, 0.8, 1.2 }, NoteGroupType.Dense)]
    public void A_group_is_typed_by_its_gaps(double[] seconds, NoteGroupType expected)
    {
        Assert.Equal(expected, LevelRules.Classify(seconds));
    }

    [Theory]
    [MemberData(nameof(SongSetFixture.SongIds), MemberType = typeof(SongSetFixture))]
    public void Hard_songs_have_wall_rows_that_can_always_be_passed(string sid)
    {
        var level = ReadLevel(sid);
        bool hard = fixture.Song(sid).plan.difficulty == SongDifficulty.Hard;
        Assert.Equal(hard, level.walls.Count > 0);
        Assert.Empty(LevelRules.WallProblems(level));
        Assert.All(level.walls, w => Assert.Single(LevelRules.BlockPositions(level, w)));

        // Cut as a run plays it, with the start platform the cut adds.
        var cut = level.IsSupportEssence() ? level.CloneWithinRange(level.startBeat, level.stopBeat) : level.CloneWithinRange(level.headBeat, level.tailBeat);
        Assert.Empty(LevelRules.WallProblems(cut));
    }

    [Theory]
    // (lane, width, time in beats, duration in beats) against notes at beats 0 and 8 at 60 bpm: z 0 and 40.
    [InlineData(1, 1f, 4f, 1f, null)]
    [InlineData(0, 2f, 4f, 1.5f, null)]
    [InlineData(4, 1f, 4f, 1f, "not one of the road's four")]
    [InlineData(-1, 1f, 4f, 1f, "not one of the road's four")]
    [InlineData(1, 3f, 4f, 1f, "fewer than two lanes")]
    [InlineData(3, 1.5f, 4f, 1f, "runs off the road")]
    [InlineData(1, 1f, 4f, 0.5f, "places no block")]
    [InlineData(1, 1f, 0.5f, 1f, "from the platform")]
    [InlineData(1, 1f, 7.6f, 1f, "from the platform")]
    [InlineData(1, 1f, 4f, 5f, "from the platform")]
    public void A_wall_row_is_passable_only_clear_of_platforms_and_with_two_lanes_open(int lane, float width, float time, float duration, string? problem)
    {
        var level = new QuonData("1", [new Bpm(0, 60)], 0, 0, 8, 0, 8, 0, 0, 0, 2,
            [new NoteGroup(NoteGroupType.Sparse, [new Note(0, 1), new Note(8, 1)])], [new Wall(time, lane, width, duration)]);
        var problems = LevelRules.WallProblems(level);
        if (problem is null)
        {
            Assert.Empty(problems);
        }
        else
        {
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        }
    }
}
