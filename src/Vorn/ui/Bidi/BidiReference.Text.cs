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

    // GetBracketType of the ASCII characters, where all the brackets are
    private static readonly byte[] s_asciiBrackets = AsciiBrackets();

    private static byte[] AsciiBrackets()
    {
        var types = new byte[128];
        for (int c = 0; c < types.Length; c++)
        {
            types[c] = GetBracketType((char)c);
        }
        return types;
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

    // classes whose characters the display leaves out
    private const uint ControlClasses = 1u << LRE | 1u << LRO | 1u << RLE | 1u << RLO | 1u << PDF
        | 1u << LRI | 1u << RLI | 1u << FSI | 1u << PDI;
    // classes that can move or mirror anything on a paragraph that is not right to left
    private const uint ReorderingClasses = ControlClasses | 1u << R | 1u << AL | 1u << AN;
    // classes whose trailing whitespace the line rules put back to the paragraph level
    private const uint SeparatorClasses = 1u << B | 1u << S;

    /// <summary>
    /// Visual order of one line: the algorithm's order with the directional controls and marks removed and
    /// mirrored characters replaced on right-to-left levels.
    /// </summary>
    /// <exception cref="ArgumentException">a level other than 0, 1 or 2</exception>
    public static string GetSingleLineDisplay(string? str, int baseLevel = ImplicitLevel, bool replaceChar = true,
        ArabicType arabicType = ArabicType.None)
    {
        CheckLevel(baseLevel);
        string text = replaceChar ? ReplaceInputChar(str) : str ?? string.Empty;
        int n = text.Length;
        if (n == 0)
        {
            return string.Empty;
        }
        char[] output = System.Buffers.ArrayPool<char>.Shared.Rent(n);
        try
        {
            int length = SingleLineDisplay(text, baseLevel, arabicType, output);
            return length == n && text.AsSpan().SequenceEqual(output.AsSpan(0, n)) ? text : new string(output, 0, length);
        }
        finally
        {
            System.Buffers.ArrayPool<char>.Shared.Return(output);
        }
    }

    /// <exception cref="ArgumentException">a level other than 0, 1 or 2</exception>
    internal static void CheckLevel(int baseLevel)
    {
        if ((uint)baseLevel > ImplicitLevel)
        {
            throw new ArgumentException($"paragraph level {baseLevel} is not 0, 1 or 2", nameof(baseLevel));
        }
    }

    /// <summary>
    /// <see cref="GetSingleLineDisplay"/> without escape replacement into <paramref name="output"/>, which must be
    /// at least as long as <paramref name="text"/> (the display never lengthens it); returns the length written.
    /// The level must have passed <see cref="CheckLevel"/>.
    /// </summary>
    internal static int SingleLineDisplay(ReadOnlySpan<char> text, int baseLevel, ArabicType arabicType, Span<char> output)
    {
        int n = text.Length;
        if (n == 0)
        {
            return 0;
        }
        Scratch scratch = Scratch.For(n);
        Span<byte> types = scratch.LineTypes.AsSpan(0, n);
        Span<byte> pairTypes = scratch.LinePairTypes.AsSpan(0, n);
        int[] pairValues = scratch.LinePairValues;
        byte[] table = UnicodeCharMap.Classes;
        byte[] asciiBrackets = s_asciiBrackets;
        uint classes = 0;
        bool brackets = false;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            byte t = arabicType == ArabicType.None ? table[c] : UnicodeCharMap.GetType(c, arabicType);
            types[i] = t;
            classes |= 1u << t;
            byte bracket = c < asciiBrackets.Length ? asciiBrackets[c] : BracketNone;
            pairTypes[i] = bracket;
            if (bracket != BracketNone)
            {
                pairValues[i] = GetBracketValue(c);
                brackets = true;
            }
        }
        bool marks = text.IndexOfAny('\u200E', '\u200F', '\u061C') >= 0;
        if (baseLevel != 1 && (classes & ReorderingClasses) == 0 && !marks)
        {
            // every level stays 0: the order is kept and nothing is mirrored or dropped
            text.CopyTo(output);
            return n;
        }

        BidiReference engine = scratch.Engine;
        engine.RunLine(n, (byte)baseLevel, classes, brackets);
        Span<byte> levels = scratch.LineLevels.AsSpan(0, n);
        byte para = engine._paragraphEmbeddingLevel;
        if ((classes & SeparatorClasses) != 0)
        {
            ResetSeparators(types, levels, para);
        }
        ResetTrailingWhitespace(types, levels, para);
        Span<int> order = scratch.Order.AsSpan(0, n);
        ComputeReordering(levels, order);

        bool dropping = marks || (classes & ControlClasses) != 0;
        char[] mirrors = Mirror.ByChar;
        int length = 0;
        for (int k = 0; k < n; k++)
        {
            int v = order[k];
            char c = text[v];
            if (dropping && IsDroppedFromDisplay(c, types[v]))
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
            if ((levels[v] & 1) != 0 && c < mirrors.Length && mirrors[c] != '\0')
            {
                c = mirrors[c];
            }
            output[length++] = c;
        }
        return length;
    }

    private static bool IsDroppedFromDisplay(char c, byte type) =>
        c is '\u200E' or '\u200F' or '\u061C' || type is LRE or LRO or RLE or RLO or PDF or LRI or RLI or FSI or PDI;
}
