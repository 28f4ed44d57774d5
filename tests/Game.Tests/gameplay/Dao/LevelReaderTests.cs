using System.Globalization;
using Newtonsoft.Json;
using Zarvell.Dao;
using static Zarvell.Game.Tests.Gameplay.Dao.TestLevels;

namespace Zarvell.Game.Tests.Gameplay.Dao;

public class LevelReaderTests
{
    [Fact]
    public void Parse_reads_every_field_and_puts_the_start_group_first()
    {
        var level = LevelReader.Parse(LevelJson.Default);

        Assert.Equal("2021-03-04T05:06:07", level.version);
        Assert.Equal([new Bpm(0f, 120f), new Bpm(64f, 90f)], level.bpms);
        Assert.Equal((1f, 2f, 98.5f, 10f, 40f), (level.baseBeat, level.headBeat, level.tailBeat, level.startBeat, level.stopBeat));
        Assert.Equal((12.25f, 27f, -0.125f), (level.previewStart, level.previewStop, level.offset));
        // The count is the text's own: the start note is not added to it.
        Assert.Equal(3, level.noteCount);

        Assert.Collection(
            level.noteGroups,
            g => AssertGroup(g, NoteGroupType.Sparse, new Note(0f, 1)),
            g => AssertGroup(g, NoteGroupType.Dense, new Note(4f, 1), new Note(4.5f, 3)),
            g => AssertGroup(g, NoteGroupType.Fill, new Note(6f, 2)));
        Assert.Equal([new Wall(5f, 1, 2.5f, 4f), new Wall(9f, 3, 1f, 0.5f)], level.walls);
    }

    [Fact]
    public void Parse_reads_numbers_in_the_invariant_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

            var level = LevelReader.Parse(LevelJson.With("baseBeat", "\"1.5\""));

            Assert.Equal(1.5f, level.baseBeat);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData(null)] // key missing
    public void Level_without_note_groups_loads_with_only_the_start_group(string? groups)
    {
        var level = LevelReader.Parse(LevelJson.With("noteGroups", groups));

        AssertGroup(Assert.Single(level.noteGroups), NoteGroupType.Sparse, new Note(0f, 1));
        Assert.Equal(0f, level.LastNoteTime());
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData(null)]
    public void Level_without_walls_loads_with_an_empty_wall_list(string? walls)
    {
        var level = LevelReader.Parse(LevelJson.With("walls", walls));

        Assert.Empty(level.walls);
        Assert.Equal((-1f, 0f), level.LastWallDuration());
    }

    [Fact]
    public void Equal_times_are_in_order()
    {
        var json = LevelJson.With(
            "noteGroups",
            """
            [
              {"noteGroupType":1,"notes":[{"time":0,"weight":1},{"time":3,"weight":1},{"time":3,"weight":1}]},
              {"noteGroupType":3,"notes":[{"time":3,"weight":1}]}
            ]
            """).Replace("\"walls\":[", "\"walls\":[{\"time\":5,\"lane\":0,\"width\":1,\"duration\":1},", StringComparison.Ordinal);

        var level = LevelReader.Parse(json);

        Assert.Equal(3, level.noteGroups.Count);
        Assert.Equal([5f, 5f, 9f], level.walls.Select(w => w.time));
    }

    [Theory]
    [InlineData("bpms", null, "bpms")]
    [InlineData("bpms", "[]", "bpms")]
    [InlineData("bpms", """[{"time":0,"value":0}]""", "bpms[0].value")]
    [InlineData("bpms", """[{"time":0,"value":-120}]""", "bpms[0].value")]
    [InlineData("bpms", """[{"time":0,"value":NaN}]""", "bpms[0].value")]
    [InlineData("bpms", """[{"time":0,"value":Infinity}]""", "bpms[0].value")]
    [InlineData("bpms", """[{"time":0,"value":1e39}]""", "bpms[0].value")] // beyond single precision
    [InlineData("bpms", """[{"time":0,"value":1e-40}]""", "bpms[0].value")] // seconds would overflow
    [InlineData("bpms", """[{"time":0,"value":19.99}]""", "bpms[0].value")] // slower than the game plays
    [InlineData("bpms", """[{"time":0,"value":1e-30}]""", "bpms[0].value")]
    [InlineData("bpms", """[{"time":0,"value":1000.5}]""", "bpms[0].value")] // faster than the game plays
    [InlineData("bpms", """[{"time":0,"value":120},{"time":NaN,"value":90}]""", "bpms[1].time")]
    [InlineData("bpms", """[null]""", "bpms[0]")]
    [InlineData("noteCount", null, "noteCount")]
    [InlineData("noteCount", "0", "noteCount")]
    [InlineData("noteCount", "-3", "noteCount")]
    [InlineData("headBeat", "NaN", "headBeat")]
    [InlineData("tailBeat", "-Infinity", "tailBeat")]
    [InlineData("stopBeat", "1e39", "stopBeat")]
    [InlineData("offset", "NaN", "offset")]
    [InlineData("previewStop", "Infinity", "previewStop")]
    [InlineData("tailBeat", "3e38", "bpms[0].value")] // finite beats whose spans overflow in seconds
    // Group indices count the groups of the text.
    [InlineData("noteGroups", """[{"noteGroupType":1,"notes":[]}]""", "noteGroups[0].notes")]
    [InlineData("noteGroups", """[{"noteGroupType":1,"notes":[{"time":1,"weight":1}]},{"noteGroupType":1,"notes":null}]""", "noteGroups[1].notes")]
    [InlineData("noteGroups", """[{"noteGroupType":1}]""", "noteGroups[0].notes")]
    [InlineData("noteGroups", """[null]""", "noteGroups[0]")]
    [InlineData("noteGroups", """[{"noteGroupType":1,"notes":[null]}]""", "noteGroups[0].notes[0]")]
    [InlineData("noteGroups", """[{"noteGroupType":7,"notes":[{"time":1,"weight":1}]}]""", "noteGroups[0].noteGroupType")]
    [InlineData("noteGroups", """[{"noteGroupType":1,"notes":[{"time":2,"weight":1},{"time":1,"weight":1}]}]""", "noteGroups[0].notes[1].time")]
    [InlineData("noteGroups", """[{"noteGroupType":1,"notes":[{"time":4,"weight":1},{"time":5,"weight":1}]},{"noteGroupType":2,"notes":[{"time":4.5,"weight":1}]}]""", "noteGroups[1].notes[0].time")]
    [InlineData("noteGroups", """[{"noteGroupType":1,"notes":[{"time":-1,"weight":1}]}]""", "noteGroups[0].notes[0].time")] // before the start note
    [InlineData("noteGroups", """[{"noteGroupType":1,"notes":[{"time":NaN,"weight":1}]}]""", "noteGroups[0].notes[0].time")]
    [InlineData("walls", """[{"time":5,"lane":0,"width":1,"duration":1},{"time":4,"lane":0,"width":1,"duration":1}]""", "walls[1].time")]
    [InlineData("walls", """[{"time":Infinity,"lane":0,"width":1,"duration":1}]""", "walls[0].time")]
    [InlineData("walls", """[{"time":5,"lane":0,"width":NaN,"duration":1}]""", "walls[0].width")]
    [InlineData("walls", """[{"time":5,"lane":0,"width":1,"duration":1e39}]""", "walls[0].duration")]
    [InlineData("walls", """[null]""", "walls[0]")]
    // At 120 BPM the longest level (600 s) ends at beat 1200.
    [InlineData("noteGroups", """[{"noteGroupType":1,"notes":[{"time":4,"weight":1},{"time":1200.5,"weight":1}]}]""", "noteGroups[0].notes[1].time")]
    [InlineData("walls", """[{"time":1199,"lane":0,"width":1,"duration":2}]""", "walls[0]")]
    [InlineData("walls", """[{"time":5,"lane":0,"width":1,"duration":1e30}]""", "walls[0]")]
    public void Invalid_level_is_rejected_naming_the_field(string key, string? value, string field)
    {
        var error = Assert.Throws<InvalidDataException>(() => LevelReader.Parse(LevelJson.With(key, value)));

        Assert.StartsWith($"Level field '{field}' ", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("bpms", """[{"time":0,"value":20}]""")] // the slowest tempo
    [InlineData("bpms", """[{"time":0,"value":1000}]""")] // the fastest
    [InlineData("noteGroups", """[{"noteGroupType":1,"notes":[{"time":4,"weight":1},{"time":1200,"weight":1}]}]""")] // a note at 600 s
    [InlineData("walls", """[{"time":1198,"lane":0,"width":1,"duration":2}]""")] // a wall that ends at 600 s
    public void A_level_at_the_limits_is_read(string key, string value) =>
        LevelReader.Parse(LevelJson.With(key, value));

    [Theory]
    [InlineData(LevelReader.MaxNotes - 1, 0, null)] // the start note makes the most a level may have
    [InlineData(LevelReader.MaxNotes, 0, "noteGroups")]
    [InlineData(10, LevelReader.MaxWalls, null)]
    [InlineData(10, LevelReader.MaxWalls + 1, "walls")]
    public void A_level_holds_at_most_the_notes_and_walls_the_game_plays(int notes, int walls, string? field)
    {
        // At 1000 BPM and a 20th of a beat apart: 600 s hold them all.
        string noteList = string.Join(",", Enumerable.Range(1, notes).Select(i => string.Create(CultureInfo.InvariantCulture, $$"""{"time":{{i / 20f}},"weight":1}""")));
        string wallList = string.Join(",", Enumerable.Range(1, walls).Select(i => string.Create(CultureInfo.InvariantCulture, $$"""{"time":{{i / 20f}},"lane":0,"width":1,"duration":0}""")));
        string json = LevelJson.With("bpms", """[{"time":0,"value":1000}]""")
            .Replace(LevelJson.Part("noteGroups"), $$"""[{"noteGroupType":2,"notes":[{{noteList}}]}]""", StringComparison.Ordinal)
            .Replace(LevelJson.Part("walls"), $"[{wallList}]", StringComparison.Ordinal);

        if (field is null)
        {
            var level = LevelReader.Parse(json);
            Assert.Equal(notes + 1, level.noteGroups.Sum(g => g.notes.Count));
            Assert.Equal(walls, level.walls.Count);
        }
        else
        {
            var error = Assert.Throws<InvalidDataException>(() => LevelReader.Parse(json));
            Assert.StartsWith($"Level field '{field}' ", error.Message, StringComparison.Ordinal);
            Assert.Contains("more than the 10000 a level may have", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_text_longer_than_a_level_may_be_is_refused_before_it_is_read()
    {
        string json = LevelJson.With("version", "\"" + new string('x', LevelReader.MaxTextLength) + "\"");

        var error = Assert.Throws<InvalidDataException>(() => LevelReader.Parse(json));

        Assert.Contains("longer than the 8388608 the game reads", error.Message, StringComparison.Ordinal);
        Assert.Null(error.InnerException);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("{\"bpms\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"bpms\":5}")]
    [InlineData("{\"noteGroups\":3}")]
    [InlineData("{\"noteCount\":\"many\"}")]
    [InlineData("{\"noteGroups\":[{\"noteGroupType\":\"Loud\",\"notes\":[]}]}")]
    [InlineData("{} {}")]
    public void Malformed_text_is_rejected_with_the_parser_message_inside(string json)
    {
        var error = Assert.Throws<InvalidDataException>(() => LevelReader.Parse(json));

        var inner = Assert.IsAssignableFrom<JsonException>(error.InnerException);
        Assert.Contains(inner.Message, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    public void Text_without_a_level_is_rejected(string json) =>
        Assert.Throws<InvalidDataException>(() => LevelReader.Parse(json));

    [Fact]
    public void Validate_checks_a_level_built_in_code_with_its_own_group_indices()
    {
        LevelReader.Validate(Make(groups: [Group(NoteGroupType.Sparse, 0f), Group(NoteGroupType.Dense, 1f)], noteCount: 1));

        var noGroups = Assert.Throws<InvalidDataException>(() => LevelReader.Validate(Make(groups: [])));
        var emptyGroup = Assert.Throws<InvalidDataException>(() => LevelReader.Validate(Make(groups: [Group(NoteGroupType.Sparse, 0f), new NoteGroup(NoteGroupType.Dense, [])])));

        Assert.StartsWith("Level field 'noteGroups' ", noGroups.Message, StringComparison.Ordinal);
        Assert.StartsWith("Level field 'noteGroups[1].notes' ", emptyGroup.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Note_groups_converter_handles_only_the_group_list_and_never_writes()
    {
        var converter = new NoteGroupsConverter();

        Assert.True(converter.CanConvert(typeof(IReadOnlyList<NoteGroup>)));
        Assert.False(converter.CanConvert(typeof(List<NoteGroup>)));
        Assert.False(converter.CanConvert(typeof(IReadOnlyList<Note>)));

        Assert.Throws<NotImplementedException>(() => JsonConvert.SerializeObject(LevelReader.Parse(LevelJson.Default)));
    }

    private static void AssertGroup(NoteGroup group, NoteGroupType type, params Note[] notes)
    {
        Assert.Equal(type, group.noteGroupType);
        Assert.Equal(notes, group.notes);
    }
}
