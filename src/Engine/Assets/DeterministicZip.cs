using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zarvell.Engine.Assets;

/// <summary>
/// Writes a ZIP archive whose bytes depend only on the entries given: entries in the order given,
/// one fixed timestamp (1980-01-01 00:00), no extra fields, no comments, "made by" MS-DOS with no
/// file attributes, so the same entries give the same bytes on every machine. Each entry is
/// deflated when that makes it smaller and stored otherwise. Archives stay below 4 GiB and 65,535
/// entries (no ZIP64).
/// </summary>
internal static class DeterministicZip
{
    private const uint LocalHeaderSignature = 0x04034b50;
    private const uint CentralHeaderSignature = 0x02014b50;
    private const uint EndSignature = 0x06054b50;
    private const ushort Version = 20;
    private const ushort Utf8NameFlag = 0x0800;
    private const ushort DosTime = 0;
    private const ushort DosDate = (0 << 9) | (1 << 5) | 1; // 1980-01-01

    /// <summary>One file of the archive; <paramref name="compress"/> false stores data that is compressed already.</summary>
    public readonly record struct Entry(string path, byte[] data, bool compress = true);

    public static byte[] Write(IReadOnlyList<Entry> entries)
    {
        if (entries.Count > ushort.MaxValue)
        {
            throw new InvalidOperationException($"An archive holds at most {ushort.MaxValue} entries.");
        }

        using var output = new MemoryStream();
        var central = new MemoryStream();
        Span<byte> header = stackalloc byte[46];
        foreach (var entry in entries)
        {
            long offset = output.Position;
            var name = Encoding.UTF8.GetBytes(entry.path);
            ushort flags = IsAscii(entry.path) ? (ushort)0 : Utf8NameFlag;
            uint crc = Crc32.Compute(entry.data);
            var deflated = entry.compress && entry.data.Length > 0 ? Deflate(entry.data) : null;
            bool store = deflated is null || deflated.Length >= entry.data.Length;
            ReadOnlySpan<byte> body = store ? entry.data : deflated!;
            ushort method = store ? (ushort)0 : (ushort)8;
            CheckSize(output.Position + 30 + name.Length + body.Length);

            var local = header[..30];
            BinaryPrimitives.WriteUInt32LittleEndian(local, LocalHeaderSignature);
            BinaryPrimitives.WriteUInt16LittleEndian(local[4..], Version);
            BinaryPrimitives.WriteUInt16LittleEndian(local[6..], flags);
            BinaryPrimitives.WriteUInt16LittleEndian(local[8..], method);
            BinaryPrimitives.WriteUInt16LittleEndian(local[10..], DosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(local[12..], DosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(local[14..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(local[18..], (uint)body.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(local[22..], (uint)entry.data.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[26..], (ushort)name.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[28..], 0);
            output.Write(local);
            output.Write(name);
            output.Write(body);

            BinaryPrimitives.WriteUInt32LittleEndian(header, CentralHeaderSignature);
            BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version); // made by: MS-DOS, 2.0
            BinaryPrimitives.WriteUInt16LittleEndian(header[6..], Version);
            BinaryPrimitives.WriteUInt16LittleEndian(header[8..], flags);
            BinaryPrimitives.WriteUInt16LittleEndian(header[10..], method);
            BinaryPrimitives.WriteUInt16LittleEndian(header[12..], DosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(header[14..], DosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(header[16..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)body.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)entry.data.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(header[28..], (ushort)name.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(header[30..], 0); // extra
            BinaryPrimitives.WriteUInt16LittleEndian(header[32..], 0); // comment
            BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 0); // disk
            BinaryPrimitives.WriteUInt16LittleEndian(header[36..], 0); // internal attributes
            BinaryPrimitives.WriteUInt32LittleEndian(header[38..], 0); // external attributes
            BinaryPrimitives.WriteUInt32LittleEndian(header[42..], (uint)offset);
            central.Write(header);
            central.Write(name);
        }

        long centralOffset = output.Position;
        CheckSize(centralOffset + central.Length + 22);
        central.Position = 0;
        central.CopyTo(output);

        Span<byte> end = header[..22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, EndSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(end[4..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(end[6..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)entries.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)centralOffset);
        BinaryPrimitives.WriteUInt16LittleEndian(end[20..], 0);
        output.Write(end);
        return output.ToArray();
    }

    private static byte[] Deflate(byte[] data)
    {
        using var ms = new MemoryStream();
        using (var deflate = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(data);
        }

        return ms.ToArray();
    }

    private static void CheckSize(long size)
    {
        if (size > uint.MaxValue)
        {
            throw new InvalidOperationException("An archive must stay below 4 GiB.");
        }
    }

    private static bool IsAscii(string s)
    {
        foreach (char c in s)
        {
            if (c > 0x7f)
            {
                return false;
            }
        }

        return true;
    }
}
