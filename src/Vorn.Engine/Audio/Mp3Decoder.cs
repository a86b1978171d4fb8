/*
 * Decodes MPEG audio held in memory through NLayer's MpegFile. Open builds the reader, checks its
 * format and hands it to the decoder; the base class then calls ReadFrames for reads and forward
 * seeks, and Reopen when a seek goes back.
 */
using NLayer;

namespace Vorn.Engine.Audio;

/// <summary>MPEG layer I-III through the managed decoder; its length counts bytes of float samples.</summary>
internal sealed class Mp3Decoder : ReopeningDecoder
{
    /// <summary>
    /// Kept for the decoder's whole life, because Reopen starts its new reader from these bytes.
    /// </summary>
    private readonly byte[] _data;
    private MpegFile _file;

    private Mp3Decoder(byte[] data, MpegFile file)
    {
        _data = data;
        _file = file;
        Channels = file.Channels;
        SampleRate = file.SampleRate;
        long bytes = file.Length;
        // A stereo frame takes 8 bytes as floats, so a length of 80000 gives 10000 frames; zero or
        // less counts as unknown.
        TotalFrames = bytes > 0 ? bytes / (sizeof(float) * Channels) : -1;
    }

    public override int Channels { get; }

    public override int SampleRate { get; }

    public override long TotalFrames { get; }

    protected override string Format => "MPEG audio";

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
            // The decoder owns the reader now; without this the finally block would dispose it.
            file = null;
            return decoder;
        }
        catch (Exception e) when (e is not AudioFormatException && IsDecodeFailure(e))
        {
            throw new AudioFormatException("damaged MPEG audio data: " + e.Message, e);
        }
        finally
        {
            file?.Dispose();
        }
    }

    public override void Dispose() => _file.Dispose();

    /// <summary>
    /// ReadSamples counts single floats, so frames are multiplied by the channel count going in and
    /// divided by it coming out.
    /// </summary>
    protected override int ReadFrames(float[] buffer, int offset, int frames) =>
        _file.ReadSamples(buffer, offset, frames * Channels) / Channels;

    protected override void Reopen()
    {
        _file.Dispose();
        _file = OpenFile(_data);
    }

    private static MpegFile OpenFile(byte[] data) => new(new MemoryStream(data, writable: false));
}
