using NVorbis;

namespace Vorn.Engine.Audio;

/// <summary>Ogg Vorbis through the managed reader; its failures on damaged pages become <see cref="AudioFormatException"/>.</summary>
internal sealed class VorbisDecoder : IAudioDecoder
{
    private readonly byte[] _data;
    private VorbisReader _reader;
    private long _frame;
    private float[]? _skip;

    private VorbisDecoder(byte[] data, VorbisReader reader)
    {
        _data = data;
        _reader = reader;
        Channels = reader.Channels;
        SampleRate = reader.SampleRate;
        long total = reader.TotalSamples;
        TotalFrames = total > 0 ? total : -1;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public long TotalFrames { get; }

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

            var decoder = new VorbisDecoder(data, reader);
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

    public int Read(float[] buffer, int offset, int frames)
    {
        int channels = Channels;
        try
        {
            int read = _reader.ReadSamples(buffer, offset, frames * channels) / channels;
            _frame += read;
            return read;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw new AudioFormatException("damaged Ogg Vorbis data: " + e.Message, e);
        }
    }

    /// <summary>
    /// Decodes forward to the frame, from a new reader when it lies behind: the reader's own seek can hang or
    /// fail on a stream that has not been read yet, and clips are short enough to decode through.
    /// </summary>
    public bool Seek(long frame)
    {
        frame = Math.Max(0, frame);
        try
        {
            if (frame < _frame)
            {
                _reader.Dispose();
                _reader = OpenReader(_data);
                _frame = 0;
            }

            _skip ??= new float[4096 * Channels];
            while (_frame < frame)
            {
                int want = (int)Math.Min(frame - _frame, _skip.Length / Channels);
                if (Read(_skip, 0, want) == 0)
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception e) when (e is AudioFormatException || IsDecodeFailure(e))
        {
            return false;
        }
    }

    public void Dispose() => _reader.Dispose();

    private static VorbisReader OpenReader(byte[] data) => new(new MemoryStream(data, writable: false), closeOnDispose: true);

    internal static bool IsDecodeFailure(Exception e) =>
        e is InvalidDataException or ArgumentException or InvalidOperationException or IndexOutOfRangeException
            or EndOfStreamException or IOException or NotSupportedException or OverflowException or NullReferenceException;
}
