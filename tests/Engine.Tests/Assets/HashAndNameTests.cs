using System.Text;
using Zarvell.Engine.Assets;

namespace Zarvell.Engine.Tests.Assets;

public class HashAndNameTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void The_hash_of_bytes_is_their_md5_digest_in_its_usual_text_form(string input, string expected)
    {
        var hash = Hash128.Compute(Encoding.ASCII.GetBytes(input));

        Assert.Equal(expected, hash.ToString());
        Assert.Equal(hash, Hash128.Parse(expected));
        Assert.Equal(hash, Hash128.Parse(expected.ToUpperInvariant()));
        Assert.Equal(hash, Hash128.Compute(new MemoryStream(Encoding.ASCII.GetBytes(input))));
    }

    [Theory]
    [InlineData(Hash128.BlockSize)]
    [InlineData(Hash128.BlockSize + 1)]
    [InlineData((5 * Hash128.BlockSize) + 17)]
    public void Large_data_hashes_the_same_by_span_array_and_stream_and_as_blocks_beyond_one(int size)
    {
        var data = new byte[size];
        new System.Random(size).NextBytes(data);

        var hash = Hash128.Compute(data.AsSpan());

        Assert.Equal(hash, Hash128.Compute(data));
        Assert.Equal(hash, Hash128.Compute(new MemoryStream(data)));
        var plain = Hash128.FromBytes(System.Security.Cryptography.MD5.HashData(data));
        Assert.Equal(size <= Hash128.BlockSize, hash == plain);
        data[^1] ^= 1;
        Assert.NotEqual(hash, Hash128.Compute(data));
    }

    [Fact]
    public void Words_read_the_text_big_endian_and_order_like_the_text()
    {
        var version = new Hash128(0, 0, 0, 5);
        Assert.Equal("00000000000000000000000000000005", version.ToString());
        Assert.Equal(new Hash128(0x01234567, 0x89abcdef, 0, 0xff), Hash128.Parse("0123456789abcdef00000000000000ff"));

        var sorted = new[] { new Hash128(0, 0, 1, 0), new Hash128(0, 0, 0, 9), new Hash128(1, 0, 0, 0) }.Order().ToArray();
        Assert.Equal(sorted.Select(h => h.ToString()).Order(StringComparer.Ordinal), sorted.Select(h => h.ToString()));

        Span<byte> bytes = stackalloc byte[16];
        version.WriteBytes(bytes);
        Assert.Equal(version, Hash128.FromBytes(bytes));
        Assert.False(default(Hash128).isValid);
        Assert.True(version.isValid);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdeg0123456789abcdef")]
    [InlineData("+123456789abcdef0123456789abcdef")]
    [InlineData(" 123456789abcdef0123456789abcdef")]
    public void Text_that_is_not_32_hex_digits_does_not_parse(string text)
    {
        Assert.False(Hash128.TryParse(text, out _));
        Assert.Throws<FormatException>(() => Hash128.Parse(text));
    }

    [Theory]
    [InlineData("song_01", true)]
    [InlineData("datasheet_new", true)]
    [InlineData("a.b-c", true)]
    [InlineData("0", true)]
    [InlineData("desktop", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData(".hidden", false)]
    [InlineData("-a", false)]
    [InlineData("_a", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("A", false)]
    [InlineData("Song_01", false)]
    [InlineData("a b", false)]
    [InlineData("a?x=1", false)]
    [InlineData("caf\u00e9", false)]
    [InlineData("a\u0000", false)]
    public void Bundle_names_are_checked_strictly(string? name, bool valid)
    {
        Assert.Equal(valid, BundleNames.IsValid(name));
        if (valid)
        {
            Assert.Equal(name, BundleNames.Validate(name));
        }
        else
        {
            var ex = Assert.Throws<ArgumentException>(() => BundleNames.Validate(name));
            Assert.Contains("not valid", ex.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("\u0000", ex.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_name_longer_than_the_limit_is_refused()
    {
        Assert.True(BundleNames.IsValid(new string('a', BundleNames.MaxLength)));
        Assert.False(BundleNames.IsValid(new string('a', BundleNames.MaxLength + 1)));
    }
}
