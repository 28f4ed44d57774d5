namespace Zarvell.Engine.Tests.Tweening;

public class TextTweenTests
{
    private sealed class Label
    {
        public string text = string.Empty;
    }

    private static Tween Reveal(Label label, string end, float duration = 1f, bool rich = true, ScrambleMode mode = ScrambleMode.None, string? chars = null) =>
        Tweens.ToText(label, static o => ((Label)o).text, static (o, s) => ((Label)o).text = s, end, duration, rich, mode, chars)
            .SetEase(Ease.Linear);

    [Theory]
    // start, end, frames of 0.125 s out of 1 s, expected
    [InlineData("Hello", "World!", 4, "Worlo")]
    [InlineData("Hello", "World!", 8, "World!")]
    [InlineData("", "abcd", 2, "a")]
    [InlineData("Loading", "Loading.....", 4, "Loading")]
    [InlineData("Loading", "Loading.....", 5, "Loading.")]
    [InlineData("Loading", "Loading.....", 7, "Loading....")]
    [InlineData("a long start text", "end", 4, "enlong start text")]
    public void The_end_text_is_revealed_over_the_start_text(string start, string end, int frames, string expected)
    {
        using var t = new TestWorld(0.125f);
        var label = new Label { text = start };
        Reveal(label, end);

        t.Step(frames);

        Assert.Equal(expected, label.text);
    }

    [Theory]
    [InlineData("", 1, "<color=#fff>H</color>")]
    [InlineData("", 4, "<color=#fff>Hi</color> t")]
    [InlineData("", 8, "<color=#fff>Hi</color> there")]
    [InlineData("12345678", 1, "<color=#fff>H2345678</color>")]
    [InlineData("12345678", 2, "<color=#fff>Hi</color>345678")]
    [InlineData("<i>12</i>345678", 2, "<color=#fff>Hi</color>345678")]
    public void Rich_text_tags_stay_whole_and_are_not_counted(string start, int frames, string expected)
    {
        using var t = new TestWorld(0.125f);
        var label = new Label { text = start };
        Reveal(label, "<color=#fff>Hi</color> there");

        t.Step(frames);

        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void Without_rich_text_tags_are_plain_characters()
    {
        using var t = new TestWorld(0.125f);
        var label = new Label();
        Reveal(label, "<b>bold</b>", rich: false);

        t.Step(2); // 11 characters x 0.25, rounded: 3

        Assert.Equal("<b>", label.text);
    }

    [Theory]
    [InlineData(ScrambleMode.All, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")]
    [InlineData(ScrambleMode.Uppercase, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZ")]
    [InlineData(ScrambleMode.Lowercase, null, "abcdefghijklmnopqrstuvwxyz")]
    [InlineData(ScrambleMode.Numerals, null, "0123456789")]
    [InlineData(ScrambleMode.Custom, "#*", "#*")]
    [InlineData(ScrambleMode.Custom, "", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")]
    public void Scrambled_characters_fill_the_rest_of_the_end_length(ScrambleMode mode, string? chars, string allowed)
    {
        using var t = new TestWorld(0.125f);
        var label = new Label { text = "ignored start" };
        var seen = new HashSet<string>();
        Tweens.ToText(label, static o => ((Label)o).text, (o, s) =>
        {
            ((Label)o).text = s;
            seen.Add(s);
        }, "........", 1f, true, mode, chars).SetEase(Ease.Linear);

        t.Step(4);

        Assert.Equal(8, label.text.Length);
        Assert.StartsWith("....", label.text, StringComparison.Ordinal);
        Assert.All(label.text[4..], c => Assert.Contains(c, allowed));
        t.Step(4);
        Assert.Equal("........", label.text);
        Assert.True(seen.Count > 4, "the scrambled tail changes every frame");
    }

    [Fact]
    public void Scrambling_with_rich_text_puts_the_random_characters_inside_the_tags()
    {
        using var t = new TestWorld(0.125f);
        var label = new Label();
        Reveal(label, "<b>Hello</b>", mode: ScrambleMode.Numerals);

        t.Step(3); // 5 x 0.375, rounded: 2

        Assert.Matches("^<b>He[0-9]{3}</b>$", label.text);
    }

    [Fact]
    public void Scrambling_is_the_same_for_the_same_seed()
    {
        string Run()
        {
            using var t = new TestWorld(0.125f);
            var label = new Label();
            Reveal(label, "ABCDEFGHIJ", mode: ScrambleMode.All);
            t.Step(3);
            return label.text;
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void An_endless_restarting_text_tween_starts_over_each_loop()
    {
        using var t = new TestWorld(0.125f);
        var label = new Label { text = "Wait" };
        Reveal(label, "Wait...").SetLoops(-1);

        t.Step(8 + 6);

        Assert.Equal("Wait.", label.text);
    }
}
