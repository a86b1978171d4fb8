namespace Vorn.Engine.Audio;

/// <summary>
/// A decoder over a managed reader of compressed frames that seeks by decoding forward, from a fresh reader
/// when the frame lies behind: the readers' own seeks can hang or fail on a stream not read yet, and clips
/// are short enough to decode through. Failures of the reader on damaged data become <see cref="AudioFormatException"/>.
/// </summary>
internal abstract class ReopeningDecoder : IAudioDecoder
{
    private long _frame;
    private float[]? _skip;

    public abstract int Channels { get; }

    public abstract int SampleRate { get; }

    public abstract long TotalFrames { get; }

    /// <summary>What the decoder is called in messages ("Ogg Vorbis").</summary>
    protected abstract string Format { get; }

    /// <summary>The frame the next read starts at.</summary>
    protected long Position => _frame;

    public int Read(float[] buffer, int offset, int frames)
    {
        try
        {
            int read = ReadFrames(buffer, offset, frames);
            if (read < 0 || read > frames)
            {
                throw new AudioFormatException($"damaged {Format} data: the reader gave {read} frames for {frames}");
            }

            _frame += read;
            return read;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw new AudioFormatException($"damaged {Format} data: {e.Message}", e);
        }
    }

    public bool Seek(long frame)
    {
        frame = Math.Max(0, frame);
        try
        {
            if (frame < _frame)
            {
                Reopen();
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

    public abstract void Dispose();

    /// <summary>Whether an exception of a managed reader means damaged data rather than a fault of ours.</summary>
    internal static bool IsDecodeFailure(Exception e) =>
        e is InvalidDataException or ArgumentException or InvalidOperationException or IndexOutOfRangeException
            or EndOfStreamException or IOException or NotSupportedException or OverflowException or NullReferenceException;

    /// <summary>Reads whole frames, interleaved; 0 at the end.</summary>
    protected abstract int ReadFrames(float[] buffer, int offset, int frames);

    /// <summary>Replaces the reader by a new one at the first frame.</summary>
    protected abstract void Reopen();
}
