// Writes the start-up font warm-up text, src/Vorn/core/FontWarmup.cs: the 2,000 Chinese characters most used
// in Mandarin (summed kHanyuPinlu counts of Debian's Unihan data, ties by code point) in simplified script, then
// the same characters in traditional script (of the kTraditionalVariant forms, the one most used in
// traditional writing by kFrequency, another form before the character itself on a tie). Run from the repository root:
//     dotnet run tools/text/font-warmup.cs [UNICODE_DIR]
// The output is the same on every run; commit it with the change that made it.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

const int count = 2000;
string dir = args.Length > 0 ? args[0] : "/usr/share/unicode";

var counts = new Dictionary<int, long>();
foreach (string line in Unihan("Unihan_Readings"))
{
    string[] f = line.Split('\t');
    if (f.Length == 3 && f[1] == "kHanyuPinlu")
    {
        long sum = 0;
        foreach (Match m in Regex.Matches(f[2], @"\((\d+)\)"))
        {
            sum += long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }

        counts[CodePoint(f[0])] = sum;
    }
}

// a character with a simplified form other than itself is a traditional one and is left out of the first half
var frequency = new Dictionary<int, int>();
foreach (string line in Unihan("Unihan_DictionaryLikeData"))
{
    string[] f = line.Split('\t');
    if (f.Length == 3 && f[1] == "kFrequency")
    {
        frequency[CodePoint(f[0])] = int.Parse(f[2], CultureInfo.InvariantCulture);
    }
}

var traditional = new Dictionary<int, int>();
var traditionalOnly = new HashSet<int>();
foreach (string line in Unihan("Unihan_Variants"))
{
    string[] f = line.Split('\t');
    if (f.Length == 3 && f[1] == "kTraditionalVariant")
    {
        int self = CodePoint(f[0]);
        traditional[self] = f[2].Split(' ').Select(CodePoint)
            .OrderBy(c => frequency.TryGetValue(c, out int n) ? n : 6).ThenBy(c => c == self ? 1 : 0).ThenBy(c => c).First();
    }
    else if (f.Length == 3 && f[1] == "kSimplifiedVariant" && !f[2].Split(' ').Select(CodePoint).Contains(CodePoint(f[0])))
    {
        traditionalOnly.Add(CodePoint(f[0]));
    }
}

int[] chosen = counts.Where(kv => !traditionalOnly.Contains(kv.Key)).OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Take(count).Select(kv => kv.Key).ToArray();
if (chosen.Length != count)
{
    Console.Error.WriteLine($"only {chosen.Length} characters have Mandarin counts in {dir}");
    return 1;
}

string simplified = string.Concat(chosen.Select(char.ConvertFromUtf32));
string trad = string.Concat(chosen.Select(c => char.ConvertFromUtf32(traditional.TryGetValue(c, out int t) ? t : c)));
var sb = new StringBuilder();
sb.Append("""
    namespace Vorn.Core;

    /// <summary>
    /// The characters placed in the main font's glyph texture at start-up: the 2,000 most used Chinese characters
    /// in simplified script, then the same characters in traditional script (alike ones twice). Written by
    /// tools/text/font-warmup.cs from Debian's Unihan data.
    /// </summary>
    internal static class FontWarmup
    {
        public const int CharacterCount = 2000;


    """);
sb.Append("    private const string Simplified =\n");
Lines(sb, simplified);
sb.Append("\n    private const string Traditional =\n");
Lines(sb, trad);
sb.Append("\n    public static string Text { get; } = Simplified + Traditional;\n}\n");
string target = Path.Combine("src", "Vorn", "core", "FontWarmup.cs");
File.WriteAllText(target, sb.ToString(), new UTF8Encoding(false));
Console.WriteLine($"{target}: {count} + {count} characters");
return 0;

static void Lines(StringBuilder sb, string text)
{
    const int perLine = 50;
    for (int i = 0; i < text.Length; i += perLine)
    {
        string part = text.Substring(i, Math.Min(perLine, text.Length - i));
        sb.Append("        \"").Append(part).Append('"').Append(i + perLine >= text.Length ? ";\n" : " +\n");
    }
}

static int CodePoint(string u) => int.Parse(u.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

IEnumerable<string> Unihan(string name)
{
    string plain = Path.Combine(dir, name + ".txt");
    if (File.Exists(plain))
    {
        return File.ReadLines(plain);
    }

    var bzcat = Process.Start(new ProcessStartInfo("bzcat", Path.Combine(dir, name + ".txt.bz2")) { RedirectStandardOutput = true })!;
    var lines = new List<string>();
    while (bzcat.StandardOutput.ReadLine() is { } line)
    {
        lines.Add(line);
    }

    bzcat.WaitForExit();
    return bzcat.ExitCode == 0 ? lines : throw new IOException($"bzcat {name} failed");
}
