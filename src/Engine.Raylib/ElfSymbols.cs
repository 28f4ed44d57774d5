using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// Reads function symbols from the symbol table (.symtab) of a 64-bit little-endian ELF file: only its
/// header, its section headers, the symbol table and that table's string table are read.
/// </summary>
internal static class ElfSymbols
{
    private const int HeaderSize = 64;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private const uint SymbolTableType = 2; // SHT_SYMTAB
    private const int FunctionType = 2;     // STT_FUNC

    /// <summary>
    /// The values of the function symbols of <paramref name="wanted"/> names that the file's symbol table
    /// holds (the caller checks that all are there); none, with the reason, when the file is not such an
    /// ELF file, has no symbol table, or names one of them twice.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static Dictionary<string, ulong>? FunctionValues(string path, IReadOnlyCollection<string> wanted, out string why)
    {
        using var file = File.OpenHandle(path);
        var header = Read(file, 0, HeaderSize);
        if (header.Length < HeaderSize || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F')
        {
            why = $"{path} is not an ELF file";
            return null;
        }

        if (header[4] != 2 || header[5] != 1)
        {
            why = $"{path} is not a 64-bit little-endian ELF file";
            return null;
        }

        long sectionsAt = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28)));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (entrySize < SectionHeaderSize || count == 0)
        {
            why = $"{path} has no section headers";
            return null;
        }

        var sections = Read(file, sectionsAt, checked(entrySize * count));
        if (sections.Length < entrySize * count)
        {
            why = $"{path} is cut short";
            return null;
        }

        for (int i = 0; i < count; i++)
        {
            var section = sections.AsSpan(i * entrySize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableType)
            {
                continue;
            }

            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            if (link <= 0 || link >= count)
            {
                why = $"{path} has a symbol table without its string table";
                return null;
            }

            var strings = sections.AsSpan(link * entrySize, SectionHeaderSize);
            byte[] symbols = ReadSection(file, section);
            byte[] names = ReadSection(file, strings);
            return Match(path, symbols, names, wanted, out why);
        }

        why = $"{path} has no symbol table";
        return null;
    }

    private static Dictionary<string, ulong>? Match(string path, byte[] symbols, byte[] names, IReadOnlyCollection<string> wanted, out string why)
    {
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string name in wanted)
        {
            byName[name] = name;
        }

        var lookup = byName.GetAlternateLookup<ReadOnlySpan<char>>();
        Span<char> chars = stackalloc char[256];
        var values = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var symbol = symbols.AsSpan(at, SymbolSize);
            if ((symbol[4] & 0xF) != FunctionType)
            {
                continue;
            }

            uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if (nameAt >= names.Length)
            {
                continue;
            }

            var rest = names.AsSpan((int)nameAt);
            int end = rest.IndexOf((byte)0);
            var name = end < 0 ? rest : rest[..end];
            if (name.Length > chars.Length || name.ContainsAnyExceptInRange((byte)0x20, (byte)0x7E))
            {
                continue;
            }

            int n = Encoding.ASCII.GetChars(name, chars);
            if (lookup.TryGetValue(chars[..n], out string? known) && !values.TryAdd(known, BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..])))
            {
                why = $"{path} holds two functions named {known}";
                return null;
            }
        }

        why = string.Empty;
        return values;
    }

    private static byte[] ReadSection(SafeFileHandle file, ReadOnlySpan<byte> section)
    {
        long offset = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(section[24..]));
        long size = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(section[32..]));
        if (size > int.MaxValue)
        {
            throw new InvalidDataException("An ELF section is larger than can be read.");
        }

        return Read(file, offset, (int)size);
    }

    // Up to length bytes from offset (fewer at the file's end).
    private static byte[] Read(SafeFileHandle file, long offset, int length)
    {
        var buffer = new byte[length];
        int total = 0;
        while (total < length)
        {
            int n = RandomAccess.Read(file, buffer.AsSpan(total), offset + total);
            if (n == 0)
            {
                return buffer[..total];
            }

            total += n;
        }

        return buffer;
    }
}
