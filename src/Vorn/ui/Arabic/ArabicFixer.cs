/*
 * Turns text that mixes Arabic with other scripts from reading order into the order in which a
 * left-to-right renderer must draw it. Fix stores its options in ArabicFixerTool's static members,
 * cuts the text into lines and hands each to FixMixLangLine. There PairBrackets finds matching
 * brackets, ParseMixLangeLine cuts the line into a tree of typed runs, and MergeString walks that
 * tree in reading order and feeds a Merger, which builds the result from right to left. The line
 * as a whole runs right to left, while words and numbers inside it keep their own order.
 */
using System.Text;

namespace Vorn.UI.Arabic;

/// <summary>
/// Shapes Arabic for the input field and puts each line in visual order itself, keeping Latin words, numbers and
/// bracketed parts readable for a plain left-to-right renderer. Main thread in the input field; any thread.
/// </summary>
public static class ArabicFixer
{
    /// <summary>
    /// The parser tests for digits before Arabic, so Arabic-Indic digits become Number. Bracket
    /// stands for a matched pair; a bracket without a partner ends up in a Neutral run.
    /// </summary>
    private enum RunType
    {
        Neutral = 0,
        Arabic = 1,
        Letters = 2,
        Number = 3,
        Bracket = 9,
    }

    /// <summary>
    /// Which kind of letters was merged last. It decides the side on which neutral text and
    /// brackets go; numbers leave it unchanged.
    /// </summary>
    private enum MergeState
    {
        None,
        AfterArabic,
        AfterLetters,
    }

    /// <summary>A run of one type; a bracket run holds its opener, closer and the runs inside.</summary>
    private sealed class Run(RunType type, int start, int end)
    {
        public RunType Type { get; } = type;
        public int Start { get; } = start;
        /// <summary>
        /// Exclusive; in a bracket run the closer is therefore at End - 1.
        /// </summary>
        public int End { get; } = end;
        /// <summary>
        /// Null except in bracket runs, and an empty list for "()". Check Type before reading it.
        /// </summary>
        public List<Run>? Inside { get; init; }
    }

    /// <summary>Each line of <paramref name="str"/> in visual order with shaped Arabic; lines without Arabic stay as they are.</summary>
    public static string Fix(string? str, bool showTashkeel, bool useHinduNumbers, bool considerBBCode = false)
    {
        // These settings are static and are replaced even when the text is empty. FixMixLangLine
        // sets none of them, so a direct call works with whatever was stored last.
        ArabicFixerTool.showTashkeel = showTashkeel;
        ArabicFixerTool.useHinduNumbers = useHinduNumbers;
        ArabicFixerTool.considerBBCode = considerBBCode;
        if (string.IsNullOrEmpty(str))
        {
            return string.Empty;
        }
        string separator = Environment.NewLine;
        // Brings "\n" to the platform's separator first, so that one Split finds the line ends;
        // the result is joined with that same separator.
        string[] lines = str.Replace("\n", separator, StringComparison.Ordinal).Split(separator);
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = FixMixLangLine(lines[i], true);
        }
        return string.Join(separator, lines);
    }

    /// <summary>One line in visual order; with <paramref name="check"/> a line without Arabic is returned unchanged.</summary>
    public static string FixMixLangLine(string line, bool check)
    {
        if (check && !HasArabic(line))
        {
            return line;
        }
        int[] partner = PairBrackets(line);
        bool arabicContext = false;
        // The context starts as not Arabic, so a currency sign ahead of any Arabic can still join
        // its number.
        List<Run> runs = ParseMixLangeLine(line, 0, line.Length, partner, ref arabicContext);
        return MergeString(line, runs, MergeState.None);
    }

    /// <summary>True for the Arabic blocks and presentation forms.</summary>
    public static bool IsArabic(char c) =>
        c is (>= '\u0600' and <= '\u06FF') or (>= '\u0750' and <= '\u077F') or (>= '\uFB50' and <= '\uFDFD') or (>= '\uFE70' and <= '\uFEFC');

    private static bool HasArabic(string line)
    {
        foreach (char c in line)
        {
            if (IsArabic(c))
            {
                return true;
            }
        }
        return false;
    }

    // For each paired bracket the index of its partner, else -1. Closers are matched from the end by nesting.
    private static int[] PairBrackets(string line)
    {
        int[] partner = new int[line.Length];
        Array.Fill(partner, -1);
        // In "(a))" the last closer passes the one at 2, which raises the depth to 1; the opener
        // at 0 only brings it back to 0, so that closer stays unpaired. The closer at 2 then takes
        // the opener, giving 2, -1, 0, -1. Each kind of bracket is matched without regard to the
        // others, so pairs may cross.
        for (int i = line.Length - 1; i >= 0; i--)
        {
            char opener = line[i] switch { ')' => '(', ']' => '[', '}' => '{', _ => '\0' };
            if (opener == '\0')
            {
                continue;
            }
            int depth = 0;
            for (int j = i - 1; j >= 0; j--)
            {
                if (line[j] == line[i])
                {
                    depth++;
                }
                else if (line[j] == opener)
                {
                    if (depth > 0)
                    {
                        depth--;
                        continue;
                    }
                    if (partner[j] < 0)
                    {
                        partner[j] = i;
                        partner[i] = j;
                    }
                    break;
                }
            }
        }
        return partner;
    }

    /// <summary>
    /// Cuts the characters from start up to end into runs that cover them without gaps, calling
    /// itself for what is inside a bracket pair. arabicContext is true after Arabic and until the
    /// next run of other letters; it is passed by reference, so text inside brackets also affects
    /// what follows them.
    /// </summary>
    private static List<Run> ParseMixLangeLine(string line, int start, int end, int[] partner, ref bool arabicContext)
    {
        var runs = new List<Run>();
        int p = start;
        while (p < end)
        {
            char c = line[p];
            // The partner must lie within this range. In "([)]" the pairs cross: while the inside
            // of the round pair is parsed, the square opener's partner is beyond the end, so it
            // counts as neutral.
            if (partner[p] > p && partner[p] < end)
            {
                int close = partner[p];
                List<Run> inside = ParseMixLangeLine(line, p + 1, close, partner, ref arabicContext);
                runs.Add(new Run(RunType.Bracket, p, close + 1) { Inside = inside });
                p = close + 1;
                continue;
            }
            int q = p + 1;
            // Outside Arabic context a currency sign right before a digit belongs to the number,
            // as does one right after it. After Arabic it is neutral instead, so "$5" there is
            // drawn as "5$".
            if (char.IsDigit(c) || (!arabicContext && IsCurrency(c) && p + 1 < end && char.IsDigit(line[p + 1])))
            {
                // A separator is taken only when a digit follows: "1,234.5" is one run, but the
                // final point of "5." is left out.
                while (q < end && (char.IsDigit(line[q])
                    || (line[q] is ',' or '.' or '/' or ':' && q + 1 < end && char.IsDigit(line[q + 1]))))
                {
                    q++;
                }
                if (!arabicContext && q < end && IsCurrency(line[q]))
                {
                    q++;
                }
                runs.Add(new Run(RunType.Number, p, q));
            }
            else if (IsArabic(c))
            {
                // Set before the run is added and kept through numbers and neutrals, which don't
                // change it.
                arabicContext = true;
                while (q < end && IsArabic(line[q]) && !char.IsDigit(line[q]) && !IsPairedAt(partner, q, end))
                {
                    q++;
                }
                runs.Add(new Run(RunType.Arabic, p, q));
            }
            else if (char.IsLetter(c))
            {
                arabicContext = false;
                while (q < end && char.IsLetter(line[q]) && !IsArabic(line[q]))
                {
                    q++;
                }
                runs.Add(new Run(RunType.Letters, p, q));
            }
            else
            {
                // The run already holds the character at p, so the parser moves on even if the
                // next character starts a strong run.
                while (q < end && !StartsStrongRun(line, q, end, partner, arabicContext))
                {
                    q++;
                }
                runs.Add(new Run(RunType.Neutral, p, q));
            }
            p = q;
        }
        return runs;
    }

    private static bool IsPairedAt(int[] partner, int at, int end) => partner[at] > at && partner[at] < end;

    /// <summary>
    /// Has to agree with the tests in ParseMixLangeLine, or a neutral run would swallow the start
    /// of a number, word or bracket pair.
    /// </summary>
    private static bool StartsStrongRun(string line, int at, int end, int[] partner, bool arabicContext)
    {
        char c = line[at];
        return IsPairedAt(partner, at, end) || char.IsDigit(c) || char.IsLetter(c) || IsArabic(c)
            || (!arabicContext && IsCurrency(c) && at + 1 < end && char.IsDigit(line[at + 1]));
    }

    private static bool IsCurrency(char c) => ArabicFixerTool.CurrencyDict.Contains(c);

    /// <summary>
    /// Lays out the runs by feeding them to a Merger in reading order. With A and B as Arabic
    /// letters, "AB cd 12" gives "cd 12" on the left, then a space, then the shaped Arabic on the
    /// right: the first space follows Arabic and goes leftwards, the second lies between a word and
    /// a number and stays with them.
    /// </summary>
    private static string MergeString(string line, List<Run> runs, MergeState state)
    {
        var merge = new Merger();
        for (int k = 0; k < runs.Count; k++)
        {
            Run run = runs[k];
            string text = line[run.Start..run.End];
            switch (run.Type)
            {
                case RunType.Arabic:
                    merge.AddRightToLeft(ArabicFixerTool.ShapeRun(text));
                    state = MergeState.AfterArabic;
                    break;
                case RunType.Letters:
                    merge.AddLeftToRight(text);
                    state = MergeState.AfterLetters;
                    break;
                case RunType.Number:
                    merge.AddLeftToRight(text);
                    break;
                case RunType.Neutral:
                    // Neutral text keeps its order only between a word and a following word or
                    // number; elsewhere it is reversed to follow the right-to-left flow.
                    if (state == MergeState.AfterLetters && NextStrong(runs, k + 1) is RunType.Letters or RunType.Number)
                    {
                        merge.AddLeftToRight(text);
                    }
                    else
                    {
                        merge.AddRightToLeft(MirrorReversed(text));
                    }
                    break;
                case RunType.Bracket:
                {
                    List<Run> inside = run.Inside!;
                    // Preceding Arabic carries into the brackets, but preceding letters don't: the
                    // inside then starts afresh.
                    string inner = MergeString(line, inside, state == MergeState.AfterArabic ? MergeState.AfterArabic : MergeState.None);
                    // The inner text is already in visual order, so the opener stays on the left
                    // and the closer on the right, without mirroring.
                    string piece = line[run.Start] + inner + line[run.End - 1];
                    RunType content = ContentType(inside);
                    // What follows the pair continues from the last letters inside: after "(AB
                    // cd)" with Arabic A and B, the state is AfterLetters.
                    MergeState afterArabicContent = LastLetterRun(inside) == RunType.Letters ? MergeState.AfterLetters : MergeState.AfterArabic;
                    if (state == MergeState.AfterArabic || (state == MergeState.None && content == RunType.Arabic))
                    {
                        merge.AddRightToLeft(piece);
                        state = afterArabicContent;
                    }
                    else if (state == MergeState.None)
                    {
                        merge.AddRightToLeft(piece);
                        // Brackets with just numbers or signs settle no direction, so the state
                        // stays None.
                        state = content == RunType.Letters ? MergeState.AfterLetters : MergeState.None;
                    }
                    else if (content is RunType.Letters or RunType.Number)
                    {
                        // Words or numbers in brackets after a word join its left-to-right
                        // stretch, and the state remains AfterLetters.
                        merge.AddLeftToRight(piece);
                    }
                    else if (content == RunType.Arabic)
                    {
                        merge.AddRightToLeft(piece);
                        // Arabic inside brackets ends the left-to-right stretch, and the letters
                        // found last inside set the state for the next run.
                        state = afterArabicContent;
                    }
                    else if (NextStrong(runs, k + 1) is RunType.Letters or RunType.Number)
                    {
                        merge.AddLeftToRight(piece);
                    }
                    else
                    {
                        merge.AddRightToLeft(piece);
                    }
                    break;
                }
            }
        }
        return merge.Finish();
    }

    // The next Arabic, letter or number run, a bracket pair counting by its content; Neutral when none.
    private static RunType NextStrong(List<Run> runs, int from)
    {
        for (int k = from; k < runs.Count; k++)
        {
            RunType type = runs[k].Type == RunType.Bracket ? ContentType(runs[k].Inside!) : runs[k].Type;
            if (type != RunType.Neutral)
            {
                return type;
            }
        }
        return RunType.Neutral;
    }

    /// <summary>
    /// One type for the whole content of a pair, nested pairs included: any Arabic wins, then
    /// letters, then numbers. "(12 abc)" counts as Letters and "()" as Neutral.
    /// </summary>
    private static RunType ContentType(List<Run> inside)
    {
        bool letters = false;
        bool number = false;
        foreach (Run run in inside)
        {
            RunType type = run.Type == RunType.Bracket ? ContentType(run.Inside!) : run.Type;
            if (type == RunType.Arabic)
            {
                return RunType.Arabic;
            }
            letters |= type == RunType.Letters;
            number |= type == RunType.Number;
        }
        return letters ? RunType.Letters : number ? RunType.Number : RunType.Neutral;
    }

    /// <summary>
    /// Searches backwards and into nested pairs for Arabic or other letters, skipping numbers and
    /// signs; Neutral when there are none.
    /// </summary>
    private static RunType LastLetterRun(List<Run> inside)
    {
        for (int k = inside.Count - 1; k >= 0; k--)
        {
            RunType type = inside[k].Type == RunType.Bracket ? LastLetterRun(inside[k].Inside!) : inside[k].Type;
            if (type is RunType.Arabic or RunType.Letters)
            {
                return type;
            }
        }
        return RunType.Neutral;
    }

    /// <summary>
    /// Reverses the text and swaps each character listed in BracketsDict for its partner, because
    /// an opening bracket read from the right must be drawn the other way round.
    /// </summary>
    private static string MirrorReversed(string text)
    {
        var chars = new char[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[text.Length - 1 - i];
            chars[i] = ArabicFixerTool.BracketsDict.TryGetValue(c, out char partner) ? partner : c;
        }
        return new string(chars);
    }

    /// <summary>The result grows leftwards: a flushed piece goes in front of what is there.</summary>
    private sealed class Merger
    {
        /// <summary>
        /// Finished visual text. Of the two buffers below at most one holds text at a time, since
        /// adding to either flushes the other first.
        /// </summary>
        private readonly StringBuilder _result = new();
        private readonly StringBuilder _leftToRight = new();
        private string _rightToLeft = string.Empty;

        /// <summary>
        /// Appends, so consecutive left-to-right pieces read on as one stretch: "cd", " " and "12"
        /// become "cd 12".
        /// </summary>
        public void AddLeftToRight(string text)
        {
            FlushRightToLeft();
            _leftToRight.Append(text);
        }

        /// <summary>
        /// Puts the piece in front of the earlier ones. The text is inserted as it stands, so it
        /// must already be in visual order.
        /// </summary>
        public void AddRightToLeft(string text)
        {
            FlushLeftToRight();
            _rightToLeft = text + _rightToLeft;
        }

        /// <summary>
        /// Moves the last pending stretch to the front; without this the end of the line would be
        /// lost.
        /// </summary>
        public string Finish()
        {
            FlushLeftToRight();
            FlushRightToLeft();
            return _result.ToString();
        }

        private void FlushLeftToRight()
        {
            if (_leftToRight.Length > 0)
            {
                _result.Insert(0, _leftToRight.ToString());
                _leftToRight.Clear();
            }
        }

        private void FlushRightToLeft()
        {
            if (_rightToLeft.Length > 0)
            {
                _result.Insert(0, _rightToLeft);
                _rightToLeft = string.Empty;
            }
        }
    }
}
