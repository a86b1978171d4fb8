namespace Vorn.Engine.Audio;

/// <summary>Reads decoded sound as interleaved float frames in [-1, 1].</summary>
/// <remarks>One reader per decode or per playing voice; not thread-safe. Bad data raises <see cref="AudioFormatException"/>.</remarks>
internal interface IAudioDecoder : IDisposable
{
    int Channels { get; }

    int SampleRate { get; }

    /// <summary>Frames per channel in the whole stream; -1 when the format does not say.</summary>
    long TotalFrames { get; }

    /// <summary>Reads up to <paramref name="frames"/> frames into <paramref name="buffer"/> from <paramref name="offset"/>; 0 at the end.</summary>
    int Read(float[] buffer, int offset, int frames);

    /// <summary>Moves the read position to a frame; false when the stream cannot.</summary>
    bool Seek(long frame);
}
