namespace Vorn.Engine.Assets;

/// <summary>A bundle's content breaks the format or its bounds; caught inside the reader.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message)
        : base(message)
    {
    }

    /// <summary>
    /// Whether an exception raised while reading bundle data means bad data: the format's own errors and
    /// what the JSON, text, number and inflate readers throw on input they cannot take.
    /// </summary>
    internal static bool IsDataFault(Exception e) =>
        e is BundleFormatException or ArgumentException or InvalidOperationException or System.Text.Json.JsonException
            or OverflowException or FormatException or IOException or InvalidDataException;
}
