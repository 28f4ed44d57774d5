using Zarvell.ContentBuilder.Songs;

namespace Zarvell.ContentBuilder.Tests.Songs;

public sealed class ComposerTests
{
    [Theory]
    [InlineData("I4 V8 C8 O4", 24)]
    [InlineData("  I2   C4 O2 ", 8)]
    public void A_form_lists_sections_with_their_bars(string form, int bars)
    {
        var sections = Composer.ParseForm(form);
        Assert.Equal(bars, sections[^1].endBar);
        for (int i = 1; i < sections.Count; i++)
        {
            Assert.Equal(sections[i - 1].endBar, sections[i].startBar);
        }
    }

    [Theory]
    [InlineData("I4 X8 O4", "does not start with")]
    [InlineData("I4 V7 O4", "even bar count")]
    [InlineData("I4 V0 O4", "even bar count")]
    [InlineData("I4 Vx O4", "even bar count")]
    [InlineData("V8 O4", "must start with an intro")]
    [InlineData("I4 V8", "end with an outro")]
    [InlineData("", "must start with an intro")]
    public void A_malformed_form_is_refused(string form, string message)
    {
        var error = Assert.Throws<FormatException>(() => Composer.ParseForm(form));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(SongDifficulty.Easy, 124, 4)]
    [InlineData(SongDifficulty.Medium, 150, 3)]
    [InlineData(SongDifficulty.Hard, 132, 2)]
    [InlineData(SongDifficulty.Hard, 176, 3)]
    public void The_least_hop_gap_is_the_difficulty_s_time_on_the_sixteenth_grid(SongDifficulty difficulty, int bpm, int steps)
    {
        var plan = SongPlans.all[0] with { difficulty = difficulty, bpm = bpm };
        Assert.Equal(steps, Composer.MinHopSteps(plan));
    }

    [Fact]
    public void Unknown_song_ids_are_refused_by_name()
    {
        var error = Assert.Throws<ArgumentException>(() => SongSetBuilder.Build(new SongSetOptions { cipherKey = "k", songIds = ["TideClock", "Nope"] }));
        Assert.Contains("'Nope'", error.Message, StringComparison.Ordinal);
    }
}
