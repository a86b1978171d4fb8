using System.Globalization;
using System.Text;

namespace Vorn.UnicodeTables;

/// <summary>Writes the generated partial classes.</summary>
internal sealed class TableEmitter(Ucd ucd)
{
    private static readonly string[] s_formTags = ["isolated", "initial", "medial", "final"];
    private static readonly string[] s_formSuffixes = [" ISOLATED FORM", " INITIAL FORM", " MEDIAL FORM", " FINAL FORM"];

    private const int Tatweel = 0x0640;
    private const int Zwj = 0x200D;

    /// <summary>The generated files, relative to the repository root.</summary>
    public static readonly string[] Files =
    [
        "src/Vorn/ui/Bidi/UnicodeCharMap.Table.cs",
        "src/Vorn/ui/Bidi/Mirror.Table.cs",
        "src/Vorn/ui/Arabic/ArabicReshaper.Letters.cs",
        "src/Vorn/ui/Arabic/ArabicReshaper.Ligatures.cs",
    ];

    public List<string> Warnings { get; } = [];

    /// <summary>Writes every table of <see cref="Files"/> under <paramref name="root"/>.</summary>
    public void WriteAll(string root)
    {
        WriteBidiClasses(Path.Combine(root, Files[0]));
        WriteMirroring(Path.Combine(root, Files[1]));
        WriteLetters(Path.Combine(root, Files[2]));
        WriteLigatures(Path.Combine(root, Files[3]));
    }

    /// <summary>The letters the table first held: those with presentation forms, tatweel and the joiner.</summary>
    public static int[] FormLetterKeys()
    {
        var keys = new List<int>();
        for (int c = 0x0621; c <= 0x063A; c++) keys.Add(c);
        keys.Add(Tatweel);
        for (int c = 0x0641; c <= 0x064A; c++) keys.Add(c);
        keys.AddRange([0x0671, 0x0677, 0x0679, 0x067A, 0x067B, 0x067E, 0x067F, 0x0680, 0x0683, 0x0684,
            0x0686, 0x0687, 0x0688, 0x068C, 0x068D, 0x068E, 0x0691, 0x0698, 0x06A4, 0x06A6,
            0x06A9, 0x06AD, 0x06AF, 0x06B1, 0x06B3, 0x06BA, 0x06BB, 0x06BE, 0x06C0, 0x06C1]);
        for (int c = 0x06C5; c <= 0x06C9; c++) keys.Add(c);
        keys.AddRange([0x06CB, 0x06CC, 0x06D0, 0x06D2, 0x06D3, Zwj]);
        return keys.ToArray();
    }

    /// <summary>The Arabic blocks whose letters the reshaper knows (it indexes U+0600 to U+08FF).</summary>
    public static readonly (int First, int Last)[] LetterBlocks = [(0x0600, 0x06FF), (0x0750, 0x077F), (0x0870, 0x08FF)];

    /// <summary>
    /// Every letter of the table: the first ones in their order, then every other letter of the Arabic blocks
    /// that the joining data says joins (dual, right or left), in code point order.
    /// </summary>
    public int[] LetterKeys()
    {
        var keys = new List<int>(FormLetterKeys());
        var known = keys.ToHashSet();
        foreach ((int first, int last) in LetterBlocks)
        {
            for (int c = first; c <= last; c++)
            {
                if (!known.Contains(c) && ucd.JoiningTypes.GetValueOrDefault(c, 'U') is 'D' or 'R' or 'L')
                {
                    keys.Add(c);
                }
            }
        }

        return keys.ToArray();
    }

    public void WriteBidiClasses(string path)
    {
        byte[] classes = ucd.BidiClasses;
        var starts = new List<int>();
        var codes = new List<byte>();
        for (int cp = 0; cp < classes.Length; cp++)
        {
            if (cp == 0 || classes[cp] != classes[cp - 1])
            {
                starts.Add(cp);
                codes.Add(classes[cp]);
            }
        }
        var sb = Header();
        sb.AppendLine("namespace Vorn.UI.Bidi;").AppendLine();
        sb.AppendLine("public static partial class UnicodeCharMap");
        sb.AppendLine("{");
        sb.AppendLine(CultureInfo.InvariantCulture, $"    /// <summary>Number of code points the class table covers (U+0000 to U+{Ucd.LastTableCodePoint:X}).</summary>");
        sb.AppendLine(CultureInfo.InvariantCulture, $"    public const int TableLength = 0x{classes.Length:X};").AppendLine();
        sb.AppendLine("    // First code point of each run of equal classes.");
        sb.AppendLine("    private static ReadOnlySpan<int> RunStarts =>");
        sb.AppendLine("    [");
        AppendNumbers(sb, starts.Select(s => "0x" + s.ToString("X", CultureInfo.InvariantCulture)), 10);
        sb.AppendLine("    ];").AppendLine();
        sb.AppendLine("    private static ReadOnlySpan<byte> RunClasses =>");
        sb.AppendLine("    [");
        AppendNumbers(sb, codes.Select(c => c.ToString(CultureInfo.InvariantCulture)), 24);
        sb.AppendLine("    ];");
        sb.AppendLine("}");
        Write(path, sb);
    }

    public void WriteMirroring(string path)
    {
        var sb = Header();
        sb.AppendLine("namespace Vorn.UI.Bidi;").AppendLine();
        sb.AppendLine("public static partial class Mirror");
        sb.AppendLine("{");
        sb.AppendLine("    // Pairs of (character, mirror image).");
        sb.AppendLine("    private static ReadOnlySpan<ushort> MirrorPairs =>");
        sb.AppendLine("    [");
        var items = new List<string>();
        foreach ((int from, int to) in ucd.Mirroring)
        {
            if (from > 0xFFFF || to > 0xFFFF)
            {
                Warnings.Add($"mirroring pair U+{from:X4} outside the BMP skipped");
                continue;
            }
            items.Add($"0x{from:X4}, 0x{to:X4}");
        }
        AppendNumbers(sb, items, 6);
        sb.AppendLine("    ];");
        sb.AppendLine("}");
        Write(path, sb);
    }

    public void WriteLetters(string path)
    {
        var sb = Header();
        sb.AppendLine("namespace Vorn.UI.Arabic;").AppendLine();
        sb.AppendLine("public static partial class ArabicReshaper");
        sb.AppendLine("{");
        sb.AppendLine("    // Rows of letter, isolated, initial, medial and final form; 0x0001 where a form does not exist.");
        sb.AppendLine("    private static ReadOnlySpan<ushort> LetterRows =>");
        sb.AppendLine("    [");
        var rows = new List<string>();
        var joins = new List<string>();
        foreach (int key in LetterKeys())
        {
            int[] forms = new int[4];
            if (key is Tatweel or Zwj)
            {
                Array.Fill(forms, key);
            }
            else
            {
                for (int f = 0; f < 4; f++)
                {
                    Ucd.Entry? e = ucd.Entries.FirstOrDefault(x =>
                        x.DecompositionTag == s_formTags[f] && x.Decomposition.Length == 1 && x.Decomposition[0] == key);
                    forms[f] = e?.CodePoint ?? 1;
                }
            }

            rows.Add($"0x{key:X4}, 0x{forms[0]:X4}, 0x{forms[1]:X4}, 0x{forms[2]:X4}, 0x{forms[3]:X4}");
            joins.Add(JoinFlags(key, forms).ToString(CultureInfo.InvariantCulture));
        }
        AppendNumbers(sb, rows, 2);
        sb.AppendLine("    ];").AppendLine();
        sb.AppendLine("    // Per row: 1 when the letter joins the one before it, 2 the one after it, 4 both at once.");
        sb.AppendLine("    private static ReadOnlySpan<byte> LetterJoins =>");
        sb.AppendLine("    [");
        AppendNumbers(sb, joins, 24);
        sb.AppendLine("    ];");
        sb.AppendLine("}");
        Write(path, sb);
    }

    public void WriteLigatures(string path)
    {
        var names = new List<string>();
        var letters = new Dictionary<string, int[]>();
        var forms = new Dictionary<string, int[]>();
        foreach (Ucd.Entry e in ucd.Entries)
        {
            if (!e.Name.StartsWith("ARABIC LIGATURE ", StringComparison.Ordinal) && e.Name != "RIAL SIGN")
            {
                continue;
            }
            string name = e.Name;
            foreach (string suffix in s_formSuffixes)
            {
                if (name.EndsWith(suffix, StringComparison.Ordinal))
                {
                    name = name[..^suffix.Length];
                    break;
                }
            }
            if (!forms.TryGetValue(name, out int[]? row))
            {
                names.Add(name);
                row = new int[4];
                forms[name] = row;
                letters[name] = [];
            }
            int form = Array.IndexOf(s_formTags, e.DecompositionTag);
            if (form < 0 || e.Decomposition.Length == 0)
            {
                continue;
            }
            if (letters[name].Length == 0)
            {
                letters[name] = e.Decomposition;
            }
            else if (!letters[name].SequenceEqual(e.Decomposition))
            {
                Warnings.Add($"{name}: forms decompose to different letters");
            }
            if (row[form] == 0)
            {
                row[form] = e.CodePoint;
            }
        }

        var sb = Header();
        sb.AppendLine("namespace Vorn.UI.Arabic;").AppendLine();
        sb.AppendLine("public static partial class ArabicReshaper");
        sb.AppendLine("{");
        sb.AppendLine("    // Ligature names in table order.");
        sb.AppendLine("    private static readonly string[] LigatureNames =");
        sb.AppendLine("    [");
        AppendNumbers(sb, names.Select(n => "\"" + n + "\""), 1);
        sb.AppendLine("    ];").AppendLine();
        sb.AppendLine("    // The letters each ligature replaces (empty when the data gives none).");
        sb.AppendLine("    private static readonly string[] LigatureLetters =");
        sb.AppendLine("    [");
        AppendNumbers(sb, names.Select(n => "\"" + string.Concat(letters[n].Select(c => $"\\u{c:X4}")) + "\""), 4);
        sb.AppendLine("    ];").AppendLine();
        sb.AppendLine("    // Isolated, initial, medial and final form per ligature; 0 where none.");
        sb.AppendLine("    private static ReadOnlySpan<ushort> LigatureForms =>");
        sb.AppendLine("    [");
        AppendNumbers(sb, names.Select(n => string.Join(", ", forms[n].Select(c => $"0x{c:X4}"))), 3);
        sb.AppendLine("    ];");
        sb.AppendLine("}");
        Write(path, sb);
    }

    /// <summary>
    /// How a letter joins. One with presentation forms joins as its forms allow, since they are what gets
    /// drawn (where they disagree with the joining data, a warning says so); one without any takes the
    /// joining data's type, so that its neighbours join it while it stays as it is.
    /// </summary>
    private int JoinFlags(int key, int[] forms)
    {
        const int before = 1, after = 2, both = 4;
        char type = ucd.JoiningTypes.GetValueOrDefault(key, 'U');
        bool initial = forms[1] != 1, medial = forms[2] != 1, final = forms[3] != 1;
        if (!initial && !medial && !final && forms[0] == 1)
        {
            return type switch
            {
                'D' => before | after | both,
                'R' => before,
                'L' => after,
                _ => 0,
            };
        }

        if (key is not (Tatweel or Zwj))
        {
            char expected = initial || medial ? 'D' : final ? 'R' : 'U';
            if (forms[0] == 1)
            {
                Warnings.Add($"U+{key:X4} has no isolated form");
            }
            if (expected != type)
            {
                Warnings.Add($"U+{key:X4}: forms say joining type {expected}, the joining data says {type}");
            }
        }

        return (final || medial ? before : 0) | (initial || medial ? after : 0) | (medial ? both : 0);
    }

    private StringBuilder Header()
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated>");
        sb.AppendLine(CultureInfo.InvariantCulture, $"// Written by tools/Vorn.UnicodeTables from the Unicode {ucd.Version} data files. Do not edit.");
        sb.AppendLine("// </auto-generated>");
        sb.AppendLine();
        return sb;
    }

    private static void AppendNumbers(StringBuilder sb, IEnumerable<string> items, int perLine)
    {
        int n = 0;
        foreach (string item in items)
        {
            sb.Append(n % perLine == 0 ? "        " : " ").Append(item).Append(',');
            if (++n % perLine == 0)
            {
                sb.AppendLine();
            }
        }
        if (n % perLine != 0)
        {
            sb.AppendLine();
        }
    }

    private static void Write(string path, StringBuilder sb)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, sb.ToString().Replace(" \n", "\n", StringComparison.Ordinal));
    }
}
