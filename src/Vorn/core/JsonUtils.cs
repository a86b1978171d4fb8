using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorn.Core;

/// <summary>The one JSON reader and writer of the framework.</summary>
/// <remarks>Thread: any.</remarks>
public static class JsonUtils
{
    private static readonly JsonDocumentOptions s_read = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>Parses JSON text; null for the literal null. Text that does not parse throws <see cref="JsonException"/>.</summary>
    public static JsonNode? Decode(string text) => JsonNode.Parse(text, documentOptions: s_read);

    /// <summary>The JSON text of a value ("null" for none).</summary>
    public static string Encode(JsonNode? value) => value?.ToJsonString() ?? "null";

    /// <summary>Parses JSON text; none for empty or unparsable text as well as for the literal null.</summary>
    public static JsonNode? TryDecode(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return Decode(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The text of a scalar: strings as they are, other scalars in their JSON form; none otherwise.</summary>
    public static string? ScalarText(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return null;
        }

        return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
    }
}
