using System.Buffers.Binary;
using System.IO.Compression;

namespace Zarvell.Engine.UI;

/// <summary>
/// An image the backend can draw: its size and either encoded file bytes (PNG, as content ships them)
/// or raw RGBA pixels, 4 bytes per pixel, rows from the top of the image down. The backend uploads it
/// once per <see cref="version"/>.
/// </summary>
public sealed class Texture2D
{
    private byte[]? _encoded;
    private byte[]? _pixels;

    /// <summary>A raw texture of the given size, all pixels transparent black.</summary>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        _pixels = new byte[checked(width * height * 4)];
    }

    private Texture2D(int width, int height, byte[] encoded)
    {
        this.width = width;
        this.height = height;
        _encoded = encoded;
    }

    /// <summary>One opaque white pixel: what untextured quads are drawn with.</summary>
    public static Texture2D whiteTexture { get; } = CreateWhite();

    public string name { get; set; } = string.Empty;

    public int width { get; }

    public int height { get; }

    /// <summary>Bumped by <see cref="Apply"/> and by every pixel write.</summary>
    public int version { get; private set; }

    /// <summary>The encoded file bytes, when the texture was made from a file.</summary>
    public ReadOnlyMemory<byte> encoded => _encoded;

    /// <summary>The raw RGBA pixels (rows top-down), when the texture holds raw pixels.</summary>
    public ReadOnlyMemory<byte> rawPixels => _pixels;

    public bool isEncoded => _encoded is not null;

    /// <summary>
    /// A texture over encoded PNG bytes; its size is read from the PNG header.
    /// </summary>
    /// <exception cref="FormatException">The bytes are not a PNG image.</exception>
    public static Texture2D FromPng(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R')
        {
            throw new FormatException("The data is not a PNG image.");
        }

        int w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        if (w <= 0 || h <= 0)
        {
            throw new FormatException("The PNG image has no pixels.");
        }

        return new Texture2D(w, h, png);
    }

    /// <summary>Replaces the pixels with raw RGBA bytes (rows top-down) and drops any encoded form.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));
        }

        _pixels ??= new byte[width * height * 4];
        rgba.CopyTo(_pixels);
        _encoded = null;
        version++;
    }

    /// <summary>Writes one pixel (x from the left, y from the top) of a raw texture.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if (_pixels is null)
        {
            throw new InvalidOperationException("The texture holds encoded bytes; set its pixels as a whole first.");
        }

        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside {width}x{height}.");
        }

        var (r, g, b, a) = color.ToBytes();
        int i = ((y * width) + x) * 4;
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
        version++;
    }

    /// <summary>Tells the backend that the pixels changed.</summary>
    public void Apply() => version++;

    /// <summary>
    /// The image as PNG bytes: the encoded bytes as they are, or the raw pixels encoded (RGBA, 8 bits).
    /// </summary>
    public byte[] EncodeToPng()
    {
        if (_encoded is not null)
        {
            return (byte[])_encoded.Clone();
        }

        return PngEncoder.Encode(_pixels!, width, height);
    }

    private static Texture2D CreateWhite()
    {
        var t = new Texture2D(1, 1) { name = "white" };
        t.SetPixels([255, 255, 255, 255]);
        return t;
    }
}
