using System.Buffers.Binary;

namespace Zarvell.Engine;

/// <summary>
/// The QOA sound format ("qoa"): 16-bit samples predicted by a four-tap sign-sign LMS filter, the
/// residuals quantized to 3 bits with one of 16 scale factors per slice of 20 samples, 64 bits a slice
/// (3.2 bits a sample). A file is an 8-byte header ("qoaf", samples per channel) and frames of up to
/// 256 slices per channel, each frame starting with its channel count, rate, length and every channel's
/// filter state, so that a player can start decoding at any frame. Encoding uses integers only: the same
/// samples always give the same bytes.
/// </summary>
public static class Qoa
{
    /// <summary>Samples per channel in one slice.</summary>
    public const int SliceLength = 20;

    /// <summary>Slices per channel in one frame.</summary>
    public const int SlicesPerFrame = 256;

    /// <summary>Samples per channel in a full frame.</summary>
    public const int FrameLength = SliceLength * SlicesPerFrame;

    private const int FileHeaderSize = 8;
    private const int FrameHeaderSize = 8;
    private const int LmsStateSize = 16;
    private const int MaxChannels = 8;

    // Weight energy (sum of squared weights, 13 fraction bits) over which codes are chosen to steer the weights back.
    private const long SteerEnergy = 2L * 8192 * 8192;

    private const long SteerWeight = 64;

    // Scale factor s is round((s + 1) ^ 2.75).
    private static readonly int[] _scales = [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048];

    // Fixed-point reciprocals of the scale factors (16 fraction bits, rounded up).
    private static readonly int[] _reciprocals = Reciprocals();

    // The 3-bit code of a scaled residual from -8 to 8.
    private static readonly int[] _codes = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];

    // The codes in the order of the residuals they stand for, and each code's place in that order.
    private static readonly int[] _codeOfRank = [7, 5, 3, 1, 0, 2, 4, 6];
    private static readonly int[] _rankOfCode = [4, 3, 5, 2, 6, 1, 7, 0];

    // The residual each code stands for, per scale factor: the factor times ±0.75, ±2.5, ±4.5, ±7, rounded away from zero.
    private static readonly int[] _steps = Steps();

    /// <summary>The size in bytes of a file of <paramref name="samplesPerChannel"/> samples per channel.</summary>
    public static long EncodedSize(long samplesPerChannel, int channels)
    {
        long frames = (samplesPerChannel + FrameLength - 1) / FrameLength;
        long slices = (samplesPerChannel + SliceLength - 1) / SliceLength;
        return FileHeaderSize + (frames * (FrameHeaderSize + (LmsStateSize * channels))) + (slices * 8 * channels);
    }

    /// <summary>
    /// Encodes interleaved 16-bit samples. With a <paramref name="peakLimit"/> under full scale, a sample
    /// that would decode beyond it is given the nearest code that stays within it, where one does: the
    /// format's coarse steps on loud noise would otherwise overshoot the peaks that mastering set.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The rate, channel count or limit is out of range, or the samples are not a whole number per channel.</exception>
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate, int channels, int peakLimit = short.MaxValue)
    {
        var encoder = new Encoder(sampleRate, channels, samples.Length / Math.Max(1, channels), peakLimit);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(samples), samples.Length, "The samples are not a whole number per channel.");
        }

        encoder.Write(samples);
        return encoder.Finish();
    }

    /// <summary>
    /// Encodes a known number of samples given a piece at a time, so that the whole sound never needs to
    /// be in memory as 16-bit samples: the output is the same as one <see cref="Encode"/> call.
    /// </summary>
    public sealed class Encoder
    {
        private readonly int _rate;
        private readonly int _channels;
        private readonly long _total;
        private readonly byte[] _bytes;
        private readonly Lms[] _lms;
        private readonly short[] _frame;
        private readonly int[] _lastScale;
        private readonly int _limit;
        private int _pending;
        private long _written;
        private int _pos;

        /// <param name="samplesPerChannel">How many samples per channel <see cref="Write"/> will be given in all.</param>
        /// <param name="peakLimit">The largest magnitude a decoded sample is let reach where a code allows (see <see cref="Encode"/>).</param>
        /// <exception cref="ArgumentOutOfRangeException">The rate, channel count, length or limit is out of range.</exception>
        public Encoder(int sampleRate, int channels, long samplesPerChannel, int peakLimit = short.MaxValue)
        {
            if (peakLimit is < 1 or > short.MaxValue)
            {
                throw new ArgumentOutOfRangeException(nameof(peakLimit), peakLimit, "The limit must lie between 1 and 32767.");
            }


            if (sampleRate is <= 0 or > 0xFFFFFF)
            {
                throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The rate must fit in 24 bits.");
            }

            if (channels is < 1 or > MaxChannels)
            {
                throw new ArgumentOutOfRangeException(nameof(channels), channels, $"A file has 1 to {MaxChannels} channels.");
            }

            if (samplesPerChannel is < 0 or > uint.MaxValue || EncodedSize(samplesPerChannel, channels) > Array.MaxLength)
            {
                throw new ArgumentOutOfRangeException(nameof(samplesPerChannel), samplesPerChannel, "The sound is too long for one file.");
            }

            _rate = sampleRate;
            _channels = channels;
            _total = samplesPerChannel;
            _limit = peakLimit;
            _bytes = new byte[EncodedSize(samplesPerChannel, channels)];
            _lms = new Lms[channels];
            _lastScale = new int[channels];
            for (int c = 0; c < channels; c++)
            {
                _lms[c] = Lms.Initial;
            }

            _frame = new short[FrameLength * channels];
            "qoaf"u8.CopyTo(_bytes);
            BinaryPrimitives.WriteUInt32BigEndian(_bytes.AsSpan(4), (uint)samplesPerChannel);
            _pos = FileHeaderSize;
        }

        /// <summary>Adds interleaved samples (a whole number per channel).</summary>
        /// <exception cref="InvalidOperationException">More samples than announced.</exception>
        public void Write(ReadOnlySpan<short> samples)
        {
            if (samples.Length % _channels != 0)
            {
                throw new ArgumentOutOfRangeException(nameof(samples), samples.Length, "The samples are not a whole number per channel.");
            }

            if (_written + (samples.Length / _channels) > _total)
            {
                throw new InvalidOperationException("More samples were given than the encoder was made for.");
            }

            while (!samples.IsEmpty)
            {
                int room = _frame.Length - (_pending * _channels);
                int take = Math.Min(room, samples.Length);
                samples[..take].CopyTo(_frame.AsSpan(_pending * _channels));
                _pending += take / _channels;
                _written += take / _channels;
                samples = samples[take..];
                if (_pending == FrameLength || _written == _total)
                {
                    EncodeFrame();
                }
            }
        }

        /// <summary>The file; every announced sample must have been written.</summary>
        /// <exception cref="InvalidOperationException">Fewer samples than announced.</exception>
        public byte[] Finish()
        {
            if (_written != _total)
            {
                throw new InvalidOperationException($"{_written} of {_total} samples per channel were given.");
            }

            if (_pending > 0)
            {
                EncodeFrame();
            }

            return _bytes;
        }

        private void EncodeFrame()
        {
            int length = _pending;
            int slices = (length + SliceLength - 1) / SliceLength;
            var span = _bytes.AsSpan(_pos);
            int size = FrameHeaderSize + (LmsStateSize * _channels) + (slices * 8 * _channels);
            span[0] = (byte)_channels;
            span[1] = (byte)(_rate >> 16);
            span[2] = (byte)(_rate >> 8);
            span[3] = (byte)_rate;
            BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)length);
            BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)size);
            int p = FrameHeaderSize;
            for (int c = 0; c < _channels; c++)
            {
                // The state is stored as 16-bit numbers; go on from what a decoder reads back.
                _lms[c] = _lms[c].Stored();
                _lms[c].WriteTo(span[p..]);
                p += LmsStateSize;
            }

            for (int s = 0; s < slices; s++)
            {
                int from = s * SliceLength;
                int count = Math.Min(SliceLength, length - from);
                for (int c = 0; c < _channels; c++)
                {
                    ulong slice = EncodeSlice(ref _lms[c], ref _lastScale[c], _frame, (from * _channels) + c, count, _channels, _limit);
                    BinaryPrimitives.WriteUInt64BigEndian(span[p..], slice);
                    p += 8;
                }
            }

            _pos += size;
            _pending = 0;
        }
    }

    /// <summary>
    /// The slice that reconstructs the samples with the least squared error, trying every scale factor
    /// (the previous slice's first, so that ties keep it), with a penalty on filter weights that grow
    /// large, which would make the filter ring.
    /// </summary>
    private static ulong EncodeSlice(ref Lms lms, ref int lastScale, short[] frame, int first, int count, int stride, int limit)
    {
        long best = long.MaxValue;
        ulong bestSlice = 0;
        Lms bestLms = lms;
        int bestScale = lastScale;
        for (int k = 0; k < 16; k++)
        {
            int scale = (k + lastScale) & 15;
            var trial = lms;
            ulong slice = (ulong)scale;
            long error = 0;
            int reciprocal = _reciprocals[scale];
            for (int i = 0; i < count; i++)
            {
                int sample = frame[first + (i * stride)];
                int predicted = trial.Predict();
                int residual = sample - predicted;
                int scaled = Math.Clamp(Divide(residual, reciprocal), -8, 8);
                int code = _codes[scaled + 8];
                int step = _steps[(scale * 8) + code];
                int reconstructed = Clamp16(predicted + step);
                if (Math.Abs(reconstructed) > limit || trial.WeightEnergy() > SteerEnergy)
                {
                    (code, step, reconstructed) = Steered(trial, sample, predicted, scale, limit, code, step, reconstructed);
                }

                long e = sample - reconstructed;
                error += e * e;
                if (error >= best)
                {
                    break;
                }

                trial.Update(reconstructed, step);
                slice = (slice << 3) | (uint)code;
            }

            long penalty = Math.Max(0, (trial.WeightEnergy() >> 18) - 0x8FF);
            error += penalty * penalty;
            if (error < best)
            {
                best = error;
                bestSlice = slice << ((SliceLength - count) * 3);
                bestLms = trial;
                bestScale = scale;
            }
        }

        lms = bestLms;
        lastScale = bestScale;
        return bestSlice;
    }

    /// <summary>
    /// The code for a sample whose nearest code overshoots the limit, or whose filter weights have grown
    /// large: among the codes within the limit, the one with the least squared error plus a penalty on
    /// the weights it leaves. On loud noise the filter's sign-sign updates drive the weights up until it
    /// predicts wild swings; picking codes that pull them back keeps it stable.
    /// </summary>
    private static (int code, int step, int reconstructed) Steered(Lms lms, int sample, int predicted, int scale, int limit, int code, int step, int reconstructed)
    {
        // The nearest code and its neighbours in value first; the rest only when none of them stays within the limit.
        int rank = _rankOfCode[code];
        var best = (cost: long.MaxValue, within: false, code, step, reconstructed);
        for (int r = Math.Max(0, rank - 1); r <= Math.Min(7, rank + 1); r++)
        {
            best = Better(best, lms, sample, predicted, scale, limit, _codeOfRank[r]);
        }

        for (int r = 0; r < 8 && !best.within; r++)
        {
            best = Better(best, lms, sample, predicted, scale, limit, _codeOfRank[r]);
        }

        return (best.code, best.step, best.reconstructed);
    }

    private static (long cost, bool within, int code, int step, int reconstructed) Better(
        (long cost, bool within, int code, int step, int reconstructed) best, Lms lms, int sample, int predicted, int scale, int limit, int q)
    {
        int s = _steps[(scale * 8) + q];
        int r = Clamp16(predicted + s);
        bool ok = Math.Abs(r) <= limit;
        if (best.within && !ok)
        {
            return best;
        }

        lms.Update(r, s);
        long e = sample - r;
        long excess = Math.Max(0, (lms.WeightEnergy() - SteerEnergy) >> 16);
        long cost = (e * e) + (SteerWeight * excess * excess);
        return (ok && !best.within) || cost < best.cost ? (cost, ok, q, s, r) : best;
    }

    /// <summary>The residual over the scale factor, rounded away from zero (fixed point; the same on every machine).</summary>
    private static int Divide(int value, int reciprocal)
    {
        int n = ((value * reciprocal) + (1 << 15)) >> 16;
        return n + (Math.Sign(value) - Math.Sign(n));
    }

    /// <summary>Decodes a whole file to interleaved 16-bit samples.</summary>
    /// <exception cref="FormatException">The bytes are not a well-formed file.</exception>
    public static (short[] samples, int sampleRate, int channels) Decode(ReadOnlySpan<byte> file)
    {
        var (samplesPerChannel, rate, channels) = ReadHeader(file);
        var samples = new short[samplesPerChannel * channels];
        int pos = FileHeaderSize;
        long done = 0;
        while (done < samplesPerChannel)
        {
            int length = DecodeFrame(file, ref pos, rate, channels, samples.AsSpan((int)(done * channels)));
            done += length;
        }

        return (samples, rate, channels);
    }

    /// <summary>Samples per channel, rate and channel count of a file, from its header and first frame.</summary>
    /// <exception cref="FormatException">The bytes are not a file, or hold no samples.</exception>
    public static (long samplesPerChannel, int sampleRate, int channels) ReadHeader(ReadOnlySpan<byte> file)
    {
        if (file.Length < FileHeaderSize + FrameHeaderSize || !file[..4].SequenceEqual("qoaf"u8))
        {
            throw new FormatException("The data is not a QOA file.");
        }

        long samples = BinaryPrimitives.ReadUInt32BigEndian(file[4..]);
        int channels = file[FileHeaderSize];
        int rate = (file[FileHeaderSize + 1] << 16) | (file[FileHeaderSize + 2] << 8) | file[FileHeaderSize + 3];
        if (samples == 0 || channels == 0 || rate == 0)
        {
            throw new FormatException("The QOA file announces no samples, channels or rate.");
        }

        if (samples * channels > Array.MaxLength)
        {
            throw new FormatException("The QOA file is too long to decode at once.");
        }

        return (samples, rate, channels);
    }

    private static int DecodeFrame(ReadOnlySpan<byte> file, ref int pos, int rate, int channels, Span<short> into)
    {
        if (pos + FrameHeaderSize > file.Length)
        {
            throw new FormatException("The QOA file ends before its last frame.");
        }

        var head = file[pos..];
        int frameRate = (head[1] << 16) | (head[2] << 8) | head[3];
        int length = BinaryPrimitives.ReadUInt16BigEndian(head[4..]);
        int size = BinaryPrimitives.ReadUInt16BigEndian(head[6..]);
        int slices = (length + SliceLength - 1) / SliceLength;
        if (head[0] != channels || frameRate != rate || length == 0 || length > FrameLength
            || size != FrameHeaderSize + (LmsStateSize * channels) + (slices * 8 * channels) || pos + size > file.Length
            || (long)length * channels > into.Length)
        {
            throw new FormatException($"The QOA frame at byte {pos} is damaged.");
        }

        Span<Lms> lms = stackalloc Lms[channels];
        int p = pos + FrameHeaderSize;
        for (int c = 0; c < channels; c++)
        {
            lms[c] = Lms.ReadFrom(file[p..]);
            p += LmsStateSize;
        }

        for (int s = 0; s < slices; s++)
        {
            int from = s * SliceLength;
            int count = Math.Min(SliceLength, length - from);
            for (int c = 0; c < channels; c++)
            {
                ulong slice = BinaryPrimitives.ReadUInt64BigEndian(file[p..]);
                p += 8;
                int scale = (int)(slice >> 60);
                for (int i = 0; i < count; i++)
                {
                    int code = (int)((slice >> (57 - (3 * i))) & 7);
                    int step = _steps[(scale * 8) + code];
                    int sample = Clamp16(lms[c].Predict() + step);
                    lms[c].Update(sample, step);
                    into[((from + i) * channels) + c] = (short)sample;
                }
            }
        }

        pos += size;
        return length;
    }

    private static int Clamp16(int v) => v < short.MinValue ? short.MinValue : v > short.MaxValue ? short.MaxValue : v;

    private static int[] Reciprocals()
    {
        var r = new int[16];
        for (int s = 0; s < 16; s++)
        {
            r[s] = ((1 << 16) + _scales[s] - 1) / _scales[s];
        }

        return r;
    }

    private static int[] Steps()
    {
        // Quarters of the scale factor for each code: +0.75, -0.75, +2.5, -2.5, +4.5, -4.5, +7, -7.
        int[] quarters = [3, -3, 10, -10, 18, -18, 28, -28];
        var steps = new int[16 * 8];
        for (int s = 0; s < 16; s++)
        {
            for (int q = 0; q < 8; q++)
            {
                int x4 = _scales[s] * quarters[q];
                int magnitude = (Math.Abs(x4) + 2) / 4; // rounded half away from zero
                steps[(s * 8) + q] = Math.Sign(x4) * magnitude;
            }
        }

        return steps;
    }

    /// <summary>The predictor of one channel: the last four samples and their weights (13 fraction bits).</summary>
    private struct Lms
    {
        private int _h0;
        private int _h1;
        private int _h2;
        private int _h3;
        private int _w0;
        private int _w1;
        private int _w2;
        private int _w3;

        public static Lms Initial => new() { _w2 = -(1 << 13), _w3 = 1 << 14 };

        public readonly int Predict() => ((_w0 * _h0) + (_w1 * _h1) + (_w2 * _h2) + (_w3 * _h3)) >> 13;

        public void Update(int sample, int residual)
        {
            int delta = residual >> 4;
            _w0 += _h0 < 0 ? -delta : delta;
            _w1 += _h1 < 0 ? -delta : delta;
            _w2 += _h2 < 0 ? -delta : delta;
            _w3 += _h3 < 0 ? -delta : delta;
            _h0 = _h1;
            _h1 = _h2;
            _h2 = _h3;
            _h3 = sample;
        }

        public readonly long WeightEnergy() => ((long)_w0 * _w0) + ((long)_w1 * _w1) + ((long)_w2 * _w2) + ((long)_w3 * _w3);

        /// <summary>This state as it reads back from its 16-bit stored form.</summary>
        public readonly Lms Stored() => new()
        {
            _h0 = (short)_h0,
            _h1 = (short)_h1,
            _h2 = (short)_h2,
            _h3 = (short)_h3,
            _w0 = (short)_w0,
            _w1 = (short)_w1,
            _w2 = (short)_w2,
            _w3 = (short)_w3,
        };

        public readonly void WriteTo(Span<byte> into)
        {
            BinaryPrimitives.WriteInt16BigEndian(into, (short)_h0);
            BinaryPrimitives.WriteInt16BigEndian(into[2..], (short)_h1);
            BinaryPrimitives.WriteInt16BigEndian(into[4..], (short)_h2);
            BinaryPrimitives.WriteInt16BigEndian(into[6..], (short)_h3);
            BinaryPrimitives.WriteInt16BigEndian(into[8..], (short)_w0);
            BinaryPrimitives.WriteInt16BigEndian(into[10..], (short)_w1);
            BinaryPrimitives.WriteInt16BigEndian(into[12..], (short)_w2);
            BinaryPrimitives.WriteInt16BigEndian(into[14..], (short)_w3);
        }

        public static Lms ReadFrom(ReadOnlySpan<byte> from) => new()
        {
            _h0 = BinaryPrimitives.ReadInt16BigEndian(from),
            _h1 = BinaryPrimitives.ReadInt16BigEndian(from[2..]),
            _h2 = BinaryPrimitives.ReadInt16BigEndian(from[4..]),
            _h3 = BinaryPrimitives.ReadInt16BigEndian(from[6..]),
            _w0 = BinaryPrimitives.ReadInt16BigEndian(from[8..]),
            _w1 = BinaryPrimitives.ReadInt16BigEndian(from[10..]),
            _w2 = BinaryPrimitives.ReadInt16BigEndian(from[12..]),
            _w3 = BinaryPrimitives.ReadInt16BigEndian(from[14..]),
        };
    }
}
