namespace Vorn.LightBaker;

/// <summary>Input the baker refuses: the message says what is wrong and where.</summary>
public sealed class BakeException : Exception
{
    public BakeException(string message)
        : base(message)
    {
    }

    public BakeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
