using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;

namespace Vorn.Engine.Assets;

/// <summary>
/// Finds text in a parsed JSON document that cannot be read as a string (a lone surrogate escape): the parser
/// takes it, and the reader throws <see cref="InvalidOperationException"/> only when the name or value is
/// first read, at whichever lookup or read touches it. Readers check a document once, after parsing it.
/// </summary>
/// <remarks>The check reads the raw bytes, so it makes no string: bundles are checked while frames run.</remarks>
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
                    if (!Reads(JsonMarshal.GetRawUtf8PropertyName(member)))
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
                // the raw value keeps its quotes
                return Reads(JsonMarshal.GetRawUtf8Value(element)[1..^1]) ? null : "a string is not valid text";
            default:
                return null;
        }
    }

    // raw text as written, escapes still in it (the parser has checked their form): the bytes must be UTF-8 and
    // every escaped surrogate one of a high and low pair
    private static bool Reads(ReadOnlySpan<byte> raw)
    {
        if (!Utf8.IsValid(raw))
        {
            return false;
        }

        bool wantLow = false;
        for (int i = 0; i < raw.Length; i++)
        {
            int unit = -1;
            if (raw[i] == '\\')
            {
                i++;
                if (raw[i] == 'u')
                {
                    unit = Hex(raw[i + 1]) << 12 | Hex(raw[i + 2]) << 8 | Hex(raw[i + 3]) << 4 | Hex(raw[i + 4]);
                    i += 4;
                }
            }

            bool low = unit is >= 0xDC00 and <= 0xDFFF;
            if (low != wantLow)
            {
                return false;
            }

            wantLow = unit is >= 0xD800 and <= 0xDBFF;
        }

        return !wantLow;
    }

    private static int Hex(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}
