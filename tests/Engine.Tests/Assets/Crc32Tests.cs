using System.Buffers.Binary;
using System.Text;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.Assets;

public class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void The_checksum_is_the_standard_one_whole_or_appended_in_two_parts(string text, uint expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Crc32.Compute(bytes));
        for (int cut = 0; cut <= bytes.Length; cut++)
        {
            Assert.Equal(expected, Crc32.Append(Crc32.Compute(bytes.AsSpan(0, cut)), bytes.AsSpan(cut)));
        }
    }

    [Fact]
    public void Every_png_chunk_ends_with_the_checksum_of_its_type_and_data()
    {
        var rgba = new byte[3 * 2 * 4];
        for (int i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)(i * 37);
        }

        var png = PngEncoder.Encode(rgba, 3, 2);
        var seen = new List<(string type, uint crc)>();
        int pos = 8;
        while (pos < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            Assert.Equal(Crc32.Compute(png.AsSpan(pos + 4, 4 + length)), crc);
            seen.Add((Encoding.ASCII.GetString(png, pos + 4, 4), crc));
            pos += 12 + length;
        }

        Assert.Equal(png.Length, pos);
        Assert.Equal(["IHDR", "IDAT", "IEND"], seen.Select(c => c.type));
        // The header of a 3 x 2 RGBA image and the end chunk have fixed checksums.
        Assert.Equal(0x9D74661Au, seen[0].crc);
        Assert.Equal(0xAE426082u, seen[2].crc);
    }
}
