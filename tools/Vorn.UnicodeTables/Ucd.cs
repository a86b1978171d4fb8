/*
 * Reads Unicode Character Database text files from one directory into in-memory tables: a bidi
 * class code per code point, mirroring pairs, joining types, and the characters with their
 * decompositions. Load creates the instance and runs the readers in turn, each adding to the
 * shared tables. The class table is built in layers where a later write wins: block defaults, then
 * derived properties, then the explicit classes of the main data file. The line parsers at the end
 * strip comments and turn hexadecimal fields into numbers or inclusive ranges.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorn.UnicodeTables;

/// <summary>The parts of the Unicode Character Database the tables need.</summary>
internal sealed class Ucd
{
    /// <summary>Highest code point of the class table.</summary>
    public const int LastTableCodePoint = 0x2FA1F;

    /// <summary>
    /// A name's position here is the byte stored in BidiClasses, so reordering or inserting names
    /// changes the stored codes: "L" is 0, "R" is 3.
    /// </summary>
    public static readonly string[] BidiClassNames =
    [
        "L", "LRE", "LRO", "R", "AL", "RLE", "RLO", "PDF", "EN", "ES", "ET", "AN",
        "CS", "NSM", "BN", "B", "S", "WS", "ON", "LRI", "RLI", "FSI", "PDI",
    ];

    public string Version { get; private set; } = "unknown";

    /// <summary>Bidi class code of every code point up to <see cref="LastTableCodePoint"/>.</summary>
    public byte[] BidiClasses { get; } = new byte[LastTableCodePoint + 1];

    /// <summary>
    /// Pairs keep the order of the data file.
    /// </summary>
    public List<(int From, int To)> Mirroring { get; } = [];

    /// <summary>Assigned characters in code point order.</summary>
    public List<Entry> Entries { get; } = [];

    public Dictionary<int, char> JoiningTypes { get; } = [];

    /// <summary>
    /// A character without a decomposition has an empty array, and one whose mapping carries no tag
    /// has an empty tag.
    /// </summary>
    public sealed record Entry(int CodePoint, string Name, string DecompositionTag, int[] Decomposition);

    /// <summary>
    /// The readme and the two property files may be absent; UnicodeData.txt, BidiMirroring.txt and
    /// ArabicShaping.txt must exist, or reading them throws.
    /// </summary>
    public static Ucd Load(string dir)
    {
        var ucd = new Ucd();
        ucd.ReadVersion(Path.Combine(dir, "ReadMe.txt"));
        // Must run before ReadUnicodeData, since the defaults would otherwise overwrite the
        // explicit classes.
        ucd.FillDefaultClasses(dir);
        ucd.ReadUnicodeData(Path.Combine(dir, "UnicodeData.txt"));
        ucd.ReadMirroring(Path.Combine(dir, "BidiMirroring.txt"));
        ucd.ReadJoining(Path.Combine(dir, "ArabicShaping.txt"));
        return ucd;
    }

    private void ReadVersion(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        Match m = Regex.Match(File.ReadAllText(path), @"Version (\d+\.\d+\.\d+)");
        if (m.Success)
        {
            Version = m.Groups[1].Value;
        }
    }

    // Unassigned code points take the class their block defaults to (the @missing lines of the derived class file).
    private void FillDefaultClasses(string dir)
    {
        Fill(0, LastTableCodePoint, "L");
        (int, int, string)[] defaults =
        [
            (0x0590, 0x05FF, "R"), (0x0600, 0x07BF, "AL"), (0x07C0, 0x085F, "R"), (0x0860, 0x08FF, "AL"),
            (0x20A0, 0x20CF, "ET"), (0xFB1D, 0xFB4F, "R"), (0xFB50, 0xFDCF, "AL"), (0xFDF0, 0xFDFF, "AL"),
            (0xFE70, 0xFEFF, "AL"), (0x10800, 0x10CFF, "R"), (0x10D00, 0x10D3F, "AL"), (0x10D40, 0x10EBF, "R"),
            (0x10EC0, 0x10EFF, "AL"), (0x10F00, 0x10F2F, "R"), (0x10F30, 0x10F6F, "AL"), (0x10F70, 0x10FFF, "R"),
            (0x1E800, 0x1EC6F, "R"), (0x1EC70, 0x1ECBF, "AL"), (0x1ECC0, 0x1ECFF, "R"), (0x1ED00, 0x1ED4F, "AL"),
            (0x1ED50, 0x1EDFF, "R"), (0x1EE00, 0x1EEFF, "AL"), (0x1EF00, 0x1EFFF, "R"),
        ];
        foreach ((int from, int to, string cls) in defaults)
        {
            Fill(from, to, cls);
        }
        // These overwrite the block defaults just set; an assigned character still gets its own
        // class later from UnicodeData.txt.
        foreach ((int from, int to) in ReadProperty(Path.Combine(dir, "DerivedCoreProperties.txt"), "Default_Ignorable_Code_Point"))
        {
            Fill(from, to, "BN");
        }
        foreach ((int from, int to) in ReadProperty(Path.Combine(dir, "PropList.txt"), "Noncharacter_Code_Point"))
        {
            Fill(from, to, "BN");
        }
    }

    private void Fill(int from, int to, string cls)
    {
        byte code = (byte)Array.IndexOf(BidiClassNames, cls);
        // Both ends are inclusive. A range running past the table is cut at its end, and one
        // starting beyond it writes nothing.
        for (int cp = from; cp <= Math.Min(to, LastTableCodePoint); cp++)
        {
            BidiClasses[cp] = code;
        }
    }

    private static IEnumerable<(int, int)> ReadProperty(string path, string property)
    {
        if (!File.Exists(path))
        {
            yield break;
        }
        foreach (string raw in File.ReadLines(path))
        {
            string line = StripComment(raw);
            string[] f = line.Split(';');
            // One file lists many properties, and blank or comment-only lines have no second
            // field.
            if (f.Length < 2 || f[1].Trim() != property)
            {
                continue;
            }
            yield return ParseRange(f[0]);
        }
    }

    private void ReadUnicodeData(string path)
    {
        int rangeStart = -1;
        foreach (string line in File.ReadLines(path))
        {
            string[] f = line.Split(';');
            if (f.Length < 6)
            {
                continue;
            }
            int cp = Hex(f[0]);
            string name = f[1];
            string cls = f[4];
            // Large blocks are given as two lines, First and Last. The start is held until the
            // Last line, then the whole span gets its class; such spans add no Entries.
            if (name.EndsWith(", First>", StringComparison.Ordinal))
            {
                rangeStart = cp;
                continue;
            }
            if (name.EndsWith(", Last>", StringComparison.Ordinal) && rangeStart >= 0)
            {
                Fill(rangeStart, cp, cls);
                rangeStart = -1;
                continue;
            }
            // Only the class table is bounded; characters above it are still added to Entries.
            if (cp <= LastTableCodePoint)
            {
                Fill(cp, cp, cls);
            }
            string tag = "";
            string decomposition = f[5];
            // For example "<compat> 0020 0308" gives the tag "compat" and the parts 0x20 and
            // 0x308.
            if (decomposition.StartsWith('<'))
            {
                int end = decomposition.IndexOf('>');
                tag = decomposition[1..end];
                decomposition = decomposition[(end + 1)..];
            }
            int[] parts = decomposition.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Hex).ToArray();
            Entries.Add(new Entry(cp, name, tag, parts));
        }
    }

    private void ReadMirroring(string path)
    {
        foreach (string raw in File.ReadLines(path))
        {
            string[] f = StripComment(raw).Split(';');
            // Exactly two fields: "0028; 0029 # LEFT PARENTHESIS" becomes (0x28, 0x29), while
            // comment lines drop out.
            if (f.Length == 2)
            {
                Mirroring.Add((Hex(f[0]), Hex(f[1])));
            }
        }
    }

    private void ReadJoining(string path)
    {
        foreach (string raw in File.ReadLines(path))
        {
            string[] f = StripComment(raw).Split(';');
            if (f.Length >= 3)
            {
                // The third field is the joining type, so "0628; BEH; D; BEH" stores 'D' under
                // 0x628.
                JoiningTypes[Hex(f[0])] = f[2].Trim()[0];
            }
        }
    }

    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        return (hash >= 0 ? line[..hash] : line).Trim();
    }

    private static (int, int) ParseRange(string text)
    {
        string[] ends = text.Trim().Split("..");
        int from = Hex(ends[0]);
        // "FDD0..FDEF" gives both ends; a lone "00AD" gives a range of one, with the same value
        // twice.
        return (from, ends.Length > 1 ? Hex(ends[1]) : from);
    }

    private static int Hex(string text) => int.Parse(text.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
