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

/// <summary>
/// Letters the table lacked broke the word around them (Pashto, Sorani, Sindhi and others); now each takes
/// its joining type from the Unicode data: its neighbours join it, and a letter without presentation forms
/// stays as it is.
/// </summary>
public class ReshaperJoiningTypeTests
{
    public static TheoryData<string, string, string> Words => new()
    {
        // beh, then a dual-joining letter without forms (Pashto ښ), then beh: both behs join it
        { "Pashto ښ", "0628 069A 0628", "FE91 069A FE90" },
        { "Pashto ګ", "0628 06AB 0628", "FE91 06AB FE90" },
        { "Pashto ځ", "0628 0681 0628", "FE91 0681 FE90" },
        // right-joining letters without forms: the one before joins, the one after starts again
        { "Pashto ړ", "0628 0693 0628", "FE91 0693 FE8F" },
        { "Pashto ډ", "0628 0689 0628", "FE91 0689 FE8F" },
        { "Sorani ە", "0628 06D5 0628", "FE91 06D5 FE8F" },
        { "Sorani ڕ", "0628 0695 0628", "FE91 0695 FE8F" },
        { "Pashto ۍ", "0628 06CD", "FE91 06CD" },
        { "Sindhi ٽ", "0628 067D 0628", "FE91 067D FE90" },
        { "Arabic Supplement", "0628 0750 0628", "FE91 0750 FE90" },
        { "Arabic Extended-A", "0628 08A0 0628", "FE91 08A0 FE90" },
        // at the start and the end of a word
        { "ښ first", "069A 0628", "069A FE90" },
        { "ښ last", "0628 069A", "FE91 069A" },
        // hamza joins nothing, as before
        { "hamza", "0628 0621 0628", "FE8F FE80 FE8F" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Letters_without_presentation_forms_join_their_neighbours_as_unicode_says(string what, string text, string shaped)
    {
        Assert.Equal(shaped, Hex(ArabicReshaper.Reshape(Text(text))));
        Assert.NotEmpty(what);
    }

    [Fact]
    public void The_joining_questions_follow_the_joining_type()
    {
        Assert.True(ArabicReshaper.Connects_with_letters_before_and_after('\u069A'));
        Assert.True(ArabicReshaper.Connects_with_letter_before('\u0693'));
        Assert.False(ArabicReshaper.Connects_with_letter_after('\u0693'));
        Assert.False(ArabicReshaper.Connects_with_letter_before('\u0621'));
    }

    private static string Text(string hex) => string.Concat(hex.Split(' ').Select(h => (char)Convert.ToInt32(h, 16)));

    private static string Hex(string text) => string.Join(" ", text.Select(ch => ((int)ch).ToString("X4", CultureInfo.InvariantCulture)));
}
