using NLayer;

namespace Vorn.Engine.Audio;

/// <summary>MPEG layer I-III through the managed decoder; its position counts bytes of float samples.</summary>
internal sealed class Mp3Decoder : IAudioDecoder
{
    private readonly MpegFile _file;

    private Mp3Decoder(MpegFile file)
    {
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
            file = new MpegFile(new MemoryStream(data, writable: false));
            if (!AudioLimits.IsValidFormat(file.Channels, file.SampleRate))
            {
                throw new AudioFormatException($"{file.Channels} channels at {file.SampleRate} Hz is out of range");
            }

            var decoder = new Mp3Decoder(file);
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
            return _file.ReadSamples(buffer, offset, frames * channels) / channels;
        }
        catch (Exception e) when (VorbisDecoder.IsDecodeFailure(e))
        {
            throw new AudioFormatException("damaged MPEG audio data: " + e.Message, e);
        }
    }

    public bool Seek(long frame)
    {
        if (!_file.CanSeek)
        {
            return false;
        }

        try
        {
            _file.Position = Math.Max(0, frame) * sizeof(float) * Channels;
            return true;
        }
        catch (Exception e) when (VorbisDecoder.IsDecodeFailure(e))
        {
            return false;
        }
    }

    public void Dispose() => _file.Dispose();
}
