using NVorbis;

namespace Vorn.Engine.Audio;

/// <summary>Ogg Vorbis through the managed reader; its failures on damaged pages become <see cref="AudioFormatException"/>.</summary>
internal sealed class VorbisDecoder : IAudioDecoder
{
    private readonly VorbisReader _reader;

    private VorbisDecoder(VorbisReader reader)
    {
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
            reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            if (!AudioLimits.IsValidFormat(reader.Channels, reader.SampleRate))
            {
                throw new AudioFormatException($"{reader.Channels} channels at {reader.SampleRate} Hz is out of range");
            }

            var decoder = new VorbisDecoder(reader);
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
            int read = _reader.ReadSamples(buffer, offset, frames * channels);
            return read / channels;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw new AudioFormatException("damaged Ogg Vorbis data: " + e.Message, e);
        }
    }

    public bool Seek(long frame)
    {
        try
        {
            _reader.SeekTo(Math.Max(0, frame));
            return true;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            return false;
        }
    }

    public void Dispose() => _reader.Dispose();

    internal static bool IsDecodeFailure(Exception e) =>
        e is InvalidDataException or ArgumentException or InvalidOperationException or IndexOutOfRangeException
            or EndOfStreamException or IOException or NotSupportedException or OverflowException or NullReferenceException;
}
