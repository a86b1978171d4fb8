namespace Vorn.UI.Bidi;

/// <summary>Reads the widget kit's markup tags. Stateless; any thread.</summary>
internal static class MarkupTags
{
    private static readonly string[] s_fixed =
    [
        "[-]", "[b]", "[i]", "[u]", "[s]", "[c]", "[/b]", "[/i]", "[/u]", "[/s]", "[/c]", "[/url]",
    ];

    /// <summary>
    /// The tag that starts at <paramref name="index"/>, with the index moved past it; or "" with the index unchanged.
    /// </summary>
    public static string ParseSymbol2(string text, ref int index)
    {
        if ((uint)index >= (uint)text.Length || text[index] != '[')
        {
            return string.Empty;
        }
        ReadOnlySpan<char> rest = text.AsSpan(index);
        foreach (string tag in s_fixed)
        {
            if (rest.StartsWith(tag, StringComparison.Ordinal))
            {
                index += tag.Length;
                return tag;
            }
        }
        foreach (int digits in (ReadOnlySpan<int>)[6, 8])
        {
            if (rest.Length >= digits + 2 && rest[digits + 1] == ']' && IsColour(rest.Slice(1, digits)))
            {
                string tag = text.Substring(index, digits + 2);
                index += digits + 2;
                return tag;
            }
        }
        return string.Empty;
    }

    /// <summary>A closing tag: its second character is "-" or "/".</summary>
    public static bool IsClosing(string tag) => tag.Length > 1 && tag[1] is '-' or '/';

    // The digits must parse and encode back to the same text, upper-cased.
    private static bool IsColour(ReadOnlySpan<char> digits)
    {
        if (!uint.TryParse(digits, System.Globalization.NumberStyles.AllowHexSpecifier,
                System.Globalization.CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }
        Span<char> encoded = stackalloc char[8];
        if (!value.TryFormat(encoded, out int written, digits.Length == 6 ? "X6" : "X8", System.Globalization.CultureInfo.InvariantCulture)
            || written != digits.Length)
        {
            return false;
        }
        for (int i = 0; i < digits.Length; i++)
        {
            if (char.ToUpperInvariant(digits[i]) != encoded[i])
            {
                return false;
            }
        }
        return true;
    }
}
