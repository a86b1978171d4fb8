namespace Vorn.Engine.Video;

/// <summary>A video file that is not an Ogg Theora video the decoder can read, or is damaged in its headers.</summary>
public sealed class VideoFormatException : Exception
{
    public VideoFormatException(string message)
        : base(message)
    {
    }
}
