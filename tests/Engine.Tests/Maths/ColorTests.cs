using System.Globalization;

namespace Zarvell.Engine.Tests.Maths;

public class ColorTests
{
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("#123456AB", 0x12, 0x34, 0x56, 0xAB)]
    [InlineData("#aBcDeF", 0xAB, 0xCD, 0xEF, 255)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void FromHex_parses_both_forms(string hex, int r, int g, int b, int a)
    {
        Color c = Color.FromHex(hex);
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
        Assert.Equal(r / 255f, c.r);
        Assert.Equal(a / 255f, c.a);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FF0000")]
    [InlineData("FF000000")]
    [InlineData("#FF000")]
    [InlineData("#FF00000")]
    [InlineData("#FF0000000")]
    [InlineData("#GG0000")]
    [InlineData("#+F0000")]
    [InlineData("# FF0000")]
    [InlineData("#FF0000 ")]
    [InlineData("#FF00\u0660\u0660")] // non-ASCII digits
    public void FromHex_rejects_malformed_text_with_a_clear_message(string hex)
    {
        var ex = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains($"\"{hex}\"", ex.Message, StringComparison.Ordinal);
        Assert.Contains("#RRGGBB", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FromHex_rejects_null()
    {
        Assert.Throws<ArgumentNullException>(() => Color.FromHex(null!));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.998f, 254)]
    [InlineData(0.002f, 1)]
    [InlineData(0.0019f, 0)]
    public void ToBytes_clamps_and_rounds(float channel, int expected)
    {
        var c = new Color(channel, channel, channel, channel);
        var expectedByte = (byte)expected;
        Assert.Equal((expectedByte, expectedByte, expectedByte, expectedByte), c.ToBytes());
    }

    [Fact]
    public void Every_byte_survives_a_round_trip()
    {
        for (int i = 0; i <= 255; i++)
        {
            var b = (byte)i;
            Assert.Equal((b, b, b, b), Color.FromBytes(b, b, b, b).ToBytes());
        }
    }

    [Fact]
    public void Equality_operator_is_approximate_and_Equals_is_exact()
    {
        var nearlyWhite = new Color(1f, 1f - 1e-6f, 1f, 1f + 2e-6f);
        Assert.True(nearlyWhite == Color.white);
        Assert.False(nearlyWhite != Color.white);
        Assert.False(nearlyWhite.Equals(Color.white));

        Assert.True(new Color(1f, 1f, 1f, 0.9999f) != Color.white);
        Assert.True(new Color(0f, 0f, 0f) != Color.clear); // alpha counts

        Assert.True(new Color(0.2f, 0.4f, 0.6f).Equals((object)new Color(0.2f, 0.4f, 0.6f, 1f)));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f).GetHashCode(), new Color(0.2f, 0.4f, 0.6f, 1f).GetHashCode());
    }

    [Fact]
    public void Lerp_clamps_t_and_LerpUnclamped_extrapolates()
    {
        var from = new Color(0f, 0.5f, 1f, 0f);
        var to = new Color(1f, 0.5f, 0f, 1f);
        Assert.True(Color.Lerp(from, to, 0.25f) == new Color(0.25f, 0.5f, 0.75f, 0.25f));
        Assert.True(Color.Lerp(from, to, 3f) == to);
        Assert.True(Color.Lerp(from, to, -1f) == from);
        Assert.True(Color.LerpUnclamped(from, to, 2f) == new Color(2f, 0.5f, -1f, 2f));
    }

    [Fact]
    public void Multiplication_is_per_channel()
    {
        var c = new Color(0.5f, 1f, 0.25f, 0.8f);
        Assert.True(c * new Color(0.5f, 0f, 2f, 0.5f) == new Color(0.25f, 0f, 0.5f, 0.4f));
        Assert.True(c * 2f == new Color(1f, 2f, 0.5f, 1.6f));
        Assert.True(2f * c == c * 2f);
    }

    [Fact]
    public void ToString_ignores_the_current_culture()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("RGBA(0.500, 1.000, 0.000, 0.250)", new Color(0.5f, 1f, 0f, 0.25f).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
