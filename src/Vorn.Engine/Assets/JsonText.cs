using System.Text.Json;

namespace Vorn.Engine.Assets;

/// <summary>
/// Finds text in a parsed JSON document that cannot be read as a string (a lone surrogate escape): the parser
/// takes it, and the reader throws <see cref="InvalidOperationException"/> only when the name or value is
/// first read, at whichever lookup or read touches it. Readers check a document once, after parsing it.
/// </summary>
public static class JsonText
{
    /// <summary>What is wrong ("a member name is not valid text"), or null when every name and string reads.</summary>
    public static string? Problem(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty member in element.EnumerateObject())
                {
                    if (!Reads(() => member.Name))
                    {
                        return "a member name is not valid text";
                    }

                    if (Problem(member.Value) is { } inner)
                    {
                        return inner;
                    }
                }

                return null;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray())
                {
                    if (Problem(item) is { } inner)
                    {
                        return inner;
                    }
                }

                return null;
            case JsonValueKind.String:
                return Reads(element.GetString) ? null : "a string is not valid text";
            default:
                return null;
        }
    }

    private static bool Reads(Func<string?> read)
    {
        try
        {
            _ = read();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
