using Raylib_cs;
using Zarvell.Engine.Raylib;

namespace Zarvell.Desktop.Tests;

/// <summary>The mipmap levels the font atlases get on the CPU: 2x2 box averages down to 1x1, in raylib's layout.</summary>
public sealed unsafe class AtlasMipmapTests
{
    [Theory]
    [InlineData(4, 2, 3)] // 4x2, 2x1, 1x1
    [InlineData(5, 3, 3)] // odd sizes: 5x3, 2x1, 1x1
    [InlineData(1, 1, 1)]
    public void Each_level_is_the_box_average_of_the_one_above(int width, int height, int levels)
    {
        var pixels = new byte[width * height * 2];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)((i * 37) % 251);
        }

        var image = new Image { Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha, Data = Raylib.MemAlloc((uint)pixels.Length) };
        pixels.CopyTo(new Span<byte>(image.Data, pixels.Length));
        try
        {
            UiFontLibrary.AddMipmaps(ref image);

            Assert.Equal(levels, image.Mipmaps);
            var data = (byte*)image.Data;
            Assert.True(new Span<byte>(data, pixels.Length).SequenceEqual(pixels));
            if (levels > 1)
            {
                // The first pixel of level 1 averages the top-left 2x2 block of level 0, channel by channel.
                for (int c = 0; c < 2; c++)
                {
                    int sum = pixels[c] + pixels[2 + c] + pixels[(width * 2) + c] + pixels[(width * 2) + 2 + c];
                    Assert.Equal((sum + 2) / 4, data[pixels.Length + c]);
                }
            }
        }
        finally
        {
            Raylib.MemFree(image.Data);
        }
    }

    [Fact]
    public void An_image_of_another_format_keeps_its_single_level()
    {
        var image = new Image { Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8, Data = Raylib.MemAlloc(16) };
        try
        {
            UiFontLibrary.AddMipmaps(ref image);
            Assert.Equal(1, image.Mipmaps);
        }
        finally
        {
            Raylib.MemFree(image.Data);
        }
    }
}
