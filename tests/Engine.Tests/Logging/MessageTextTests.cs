namespace Zarvell.Engine.Tests.Logging;

public sealed class MessageTextTests
{
    [Theory]
    [InlineData("EmberLine", "'EmberLine'")]
    [InlineData("a\nzarvell: forged", @"'a\nzarvell: forged'")]
    [InlineData("\u001b[31mred\u001b[0m", @"'\x1B[31mred\x1B[0m'")]
    [InlineData("tab\there\r", @"'tab\there\r'")]
    [InlineData("bell\u0007 nul\0 del\u007f csi\u009b", @"'bell\x07 nul\x00 del\x7F csi\x9B'")]
    [InlineData("evil\u202Etxt.json\u2028next", @"'evil\u202Etxt.json\u2028next'")]
    [InlineData(@"C:\levels\it's ünïcode 曲", @"'C:\levels\it's ünïcode 曲'")]
    [InlineData("", "''")]
    [InlineData(null, "''")]
    public void Quote_escapes_every_character_that_could_steer_a_terminal_or_break_the_line(string? text, string quoted)
    {
        string shown = MessageText.Quote(text);

        Assert.Equal(quoted, shown);
        Assert.DoesNotContain(shown, char.IsControl);
    }
}
