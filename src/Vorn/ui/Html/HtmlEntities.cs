using System.Text;

namespace Vorn.UI.Html;

/// <summary>The character references of the markup: a few names, and decimal and hexadecimal numbers.</summary>
public static class HtmlEntities
{
    private const int LongestName = 8;

    private static readonly Dictionary<string, string> s_names = new(StringComparer.Ordinal)
    {
        ["lt"] = "<",
        ["gt"] = ">",
        ["amp"] = "&",
        ["quot"] = "\"",
        ["apos"] = "'",
        ["nbsp"] = "\u00A0",
        ["copy"] = "\u00A9",
        ["reg"] = "\u00AE",
        ["hellip"] = "\u2026",
        ["mdash"] = "\u2014",
        ["ndash"] = "\u2013",
        ["laquo"] = "\u00AB",
        ["raquo"] = "\u00BB",
        ["middot"] = "\u00B7",
    };

    /// <summary>
    /// Appends the reference at <paramref name="at"/> (its "&amp;") decoded and returns its length; 0, with
    /// nothing appended, when the text there is no reference this reader knows (it stays as text).
    /// </summary>
    public static int Decode(ReadOnlySpan<char> text, int at, StringBuilder into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int limit = Math.Min(text.Length, at + LongestName + 3);
        int semi = -1;
        for (int k = at + 1; k < limit; k++)
        {
            if (text[k] == ';')
            {
                semi = k;
                break;
            }
        }

        if (semi < at + 2)
        {
            return 0;
        }

        ReadOnlySpan<char> name = text[(at + 1)..semi];
        if (name[0] == '#')
        {
            if (!TryNumber(name[1..], out int code))
            {
                return 0;
            }

            // nothing that is no character: nul, surrogate halves, beyond the last plane
            if (code == 0 || code > 0x10FFFF || code is >= 0xD800 and <= 0xDFFF)
            {
                code = 0xFFFD;
            }

            into.Append(char.ConvertFromUtf32(code));
            return semi - at + 1;
        }

        if (s_names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out string? value))
        {
            into.Append(value);
            return semi - at + 1;
        }

        return 0;
    }

    private static bool TryNumber(ReadOnlySpan<char> digits, out int code)
    {
        code = 0;
        bool hex = digits.Length > 0 && (digits[0] | 0x20) == 'x';
        if (hex)
        {
            digits = digits[1..];
        }

        if (digits.Length == 0 || digits.Length > 7)
        {
            return false;
        }

        foreach (char c in digits)
        {
            int d = c is >= '0' and <= '9' ? c - '0' : hex && (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (d < 0)
            {
                return false;
            }

            code = (code * (hex ? 16 : 10)) + d;
        }

        return true;
    }
}
