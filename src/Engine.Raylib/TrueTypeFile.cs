using System.Buffers.Binary;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// The parts of a TrueType or OpenType font file that text layout needs: units per em, the vertical
/// metrics, which code points have glyphs (the Unicode character map) and each glyph's advance. The
/// rasterizer draws the glyphs; measuring them here keeps layout and pixels in agreement without asking
/// the GPU side. A font collection (.ttc) is read at its first font.
/// </summary>
internal sealed class TrueTypeFile
{
    private readonly byte[] _data;
    private readonly int _fontStart;
    private readonly int _numTables;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _cmap;
    private readonly int _cmapFormat;

    private TrueTypeFile(string path, byte[] data)
    {
        this.path = path;
        _data = data;
        if (Tag(0) == "ttcf")
        {
            if (U32(8) == 0)
            {
                throw new InvalidDataException("the font collection holds no font");
            }

            _fontStart = checked((int)U32(12));
            isCollection = true;
        }

        _numTables = U16(_fontStart + 4);
        int head = Table("head");
        int hhea = Table("hhea");
        _hmtx = Table("hmtx");
        int cmap = Table("cmap");
        unitsPerEm = U16(head + 18);
        if (unitsPerEm == 0)
        {
            throw new InvalidDataException("units per em is 0");
        }

        ascender = S16(hhea + 4);
        descender = S16(hhea + 6);
        lineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        if (_numberOfHMetrics == 0)
        {
            throw new InvalidDataException("the font has no horizontal metrics");
        }

        (_cmap, _cmapFormat) = FindUnicodeMap(cmap);
    }

    public string path { get; }

    public bool isCollection { get; }

    public int unitsPerEm { get; }

    /// <summary>Top of the tallest glyphs above the baseline, in font units.</summary>
    public int ascender { get; }

    /// <summary>Bottom of the deepest glyphs, below the baseline (negative), in font units.</summary>
    public int descender { get; }

    public int lineGap { get; }

    /// <summary>The largest font this reader inflates from a compressed file.</summary>
    public const int MaxFontBytes = 64 << 20;

    /// <summary>Reads a font file, plain or gzip-compressed (a name ending in ".gz").</summary>
    /// <exception cref="IOException">The file could not be read.</exception>
    /// <exception cref="InvalidDataException">The file is not a font this reader understands, or inflates past <see cref="MaxFontBytes"/>.</exception>
    public static TrueTypeFile Load(string path)
    {
        byte[] data = path.EndsWith(Assets.BuiltinResources.CompressedFontSuffix, StringComparison.OrdinalIgnoreCase) ? Inflate(path) : File.ReadAllBytes(path);
        try
        {
            return new TrueTypeFile(path, data);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException($"'{path}' is cut short or damaged", ex);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"'{path}' is not a usable font: {ex.Message}", ex);
        }
    }

    private static byte[] Inflate(string path)
    {
        using var file = File.OpenRead(path);
        using var gzip = new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        try
        {
            int read;
            while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > MaxFontBytes)
                {
                    throw new InvalidDataException($"'{path}' inflates to more than {MaxFontBytes >> 20} MB");
                }

                output.Write(buffer, 0, read);
            }
        }
        catch (InvalidDataException ex) when (ex.Message.IndexOf(path, StringComparison.Ordinal) < 0)
        {
            throw new InvalidDataException($"'{path}' is not a usable compressed font: {ex.Message}", ex);
        }

        return output.ToArray();
    }

    /// <summary>The glyph of a code point, or 0 (the missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codePoint)
    {
        if (codePoint < 0)
        {
            return 0;
        }

        return _cmapFormat == 12 ? LookUpFormat12(codePoint) : LookUpFormat4(codePoint);
    }

    /// <summary>The horizontal advance of a glyph, in font units.</summary>
    public int Advance(int glyph)
    {
        int i = Math.Min(glyph, _numberOfHMetrics - 1);
        return U16(_hmtx + (i * 4));
    }

    /// <summary>
    /// The file's bytes as a rasterizer that reads only single fonts can take them: the bytes themselves,
    /// or for a collection a copy with the first font's table directory moved to the start (the table
    /// offsets in a collection count from the start of the file, so they stay right).
    /// </summary>
    /// <exception cref="InvalidDataException">The directory cannot be moved without overwriting a table.</exception>
    public byte[] SingleFontBytes()
    {
        if (!isCollection)
        {
            return _data;
        }

        int directory = 12 + (16 * _numTables);
        for (int i = 0; i < _numTables; i++)
        {
            if (U32(_fontStart + 12 + (i * 16) + 8) < directory)
            {
                throw new InvalidDataException($"'{path}': the first font of the collection cannot be taken out");
            }
        }

        var copy = (byte[])_data.Clone();
        Array.Copy(_data, _fontStart, copy, 0, directory);
        return copy;
    }

    private int Table(string tag)
    {
        for (int i = 0; i < _numTables; i++)
        {
            int record = _fontStart + 12 + (i * 16);
            if (Tag(record) == tag)
            {
                return checked((int)U32(record + 8));
            }
        }

        throw new InvalidDataException($"the '{tag}' table is missing");
    }

    private (int offset, int format) FindUnicodeMap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1;
        int bestFormat = 0;
        int bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + (i * 8);
            int platform = U16(record);
            int encoding = U16(record + 2);
            int sub = cmap + checked((int)U32(record + 4));
            int format = U16(sub);

            // Full Unicode maps first, then the basic multilingual plane.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                bestRank = rank;
                best = sub;
                bestFormat = format;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("the font has no Unicode character map");
        }

        return (best, bestFormat);
    }

    private int LookUpFormat4(int cp)
    {
        if (cp > 0xFFFF)
        {
            return 0;
        }

        int t = _cmap;
        int segCount = U16(t + 6) / 2;
        int ends = t + 14;
        int starts = ends + (segCount * 2) + 2;
        int deltas = starts + (segCount * 2);
        int rangeOffsets = deltas + (segCount * 2);

        // The first segment whose end is at or after the code point.
        int lo = 0;
        int hi = segCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (U16(ends + (mid * 2)) < cp)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        int start = U16(starts + (lo * 2));
        if (cp < start || cp > U16(ends + (lo * 2)))
        {
            return 0;
        }

        int delta = S16(deltas + (lo * 2));
        int rangeAt = rangeOffsets + (lo * 2);
        int rangeOffset = U16(rangeAt);
        if (rangeOffset == 0)
        {
            return (cp + delta) & 0xFFFF;
        }

        int glyph = U16(rangeAt + rangeOffset + ((cp - start) * 2));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int LookUpFormat12(int cp)
    {
        int t = _cmap;
        int groups = checked((int)U32(t + 12));
        int lo = 0;
        int hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int g = t + 16 + (mid * 12);
            uint first = U32(g);
            uint last = U32(g + 4);
            if ((uint)cp < first)
            {
                hi = mid - 1;
            }
            else if ((uint)cp > last)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(U32(g + 8) + ((uint)cp - first));
            }
        }

        return 0;
    }

    private string Tag(int at) => System.Text.Encoding.ASCII.GetString(_data, at, 4);

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));

    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
}
