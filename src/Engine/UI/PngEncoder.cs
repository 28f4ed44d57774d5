using System.Buffers.Binary;
using System.IO.Compression;
using Zarvell.Engine.Assets;

namespace Zarvell.Engine.UI;

/// <summary>
/// A small PNG encoder for 8-bit RGBA images. Each row gets the filter (none, sub, up, average,
/// Paeth) with the smallest sum of absolute values, which shrinks smooth artwork several times over
/// an unfiltered image.
/// </summary>
public static class PngEncoder
{
    /// <summary>Encodes RGBA pixels, rows from the top down.</summary>
    /// <exception cref="ArgumentException">The pixel count does not match the size.</exception>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int stride = width * 4;
        if (rgba.Length != stride * height)
        {
            throw new ArgumentException($"Expected {stride * height} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));
        }

        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        var zero = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var prev = y == 0 ? zero : rgba.Slice((y - 1) * stride, stride);
            long bestSum = long.MaxValue;
            byte bestFilter = 0;
            for (byte f = 0; f <= 4; f++)
            {
                long sum = 0;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? row[i - 4] : 0;
                    int b = prev[i];
                    int c = i >= 4 ? prev[i - 4] : 0;
                    int predicted = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        _ => Paeth(a, b, c),
                    };
                    byte v = (byte)(row[i] - predicted);
                    candidate[i] = v;
                    sum += v < 128 ? v : 256 - v;
                }

                if (sum < bestSum)
                {
                    bestSum = sum;
                    bestFilter = f;
                    candidate.CopyTo(best, 0);
                }
            }

            filtered[y * (stride + 1)] = bestFilter;
            best.CopyTo(filtered, (y * (stride + 1)) + 1);
        }

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(filtered);
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        ihdr[10] = 0;
        ihdr[11] = 0;
        ihdr[12] = 0;
        Chunk(png, "IHDR"u8, ihdr);
        Chunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32.Append(Crc32.Compute(type), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }
}
