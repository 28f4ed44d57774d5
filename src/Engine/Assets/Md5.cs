/*
 * Computes a whole MD5 digest in one call and keeps nothing between calls. HashData passes the
 * full 64-byte blocks of the input to Block in place, then builds the padded end in a stack buffer
 * and passes that on too. Block folds each one into the same four-word state, so blocks must go in
 * input order, and the digest is written from that state only after the last. Both tables are
 * indexed by the step number inside Block.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Zarvell.Engine.Assets;

/// <summary>
/// The MD5 digest (RFC 1321) in managed code. Bundles are checked by their MD5 content hash before the
/// first frame; the platform's digest would load and start the system's cryptography library for it,
/// which takes longer than hashing the bundles themselves. MD5 serves here as a content checksum only.
/// </summary>
internal static class Md5
{
    public const int DigestSize = 16;

    private static ReadOnlySpan<uint> K =>
    [
        0xd76aa478, 0xe8c7b756, 0x242070db, 0xc1bdceee, 0xf57c0faf, 0x4787c62a, 0xa8304613, 0xfd469501,
        0x698098d8, 0x8b44f7af, 0xffff5bb1, 0x895cd7be, 0x6b901122, 0xfd987193, 0xa679438e, 0x49b40821,
        0xf61e2562, 0xc040b340, 0x265e5a51, 0xe9b6c7aa, 0xd62f105d, 0x02441453, 0xd8a1e681, 0xe7d3fbc8,
        0x21e1cde6, 0xc33707d6, 0xf4d50d87, 0x455a14ed, 0xa9e3e905, 0xfcefa3f8, 0x676f02d9, 0x8d2a4c8a,
        0xfffa3942, 0x8771f681, 0x6d9d6122, 0xfde5380c, 0xa4beea44, 0x4bdecfa9, 0xf6bb4b60, 0xbebfbc70,
        0x289b7ec6, 0xeaa127fa, 0xd4ef3085, 0x04881d05, 0xd9d4d039, 0xe6db99e5, 0x1fa27cf8, 0xc4ac5665,
        0xf4292244, 0x432aff97, 0xab9423a7, 0xfc93a039, 0x655b59c3, 0x8f0ccc92, 0xffeff47d, 0x85845dd1,
        0x6fa87e4f, 0xfe2ce6e0, 0xa3014314, 0x4e0811a1, 0xf7537e82, 0xbd3af235, 0x2ad7d2bb, 0xeb86d391,
    ];

    private static ReadOnlySpan<byte> Shifts =>
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    /// <summary>Writes the 16-byte digest of <paramref name="data"/> to <paramref name="digest"/>.</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        // Only a span that is too short is refused; in a longer one the first 16 bytes are written
        // and the rest stay as they were.
        if (digest.Length < DigestSize)
        {
            throw new ArgumentException($"An MD5 digest takes {DigestSize} bytes.", nameof(digest));
        }

        Span<uint> state = [0x67452301, 0xefcdab89, 0x98badcfe, 0x10325476];
        // Clearing the low six bits rounds down to a multiple of 64: 130 bytes give 128 and a tail
        // of 2, while empty input gives 0 and skips the loop.
        int whole = data.Length & ~63;
        for (int at = 0; at < whole; at += 64)
        {
            Block(state, data.Slice(at, 64));
        }

        // The tail, the 0x80 byte, zeros and the length in bits: one block or two.
        Span<byte> last = stackalloc byte[128];
        last.Clear();
        var tail = data[whole..];
        tail.CopyTo(last);
        last[tail.Length] = 0x80;
        // The marker byte and the 8-byte length need 9 bytes after the tail. A tail of 55 just
        // fits one block (55 + 1 + 8 = 64); from 56 on, the length goes to the end of a second
        // block.
        int end = tail.Length < 56 ? 64 : 128;
        BinaryPrimitives.WriteUInt64LittleEndian(last[(end - 8)..], (ulong)data.Length << 3);
        for (int at = 0; at < end; at += 64)
        {
            Block(state, last.Slice(at, 64));
        }

        for (int i = 0; i < 4; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(digest[(i * 4)..], state[i]);
        }
    }

    private static void Block(Span<uint> state, ReadOnlySpan<byte> block)
    {
        Span<uint> m = stackalloc uint[16];
        for (int i = 0; i < 16; i++)
        {
            m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block[(i * 4)..]);
        }

        uint a = state[0], b = state[1], c = state[2], d = state[3];
        var k = K;
        var s = Shifts;
        for (int i = 0; i < 64; i++)
        {
            uint f;
            int g;
            if (i < 16)
            {
                f = (b & c) | (~b & d);
                g = i;
            }
            else if (i < 32)
            {
                f = (d & b) | (~d & c);
                // Masking with 15 takes the index modulo 16: step 16 reads word 81 & 15 = 1, step
                // 17 word 6. The multipliers 5, 3 and 7 are odd, so each run of 16 steps reads
                // every word once.
                g = ((5 * i) + 1) & 15;
            }
            else if (i < 48)
            {
                f = b ^ c ^ d;
                g = ((3 * i) + 5) & 15;
            }
            else
            {
                f = c ^ (b | ~d);
                g = (7 * i) & 15;
            }

            // These sums must wrap at 32 bits, so the arithmetic has to stay unchecked. The
            // rotation is taken from the old a before the four words change places below.
            uint rotated = BitOperations.RotateLeft(a + f + k[i] + m[g], s[i]);
            a = d;
            d = c;
            c = b;
            b += rotated;
        }

        state[0] += a;
        state[1] += b;
        state[2] += c;
        state[3] += d;
    }
}
