using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Core;

namespace Vorn.UI.Windows;

/// <summary>
/// A JSON object that a window shows: a missing member reads as the empty text or 0, and text that is no
/// JSON object reads as an object without members.
/// </summary>
internal readonly struct WindowRecord
{
    private readonly JsonObject? _members;

    private WindowRecord(JsonObject? members) => _members = members;

    public static WindowRecord Parse(string? json) => new(JsonUtils.TryDecode(json) as JsonObject);

    public bool IsEmpty => _members is null || _members.Count == 0;

    /// <summary>The members in their order in the text.</summary>
    public IEnumerable<KeyValuePair<string, JsonNode?>> Members => _members ?? [];

    /// <summary>The member's text: a string as it is, another scalar in its JSON form, "" otherwise.</summary>
    public string Text(string member) => Text(_members?[member]);

    /// <summary>The member as an integer (a number, or a decimal text), saturated to the 32-bit range; 0 otherwise.</summary>
    public int Int(string member) => Int(_members?[member]);

    public static string Text(JsonNode? node) => JsonUtils.ScalarText(node) ?? string.Empty;

    public static int Int(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return 0;
        }

        double d;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                d = value.GetValue<double>();
                break;
            case JsonValueKind.String when double.TryParse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed):
                d = parsed;
                break;
            default:
                return 0;
        }

        if (double.IsNaN(d))
        {
            return 0;
        }

        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }
}
