/*
 * Converts between 16-bit samples and the bytes of a PCM WAV file, in memory and with no shared
 * state. Write puts a fixed 44-byte header in front of the samples. Read accepts other layouts
 * too: it walks the chunks from byte 12, remembers the format chunk's values, and returns at the
 * first data chunk. Samples keep their file order, so with two channels the array holds left and
 * right in turn and its length is twice the number of frames.
 */
using System.Buffers.Binary;

namespace Zarvell.ContentBuilder.Songs;

/// <summary>16-bit PCM WAV files: what the audio backend decodes from a clip's bytes.</summary>
internal static class Wav
{
    public static byte[] Write(ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts everything after this field, so the total less 8 bytes: 3 samples give 6 data
        // bytes, 42 here and a 50-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: 44100 Hz mono gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (2 * i))..], samples[i]);
        }

        return bytes;
    }

    /// <summary>Reads a 16-bit PCM WAV file (any chunk order; extra chunks skipped).</summary>
    /// <exception cref="FormatException">The bytes are not a 16-bit PCM WAV file.</exception>
    public static (short[] samples, int sampleRate, int channels) Read(ReadOnlySpan<byte> wav)
    {
        // The length test comes first so that the slices stay in range; the size stored in bytes 4
        // to 7 is not checked.
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            throw new FormatException("The data is not a WAV file.");
        }

        int rate = 0;
        int channels = 0;
        int bits = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            int body = pos + 8;
            // A stored size of 2 GB or more reads as negative here and is refused.
            if (size < 0 || body + size > wav.Length)
            {
                throw new FormatException("A WAV chunk runs past the end of the file.");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(wav[body..]) != 1)
                {
                    throw new FormatException("The WAV file is not PCM.");
                }

                channels = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // All three are still 0 if no format chunk has come before, so this also refuses a
                // data chunk that precedes it.
                if (bits != 16 || channels <= 0 || rate <= 0)
                {
                    throw new FormatException("Only 16-bit PCM WAV files with a format chunk first are read.");
                }

                // An odd last byte is dropped: 7 bytes give 3 samples.
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + (2 * i))..]);
                }

                return (samples, rate, channels);
            }

            // Chunks start at even offsets, and the pad byte is not counted in the size: a 5-byte
            // body at 20 puts the next chunk at 26.
            pos = body + size + (size & 1);
        }

        throw new FormatException("The WAV file has no data chunk.");
    }
}
