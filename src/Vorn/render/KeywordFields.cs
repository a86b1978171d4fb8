/*
 * Converts a stored list field to strings, one per item in stored order.
 */
using Vorn.Engine.Assets;

namespace Vorn.Render;

/// <summary>Reads a stored list of keyword names.</summary>
internal static class KeywordFields
{
    public static List<string?>? Read(IReadOnlyDictionary<string, SerializedValue> fields, string name)
    {
        if (!fields.TryGetValue(name, out SerializedValue? v))
        {
            // Null, not an empty list, lets the caller tell an absent field from a stored empty
            // one.
            return null;
        }

        var list = new List<string?>();
        foreach (SerializedValue item in v.AsList())
        {
            list.Add(item.AsString());
        }

        return list;
    }
}
