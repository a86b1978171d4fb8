using System.Globalization;

namespace Vorn.UI;

public static partial class UIText
{
    /// <summary>
    /// Turns the next address that starts with <paramref name="type"/> ("http://") at or after
    /// <paramref name="index"/> into a link: prefix + "[url=address]address[/url]" + suffix. The address runs
    /// to the next white space or bracket. <paramref name="index"/> moves past what was written; false when
    /// there is no further address outside a link.
    /// </summary>
    public static bool ReplaceLink(ref string text, ref int index, string type, string? prefix = null, string? suffix = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentException.ThrowIfNullOrEmpty(type);
        while (index >= 0 && index < text.Length)
        {
            int at = text.IndexOf(type, index, StringComparison.OrdinalIgnoreCase);
            if (at < 0)
            {
                return false;
            }

            int end = at + type.Length;
            while (end < text.Length && !char.IsWhiteSpace(text[end]) && text[end] is not ('[' or ']'))
            {
                end++;
            }

            if (InsideLink(text, at) || end == at + type.Length)
            {
                index = end;
                continue;
            }

            string address = text[at..end];
            string link = (prefix ?? "") + "[url=" + address + "]" + address + "[/url]" + (suffix ?? "");
            text = string.Concat(text.AsSpan(0, at), link, text.AsSpan(end));
            index = at + link.Length;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Links the next <paramref name="keyword"/> at or after <paramref name="index"/> (outside a link) to
    /// <paramref name="link"/>: prefix + "[url=link]keyword[/url]" + suffix. Brackets in the address are
    /// written as "%5B" and "%5D", so the address cannot end its tag early or open another one.
    /// </summary>
    public static bool InsertHyperlink(ref string text, ref int index, string keyword, string link, string? prefix = null, string? suffix = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        ArgumentNullException.ThrowIfNull(link);
        string address = link.Replace("[", "%5B", StringComparison.Ordinal).Replace("]", "%5D", StringComparison.Ordinal);
        while (index >= 0 && index < text.Length)
        {
            int at = text.IndexOf(keyword, index, StringComparison.Ordinal);
            if (at < 0)
            {
                return false;
            }

            if (InsideLink(text, at))
            {
                index = at + keyword.Length;
                continue;
            }

            string linked = (prefix ?? "") + "[url=" + address + "]" + keyword + "[/url]" + (suffix ?? "");
            text = string.Concat(text.AsSpan(0, at), linked, text.AsSpan(at + keyword.Length));
            index = at + linked.Length;
            return true;
        }

        return false;
    }

    /// <summary>Turns every "http://" and "https://" address of the text that is not a link yet into one.</summary>
    public static void ReplaceLinks(ref string text, string? prefix = null, string? suffix = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (string type in (ReadOnlySpan<string>)["http://", "https://"])
        {
            int index = 0;
            while (ReplaceLink(ref text, ref index, type, prefix, suffix))
            {
            }
        }
    }

    // whether the place lies inside a "[url=…]" tag or between one and its "[/url]"
    private static bool InsideLink(string text, int at) => LinkAt(text, at, 0, out bool inTag) is not null || inTag;

    /// <summary>
    /// The address of the link that holds the character at <paramref name="index"/>; none when it is not in
    /// a link or is part of a tag (<paramref name="inTag"/>). Right-to-left text (level 1) is in visual order:
    /// there a link opens to the right of its text and closes to its left, and each line carries its own tags.
    /// </summary>
    internal static string? LinkAt(string text, int index, int baseLevel, out bool inTag)
    {
        inTag = false;
        if ((uint)index >= (uint)text.Length)
        {
            return null;
        }

        string? address = null;
        if (baseLevel == 0)
        {
            for (int i = 0; i <= index; i++)
            {
                if (text[i] != '[')
                {
                    continue;
                }

                if (i + 1 < text.Length && text[i + 1] == '[')
                {
                    // an escaped bracket is text
                    i++;
                    continue;
                }

                int length = TagLength(text, i);
                if (length == 0)
                {
                    continue;
                }

                if (index < i + length)
                {
                    inTag = true;
                    return null;
                }

                address = IsLinkOpen(text, i, length) ? text.Substring(i + 5, length - 6) : IsLinkClose(text, i, length) ? null : address;
                i += length - 1;
            }

            return address;
        }

        int lineStart = text.LastIndexOf('\n', index) + 1;
        int lineEnd = text.IndexOf('\n', index) is int n and >= 0 ? n : text.Length;
        for (int i = lineEnd - 1; i >= index && i >= lineStart; i--)
        {
            if (text[i] != ']')
            {
                continue;
            }

            int at = i;
            var style = default(TextStyle);
            if (!ParseSymbolR(text, ref at, null, false, ref style) || at < lineStart)
            {
                continue;
            }

            int length = i - at + 1;
            if (index >= at)
            {
                inTag = true;
                return null;
            }

            address = IsLinkOpen(text, at, length) ? text.Substring(at + 5, length - 6) : IsLinkClose(text, at, length) ? null : address;
            i = at;
        }

        return address;
    }

    private static bool IsLinkOpen(string text, int at, int length) =>
        length > 6 && string.Compare(text, at + 1, "url=", 0, 4, StringComparison.OrdinalIgnoreCase) == 0;

    private static bool IsLinkClose(string text, int at, int length) =>
        length == 6 && string.Compare(text, at, "[/url]", 0, 6, StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>
    /// The word that holds the character at <paramref name="index"/>, without its markup: the run of
    /// letters, digits and joining marks around it (a CJK character is a word of its own); none at a space,
    /// a mark or outside the text.
    /// </summary>
    internal static string? WordAt(string text, int index, bool encoding)
    {
        if ((uint)index >= (uint)text.Length || !IsWordPart(text, index, encoding, out bool cjk))
        {
            return null;
        }

        if (cjk)
        {
            return char.IsHighSurrogate(text[index]) && index + 1 < text.Length ? text.Substring(index, 2) : text[index].ToString();
        }

        int start = index, end = index + 1;
        while (start > 0 && Before(text, start, encoding) is int b and >= 0 && IsWordPart(text, b, encoding, out bool c) && !c)
        {
            start = b;
        }

        while (end < text.Length && After(text, end, encoding) is int a and >= 0 && IsWordPart(text, a, encoding, out bool c) && !c)
        {
            end = a + (char.IsHighSurrogate(text[a]) ? 2 : 1);
        }

        string word = text[start..end];
        return encoding ? StripSymbols(word) : word;
    }

    // the character before a place, stepping back over markup tags; -1 at the start
    private static int Before(string text, int at, bool encoding)
    {
        int i = at - 1;
        while (encoding && i >= 0 && text[i] == ']')
        {
            int tag = i;
            var style = default(TextStyle);
            if (!ParseSymbolR(text, ref tag, null, false, ref style))
            {
                break;
            }

            i = tag - 1;
        }

        if (i > 0 && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1]))
        {
            i--;
        }

        return i;
    }

    // the character at a place or after the markup tags that start there; -1 at the end
    private static int After(string text, int at, bool encoding)
    {
        int i = at;
        while (encoding && i < text.Length && text[i] == '[' && TagLength(text, i) is int length and > 0)
        {
            i += length;
        }

        return i < text.Length ? i : -1;
    }

    private static bool IsWordPart(string text, int i, bool encoding, out bool cjk)
    {
        int at = i;
        int ch = CodePointAt(text, ref at);
        cjk = IsCJK(ch) && !SuffixCJKSymbols.ContainsKey(ch) && ch is not (>= 0x3000 and <= 0x303F);
        if (encoding && ch == '[' && TagLength(text, i) > 0)
        {
            return false;
        }

        UnicodeCategory category = CharUnicodeInfo.GetUnicodeCategory(ch);
        return cjk || ch is '_' or '\'' or '-' || category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
            or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
            or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
    }
}
