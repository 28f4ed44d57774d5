using System.Buffers.Binary;
using System.IO.Compression;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;

namespace Zarvell.ContentBuilder.Tests.Songs;

public sealed class CoverTests(SongSetFixture fixture) : IClassFixture<SongSetFixture>
{
    [Fact]
    public void Every_cover_is_a_png_of_its_own_art()
    {
        var hashes = new HashSet<Hash128>();
        foreach (var s in fixture.set.songs)
        {
            var (width, height, rgba) = DecodePng(s.coverPng);
            Assert.Equal((CoverArt.Size, CoverArt.Size), (width, height));
            Assert.Equal(CoverArt.Render(s.plan, SongPlans.English(s.plan.nameKey), Rng.Derive(Rng.Derive(new SongSetOptions { cipherKey = "k" }.seed, s.plan.sid), "cover")), rgba);
            Assert.True(hashes.Add(Hash128.Compute(rgba)), $"{s.plan.sid} has the same cover as another song");
        }
    }

    [Fact]
    public void The_png_encoder_keeps_every_pixel_under_every_filter()
    {
        // Noise, flat runs and gradients, so that each row filter gets chosen somewhere.
        const int w = 37;
        const int h = 23;
        var rgba = new byte[w * h * 4];
        var rng = new Rng(3);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = ((y * w) + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    rgba[i + k] = (y % 4) switch
                    {
                        0 => (byte)rng.Range(0, 256),
                        1 => (byte)(x * 7),
                        2 => (byte)(y * 11),
                        _ => (byte)((x * 3) + (y * 5) + k),
                    };
                }
            }
        }

        var (width, height, decoded) = DecodePng(PngEncoder.Encode(rgba, w, h));
        Assert.Equal((w, h), (width, height));
        Assert.Equal(rgba, decoded);
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[10], 2, 2));
    }

    [Theory]
    [InlineData("#FF6A3D", 1f, 106 / 255f, 61 / 255f)]
    [InlineData("#000000", 0f, 0f, 0f)]
    public void Colours_are_read_from_hex(string hex, float r, float g, float b)
    {
        Assert.Equal((r, g, b), CoverArt.ParseColor(hex));
    }

    [Theory]
    [InlineData("FF6A3D")]
    [InlineData("#FF6A3")]
    [InlineData("#GG0000")]
    public void A_malformed_colour_is_refused(string hex)
    {
        Assert.Throws<FormatException>(() => CoverArt.ParseColor(hex));
    }

    /// <summary>A minimal decoder for 8-bit RGBA PNGs, as a second opinion on the encoder.</summary>
    private static (int width, int height, byte[] rgba) DecodePng(byte[] png)
    {
        int pos = 8;
        int width = 0;
        int height = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }

            pos += 12 + length;
        }

        idat.Position = 0;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.CopyTo(raw);
        }

        var f = raw.ToArray();
        int stride = width * 4;
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = f[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= 4 ? rgba[(y * stride) + i - 4] : 0;
                int b = y > 0 ? rgba[((y - 1) * stride) + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[((y - 1) * stride) + i - 4] : 0;
                int p = a + b - c;
                int paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => paeth, _ => throw new InvalidDataException($"filter {filter}") };
                rgba[(y * stride) + i] = (byte)(f[(y * (stride + 1)) + 1 + i] + predicted);
            }
        }

        return (width, height, rgba);
    }
}
