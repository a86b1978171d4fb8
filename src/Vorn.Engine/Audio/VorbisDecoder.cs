using NVorbis;

namespace Vorn.Engine.Audio;

/// <summary>Ogg Vorbis through the managed reader.</summary>
internal sealed class VorbisDecoder : ReopeningDecoder
{
    private readonly byte[] _data;
    private VorbisReader _reader;

    private VorbisDecoder(byte[] data, VorbisReader reader)
    {
        _data = data;
        _reader = reader;
        Channels = reader.Channels;
        SampleRate = reader.SampleRate;
        long total = reader.TotalSamples;
        TotalFrames = total > 0 ? total : -1;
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

    public override void Dispose() => _reader.Dispose();

    protected override int ReadFrames(float[] buffer, int offset, int frames) =>
        _reader.ReadSamples(buffer, offset, frames * Channels) / Channels;

    protected override void Reopen()
    {
        _reader.Dispose();
        _reader = OpenReader(_data);
    }

    private static VorbisReader OpenReader(byte[] data) => new(new MemoryStream(data, writable: false), closeOnDispose: true);
}
