/*
 * Turns one run of Arabic text into joined presentation forms in visual order. ShapeRun sets the
 * vowel marks aside, takes isolated forms from ArabicTable.Convert, merges lam-alef pairs, and
 * then shifts each letter to the form that IsMiddle, IsFinishing or IsLeading picks. Marks go back
 * in only after joining, so they never stand between two letters being judged. Reverse then drops
 * the emptied slots and turns the order round. ShapeRun reads showTashkeel and useHinduNumbers
 * from the calling thread, so they must be set on that same thread beforehand.
 */
namespace Vorn.UI.Arabic;

/// <summary>
/// Settings and the run shaper of <see cref="ArabicFixer"/>. The flags are set by each fix call and belong to
/// the calling thread, so fixes on different threads do not disturb each other.
/// </summary>
public static class ArabicFixerTool
{
    /// <summary>
    /// Thread-static fields start as false on each thread, so without a setting ShapeRun leaves the
    /// marks out and keeps ASCII digits.
    /// </summary>
    [ThreadStatic] public static bool showTashkeel;
    [ThreadStatic] public static bool useHinduNumbers;
    [ThreadStatic] public static bool considerBBCode;

    /// <summary>
    /// Fills the slot of an alef taken into a ligature until Reverse drops it.
    /// </summary>
    private const char Removed = '\uFFFF';
    private const char Lam = '\uFEDD';
    private const char Hamza = '\uFE80';

    /// <summary>Currency signs that can stand next to the digits of a number.</summary>
    public static IReadOnlySet<char> CurrencyDict { get; } = BuildCurrencies();

    /// <summary>Each bracket and its partner.</summary>
    public static IReadOnlyDictionary<char, char> BracketsDict { get; } = new Dictionary<char, char>
    {
        ['('] = ')', [')'] = '(', ['['] = ']', [']'] = '[', ['{'] = '}', ['}'] = '{',
    };

    private static HashSet<char> BuildCurrencies()
    {
        var set = new HashSet<char> { '\u0024', '\u00A2', '\u00A3', '\u00A5', '\u0192', '\u060B', '\u09F3', '\u0E3F',
            '\u20AC', '\u20AD', '\u20AF', '\u20B9', '\u2133' };
        // The ranges are inclusive and leave gaps: U+20A4 and U+20A5, for example, are not in the
        // set.
        for (char c = '\u20A0'; c <= '\u20A3'; c++) set.Add(c);
        for (char c = '\u20A6'; c <= '\u20AA'; c++) set.Add(c);
        for (char c = '\u20B2'; c <= '\u20B5'; c++) set.Add(c);
        return set;
    }

    /// <summary>True for the letters that never join the letter after them.</summary>
    public static bool IsNonJoining(char c) => c is '\uFE80' or '\uFE81' or '\uFE83' or '\uFE85' or '\uFE87' or '\uFE8D'
        or '\uFEA9' or '\uFEAB' or '\uFEAD' or '\uFEAF' or '\uFEED' or '\uFB8A';

    /// <summary>Shapes one Arabic run; the result is in visual order (reversed), numbers kept in reading order.</summary>
    public static string ShapeRun(string run)
    {
        var marks = new List<TashkeelLocation>();
        var letters = new List<char>(run.Length);
        // The value -2 can never equal i - 1, so marks[^1] is read only when the character just
        // before added a mark.
        int lastMarkAt = -2;
        for (int i = 0; i < run.Length; i++)
        {
            char c = run[i];
            if (c is >= '\u064B' and <= '\u0653')
            {
                if (lastMarkAt == i - 1 && Combined(marks[^1].tashkeel, c) is char combined)
                {
                    marks[^1] = marks[^1] with { tashkeel = combined };
                    lastMarkAt = -2;
                }
                else
                {
                    // the index it takes when the marks are put back one by one in order
                    marks.Add(new TashkeelLocation(c, letters.Count + marks.Count));
                    lastMarkAt = i;
                }
                continue;
            }
            if (c is >= '\uFC60' and <= '\uFC62')
            {
                continue;
            }
            letters.Add(ArabicTable.Convert(c));
        }

        char[] a = letters.ToArray();
        bool[] removed = new bool[a.Length];
        for (int i = 0; i + 1 < a.Length; i++)
        {
            if (a[i] != Lam)
            {
                continue;
            }
            // These codes sit two below the isolated ligatures, because the alef stays as a
            // neighbour and the lam therefore gets the leading or middle offset further down. For
            // lam and plain alef, U+FEF9 becomes U+FEFB (+2) at a word start or U+FEFC (+3) after
            // a joining letter.
            char ligature = a[i + 1] switch
            {
                '\uFE87' => '\uFEF7',
                '\uFE8D' => '\uFEF9',
                '\uFE83' => '\uFEF5',
                '\uFE81' => '\uFEF3',
                _ => '\0',
            };
            if (ligature != '\0')
            {
                a[i] = ligature;
                // Only flagged, not taken out: mark positions count this slot, and the next letter
                // must still see a non-joining alef before it.
                removed[i + 1] = true;
            }
        }

        // neighbours are judged on the forms before joining
        char[] before = (char[])a.Clone();
        for (int i = 0; i < a.Length; i++)
        {
            if (removed[i] || IsIgnored(before[i]))
            {
                continue;
            }
            // The forms of a joining letter lie in a row: beh is U+FE8F isolated, U+FE90 final,
            // U+FE91 initial and U+FE92 medial. The middle test must come first, since IsFinishing
            // ignores the next character and would accept a middle letter too.
            if (IsMiddle(before, i))
            {
                a[i] = (char)(a[i] + 3);
            }
            else if (IsFinishing(before, i))
            {
                a[i] = (char)(a[i] + 1);
            }
            else if (IsLeading(before, i))
            {
                a[i] = (char)(a[i] + 2);
            }
        }

        if (useHinduNumbers)
        {
            for (int i = 0; i < a.Length; i++)
            {
                if (a[i] is >= '0' and <= '9')
                {
                    a[i] = (char)(a[i] - '0' + '\u0660');
                }
            }
        }

        var shaped = new List<char>(a);
        var shapedRemoved = new List<bool>(removed);
        if (showTashkeel)
        {
            // Positions already count the earlier marks, so insertion must follow list order: beh,
            // fatha, teh, kasra stores 1 and 3. Both lists grow together to keep each flag on its
            // slot.
            foreach (TashkeelLocation mark in marks)
            {
                int at = Math.Min(mark.position, shaped.Count);
                shaped.Insert(at, mark.tashkeel);
                shapedRemoved.Insert(at, false);
            }
        }
        for (int i = 0; i < shaped.Count; i++)
        {
            if (shapedRemoved[i])
            {
                shaped[i] = Removed;
            }
        }
        return Reverse(shaped);
    }

    /// <summary>
    /// Shadda and a short vowel merge in either order; null leaves the two marks separate.
    /// </summary>
    private static char? Combined(char last, char next) => (last, next) switch
    {
        ('\u0651', '\u064E') or ('\u064E', '\u0651') => '\uFC60',
        ('\u0651', '\u064F') or ('\u064F', '\u0651') => '\uFC61',
        ('\u0651', '\u0650') or ('\u0650', '\u0651') => '\uFC62',
        _ => null,
    };

    // Visual order: characters from last to first, with digit groups and surrogate pairs kept in logical order.
    private static string Reverse(List<char> a)
    {
        var sb = new System.Text.StringBuilder(a.Count);
        int unitEnd = -1;
        // Runs down to -1 so that a group starting at index 0 is still written out.
        for (int i = a.Count - 1; i >= -1; i--)
        {
            // A separator belongs to a number only between two digits, so 12:30 stays whole while
            // a closing full stop moves on its own. The digits from U+0660 also satisfy
            // char.IsDigit.
            bool inUnit = i >= 0 && a[i] != Removed && (char.IsDigit(a[i]) || char.IsSurrogate(a[i])
                || (a[i] is ',' or '.' or '/' or ':' && i > 0 && i + 1 < a.Count && char.IsDigit(a[i - 1]) && char.IsDigit(a[i + 1])));
            if (inUnit)
            {
                if (unitEnd < 0)
                {
                    unitEnd = i;
                }
                continue;
            }
            if (unitEnd >= 0)
            {
                for (int k = i + 1; k <= unitEnd; k++)
                {
                    sb.Append(a[k]);
                }
                unitEnd = -1;
            }
            if (i < 0 || a[i] == Removed)
            {
                continue;
            }
            char c = a[i];
            // Brackets are mirrored because reversing the order alone would leave each pair facing
            // outward.
            sb.Append(c switch
            {
                '(' => ')',
                ')' => '(',
                '<' => '>',
                '>' => '<',
                '[' => ']',
                ']' => '[',
                '{' => '}',
                '}' => '{',
                _ => c,
            });
        }
        return sb.ToString();
    }

    /// <summary>
    /// True for characters that keep their form. The code points listed last are the ArabicTable
    /// results outside U+FE70 to U+FEFF; a new mapping to another form outside that range must be
    /// added here too, or it will not be joined.
    /// </summary>
    private static bool IsIgnored(char c) =>
        char.IsPunctuation(c) || char.IsNumber(c) || char.IsUpper(c) || char.IsLower(c) || char.IsSymbol(c)
        || c is '<' or '>' or 'a' or '\u061B'
        || (c is < '\uFE70' or > '\uFEFF' && c is not ('\uFB56' or '\uFB7A' or '\uFB8A' or '\uFB8E' or '\uFB92' or '\uFBFC'));

    /// <summary>
    /// Accepts a letter that nothing joins from before and that has a letter to join after it. The
    /// last character is refused, so a lone letter stays isolated.
    /// </summary>
    private static bool IsLeading(char[] a, int i)
    {
        char c = a[i];
        bool startsWord = i == 0 || a[i - 1] is ' ' or '*' or 'A' or '>' or '<' || char.IsPunctuation(a[i - 1]) || IsNonJoining(a[i - 1]);
        if (!startsWord || c == ' ' || IsNonJoining(c) || i + 1 >= a.Length)
        {
            return false;
        }
        char next = a[i + 1];
        return !(next == ' ' || char.IsPunctuation(next) || char.IsNumber(next) || char.IsSymbol(next)
            || char.IsUpper(next) || char.IsLower(next) || next == Hamza);
    }

    /// <summary>
    /// Looks only at the previous character, so it relies on IsMiddle having been tried first.
    /// </summary>
    private static bool IsFinishing(char[] a, int i)
    {
        if (i == 0)
        {
            return false;
        }
        char prev = a[i - 1];
        return !(prev is ' ' or '>' or '<' || char.IsPunctuation(prev) || IsNonJoining(prev)) && a[i] is not (' ' or Hamza);
    }

    /// <summary>
    /// Needs a joining neighbour on both sides. Before a hamza, which does not join, the letter
    /// falls through to the final form.
    /// </summary>
    private static bool IsMiddle(char[] a, int i)
    {
        if (i == 0 || IsNonJoining(a[i]) || i + 1 >= a.Length)
        {
            return false;
        }
        char prev = a[i - 1];
        if (IsNonJoining(prev) || char.IsPunctuation(prev) || prev is '>' or '<' or ' ' or '*')
        {
            return false;
        }
        char next = a[i + 1];
        return !(next is ' ' or '\r' or Hamza || char.IsNumber(next) || char.IsSymbol(next) || char.IsPunctuation(next));
    }
}
