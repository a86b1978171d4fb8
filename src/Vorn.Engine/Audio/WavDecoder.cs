/*
 * Decodes WAVE bytes straight from the array it is given. Open walks the chunks, checks the format
 * and passes the constructor the start and frame count of the sound. Read then converts samples
 * through Sample as they are asked for, while Seek only moves _frame, the one field that changes
 * after construction.
 */
using System.Buffers.Binary;

namespace Vorn.Engine.Audio;

/// <summary>
/// RIFF WAVE with integer PCM of 8, 16, 24 or 32 bits or IEEE floats of 32 or 64 bits, plain or in the
/// extensible header. Every chunk size is checked against the bytes present; a data chunk that runs past the
/// end of the file is read as far as it goes.
/// </summary>
internal sealed class WavDecoder : IAudioDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    private readonly byte[] _data;
    private readonly int _dataStart;
    private readonly int _bytesPerSample;
    private readonly bool _isFloat;
    private readonly int _blockAlign;
    /// <summary>
    /// The next frame to read; Read and Seek keep it between 0 and TotalFrames.
    /// </summary>
    private long _frame;

    private WavDecoder(byte[] data, int dataStart, long frames, int channels, int sampleRate, int bits, bool isFloat)
    {
        _data = data;
        _dataStart = dataStart;
        TotalFrames = frames;
        Channels = channels;
        SampleRate = sampleRate;
        _bytesPerSample = bits / 8;
        _isFloat = isFloat;
        // Bytes in one frame over all channels, such as 4 for 16-bit stereo.
        _blockAlign = channels * _bytesPerSample;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public long TotalFrames { get; }

    /// <exception cref="AudioFormatException">The bytes are no WAVE file this reader takes.</exception>
    public static WavDecoder Open(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12 || !data.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new AudioFormatException("not a RIFF WAVE file");
        }

        int channels = 0;
        int rate = 0;
        int bits = 0;
        ushort format = 0;
        // Stays -1 until a data chunk is found, since an empty chunk also has a size of zero.
        long dataStart = -1;
        long dataSize = 0;
        // Held as a long so that adding a 32-bit chunk size cannot overflow.
        long pos = 12;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.AsSpan((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)pos + 4));
            long body = pos + 8;
            // The stated size is cut to the bytes present, so the slices below stay inside the
            // array.
            long available = Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new AudioFormatException("format chunk too short");
                }

                ReadOnlySpan<byte> fmt = data.AsSpan((int)body, (int)available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // Capped before the cast, as a rate above int.MaxValue would otherwise turn
                // negative.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    // the sub-format's first two bytes carry the plain format tag
                    format = available >= 26 ? BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]) : (ushort)0;
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataStart = body;
                dataSize = available;
                // The walk ends at the first data chunk, so the format chunk has to come before
                // it.
                break;
            }

            // Chunks are padded to an even length: a size of 5 moves 6 bytes past the body's
            // start. The stated size is used here, so an oversized chunk ends the loop.
            pos = body + size + (size & 1);
        }

        if (format == 0 || dataStart < 0)
        {
            throw new AudioFormatException(format == 0 ? "no format chunk" : "no data chunk");
        }

        bool isFloat = format == FormatFloat;
        bool supported = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : isFloat && bits is 32 or 64;
        if (!supported)
        {
            throw new AudioFormatException($"sample format {format} with {bits} bits is not supported");
        }

        // Comes before the division below, which would throw on zero channels.
        if (!AudioLimits.IsValidFormat(channels, rate))
        {
            throw new AudioFormatException($"{channels} channels at {rate} Hz is out of range");
        }

        // Whole frames only: 10 bytes of 16-bit stereo give 2 frames and the last 2 bytes are
        // dropped.
        long frames = dataSize / (channels * (bits / 8));
        if (frames == 0)
        {
            throw new AudioFormatException("the file holds no sound");
        }

        return new WavDecoder(data, (int)dataStart, frames, channels, rate, bits, isFloat);
    }

    public int Read(float[] buffer, int offset, int frames)
    {
        // Cut to the frames left, so a read at the end gives 0.
        int count = (int)Math.Min(frames, TotalFrames - _frame);
        if (count <= 0)
        {
            return 0;
        }

        int samples = count * Channels;
        // The product is taken as a long; the cast holds because the frame lies within an array
        // indexed by int.
        int src = _dataStart + (int)(_frame * _blockAlign);
        ReadOnlySpan<byte> bytes = _data.AsSpan(src, samples * _bytesPerSample);
        Span<float> dst = buffer.AsSpan(offset, samples);
        for (int i = 0; i < samples; i++)
        {
            dst[i] = Sample(bytes.Slice(i * _bytesPerSample, _bytesPerSample));
        }

        _frame += count;
        return count;
    }

    public bool Seek(long frame)
    {
        // Out-of-range targets are clamped rather than refused; after a seek past the end the next
        // Read returns 0.
        _frame = Math.Clamp(frame, 0, TotalFrames);
        return true;
    }

    /// <summary>
    /// Nothing to release, as the decoder holds only an array.
    /// </summary>
    public void Dispose()
    {
    }

    private float Sample(ReadOnlySpan<byte> b)
    {
        if (_isFloat)
        {
            // Both widths go through double, so one check covers them; infinities clamp to -1 or
            // 1.
            double v = _bytesPerSample == 4 ? BinaryPrimitives.ReadSingleLittleEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b);
            // damaged floats must not reach the mix as NaN or as a blast
            return double.IsNaN(v) ? 0f : (float)Math.Clamp(v, -1.0, 1.0);
        }

        // Integers are divided by half their range, so the lowest value gives exactly -1.
        // Eight-bit samples are unsigned around 128: 0 gives -1 and 255 about 0.992. Three-byte
        // samples are shifted into the top of an int so that their sign bit lands in bit 31, hence
        // the 32-bit divisor.
        return _bytesPerSample switch
        {
            1 => (b[0] - 128) / 128f,
            2 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            3 => ((b[2] << 24) | (b[1] << 16) | (b[0] << 8)) / 2147483648f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }
}
