using System.Buffers.Binary;
using Raylib_cs;
using Zarvell.Engine.Raylib;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The font reader behind text layout, checked against raylib's own font loader (which needs no window
/// for glyph metrics): the advances layout uses must be the ones the rasterizer draws with.
/// </summary>
public sealed unsafe class TrueTypeFileTests : IDisposable
{
    private const string NoFont = "DejaVu Sans is not installed (fonts-dejavu-core).";
    private const int PixelHeight = 64;

    // ASCII, Latin-1, Latin Extended, Greek, Cyrillic, punctuation, and an emoji past the basic plane
    // (the full-Unicode map): several segments of the character map.
    private static readonly int[] _codePoints = [' ', 'A', 'W', 'i', 'g', '0', '@', 0xE9, 0xDF, 0x131, 0x3A9, 0x3B1, 0x416, 0x44F, 0x2026, 0x20AC, 0x1F600];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"zarvell-fonts-{Guid.NewGuid():N}");

    public TrueTypeFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Raylib's advance of each code point at <see cref="PixelHeight"/> (ascender to descender).</summary>
    private static int[] RaylibAdvances(byte[] fontBytes)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var advances = new int[_codePoints.Length];
        fixed (byte* data = fontBytes)
        fixed (int* cps = _codePoints)
        {
            var glyphs = Raylib.LoadFontData(data, fontBytes.Length, PixelHeight, cps, _codePoints.Length, FontType.Default);
            Assert.True(glyphs != null, "raylib could not read the font");
            try
            {
                for (int i = 0; i < advances.Length; i++)
                {
                    Assert.Equal(_codePoints[i], glyphs[i].Value);
                    advances[i] = glyphs[i].AdvanceX;
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, _codePoints.Length);
            }
        }

        return advances;
    }

    /// <summary>Our advances at the same pixel height, truncated as raylib truncates them.</summary>
    private static int[] OurAdvances(TrueTypeFile font, int[]? codePoints = null)
    {
        float scale = PixelHeight / (float)(font.ascender - font.descender);
        return (codePoints ?? _codePoints).Select(cp =>
        {
            int glyph = font.GlyphIndex(cp);
            Assert.True(glyph != 0, $"no glyph for U+{cp:X4}");
            return (int)(font.Advance(glyph) * scale);
        }).ToArray();
    }

    /// <summary>A font collection holding one font: the file behind a 16-byte collection header, its table offsets moved along.</summary>
    private static byte[] AsCollection(byte[] ttf)
    {
        const int header = 16;
        var ttc = new byte[header + ttf.Length];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), header);
        ttf.CopyTo(ttc, header);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            var offset = ttc.AsSpan(header + 12 + (i * 16) + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + header);
        }

        return ttc;
    }

    /// <summary>The font with its full-Unicode map record renamed, so that a reader falls back to the basic-plane map (format 4).</summary>
    private static byte[] WithoutFullUnicodeMap(byte[] ttf)
    {
        var copy = (byte[])ttf.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + (i * 16);
            if (copy.AsSpan(record, 4).SequenceEqual("cmap"u8))
            {
                int cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(record + 8));
                int count = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(cmap + 2));
                for (int j = 0; j < count; j++)
                {
                    int encoding = cmap + 4 + (j * 8);
                    int platform = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(encoding));
                    int id = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(encoding + 2));
                    if (platform == 0 || (platform == 3 && id == 10))
                    {
                        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(encoding), 7); // no such platform
                    }
                }
            }
        }

        return copy;
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Advances_and_glyph_presence_match_raylibs_loader(bool fullUnicodeMap)
    {
        Skip.IfNot(File.Exists(SystemFont.DejaVuSans), NoFont);
        byte[] bytes = File.ReadAllBytes(SystemFont.DejaVuSans);
        string path = Path.Combine(_dir, "font.ttf");
        File.WriteAllBytes(path, fullUnicodeMap ? bytes : WithoutFullUnicodeMap(bytes));
        var font = TrueTypeFile.Load(path);
        int[] codePoints = fullUnicodeMap ? _codePoints : _codePoints[..^1]; // the basic map cannot reach past U+FFFF

        Assert.Equal(RaylibAdvances(bytes)[..codePoints.Length], OurAdvances(font, codePoints));
        Assert.Equal(0, font.GlyphIndex(0x4E00)); // no CJK in DejaVu Sans
        Assert.Equal(0, font.GlyphIndex(0x10FFFF));
        Assert.Equal(fullUnicodeMap, font.GlyphIndex(0x1F600) != 0);
        Assert.True(font.ascender > 0 && font.descender < 0 && font.unitsPerEm > 0);
    }

    [SkippableFact]
    public void A_collection_reads_like_its_font_and_gives_bytes_the_rasterizer_reads_the_same()
    {
        Skip.IfNot(File.Exists(SystemFont.DejaVuSans), NoFont);
        var single = TrueTypeFile.Load(SystemFont.DejaVuSans);
        string ttcPath = Path.Combine(_dir, "one.ttc");
        File.WriteAllBytes(ttcPath, AsCollection(File.ReadAllBytes(SystemFont.DejaVuSans)));

        var collection = TrueTypeFile.Load(ttcPath);
        Assert.True(collection.isCollection);
        Assert.Equal((single.unitsPerEm, single.ascender, single.descender, single.lineGap), (collection.unitsPerEm, collection.ascender, collection.descender, collection.lineGap));
        Assert.Equal(OurAdvances(single), OurAdvances(collection));

        byte[] extracted = collection.SingleFontBytes();
        Assert.Equal(RaylibAdvances(File.ReadAllBytes(SystemFont.DejaVuSans)), RaylibAdvances(extracted));
    }

    [SkippableFact]
    public void A_compressed_font_reads_like_its_plain_file()
    {
        Skip.IfNot(File.Exists(SystemFont.DejaVuSans), NoFont);
        string path = Path.Combine(_dir, "font.ttf.gz");
        using (var gzip = new System.IO.Compression.GZipStream(File.Create(path), System.IO.Compression.CompressionLevel.Fastest))
        {
            gzip.Write(File.ReadAllBytes(SystemFont.DejaVuSans));
        }

        var font = TrueTypeFile.Load(path);

        Assert.Equal(OurAdvances(TrueTypeFile.Load(SystemFont.DejaVuSans)), OurAdvances(font));
        Assert.Equal(File.ReadAllBytes(SystemFont.DejaVuSans), font.SingleFontBytes());
    }

    [Theory]
    [InlineData("not-a-font.ttf", false)]
    [InlineData("not-gzip.ttf.gz", false)]
    [InlineData("not-a-font.ttf.gz", true)]
    public void A_file_that_is_not_a_font_is_refused_with_its_name(string name, bool gzip)
    {
        string path = Path.Combine(_dir, name);
        byte[] text = "this is not a font, only some text long enough to have a header"u8.ToArray();
        using (var file = File.Create(path))
        using (var body = gzip ? new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionLevel.Fastest) : (Stream)file)
        {
            body.Write(text);
        }

        var ex = Assert.Throws<InvalidDataException>(() => TrueTypeFile.Load(path));

        Assert.Contains(path, ex.Message);
    }
}
