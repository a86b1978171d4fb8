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
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// Parses JSON text; null for the literal null. Text that does not parse throws <see cref="JsonException"/>,
    /// and so does text whose objects repeat a name or whose strings hold a lone surrogate: such a tree
    /// would otherwise throw later, at whichever read first touched the bad part.
    /// </summary>
    public static JsonNode? Decode(string text)
    {
        try
        {
            JsonNode? root = JsonNode.Parse(text, documentOptions: s_read);
            Validate(root);
            return root;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("JSON text holds a string that is not valid text: " + e.Message, e);
        }
    }

    /// <summary>The JSON text of a value ("null" for none).</summary>
    public static string Encode(JsonNode? value) => value?.ToJsonString() ?? "null";

    /// <summary>Parses JSON text; none for empty or unparsable text as well as for the literal null.</summary>
    public static JsonNode? TryDecode(string? text) => TryParse(text, out JsonNode? node) ? node : null;

    /// <summary>Parses JSON text; false for empty or unparsable text (the literal null parses, to none).</summary>
    public static bool TryParse(string? text, out JsonNode? node)
    {
        node = null;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        try
        {
            node = Decode(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // touches every name and string once; depth is bounded by the reader's MaxDepth
    private static void Validate(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (KeyValuePair<string, JsonNode?> member in o)
                {
                    Validate(member.Value);
                }

                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    Validate(a[i]);
                }

                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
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
