/*
 * Pins down how Text wraps, styles, places and measures strings, mostly by reading the text
 * commands of the draw list. Label makes one text at size 10, and Runs steps the world and returns
 * the piece of string each command covers: one per plain line, or one per change of style in rich
 * text. The expected wraps, positions and sizes are worked out from the built-in font metrics, so
 * a change to those metrics changes them too.
 */
using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class TextTests
{
    /// <summary>A text of font size 10 in a box with its bottom-left corner at the screen's (0, 0).</summary>
    private static Text Label(UiWorld u, string value, float width, float height = 200f)
    {
        var rt = u.Rect("label", null, Vector2.Zero, new Vector2(width, height), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var text = rt.sceneObject.AddComponent<Text>();
        text.fontSize = 10;
        text.text = value;
        return text;
    }

    private static List<string> Runs(UiWorld u)
    {
        // Steps first, so the result includes what the caller has just changed.
        u.Step();
        var runs = new List<string>();
        foreach (var c in u.ui.drawList.commands)
        {
            if (c.kind == UiDrawKind.Text)
            {
                // A command carries a string with a start and a length, so only this slice is what
                // it draws.
                runs.Add(c.text!.Substring(c.textStart, c.textLength));
            }
        }

        return runs;
    }

    // Built-in metrics at size 10: a/b/c 5, space 2.8, CJK 10.
    [Theory]
    [InlineData("aaaa bbbb cccc", 50f, new[] { "aaaa bbbb", "cccc" })] // breaks at the last space that fits
    [InlineData("aaaaaaaaaaaa", 25f, new[] { "aaaaa", "aaaaa", "aa" })] // a word longer than a line breaks inside
    [InlineData("中文字符串", 25f, new[] { "中文", "字符", "串" })] // CJK breaks between any two characters
    [InlineData("ab 中文", 25f, new[] { "ab 中", "文" })]
    [InlineData("one\ntwo", 500f, new[] { "one", "two" })]
    [InlineData("aaaa   bbbb", 30f, new[] { "aaaa", "bbbb" })] // the spaces at the break take no room
    public void Lines_wrap_at_the_width(string value, float width, string[] lines)
    {
        using var u = new UiWorld();
        var text = Label(u, value, width);
        // "aaaa bbbb" takes 20 + 2.8 + 20 = 42.8 of 50, and " cccc" would make it 65.6, so it
        // breaks there. Five a's are exactly 25 wide and still fit in 25. "ab 中" takes 22.8, and
        // one more CJK character would need 32.8.
        Assert.Equal(lines, Runs(u));
        Assert.Equal(lines.Length, text.lineCount);
    }

    [Fact]
    public void Overflowing_text_does_not_wrap_and_truncated_lines_are_dropped()
    {
        using var u = new UiWorld();
        var text = Label(u, "aaaa bbbb cccc", 50f, height: 25f); // a line is 11.5 high: two fit
        text.horizontalOverflow = HorizontalOverflow.Overflow;
        // The line is 65.6 wide in a box of 50 and still comes out as one run.
        Assert.Equal(["aaaa bbbb cccc"], Runs(u));

        text.horizontalOverflow = HorizontalOverflow.Wrap;
        // One word is 20 wide and two need 42.8, so a width of 25 gives three lines. Two of them
        // take 23 of the 25 in height, and a third would need 34.5.
        text.rectTransform.sizeDelta = new Vector2(25, 25);
        Assert.Equal(3, text.lineCount);
        // lineCount includes the line that is cut off, while visibleLineCount covers only those
        // that fit.
        Assert.Equal(2, text.visibleLineCount);
        Assert.Equal(["aaaa", "bbbb"], Runs(u));

        text.verticalOverflow = VerticalOverflow.Overflow;
        Assert.Equal(["aaaa", "bbbb", "cccc"], Runs(u));
    }

    [Fact]
    public void Rich_text_tags_set_style_colour_and_size_of_their_runs()
    {
        using var u = new UiWorld();
        var text = Label(u, "<b>Bold</b> and <color=#ff000080>red</color> <size=20>big</size>", 500f);
        text.color = new Color(1, 1, 1, 0.5f);
        u.Step();

        var runs = CanvasTests.Commands(u, UiDrawKind.Text);
        // The spaces between tagged parts become runs of their own, which fixes the indices used
        // below: 1 and 3 are untagged, 4 is the large one.
        Assert.Equal(["Bold", " and ", "red", " ", "big"], runs.Select(r => r.text!.Substring(r.textStart, r.textLength)));
        Assert.Equal(FontStyle.Bold, runs[0].fontStyle);
        Assert.Equal(FontStyle.Normal, runs[1].fontStyle);
        Assert.Equal(new Color(1, 0, 0, (128f / 255f) * 0.5f), runs[2].color); // the tag's alpha times the text's
        Assert.Equal(new Color(1, 1, 1, 0.5f), runs[1].color);
        Assert.Equal(20f, runs[4].fontSize);
        Assert.Equal(10f, runs[3].fontSize);
        // Runs follow each other on the line.
        Assert.True(runs[1].p0.X > runs[0].p0.X && runs[2].p0.X > runs[1].p0.X);
        // The smaller runs sit on the bottom of the taller line.
        Assert.True(runs[0].p0.Y > runs[4].p0.Y);
    }

    /// <summary>
    /// Malformed or unknown tags stay in the text, tag names match in either case, and with rich
    /// text off even valid tags are shown.
    /// </summary>
    [Theory]
    [InlineData("a<b", true, new[] { "a<b" })]
    [InlineData("x <y> z", true, new[] { "x <y> z" })]
    [InlineData("<color=nope>q</color>", true, new[] { "<color=nope>q" })] // the closing tag is still a tag
    [InlineData("<i>n</i>", false, new[] { "<i>n</i>" })]
    [InlineData("<I>n</I>", true, new[] { "n" })]
    public void What_is_not_a_known_tag_is_shown_as_written(string value, bool rich, string[] expected)
    {
        using var u = new UiWorld();
        var text = Label(u, value, 500f);
        text.supportRichText = rich;
        Assert.Equal(expected, Runs(u));
    }

    [Fact]
    public void Any_unicode_text_reaches_the_backend_as_it_is()
    {
        using var u = new UiWorld();
        // Mixes scripts with a surrogate pair and a combining accent. The box is wide enough for
        // one line, so a single run must hold the whole string unchanged.
        const string value = "Ça va? Привет! こんにちは 😀 e\u0301";
        Label(u, value, 1000f);
        Assert.Equal([value], Runs(u));
    }

    /// <summary>
    /// fx and fy are the shares of the free space that go to the left of the text and above it:
    /// none, half or all.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, 0f, 0f)]
    [InlineData(Alignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(Alignment.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_rectangle(Alignment alignment, float fx, float fy)
    {
        using var u = new UiWorld();
        var text = Label(u, "Hi", 100f, 50f);
        text.alignment = alignment;
        u.Step();

        var run = Assert.Single(CanvasTests.Commands(u, UiDrawKind.Text));
        // The advances of the two letters at size 10 add up to 9.3.
        float width = (0.65f + 0.28f) * 10f;
        float height = 11.5f;
        Assert.Equal((100f - width) * fx, run.p0.X, 3);
        // The box is 50 high at the bottom of the screen and y runs down, so its top is at 910.
        // LowerRight then gives 910 + 38.5 = 948.5.
        Assert.Equal(960f - 50f + ((50f - height) * fy), run.p0.Y, 3);
    }

    [Fact]
    public void Preferred_sizes_come_from_the_unwrapped_width_and_the_wrapped_height()
    {
        using var u = new UiWorld();
        var text = Label(u, "aaaa bbbb cccc", 50f);
        // Twelve letters at 5 and two spaces at 2.8 make 65.6, whatever the box width. The height
        // does depend on that width: at 50 the text wraps to two lines.
        Assert.Equal(65.6f, text.preferredWidth, 3);
        Assert.Equal(2 * 11.5f, text.preferredHeight, 3);
        Assert.Equal(20f, text.MeasureWidth("aaaa"), 3);

        // A plugged-in font measurement takes over.
        u.ui.fontMetrics = new MonoMetrics();
        // Fourteen characters at 10 each. The width was already measured above with the old
        // metrics, so a value kept from then would fail here.
        Assert.Equal(14 * 10f, text.preferredWidth, 3);
    }

    /// <summary>
    /// Gives each code point, spaces included, the font size as its advance, so an expected width
    /// is simply the character count times the size.
    /// </summary>
    private sealed class MonoMetrics : IFontMetrics
    {
        public float GetAdvance(string font, int codePoint, float size, FontStyle style) => size;

        public float GetLineHeight(string font, float size) => size;
    }
}
