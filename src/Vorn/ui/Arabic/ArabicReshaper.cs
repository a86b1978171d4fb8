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

    /// <summary>Letter to its four presentation forms (isolated, initial, medial, final; <see cref="EMPTY_CHAR"/> where none).</summary>
    public static IReadOnlyDictionary<char, string> LETTERS => Tables.Letters;

    /// <summary>Every ligature of the Unicode data, in table order.</summary>
    public static IReadOnlyList<ArabicLigature> LIGATURES => Tables.Ligatures;

    public static bool Connects_with_letter_before(char letter) =>
        TryForms(letter, out int row) && (Has(row, FINAL) || Has(row, MEDIAL));

    public static bool Connects_with_letter_after(char letter) =>
        TryForms(letter, out int row) && (Has(row, INITIAL) || Has(row, MEDIAL));

    public static bool Connects_with_letters_before_and_after(char letter) =>
        TryForms(letter, out int row) && Has(row, MEDIAL);

    /// <summary>True for the diacritics that <see cref="HARAKAT_RE"/> matches.</summary>
    public static bool IsHaraka(char c) =>
        c is (>= '\u0610' and <= '\u061A') or (>= '\u064B' and <= '\u065F') or '\u0670'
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
        int n = text.Length;
        char[]? rentedLetters = null;
        int[]? rentedInts = null;
        Span<char> letters = n <= StackLimit ? stackalloc char[n] : (rentedLetters = new char[n]);
        // forms of the records, then for every kept input character the record it became (-1 for a dropped joiner)
        Span<int> ints = n * 2 <= StackLimit ? stackalloc int[n * 2] : (rentedInts = new int[n * 2]);
        Span<int> forms = ints[..n];
        Span<int> recordOf = ints[n..];
        Span<char> plain = n <= StackLimit ? stackalloc char[n] : new char[n];
        int count = 0;
        int plainCount = 0;
        bool anyLetter = false;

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
            if ((c == ZWJ && !support_zwj) || !TryForms(c, out _))
            {
                letters[count] = c;
                forms[count++] = NOT_SUPPORTED;
                continue;
            }
            anyLetter = true;
            if (count == 0)
            {
                letters[count] = c;
                forms[count++] = IsolatedForm;
            }
            else
            {
                char prev = letters[count - 1];
                int prevForm = forms[count - 1];
                if (prevForm == NOT_SUPPORTED || !Connects_with_letter_before(c) || !Connects_with_letter_after(prev)
                    || (prevForm == FINAL && !Connects_with_letters_before_and_after(prev)))
                {
                    letters[count] = c;
                    forms[count++] = IsolatedForm;
                }
                else
                {
                    forms[count - 1] = prevForm == ISOLATED || prevForm == UNSHAPED ? INITIAL : MEDIAL;
                    letters[count] = c;
                    forms[count++] = FINAL;
                }
            }
            if (support_zwj && count > 1 && letters[count - 2] == ZWJ)
            {
                RemoveRecord(letters, forms, recordOf[..plainCount], count - 2, count);
                count--;
            }
        }
        if (support_zwj && count > 0 && letters[count - 1] == ZWJ)
        {
            RemoveRecord(letters, forms, recordOf[..plainCount], count - 1, count);
            count--;
        }
        if (support_ligatures && anyLetter)
        {
            ApplyLigatures(plain[..plainCount], recordOf[..plainCount], letters, forms);
        }

        int outLength = 0;
        for (int i = 0; i < count; i++)
        {
            if (forms[i] != Swallowed)
            {
                letters[outLength] = Shaped(letters[i], forms[i]);
                outLength++;
            }
        }
        return new string(letters[..outLength]);
    }

    private static int IsolatedForm => use_unshaped_instead_of_isolated ? UNSHAPED : ISOLATED;

    private static char Shaped(char letter, int form)
    {
        if (form is NOT_SUPPORTED or UNSHAPED || !TryForms(letter, out int row))
        {
            return letter;
        }
        char shaped = (char)Tables.Forms[row + form];
        return shaped == EMPTY_CHAR ? letter : shaped;
    }

    private static void RemoveRecord(Span<char> letters, Span<int> forms, Span<int> recordOf, int index, int count)
    {
        letters[(index + 1)..count].CopyTo(letters[index..]);
        forms[(index + 1)..count].CopyTo(forms[index..]);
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
        string firsts = Pattern.FirstLetters;
        int p = 0;
        while (p < plain.Length)
        {
            int matched = -1;
            if (firsts.Contains(plain[p], StringComparison.Ordinal))
            {
                for (int k = 0; k < enabled.Length; k++)
                {
                    if (plain[p..].StartsWith(enabled[k].Letters, StringComparison.Ordinal))
                    {
                        matched = k;
                        break;
                    }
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

    private static bool Has(int row, int form) => Tables.Forms[row + form] != EMPTY_CHAR;

    private static bool TryForms(char c, out int row)
    {
        int index = c == ZWJ ? Tables.ZwjRow : c - 0x0600;
        if ((uint)index < (uint)Tables.RowOf.Length && Tables.RowOf[index] >= 0)
        {
            row = Tables.RowOf[index];
            return true;
        }
        row = 0;
        return false;
    }

    /// <summary>Tables built once from the generated rows.</summary>
    private static class Tables
    {
        public const int ZwjRow = 256;

        // index (letter - U+0600, or 256 for the joiner) -> offset of its four forms in Forms, or -1
        public static readonly int[] RowOf;
        public static readonly ushort[] Forms;
        public static readonly Dictionary<char, string> Letters;
        public static readonly ArabicLigature[] Ligatures;

        static Tables()
        {
            ReadOnlySpan<ushort> rows = LetterRows;
            RowOf = new int[257];
            Array.Fill(RowOf, -1);
            Forms = new ushort[rows.Length / 5 * 4];
            Letters = new Dictionary<char, string>(rows.Length / 5);
            for (int r = 0, o = 0; r < rows.Length; r += 5, o += 4)
            {
                char key = (char)rows[r];
                RowOf[key == ZWJ ? ZwjRow : key - 0x0600] = o;
                for (int f = 0; f < 4; f++)
                {
                    Forms[o + f] = rows[r + 1 + f];
                }
                Letters[key] = new string([(char)rows[r + 1], (char)rows[r + 2], (char)rows[r + 3], (char)rows[r + 4]]);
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
        public static readonly string FirstLetters;

        static Pattern()
        {
            var enabled = new List<ArabicLigature>();
            var firsts = new List<char>();
            foreach (ArabicLigature ligature in Tables.Ligatures)
            {
                if (ligature.Letters.Length > 0 && ArabicConfig.LigaturesConf.GetValueOrDefault(ligature.Name))
                {
                    enabled.Add(ligature);
                    if (!firsts.Contains(ligature.Letters[0]))
                    {
                        firsts.Add(ligature.Letters[0]);
                    }
                }
            }
            Enabled = enabled.ToArray();
            FirstLetters = string.Concat(firsts);
        }
    }
}
