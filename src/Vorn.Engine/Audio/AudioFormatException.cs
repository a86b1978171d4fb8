namespace Vorn.Engine.Audio;

/// <summary>Encoded sound that cannot be decoded: damaged, empty, or of a kind not supported.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException()
    {
    }

    public AudioFormatException(string message)
        : base(message)
    {
    }

    public AudioFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
