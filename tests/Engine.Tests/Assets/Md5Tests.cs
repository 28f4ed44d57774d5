/*
 * Checks the managed Md5.HashData against fixed digests for short known inputs, then against the
 * platform's MD5 for each length from 0 to 193 and for one large buffer.
 */
using System.Text;
using Zarvell.Engine.Assets;

namespace Zarvell.Engine.Tests.Assets;

/// <summary>The managed MD5 the content hashes use: the digest the platform's MD5 gives, whatever the length.</summary>
public class Md5Tests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void The_reference_inputs_give_their_published_digests(string input, string expected)
    {
        Span<byte> digest = stackalloc byte[Md5.DigestSize];
        Md5.HashData(Encoding.ASCII.GetBytes(input), digest);

        Assert.Equal(expected, Convert.ToHexStringLower(digest));
    }

    [Fact]
    public void Every_length_around_the_block_and_padding_edges_gives_the_platform_s_digest()
    {
        // 193 bytes cross the block edges at 64, 128 and 192, and the padding edges at 56, 120 and
        // 184, where the 8-byte length no longer fits and another block is needed.
        var data = new byte[(3 * 64) + 1];
        new System.Random(7).NextBytes(data);
        // One buffer serves each pass, so bytes HashData failed to overwrite would show up as a
        // mismatch.
        Span<byte> digest = stackalloc byte[Md5.DigestSize];
        for (int length = 0; length <= data.Length; length++)
        {
            var slice = data.AsSpan(0, length);
            Md5.HashData(slice, digest);
            Assert.True(System.Security.Cryptography.MD5.HashData(slice).AsSpan().SequenceEqual(digest), $"length {length}");
        }

        var large = new byte[(1 << 20) + 333];
        new System.Random(8).NextBytes(large);
        Md5.HashData(large, digest);
        Assert.Equal(System.Security.Cryptography.MD5.HashData(large), digest.ToArray());
    }
}
