using NVorbis;

namespace Vorn.Engine.Audio;

/// <summary>Ogg Vorbis through the managed reader.</summary>
internal sealed class VorbisDecoder : ReopeningDecoder
{
    private readonly byte[] _data;
    private readonly int _longBlock;
    private VorbisReader _reader;
    private float[]? _overrun;

    private VorbisDecoder(byte[] data, VorbisReader reader, int longBlock)
    {
        _data = data;
        _longBlock = longBlock;
        _reader = reader;
        Channels = reader.Channels;
        SampleRate = reader.SampleRate;
        TotalFrames = reader.TotalSamples;
    }

    public override int Channels { get; }

    public override int SampleRate { get; }

    public override long TotalFrames { get; }

    protected override string Format => "Ogg Vorbis";

    public static VorbisDecoder Open(byte[] data)
    {
        VorbisReader? reader = null;
        try
        {
            reader = OpenReader(data);
            if (!AudioLimits.IsValidFormat(reader.Channels, reader.SampleRate))
            {
                throw new AudioFormatException($"{reader.Channels} channels at {reader.SampleRate} Hz is out of range");
            }

            int longBlock = LongBlock(data);
            if (reader.TotalSamples <= 0)
            {
                throw new AudioFormatException("damaged Ogg Vorbis data: the stream states no end position");
            }

            var decoder = new VorbisDecoder(data, reader, longBlock);
            reader = null;
            return decoder;
        }
        catch (Exception e) when (e is not AudioFormatException && IsDecodeFailure(e))
        {
            throw new AudioFormatException("damaged Ogg Vorbis data: " + e.Message, e);
        }
        finally
        {
            reader?.Dispose();
        }
    }

    public override void Dispose() => _reader.Dispose();

    // The end is cut here, at the last page's position, never by the reader (see OpenReader). Sound that
    // goes on for more than a block past that position, or ends more than a block before it, is damage.
    protected override int ReadFrames(float[] buffer, int offset, int frames)
    {
        long left = TotalFrames - Position;
        if (left <= 0)
        {
            if (_overrun is null)
            {
                _overrun = new float[(_longBlock + 1) * Channels];
                if (_reader.ReadSamples(_overrun, 0, _overrun.Length) == _overrun.Length)
                {
                    throw new AudioFormatException("damaged Ogg Vorbis data: the sound goes on past the end position of its last page");
                }
            }

            return 0;
        }

        int read = _reader.ReadSamples(buffer, offset, (int)Math.Min(frames, left) * Channels) / Channels;
        if (read == 0 && left > _longBlock)
        {
            throw new AudioFormatException($"damaged Ogg Vorbis data: the sound ends {left} frames before the end position of its last page");
        }

        return read;
    }

    protected override void Reopen()
    {
        _overrun = null;
        _reader.Dispose();
        _reader = OpenReader(_data);
    }

    /// <summary>
    /// The long block size in frames from the identification header, whose two sizes must be powers of two
    /// from 64 to 8192, the short one not above the long one (the reader takes any).
    /// </summary>
    private static int LongBlock(byte[] data)
    {
        const int identificationLength = 30;
        int segments = data.Length > 26 ? data[26] : 0;
        int body = 27 + segments;
        if (segments == 0 || data.Length < body + identificationLength || data[27] != identificationLength
            || data[body] != 1 || !data.AsSpan(body + 1, 6).SequenceEqual("vorbis"u8))
        {
            throw new AudioFormatException("damaged Ogg Vorbis data: the stream does not start with its identification header");
        }

        int sizes = data[body + 28];
        int small = sizes & 0x0F;
        int large = sizes >> 4;
        if (small < 6 || large > 13 || small > large || (data[body + 29] & 1) == 0)
        {
            throw new AudioFormatException($"damaged Ogg Vorbis data: block sizes 2^{small} and 2^{large} are out of range");
        }

        return 1 << large;
    }

    /// <summary>
    /// The reader cuts the stream's last packet to the position of its page, and spins for good inside one
    /// read when that position lies behind what it has decoded or 2^31 frames or more ahead. It is given the
    /// pages with the end moved to a page after them that holds no sound, and the decoder cuts at the position itself.
    /// </summary>
    private static VorbisReader OpenReader(byte[] data)
    {
        var patches = OggPages.MoveEndOfStream(data, out byte[]? endPage);
        return new(new PatchedReadStream(data, patches, endPage), closeOnDispose: true);
    }
}
