using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Zarvell.Engine.Assets;

/// <summary>
/// A 128-bit value of four unsigned 32-bit words; the text form is 32 lower-case hexadecimal digits,
/// the words' bytes big-endian in order. Values compare word by word, which is the order of their text
/// forms. The all-zero value is not a valid hash.
/// <para>A bundle's content hash is computed over its archive file's bytes (the archive is deterministic,
/// so the same content always gives the same hash) by <see cref="Compute(ReadOnlySpan{byte})"/>: up to
/// <see cref="BlockSize"/> bytes it is their MD5 digest (what md5sum prints); beyond that it is the MD5
/// digest of "zvh1", the length as a little-endian 64-bit integer and the MD5 digests of each
/// <see cref="BlockSize"/> block in order. The blocks are independent, so a large bundle is hashed on
/// several cores at once.</para>
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>, ISpanFormattable
{
    public const int TextLength = 32;

    /// <summary>The block size of the hash of large data.</summary>
    public const int BlockSize = 1 << 20;

    public Hash128(uint u0, uint u1, uint u2, uint u3)
    {
        this.u0 = u0;
        this.u1 = u1;
        this.u2 = u2;
        this.u3 = u3;
    }

    public uint u0 { get; }

    public uint u1 { get; }

    public uint u2 { get; }

    public uint u3 { get; }

    /// <summary>False for the all-zero value, which stands for "no hash".</summary>
    public bool isValid => (u0 | u1 | u2 | u3) != 0;

    /// <summary>The value of 16 bytes, read big-endian four at a time.</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != 16)
        {
            throw new ArgumentException($"A 128-bit hash is made of 16 bytes, not {bytes.Length}.", nameof(bytes));
        }

        return new Hash128(
            BinaryPrimitives.ReadUInt32BigEndian(bytes),
            BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]),
            BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]),
            BinaryPrimitives.ReadUInt32BigEndian(bytes[12..]));
    }

    /// <summary>The content hash of the bytes (see the type's summary).</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        if (data.Length <= BlockSize)
        {
            Md5.HashData(data, digest);
            return FromBytes(digest);
        }

        int blocks = BlockCount(data.Length);
        var digests = new byte[blocks * 16];
        for (int i = 0; i < blocks; i++)
        {
            Md5.HashData(Block(data, i), digests.AsSpan(i * 16, 16));
        }

        return Combine(data.Length, digests);
    }

    /// <summary>The same hash as <see cref="Compute(ReadOnlySpan{byte})"/>, with the blocks of a large array hashed in parallel.</summary>
    public static Hash128 Compute(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length <= 4 * BlockSize)
        {
            return Compute(data.AsSpan());
        }

        int blocks = BlockCount(data.Length);
        var digests = new byte[blocks * 16];
        Parallel.For(0, blocks, i => Md5.HashData(Block(data, i), digests.AsSpan(i * 16, 16)));
        return Combine(data.Length, digests);
    }

    /// <summary>The same hash as <see cref="Compute(ReadOnlySpan{byte})"/> of a stream read from its current position to its end.</summary>
    public static Hash128 Compute(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var buffer = new byte[BlockSize];
        var digests = new MemoryStream();
        Span<byte> digest = stackalloc byte[16];
        long length = 0;
        int n;
        while ((n = stream.ReadAtLeast(buffer, BlockSize, throwOnEndOfStream: false)) > 0)
        {
            length += n;
            Md5.HashData(buffer.AsSpan(0, n), digest);
            digests.Write(digest);
            if (n < BlockSize)
            {
                break;
            }
        }

        if (length <= BlockSize)
        {
            // One block at most: its plain digest (the empty stream's when nothing was read).
            return digests.Length == 0 ? Compute(ReadOnlySpan<byte>.Empty) : FromBytes(digests.GetBuffer().AsSpan(0, 16));
        }

        return Combine(length, digests.ToArray());
    }

    /// <summary>Parses exactly 32 hexadecimal digits (either case).</summary>
    /// <exception cref="FormatException">The text is not 32 hexadecimal digits.</exception>
    public static Hash128 Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!TryParse(text, out var hash))
        {
            throw new FormatException($"'{Shorten(text)}' is not a 128-bit hash: expected {TextLength} hexadecimal digits.");
        }

        return hash;
    }

    public static bool TryParse([NotNullWhen(true)] string? text, out Hash128 hash) => TryParse(text.AsSpan(), out hash);

    public static bool TryParse(ReadOnlySpan<char> text, out Hash128 hash)
    {
        hash = default;
        if (text.Length != TextLength)
        {
            return false;
        }

        Span<uint> words = stackalloc uint[4];
        for (int i = 0; i < 4; i++)
        {
            var part = text.Slice(i * 8, 8);
            foreach (char c in part)
            {
                if (!char.IsAsciiHexDigit(c))
                {
                    return false; // uint.TryParse would also take a sign or spaces
                }
            }

            words[i] = uint.Parse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        }

        hash = new Hash128(words[0], words[1], words[2], words[3]);
        return true;
    }

    /// <summary>Writes the 16 bytes, big-endian word by word (the digest's byte order).</summary>
    public void WriteBytes(Span<byte> destination)
    {
        if (destination.Length < 16)
        {
            throw new ArgumentException("A 128-bit hash needs 16 bytes.", nameof(destination));
        }

        BinaryPrimitives.WriteUInt32BigEndian(destination, u0);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], u1);
        BinaryPrimitives.WriteUInt32BigEndian(destination[8..], u2);
        BinaryPrimitives.WriteUInt32BigEndian(destination[12..], u3);
    }

    /// <summary>The 32 lower-case hexadecimal digits.</summary>
    public override string ToString() => string.Create(TextLength, this, static (span, h) => h.TryFormat(span, out _, default, null));

    public string ToString(string? format, IFormatProvider? formatProvider) => ToString();

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        charsWritten = 0;
        if (destination.Length < TextLength)
        {
            return false;
        }

        u0.TryFormat(destination, out _, "x8", CultureInfo.InvariantCulture);
        u1.TryFormat(destination[8..], out _, "x8", CultureInfo.InvariantCulture);
        u2.TryFormat(destination[16..], out _, "x8", CultureInfo.InvariantCulture);
        u3.TryFormat(destination[24..], out _, "x8", CultureInfo.InvariantCulture);
        charsWritten = TextLength;
        return true;
    }

    public bool Equals(Hash128 other) => u0 == other.u0 && u1 == other.u1 && u2 == other.u2 && u3 == other.u3;

    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(u0, u1, u2, u3);

    public int CompareTo(Hash128 other)
    {
        int c = u0.CompareTo(other.u0);
        if (c == 0)
        {
            c = u1.CompareTo(other.u1);
        }

        if (c == 0)
        {
            c = u2.CompareTo(other.u2);
        }

        return c != 0 ? c : u3.CompareTo(other.u3);
    }

    public static bool operator ==(Hash128 left, Hash128 right) => left.Equals(right);

    public static bool operator !=(Hash128 left, Hash128 right) => !left.Equals(right);

    public static bool operator <(Hash128 left, Hash128 right) => left.CompareTo(right) < 0;

    public static bool operator >(Hash128 left, Hash128 right) => left.CompareTo(right) > 0;

    public static bool operator <=(Hash128 left, Hash128 right) => left.CompareTo(right) <= 0;

    public static bool operator >=(Hash128 left, Hash128 right) => left.CompareTo(right) >= 0;

    private static int BlockCount(long length) => (int)((length + BlockSize - 1) / BlockSize);

    private static ReadOnlySpan<byte> Block(ReadOnlySpan<byte> data, int i)
    {
        int start = i * BlockSize;
        return data.Slice(start, Math.Min(BlockSize, data.Length - start));
    }

    private static Hash128 Combine(long length, byte[] digests)
    {
        var tail = new byte[12 + digests.Length];
        "zvh1"u8.CopyTo(tail);
        BinaryPrimitives.WriteInt64LittleEndian(tail.AsSpan(4), length);
        digests.CopyTo(tail, 12);
        Span<byte> digest = stackalloc byte[16];
        Md5.HashData(tail, digest);
        return FromBytes(digest);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
