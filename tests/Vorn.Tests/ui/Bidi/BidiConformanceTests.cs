/*
 * Reads the Unicode bidi conformance files line by line, runs BidiReference on each case and
 * compares the resulting levels and visual order with those in the file. The class file supplies
 * bare bidi classes, while the character file supplies code points whose classes and brackets are
 * looked up first. Both tests check the file's version before anything else, collect mismatches
 * instead of stopping at the first, and end by comparing the number of cases run with a fixed
 * count. In the character test, a mismatch may be excused by a known deviation, and the number
 * excused per rule is fixed as well.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vorn.TestSupport;
using Vorn.UI.Bidi;
using Xunit.Abstractions;

namespace Vorn.Tests.UI.Bidi;

/// <summary>
/// Runs the algorithm over the Unicode conformance files of the unicode-data package (the tests fail
/// without them under scripts/test.sh). Levels and order are compared, not display strings (the display
/// drops controls and mirrors).
/// </summary>
public sealed class BidiConformanceTests(ITestOutputHelper output)
{
    /// <summary>The Unicode version of the committed tables, and so of the files these counts are for.</summary>
    private const string UnicodeVersion = "15.0.0";
    /// <summary>
    /// Counts runs, not lines: one line of the class file is run once for each paragraph level its
    /// bitset selects. An exact total catches a parser that silently skips lines, which would
    /// otherwise look like success.
    /// </summary>
    private const int ClassCases = 770241;
    private const int CharacterCases = 91707;

    private static readonly string s_classTestFile = UnicodeDataFactAttribute.PathOf("BidiTest.txt");
    private static readonly string s_characterTestFile = UnicodeDataFactAttribute.PathOf("BidiCharacterTest.txt");
    private static readonly string s_bracketsFile = UnicodeDataFactAttribute.PathOf("BidiBrackets.txt");

    /// <summary>
    /// Cases of the character file that the label rules decide otherwise than the Unicode data. Each rule
    /// excuses a case only when its condition holds, and excuses exactly as many cases as it says; every
    /// other case must match exactly.
    /// </summary>
    private static readonly Deviation[] s_knownDeviations =
    [
        new("supplementary",
            "classes are looked up per UTF-16 code unit, so a character above U+FFFF is two surrogate halves of class L",
            (cps, _) => cps.Any(cp => cp > 0xFFFF), Excuses: 0),
        new("angle brackets",
            "'<' and '>' are brackets here, pairing with each other and with '[' ']'; in the Unicode data they are plain ON",
            (cps, _) => cps.Any(cp => cp is '<' or '>'), Excuses: 0),
        new("other brackets",
            "only ( ) [ ] { } < > pair; the other paired brackets of the Unicode data are plain neutrals here",
            (cps, ucdBrackets) => cps.Any(cp => ucdBrackets.Contains(cp) && "()[]{}".IndexOf((char)cp) < 0), Excuses: 8),
    ];

    /// <summary>
    /// Applies receives the code points of the case and the bracket set of the Unicode data.
    /// Excuses is an exact number, not an upper limit, so a rule with 0 stays in the list but fails
    /// the test as soon as it excuses anything.
    /// </summary>
    private sealed record Deviation(string Name, string Reason, Func<int[], HashSet<int>, bool> Applies, int Excuses);

    [UnicodeDataFact("BidiTest.txt")]
    public void Class_sequences_match_the_conformance_file()
    {
        AssertVersion(s_classTestFile);
        int[] levelsExpected = [];
        int[] reorderExpected = [];
        int cases = 0;
        var failures = new List<string>();
        foreach (string raw in File.ReadLines(s_classTestFile))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            if (line.StartsWith("@Levels:", StringComparison.Ordinal))
            {
                levelsExpected = ParseLevels(line["@Levels:".Length..]);
                continue;
            }
            if (line.StartsWith("@Reorder:", StringComparison.Ordinal))
            {
                reorderExpected = ParseInts(line["@Reorder:".Length..]);
                continue;
            }
            string[] fields = line.Split(';');
            byte[] types = fields[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(n => (byte)BidiClass.Parse(n)).ToArray();
            // Bit 1 asks for a paragraph level found from the text (passed as 2), bit 2 for left
            // to right (0) and bit 4 for right to left (1). A bitset of 3 therefore runs the line
            // twice, with levels 2 and 0.
            int bitset = int.Parse(fields[1].Trim(), CultureInfo.InvariantCulture);
            foreach ((int bit, byte level) in new[] { (1, (byte)2), (2, (byte)0), (4, (byte)1) })
            {
                if ((bitset & bit) == 0)
                {
                    continue;
                }
                cases++;
                // The file names classes and no characters, so there is nothing to look brackets
                // up from, and both bracket arrays keep their zeros.
                var bidi = new BidiReference(types, new byte[types.Length], new int[types.Length], level);
                string? problem = Compare(bidi, types.Length, levelsExpected, reorderExpected);
                // The list stops growing at 1000, which bounds memory when much is broken. The
                // failure count printed below is then capped too, while the case count is not.
                if (problem is not null && failures.Count < 1000)
                {
                    failures.Add($"{fields[0]} (level {level}): {problem}");
                }
            }
        }
        output.WriteLine($"{cases} cases, {failures.Count} failures");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(30)));
        // Checked after the failures, so that a wrong result is reported with its details before a
        // wrong total.
        Assert.Equal(ClassCases, cases);
    }

    [UnicodeDataFact("BidiCharacterTest.txt", "BidiBrackets.txt")]
    public void Character_sequences_match_the_conformance_file_apart_from_the_known_deviations()
    {
        AssertVersion(s_characterTestFile);
        HashSet<int> ucdBrackets = ReadUcdBrackets();
        int cases = 0;
        var excused = new Dictionary<string, int>();
        var failures = new List<string>();
        foreach (string raw in File.ReadLines(s_characterTestFile))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            // The fields are code points, direction (0 left to right, 1 right to left, 2 found
            // from the text), resolved paragraph level, levels and visual order.
            string[] f = line.Split(';');
            int[] cps = ParseHex(f[0]);
            byte direction = byte.Parse(f[1], CultureInfo.InvariantCulture);
            int paragraphLevel = int.Parse(f[2], CultureInfo.InvariantCulture);
            int[] levels = ParseLevels(f[3]);
            int[] order = ParseInts(f[4]);
            cases++;

            string text = ToUtf16(cps);
            string? problem = null;
            // The lengths differ only when a code point needs two UTF-16 units. Levels could then
            // not be matched by index, so the algorithm is not run and the case goes straight to
            // the deviation rules.
            if (text.Length != cps.Length)
            {
                problem = "supplementary characters";
            }
            else
            {
                byte[] types = BidiReference.GetCodes(text);
                byte[] pairTypes = text.Select(BidiReference.GetBracketType).ToArray();
                int[] pairValues = text.Select(BidiReference.GetBracketValue).ToArray();
                var bidi = new BidiReference(types, pairTypes, pairValues, direction == 2 ? (byte)2 : direction);
                // The paragraph level comes first because the other levels build on it; a mismatch
                // there is the more useful message.
                problem = bidi.GetBaseLevel() != paragraphLevel
                    ? $"paragraph level {bidi.GetBaseLevel()}, expected {paragraphLevel}"
                    : Compare(bidi, text.Length, levels, order);
            }
            if (problem is null)
            {
                continue;
            }
            // Rules are consulted only after a mismatch, so a case that meets a condition but
            // gives the right result is not counted. The first rule that applies takes the case,
            // which makes the order of the list part of the counts: a case with both a
            // supplementary character and '<' counts as "supplementary".
            Deviation? deviation = s_knownDeviations.FirstOrDefault(d => d.Applies(cps, ucdBrackets));
            if (deviation is not null)
            {
                excused[deviation.Name] = excused.GetValueOrDefault(deviation.Name) + 1;
            }
            else if (failures.Count < 1000)
            {
                failures.Add($"{f[0]} dir {direction}: {problem}");
            }
        }
        output.WriteLine($"{cases} cases, {failures.Count} failures");
        foreach (Deviation d in s_knownDeviations)
        {
            output.WriteLine($"excused as {d.Name} ({d.Reason}): {excused.GetValueOrDefault(d.Name)}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(30)));
        Assert.Equal(CharacterCases, cases);
        // Name and count are compared as pairs, so a deviation that excuses fewer cases than
        // stated fails just like one that excuses more. "other brackets" must reach exactly 8; an
        // improvement that brings it to 7 needs a new number here.
        Assert.Equal(
            s_knownDeviations.Select(d => (d.Name, d.Excuses)),
            s_knownDeviations.Select(d => (d.Name, excused.GetValueOrDefault(d.Name))));
    }

    /// <summary>The case counts hold for the files of the tables' Unicode version.</summary>
    private static void AssertVersion(string path)
    {
        string header = File.ReadLines(path).First();
        // The version is taken from the file name in the first line: a header containing
        // "-15.0.0.txt" gives "15.0.0". A header without such a name fails with the same message
        // as a wrong version.
        Match version = Regex.Match(header, @"-(\d+\.\d+\.\d+)\.txt");
        Assert.True(version.Success && version.Groups[1].Value == UnicodeVersion,
            $"{path} is '{header}', the tables are made from Unicode {UnicodeVersion}: regenerate them with tools/Vorn.UnicodeTables and update the counts here");
    }

    /// <summary>
    /// Returns null on a match, otherwise a description of the first difference. Levels are checked
    /// before order, since the order follows from them. levelsExpected must have at least length
    /// entries, with -1 where the file gives no level.
    /// </summary>
    private static string? Compare(BidiReference bidi, int length, int[] levelsExpected, int[] reorderExpected)
    {
        // One line end at the full length treats the whole text as a single line.
        int[] lineEnd = [length];
        byte[] levels = bidi.GetLevels(lineEnd);
        for (int i = 0; i < length; i++)
        {
            if (levelsExpected[i] >= 0 && levels[i] != levelsExpected[i])
            {
                return $"levels {string.Join(' ', levels)}, expected {string.Join(' ', levelsExpected.Select(l => l < 0 ? "x" : l.ToString(CultureInfo.InvariantCulture)))}";
            }
        }
        // Positions without a level are missing from the file's order, so they are filtered out
        // here before comparing. With expected levels "x 0 x" and a computed order of 0 1 2, only
        // index 1 is left.
        int[] visual = bidi.GetReordering(lineEnd).Where(i => levelsExpected[i] >= 0).ToArray();
        return visual.SequenceEqual(reorderExpected)
            ? null
            : $"order {string.Join(' ', visual)}, expected {string.Join(' ', reorderExpected)}";
    }

    /// <summary>
    /// Keeps the first field of each data line as a code point. Cutting at '#' removes trailing
    /// comments and leaves pure comment lines empty, to be skipped.
    /// </summary>
    private static HashSet<int> ReadUcdBrackets()
    {
        var set = new HashSet<int>();
        foreach (string raw in File.ReadLines(s_bracketsFile))
        {
            string line = raw.Split('#')[0].Trim();
            if (line.Length > 0)
            {
                set.Add(int.Parse(line.Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
        }
        return set;
    }

    /// <summary>
    /// An "x" becomes -1, which no real level can be: "x 0 1" gives -1, 0, 1.
    /// </summary>
    private static int[] ParseLevels(string text) => text.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)
        .Select(s => s == "x" ? -1 : int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    private static int[] ParseInts(string text) => text.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)
        .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    private static int[] ParseHex(string text) => text.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)
        .Select(s => int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// A code point above U+FFFF adds two chars, which the caller notices by comparing lengths.
    /// ConvertFromUtf32 throws on a code point in the surrogate range.
    /// </summary>
    private static string ToUtf16(int[] cps)
    {
        var sb = new StringBuilder(cps.Length);
        foreach (int cp in cps)
        {
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }
}
