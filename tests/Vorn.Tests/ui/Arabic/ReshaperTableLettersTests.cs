using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vorn.UI.Arabic;

namespace Vorn.Tests.UI.Arabic;

/// <summary>
/// The letters the reshaper's table held before it took every letter's joining type from the Unicode data
/// shape as they did: their outputs in every context below were written once from the reshaper as it was
/// (Data/table-letters.txt, and a digest of every pair of them).
/// </summary>
public class ReshaperTableLettersTests
{
    private const string File = "table-letters.txt";

    // a dual-joining, a right-joining and a non-joining letter, tatweel, the joiner, a space, a Latin letter,
    // a diacritic, and lam (the lam-alef ligatures)
    private static readonly string[] s_neighbours = ["\u0628", "\u0627", "\u0621", "\u0640", "\u200D", " ", "a", "\u064E", "\u0644"];

    /// <summary>Every letter of the table as it was, in table order.</summary>
    private static readonly char[] s_letters = [.. "\u0621\u0622\u0623\u0624\u0625\u0626\u0627\u0628\u0629\u062A\u062B\u062C\u062D\u062E\u062F\u0630\u0631\u0632\u0633\u0634\u0635\u0636\u0637\u0638\u0639\u063A\u0640\u0641\u0642\u0643\u0644\u0645\u0646\u0647\u0648\u0649\u064A\u0671\u0677\u0679\u067A\u067B\u067E\u067F\u0680\u0683\u0684\u0686\u0687\u0688\u068C\u068D\u068E\u0691\u0698\u06A4\u06A6\u06A9\u06AD\u06AF\u06B1\u06B3\u06BA\u06BB\u06BE\u06C0\u06C1\u06C5\u06C6\u06C7\u06C8\u06C9\u06CB\u06CC\u06D0\u06D2\u06D3\u200D"];

    [Fact]
    public void Every_letter_of_the_old_table_shapes_as_before_beside_every_kind_of_neighbour()
    {
        string[] expected = System.IO.File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "ui", "Arabic", "Data", File));
        string[] actual = [.. Lines()];
        Assert.Equal(expected.Length, actual.Length);
        var differ = expected.Zip(actual).Where(p => p.First != p.Second).Take(10).Select(p => $"was {p.First}, is {p.Second}").ToList();
        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }

    /// <summary>Writes the file from the reshaper as it is; run on purpose (VORN_WRITE_RESHAPER_REFERENCE=1).</summary>
    [Fact]
    public void Write_the_reference_when_asked()
    {
        if (Environment.GetEnvironmentVariable("VORN_WRITE_RESHAPER_REFERENCE") is not "1")
        {
            return;
        }

        string path = Path.Combine(RepositoryRootTests(), "tests", "Vorn.Tests", "ui", "Arabic", "Data", File);
        System.IO.File.WriteAllLines(path, Lines());
    }

    private static string RepositoryRootTests() => Vorn.TestSupport.RepositoryRoot.Find();

    private static IEnumerable<string> Lines()
    {
        foreach (char l in s_letters)
        {
            string c = l.ToString();
            var cases = new List<string> { c, c + c, c + c + c };
            foreach (string n in s_neighbours)
            {
                cases.Add(n + c);
                cases.Add(c + n);
                cases.Add(n + c + n);
            }

            foreach (string text in cases)
            {
                yield return Hex(text) + " -> " + Hex(ArabicReshaper.Reshape(text));
            }
        }

        // every ordered pair, as one digest
        var all = new StringBuilder();
        foreach (char a in s_letters)
        {
            foreach (char b in s_letters)
            {
                all.Append(ArabicReshaper.Reshape(new string([a, b]))).Append('|');
            }
        }

        yield return "pairs " + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(all.ToString())));
    }

    private static string Hex(string text) => string.Join(" ", text.Select(ch => ((int)ch).ToString("X4", CultureInfo.InvariantCulture)));
}
