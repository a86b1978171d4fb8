namespace Vorn.Engine.Assets;

/// <summary>A bundle's content breaks the format or its bounds; caught inside the reader.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message)
        : base(message)
    {
    }
}
