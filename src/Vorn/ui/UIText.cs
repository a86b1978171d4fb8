using System.Globalization;
using System.Text;
using Vorn.Engine.Mathematics;

namespace Vorn.UI;

/// <summary>
/// The kit's text layout: markup parsing, measuring, wrapping (left to right, and right to left for text in
/// visual order), and printing into quads. The state it works with is the run's <see cref="UITextSettings"/>
/// (<see cref="Current"/>); the label sets it before each call.
/// </summary>
/// <remarks>
/// Thread: main only. Markup: "[RRGGBB]" and "[RRGGBBAA]" push a colour, "[AA]" sets the alpha, "[-]" pops
/// a colour; "[b]", "[i]", "[u]", "[s]", "[c]" (ignore colours), "[sub]", "[sup]" and "[url=…]" with their
/// closers switch styles; "[[" is a literal "[". Anything else in brackets, an unclosed bracket included, is
/// shown as text.
/// </remarks>
public static partial class UIText
{
    public enum Alignment
    {
        Automatic,
        Left,
        Center,
        Right,
        Justified,
    }

    public enum SymbolStyle
    {
        None,
        Normal,
        Colored,
    }

    public enum BBCodeType
    {
        Color = 1,
        Bold = 2,
        Italic = 3,
        Underline = 4,
        Strikethrough = 5,
        IgnoreColor = 6,
    }

    /// <summary>A markup tag found in a line of right-to-left text, paired with its closer or opener.</summary>
    public sealed class BBCode
    {
        public string content = "";
        public int index;
        public BBCodeType ctype;
        public bool start;
        public bool isEndless = true;
        public BBCode? refCode;
    }

    /// <summary>Closing marks that stay at the end of the line they follow and keep the Latin baseline.</summary>
    public static readonly IReadOnlyDictionary<int, int> SuffixCJKSymbols = new Dictionary<int, int>
    {
        [0xFF0C] = 0,
        [0xFF09] = 0,
        [0x201D] = 0,
        [0x3002] = 0,
        [0x3011] = 0,
    };

    /// <summary>Lines a wrap may make when no limit is set.</summary>
    public const int UnlimitedLines = 1000000;

    /// <summary>The layout state of the current run.</summary>
    public static UITextSettings Current => UIKit.Current.Text;

    /// <summary>The code point at <paramref name="i"/>, stepping over the second half of a surrogate pair.</summary>
    public static int CodePointAt(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            return char.ConvertToUtf32(c, text[++i]);
        }

        return c;
    }

    public static bool IsCJK(int ch) => (ch >= 0x2E80 && ch < 0xA000) || SuffixCJKSymbols.ContainsKey(ch);

    /// <summary>False only for a closing mark that follows a character that is not one.</summary>
    public static bool CJKSymbolCheck(int ch, int prev) => !(IsClosingMark(ch) && !IsClosingMark(prev));

    private static bool IsClosingMark(int ch) => ch is 0x3002 or 0x3011 or 0xFF0C or 0xFF09;

    /// <summary>The characters a line may break at.</summary>
    public static bool IsSpace(int ch) => ch is ' ' or '\u2009' or '\u200A' or '\u200B';

    public static bool IsBeginASCII(int ch) =>
        ch is '#' or '$' or '(' or '+' or '-' or '/' or '@' or '[' or '{' || IsWordCharacter(ch);

    public static bool IsNextASCII(int ch) =>
        ch is '!' or '%' or ')' or '.' or '/' or ']' or '}' || IsWordCharacter(ch);

    public static bool NeedCompareASCII(int ch, int next) => ch is >= 0x21 and <= 0x7E && next is >= 0x21 and <= 0x7E;

    private static bool IsWordCharacter(int ch) =>
        ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or (>= 0x03B1 and <= 0x03C9) or (>= 0x00C0 and <= 0x0153);

    /// <summary>
    /// Moves a forced break at <paramref name="offset"/> left to the start of the run of word characters it
    /// would cut; to the line's start when the run reaches it. False when the break stays.
    /// </summary>
    public static bool SeparateText(string text, int start, ref int offset)
    {
        if (offset <= start || offset >= text.Length)
        {
            return false;
        }

        char left = text[offset - 1], right = text[offset];
        if (!NeedCompareASCII(left, right) || !IsBeginASCII(left) || !IsNextASCII(right))
        {
            return false;
        }

        int at = offset - 1;
        while (at > start && IsBeginASCII(text[at - 1]))
        {
            at--;
        }

        offset = at - start < 2 ? start : at;
        return true;
    }

    /// <summary>The characters of <paramref name="s"/> in reverse order.</summary>
    public static string RevertString(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return string.Create(s.Length, s, static (span, source) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = source[source.Length - 1 - i];
            }
        });
    }

    public static bool IsHex(char ch) => ch is (>= '0' and <= '9') or (>= 'a' and <= 'f') or (>= 'A' and <= 'F');

    private static int Hex(char ch) => ch <= '9' ? ch - '0' : (ch | 0x20) - 'a' + 10;

    public static float ParseAlpha(string text, int offset) =>
        Math.Clamp(((Hex(text[offset]) << 4) | Hex(text[offset + 1])) / 255f, 0f, 1f);

    public static Color ParseColor(string text, int offset = 0) => ParseColor24(text, offset);

    public static Color ParseColor24(string text, int offset = 0)
    {
        int r = (Hex(text[offset]) << 4) | Hex(text[offset + 1]);
        int g = (Hex(text[offset + 2]) << 4) | Hex(text[offset + 3]);
        int b = (Hex(text[offset + 4]) << 4) | Hex(text[offset + 5]);
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    public static Color ParseColor32(string text, int offset = 0)
    {
        Color c = ParseColor24(text, offset);
        c.A = ParseAlpha(text, offset + 6);
        return c;
    }

    public static string EncodeAlpha(float a) => ((int)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);

    public static string EncodeColor(Color c) => EncodeColor24(c);

    public static string EncodeColor24(Color c)
    {
        Color32 c32 = c;
        return c32.R.ToString("X2", CultureInfo.InvariantCulture) + c32.G.ToString("X2", CultureInfo.InvariantCulture) + c32.B.ToString("X2", CultureInfo.InvariantCulture);
    }

    public static string EncodeColor32(Color c) => EncodeColor24(c) + EncodeAlpha(c.A);

    /// <summary>The markup tag at <paramref name="index"/>, read with a fresh style; with a non-zero level the tag ending there.</summary>
    public static bool ParseSymbol(string text, ref int index, int baseLevel = 0)
    {
        var style = default(TextStyle);
        return baseLevel != 0 ? ParseSymbolR(text, ref index, null, false, ref style) : ParseSymbol(text, ref index, null, false, ref style);
    }

    /// <summary>The tag the bidirectional text keeps apart: the one at <paramref name="index"/>, with the index moved past it; "" when there is none.</summary>
    public static string ParseSymbol2(string text, ref int index) => Bidi.MarkupTags.ParseSymbol2(text, ref index);

    /// <summary>The scripts' form of the forward parser.</summary>
    public static bool ParseSymbol(string text, ref int index, List<Color>? colors, bool premultiply, ref int sub, ref bool bold,
        ref bool italic, ref bool underline, ref bool strike, ref bool ignoreColor)
    {
        var style = new TextStyle { Sub = sub, Bold = bold, Italic = italic, Underline = underline, Strike = strike, IgnoreColor = ignoreColor };
        bool found = ParseSymbol(text, ref index, colors, premultiply, ref style);
        (sub, bold, italic, underline, strike, ignoreColor) = (style.Sub, style.Bold, style.Italic, style.Underline, style.Strike, style.IgnoreColor);
        return found;
    }

    /// <summary>The scripts' form of the backward parser: reads a tag that ends at <paramref name="index"/>.</summary>
    public static bool ParseSymbolR(string text, ref int index, List<Color>? colors, bool premultiply, ref int sub, ref bool bold,
        ref bool italic, ref bool underline, ref bool strike, ref bool ignoreColor)
    {
        var style = new TextStyle { Sub = sub, Bold = bold, Italic = italic, Underline = underline, Strike = strike, IgnoreColor = ignoreColor };
        bool found = ParseSymbolR(text, ref index, colors, premultiply, ref style);
        (sub, bold, italic, underline, strike, ignoreColor) = (style.Sub, style.Bold, style.Italic, style.Underline, style.Strike, style.IgnoreColor);
        return found;
    }

    /// <summary>The style that markup switches while a text is walked.</summary>
    public struct TextStyle
    {
        public int Sub;
        public bool Bold;
        public bool Italic;
        public bool Underline;
        public bool Strike;
        public bool IgnoreColor;
        public bool Link;

        public readonly FontStyle FontStyle(FontStyle baseStyle) =>
            baseStyle | (Bold ? UI.FontStyle.Bold : 0) | (Italic ? UI.FontStyle.Italic : 0);
    }

    /// <summary>Reads the tag starting at <paramref name="index"/> and moves past it; false (index unchanged) when there is none.</summary>
    public static bool ParseSymbol(string text, ref int index, List<Color>? colors, bool premultiply, ref TextStyle style)
    {
        int length = TagLength(text, index);
        if (length == 0)
        {
            return false;
        }

        Apply(text, index, length, colors, premultiply, ref style);
        index += length;
        return true;
    }

    /// <summary>Reads the tag that ends at <paramref name="index"/> (its "]"); on success index is the tag's "[".</summary>
    public static bool ParseSymbolR(string text, ref int index, List<Color>? colors, bool premultiply, ref TextStyle style)
    {
        if ((uint)index >= (uint)text.Length || text[index] != ']')
        {
            return false;
        }

        // tags are short, except a link's address
        for (int start = index - 2, stop = Math.Max(0, index - 260); start >= stop; start--)
        {
            if (text[start] != '[')
            {
                continue;
            }

            if (TagLength(text, start) == index - start + 1)
            {
                Apply(text, start, index - start + 1, colors, premultiply, ref style);
                index = start;
                return true;
            }

            // an earlier "[" would hold this one inside it, which no tag does
            return false;
        }

        return false;
    }

    /// <summary>The length of the tag at <paramref name="i"/>, 0 when the text there is no tag.</summary>
    internal static int TagLength(string text, int i)
    {
        int n = text.Length - i;
        if (n < 3 || text[i] != '[')
        {
            return 0;
        }

        char a = text[i + 1];
        if (text[i + 2] == ']')
        {
            return a is '-' or 'b' or 'B' or 'i' or 'I' or 'u' or 'U' or 's' or 'S' or 'c' or 'C' ? 3 : 0;
        }

        if (n >= 4 && text[i + 3] == ']')
        {
            char b = text[i + 2];
            if (a == '/')
            {
                return b is 'b' or 'B' or 'i' or 'I' or 'u' or 'U' or 's' or 'S' or 'c' or 'C' ? 4 : 0;
            }

            return IsHex(a) && IsHex(b) ? 4 : 0;
        }

        if (n >= 5 && text[i + 4] == ']' && Is(text, i + 1, "sub", "sup"))
        {
            return 5;
        }

        if (n >= 6 && text[i + 5] == ']' && text[i + 1] == '/' && Is(text, i + 2, "sub", "sup", "url"))
        {
            return 6;
        }

        if (n >= 6 && Is(text, i + 1, "url") && text[i + 4] == '=')
        {
            int close = text.IndexOf(']', i + 5);
            return close > i + 5 && text.IndexOf('[', i + 5, close - i - 5) < 0 ? close - i + 1 : 0;
        }

        if (n >= 8 && text[i + 7] == ']' && AllHex(text, i + 1, 6))
        {
            return 8;
        }

        if (n >= 10 && text[i + 9] == ']' && AllHex(text, i + 1, 8))
        {
            return 10;
        }

        return 0;
    }

    private static bool Is(string text, int at, params ReadOnlySpan<string> words)
    {
        foreach (string w in words)
        {
            if (string.Compare(text, at, w, 0, w.Length, StringComparison.OrdinalIgnoreCase) == 0)
            {
                return true;
            }
        }

        return false;
    }

    private static bool AllHex(string text, int at, int count)
    {
        for (int k = 0; k < count; k++)
        {
            if (!IsHex(text[at + k]))
            {
                return false;
            }
        }

        return true;
    }

    private static void Apply(string text, int i, int length, List<Color>? colors, bool premultiply, ref TextStyle style)
    {
        char a = text[i + 1];
        switch (length)
        {
            case 3 when a == '-':
                if (colors is { Count: > 1 })
                {
                    colors.RemoveAt(colors.Count - 1);
                }

                return;
            case 3:
                switch (a | 0x20)
                {
                    case 'b': style.Bold = true; break;
                    case 'i': style.Italic = true; break;
                    case 'u': style.Underline = true; break;
                    case 's': style.Strike = true; break;
                    case 'c': style.IgnoreColor = true; break;
                }

                return;
            case 4 when a == '/':
                switch (text[i + 2] | 0x20)
                {
                    case 'b': style.Bold = false; break;
                    case 'i': style.Italic = false; break;
                    case 'u': style.Underline = false; break;
                    case 's': style.Strike = false; break;
                    case 'c': style.IgnoreColor = false; break;
                }

                return;
            case 4:
                if (colors is { Count: > 0 })
                {
                    Color c = colors[^1];
                    c.A = ParseAlpha(text, i + 1);
                    colors[^1] = c;
                }

                return;
            case 5:
                style.Sub = (text[i + 3] | 0x20) == 'b' ? 1 : 2;
                return;
            case 6:
                if ((text[i + 2] | 0x20) == 'u')
                {
                    style.Link = false;
                }
                else
                {
                    style.Sub = 0;
                }

                return;
            case 8 or 10 when colors is not null:
            {
                Color c = length == 8 ? ParseColor24(text, i + 1) : ParseColor32(text, i + 1);
                if (length == 8 && colors.Count > 0)
                {
                    c.A = colors[^1].A;
                }

                if (premultiply && c.A != 1f)
                {
                    c = new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                }

                colors.Add(c);
                return;
            }

            case 8 or 10:
                return;
            default:
                style.Link = true;
                return;
        }
    }

    /// <summary>The text without its markup tags ("[[" becomes "[").</summary>
    public static string StripSymbols(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('[', StringComparison.Ordinal) < 0)
        {
            return text ?? "";
        }

        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '[')
            {
                if (i + 1 < text.Length && text[i + 1] == '[')
                {
                    sb.Append('[');
                    i++;
                    continue;
                }

                int length = TagLength(text, i);
                if (length > 0)
                {
                    i += length - 1;
                    continue;
                }
            }

            sb.Append(c);
        }

        return sb.ToString();
    }
}
