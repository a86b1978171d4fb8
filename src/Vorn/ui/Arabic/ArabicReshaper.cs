using System.Buffers;
using System.Runtime.CompilerServices;

namespace Vorn.UI.Arabic;

/// <summary>
/// Converts Arabic letters to their contextual presentation forms, in logical order, for the label path.
/// Stateless and thread-safe; the tables are built once on first use.
/// </summary>
public static partial class ArabicReshaper
{
    public const int ISOLATED = 0;
    public const int INITIAL = 1;
    public const int MEDIAL = 2;
    public const int FINAL = 3;
    public const int UNSHAPED = 255;
    /// <summary>Form of a character that is not a shapeable letter.</summary>
    public const int NOT_SUPPORTED = -1;

    public const char EMPTY_CHAR = '\u0001';
    public const char TATWEEL = '\u0640';
    public const char ZWJ = '\u200D';

    public static readonly bool delete_harakat = true;
    public static readonly bool delete_tatweel;
    public static readonly bool support_zwj = true;
    public static readonly bool use_unshaped_instead_of_isolated;
    public static readonly bool support_ligatures = true;

    public const string HARAKAT_RE =
        "[\\u0610-\\u061a\\u064b-\\u065f\\u0670\\u06d6-\\u06dc\\u06df-\\u06e8\\u06ea-\\u06ed\\u08d4-\\u08ff]";

    private const int StackLimit = 512;
    // form of a record taken into a ligature
    private const int Swallowed = -2;

    /// <summary>A letter and the form it takes.</summary>
    public struct OutputStruct
    {
        public char Letter;
        public int Form;

        public OutputStruct(char letter, int form)
        {
            Letter = letter;
            Form = form;
        }
    }

    /// <summary>
    /// Letter to its four presentation forms (isolated, initial, medial, final; <see cref="EMPTY_CHAR"/> where
    /// none). Letters that join without presentation forms of their own are shaped around but not listed.
    /// </summary>
    public static IReadOnlyDictionary<char, string> LETTERS => Tables.Letters;

    /// <summary>Every ligature of the Unicode data, in table order.</summary>
    public static IReadOnlyList<ArabicLigature> LIGATURES => Tables.Ligatures;

    public static bool Connects_with_letter_before(char letter) => Joins(letter, JoinsBefore);

    public static bool Connects_with_letter_after(char letter) => Joins(letter, JoinsAfter);

    public static bool Connects_with_letters_before_and_after(char letter) => Joins(letter, JoinsBoth);

    /// <summary>True for the diacritics that <see cref="HARAKAT_RE"/> matches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsHaraka(char c) =>
        (uint)(c - '\u0610') <= '\u08FF' - '\u0610' && c is (>= '\u0610' and <= '\u061A') or (>= '\u064B' and <= '\u065F') or '\u0670'
            or (>= '\u06D6' and <= '\u06DC') or (>= '\u06DF' and <= '\u06E8') or (>= '\u06EA' and <= '\u06ED')
            or (>= '\u08D4' and <= '\u08FF');

    /// <summary>Shapes <paramref name="text"/>; the result stays in logical order. Null or empty gives "".</summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    public static string Reshape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        if (!MayShape(text))
        {
            return text;
        }
        int n = text.Length;
        char[]? rented = null;
        Span<char> output = n <= StackLimit ? stackalloc char[n] : (rented = ArrayPool<char>.Shared.Rent(n));
        string shaped = new(output[..Reshape(text, output)]);
        if (rented is not null)
        {
            ArrayPool<char>.Shared.Return(rented);
        }
        return shaped;
    }

    /// <summary>False when <paramref name="text"/> holds nothing the shaper changes, so it comes out as it went in.</summary>
    internal static bool MayShape(ReadOnlySpan<char> text) =>
        text.IndexOfAnyInRange('\u0600', '\u08FF') >= 0 || text.Contains(ZWJ);

    /// <summary>
    /// Shapes <paramref name="text"/> into <paramref name="output"/>, which must be at least as long as the text
    /// (shaping never lengthens it), and returns the length written.
    /// </summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    internal static int Reshape(ReadOnlySpan<char> text, Span<char> output)
    {
        int n = text.Length;
        if (!MayShape(text))
        {
            text.CopyTo(output);
            return n;
        }
        if (output.Length < n)
        {
            throw new ArgumentException("output is shorter than the text", nameof(output));
        }
        // the records are built in place in the output: a record never lies after the character it came from
        Span<char> letters = output;
        int[]? rentedInts = null;
        char[]? rentedPlain = null;
        // forms, then the table row of each record (-1 for none), then for every kept input character the record
        // it became (-1 for a dropped joiner)
        Span<int> ints = n * 3 <= StackLimit ? stackalloc int[n * 3] : (rentedInts = ArrayPool<int>.Shared.Rent(n * 3));
        Span<int> forms = ints[..n];
        Span<int> rows = ints.Slice(n, n);
        Span<int> recordOf = ints.Slice(2 * n, n);
        Span<char> plain = n <= StackLimit ? stackalloc char[n] : (rentedPlain = ArrayPool<char>.Shared.Rent(n));
        int count = 0;
        int plainCount = 0;
        bool anyLetter = false;
        byte[] joins = Tables.Joins;

        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (delete_harakat && IsHaraka(c))
            {
                continue;
            }
            if (c == TATWEEL && delete_tatweel)
            {
                continue;
            }
            plain[plainCount] = c;
            recordOf[plainCount++] = count;
            int row = RowOf(c);
            if ((c == ZWJ && !support_zwj) || row < 0)
            {
                letters[count] = c;
                rows[count] = -1;
                forms[count++] = NOT_SUPPORTED;
                continue;
            }
            anyLetter = true;
            letters[count] = c;
            rows[count] = row;
            if (count == 0)
            {
                forms[count++] = IsolatedForm;
            }
            else
            {
                int prevForm = forms[count - 1];
                int prevJoins = prevForm == NOT_SUPPORTED ? 0 : joins[rows[count - 1] >> 2];
                if (prevForm == NOT_SUPPORTED || (joins[row >> 2] & JoinsBefore) == 0 || (prevJoins & JoinsAfter) == 0
                    || (prevForm == FINAL && (prevJoins & JoinsBoth) == 0))
                {
                    forms[count++] = IsolatedForm;
                }
                else
                {
                    forms[count - 1] = prevForm == ISOLATED || prevForm == UNSHAPED ? INITIAL : MEDIAL;
                    forms[count++] = FINAL;
                }
            }
            if (support_zwj && count > 1 && letters[count - 2] == ZWJ)
            {
                RemoveRecord(letters, forms, rows, recordOf[..plainCount], count - 2, count);
                count--;
            }
        }
        if (support_zwj && count > 0 && letters[count - 1] == ZWJ)
        {
            RemoveRecord(letters, forms, rows, recordOf[..plainCount], count - 1, count);
            count--;
        }
        if (support_ligatures && anyLetter)
        {
            ApplyLigatures(plain[..plainCount], recordOf[..plainCount], letters, forms);
        }

        ushort[] table = Tables.Forms;
        int outLength = 0;
        for (int i = 0; i < count; i++)
        {
            int form = forms[i];
            if (form == Swallowed)
            {
                continue;
            }
            char letter = letters[i];
            if (form is not (NOT_SUPPORTED or UNSHAPED) && rows[i] >= 0)
            {
                char shaped = (char)table[rows[i] + form];
                if (shaped != EMPTY_CHAR)
                {
                    letter = shaped;
                }
            }
            letters[outLength++] = letter;
        }
        if (rentedInts is not null)
        {
            ArrayPool<int>.Shared.Return(rentedInts);
        }
        if (rentedPlain is not null)
        {
            ArrayPool<char>.Shared.Return(rentedPlain);
        }
        return outLength;
    }

    private static int IsolatedForm => use_unshaped_instead_of_isolated ? UNSHAPED : ISOLATED;

    private static void RemoveRecord(Span<char> letters, Span<int> forms, Span<int> rows, Span<int> recordOf, int index, int count)
    {
        letters[(index + 1)..count].CopyTo(letters[index..]);
        forms[(index + 1)..count].CopyTo(forms[index..]);
        rows[(index + 1)..count].CopyTo(rows[index..]);
        for (int i = 0; i < recordOf.Length; i++)
        {
            if (recordOf[i] == index)
            {
                recordOf[i] = -1;
            }
            else if (recordOf[i] > index)
            {
                recordOf[i]--;
            }
        }
    }

    // Leftmost-first search for the enabled ligatures over the diacritic-free text; matches do not overlap.
    private static void ApplyLigatures(ReadOnlySpan<char> plain, ReadOnlySpan<int> recordOf, Span<char> letters, Span<int> forms)
    {
        ArabicLigature[] enabled = Pattern.Enabled;
        ulong[] firsts = Pattern.FirstLetters;
        int p = 0;
        while (p < plain.Length)
        {
            char c = plain[p];
            if ((firsts[c >> 6] & (1UL << c)) == 0)
            {
                p++;
                continue;
            }
            int matched = -1;
            for (int k = 0; k < enabled.Length; k++)
            {
                if (plain[p..].StartsWith(enabled[k].Letters, StringComparison.Ordinal))
                {
                    matched = k;
                    break;
                }
            }
            if (matched < 0)
            {
                p++;
                continue;
            }
            ArabicLigature ligature = enabled[matched];
            int end = p + ligature.Letters.Length;
            int a = recordOf[p];
            int last = recordOf[end - 1];
            p = end;
            if (a < 0 || last < a)
            {
                continue;
            }
            bool endsJoinless = forms[last] is ISOLATED or FINAL;
            int form = forms[a] is ISOLATED or INITIAL
                ? (endsJoinless ? ISOLATED : INITIAL)
                : (endsJoinless ? FINAL : MEDIAL);
            char shaped = ligature.Form(form);
            if (shaped == '\0')
            {
                continue;
            }
            letters[a] = shaped;
            forms[a] = NOT_SUPPORTED;
            for (int r = a + 1; r <= last; r++)
            {
                letters[r] = EMPTY_CHAR;
                forms[r] = Swallowed;
            }
        }
    }

    private static bool Joins(char letter, byte flag)
    {
        int row = RowOf(letter);
        return row >= 0 && (Tables.Joins[row >> 2] & flag) != 0;
    }

    // offset of the letter's four forms in Tables.Forms, or -1
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RowOf(char c)
    {
        int[] rowOf = Tables.RowOf;
        int index = c == ZWJ ? Tables.ZwjRow : c - FirstLetter;
        return (uint)index < (uint)rowOf.Length ? rowOf[index] : -1;
    }

    // the first code point of the letter blocks the table indexes (U+0600 to U+08FF)
    private const char FirstLetter = '\u0600';

    // joining flags of a row (Tables.Joins, as generated in LetterJoins)
    private const byte JoinsBefore = 1;
    private const byte JoinsAfter = 2;
    private const byte JoinsBoth = 4;

    /// <summary>Tables built once from the generated rows.</summary>
    private static class Tables
    {
        public const int ZwjRow = 0x300;

        // index (letter - U+0600, or ZwjRow for the joiner) -> offset of its four forms in Forms, or -1
        public static readonly int[] RowOf;
        public static readonly ushort[] Forms;
        // per row (offset / 4): JoinsBefore, JoinsAfter and JoinsBoth as the letter joins
        public static readonly byte[] Joins;
        public static readonly Dictionary<char, string> Letters;
        public static readonly ArabicLigature[] Ligatures;

        static Tables()
        {
            ReadOnlySpan<ushort> rows = LetterRows;
            RowOf = new int[ZwjRow + 1];
            Array.Fill(RowOf, -1);
            Forms = new ushort[rows.Length / 5 * 4];
            Letters = new Dictionary<char, string>(rows.Length / 5);
            Joins = LetterJoins.ToArray();
            for (int r = 0, o = 0; r < rows.Length; r += 5, o += 4)
            {
                char key = (char)rows[r];
                RowOf[key == ZWJ ? ZwjRow : key - FirstLetter] = o;
                for (int f = 0; f < 4; f++)
                {
                    Forms[o + f] = rows[r + 1 + f];
                }
                // letters that only join (no presentation forms) are not among the drawable letters
                if (key is ZWJ or TATWEEL || rows[r + 1] != EMPTY_CHAR)
                {
                    Letters[key] = new string([(char)rows[r + 1], (char)rows[r + 2], (char)rows[r + 3], (char)rows[r + 4]]);
                }
            }

            ReadOnlySpan<ushort> ligatureForms = LigatureForms;
            Ligatures = new ArabicLigature[LigatureNames.Length];
            for (int i = 0; i < Ligatures.Length; i++)
            {
                Ligatures[i] = new ArabicLigature(LigatureNames[i], LigatureLetters[i],
                    (char)ligatureForms[i * 4], (char)ligatureForms[i * 4 + 1],
                    (char)ligatureForms[i * 4 + 2], (char)ligatureForms[i * 4 + 3]);
            }
        }
    }

    /// <summary>The enabled ligatures, built once on first use.</summary>
    private static class Pattern
    {
        public static readonly ArabicLigature[] Enabled;
        // bit per character that begins an enabled ligature
        public static readonly ulong[] FirstLetters = new ulong[(char.MaxValue + 1) / 64];

        static Pattern()
        {
            var enabled = new List<ArabicLigature>();
            foreach (ArabicLigature ligature in Tables.Ligatures)
            {
                if (ligature.Letters.Length > 0 && ArabicConfig.LigaturesConf.GetValueOrDefault(ligature.Name))
                {
                    enabled.Add(ligature);
                    char first = ligature.Letters[0];
                    FirstLetters[first >> 6] |= 1UL << first;
                }
            }
            Enabled = enabled.ToArray();
        }
    }
}
