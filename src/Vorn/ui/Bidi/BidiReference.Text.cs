using static Vorn.UI.Bidi.BidiClass;

namespace Vorn.UI.Bidi;

public sealed partial class BidiReference
{
    private const int StackLimit = 256;

    /// <summary>Escape sequences for the directional controls and the characters they stand for.</summary>
    private static readonly (string Escape, char Control)[] s_escapes =
    [
        ("&LRI;", '\u2066'), ("&RLI;", '\u2067'), ("&FSI;", '\u2068'), ("&PDI;", '\u2069'),
        ("&LRE;", '\u202A'), ("&RLE;", '\u202B'), ("&LRO;", '\u202D'), ("&RLO;", '\u202E'),
        ("&PDF;", '\u202C'), ("&LRM;", '\u200E'), ("&RLM;", '\u200F'), ("&ALM;", '\u061C'),
    ];

    /// <summary>Replaces the escape sequences by their controls and drops carriage returns.</summary>
    public static string ReplaceInputChar(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return string.Empty;
        }
        if (str.AsSpan().IndexOfAny('&', '\r') < 0)
        {
            return str;
        }
        var sb = new System.Text.StringBuilder(str.Length);
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            if (c == '\r')
            {
                continue;
            }
            if (c == '&' && TryEscape(str, i, out char control))
            {
                sb.Append(control);
                i += 4;
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool TryEscape(string str, int at, out char control)
    {
        if (at + 5 <= str.Length && str[at + 4] == ';')
        {
            ReadOnlySpan<char> candidate = str.AsSpan(at, 5);
            foreach ((string escape, char value) in s_escapes)
            {
                if (candidate.SequenceEqual(escape))
                {
                    control = value;
                    return true;
                }
            }
        }
        control = '\0';
        return false;
    }

    /// <summary>The class code of every UTF-16 code unit of <paramref name="str"/>.</summary>
    public static byte[] GetCodes(string str, ArabicType arabicType = ArabicType.None)
    {
        ArgumentNullException.ThrowIfNull(str);
        byte[] codes = new byte[str.Length];
        for (int i = 0; i < str.Length; i++)
        {
            codes[i] = UnicodeCharMap.GetType(str[i], arabicType);
        }
        return codes;
    }

    /// <summary>Bracket type of a character in the label bracket set: ( [ { &lt; open, ) ] } &gt; close.</summary>
    public static byte GetBracketType(char c) => c switch
    {
        '(' or '[' or '{' or '<' => BracketOpen,
        ')' or ']' or '}' or '>' => BracketClose,
        _ => BracketNone,
    };

    /// <summary>Bracket value: the closer of the pair, with angle brackets counted as square ones; 0 for others.</summary>
    public static int GetBracketValue(char c) => c switch
    {
        '(' or ')' => ')',
        '{' or '}' => '}',
        '[' or ']' or '<' or '>' => ']',
        _ => 0,
    };

    /// <summary>
    /// Visual order of one line: the algorithm's order with the directional controls and marks removed and
    /// mirrored characters replaced on right-to-left levels.
    /// </summary>
    /// <exception cref="ArgumentException">a level other than 0, 1 or 2</exception>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    public static string GetSingleLineDisplay(string? str, int baseLevel = ImplicitLevel, bool replaceChar = true,
        ArabicType arabicType = ArabicType.None)
    {
        if ((uint)baseLevel > ImplicitLevel)
        {
            throw new ArgumentException($"paragraph level {baseLevel} is not 0, 1 or 2", nameof(baseLevel));
        }
        string text = replaceChar ? ReplaceInputChar(str) : str ?? string.Empty;
        int n = text.Length;
        if (n == 0)
        {
            return string.Empty;
        }
        byte[] types = GetCodes(text, arabicType);
        byte[] pairTypes = new byte[n];
        int[] pairValues = new int[n];
        bool plainLeftToRight = baseLevel != 1;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            pairTypes[i] = GetBracketType(c);
            pairValues[i] = GetBracketValue(c);
            plainLeftToRight &= !NeedsAlgorithm(types[i]) && c != '\u200E';
        }
        if (plainLeftToRight)
        {
            // every level stays 0: the order is kept and nothing is mirrored or dropped
            return text;
        }

        var bidi = new BidiReference(types, pairTypes, pairValues, (byte)baseLevel);
        byte[] levels = bidi.GetLevels([n]);
        Span<int> order = n <= StackLimit ? stackalloc int[n] : new int[n];
        ComputeReordering(levels, order);

        Span<char> output = n <= StackLimit ? stackalloc char[n] : new char[n];
        int length = 0;
        for (int k = 0; k < n; k++)
        {
            int v = order[k];
            char c = text[v];
            if (IsDroppedFromDisplay(c, types[v]))
            {
                continue;
            }
            if (char.IsLowSurrogate(c) && k + 1 < n && order[k + 1] == v - 1 && char.IsHighSurrogate(text[v - 1]))
            {
                // a reversed surrogate pair: keep the halves in their own order
                output[length++] = text[v - 1];
                output[length++] = c;
                k++;
                continue;
            }
            if ((levels[v] & 1) != 0 && Mirror.TryGetMirror(c, out char mirrored))
            {
                c = mirrored;
            }
            output[length++] = c;
        }
        return new string(output[..length]);
    }

    private static bool NeedsAlgorithm(byte t) =>
        t is R or AL or AN or LRE or LRO or RLE or RLO or PDF or LRI or RLI or FSI or PDI;

    private static bool IsDroppedFromDisplay(char c, byte type) =>
        c is '\u200E' or '\u200F' or '\u061C' || type is LRE or LRO or RLE or RLO or PDF or LRI or RLI or FSI or PDI;
}
