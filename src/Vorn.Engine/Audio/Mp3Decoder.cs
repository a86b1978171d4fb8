using NLayer;

namespace Vorn.Engine.Audio;

/// <summary>MPEG layer I-III through the managed decoder; its position counts bytes of float samples.</summary>
internal sealed class Mp3Decoder : IAudioDecoder
{
    private readonly byte[] _data;
    private MpegFile _file;
    private long _frame;
    private float[]? _skip;

    private Mp3Decoder(byte[] data, MpegFile file)
    {
        _data = data;
        _file = file;
        Channels = file.Channels;
        SampleRate = file.SampleRate;
        long bytes = file.Length;
        TotalFrames = bytes > 0 ? bytes / (sizeof(float) * Channels) : -1;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public long TotalFrames { get; }

    public static Mp3Decoder Open(byte[] data)
    {
        MpegFile? file = null;
        try
        {
            file = OpenFile(data);
            if (!AudioLimits.IsValidFormat(file.Channels, file.SampleRate))
            {
                throw new AudioFormatException($"{file.Channels} channels at {file.SampleRate} Hz is out of range");
            }

            var decoder = new Mp3Decoder(data, file);
            file = null;
            return decoder;
        }
        catch (Exception e) when (e is not AudioFormatException && VorbisDecoder.IsDecodeFailure(e))
        {
            throw new AudioFormatException("damaged MPEG audio data: " + e.Message, e);
        }
        finally
        {
            file?.Dispose();
        }
    }

    public int Read(float[] buffer, int offset, int frames)
    {
        int channels = Channels;
        try
        {
            int read = _file.ReadSamples(buffer, offset, frames * channels) / channels;
            _frame += read;
            return read;
        }
        catch (Exception e) when (VorbisDecoder.IsDecodeFailure(e))
        {
            throw new AudioFormatException("damaged MPEG audio data: " + e.Message, e);
        }
    }

    /// <summary>Decodes forward to the frame, from a new decoder when it lies behind, as the Vorbis reader does.</summary>
    public bool Seek(long frame)
    {
        frame = Math.Max(0, frame);
        try
        {
            if (frame < _frame)
            {
                _file.Dispose();
                _file = OpenFile(_data);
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
        catch (Exception e) when (e is AudioFormatException || VorbisDecoder.IsDecodeFailure(e))
        {
            return false;
        }
    }

    public void Dispose() => _file.Dispose();

    private static MpegFile OpenFile(byte[] data) => new(new MemoryStream(data, writable: false));
}
