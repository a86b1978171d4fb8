/*
 * Checks how ArabicReshaper.Reshape turns Arabic letters into presentation forms, with results in
 * logical order: nothing here is reversed for display. The table of cases drives one theory, and
 * the facts beside it cover null input, ligatures, joining questions and the diacritic test. The
 * last facts pin the data behind Reshape (the letter table, the ligature list and the switches in
 * ArabicConfig), so a changed entry shows up here even when no shaped word does. The Hex helper is
 * shared with other test classes for readable failure messages.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vorn.UI.Arabic;

namespace Vorn.Tests.UI.Arabic;

public class ArabicReshaperTests
{
    /// <summary>
    /// A form depends on both neighbours. Beh, alef, beh gives FE91 FE8E FE8F: the first beh is
    /// initial because alef joins backwards, and the last is isolated because alef does not join
    /// forwards.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "lam alef alone", "\u0644\u0627", "\uFEFB" },
        { "lam alef after a joining letter", "\u0628\u0644\u0627", "\uFE91\uFEFC" },
        { "lam alef with hamza above", "\u0644\u0623", "\uFEF7" },
        { "lam alef with madda after beh", "\u0628\u0644\u0622", "\uFE91\uFEF6" },
        { "allah standing alone", "\u0627\u0644\u0644\u0647", "\uFDF2" },
        { "allah after a letter that joins the alef", "\u0628\u0627\u0644\u0644\u0647", "\uFE91\uFE8E\uFEDF\uFEE0\uFEEA" },
        { "fatha is dropped", "\u0628\u064E", "\uFE8F" },
        { "fatha does not break joining", "\u0628\u064E\u0628", "\uFE91\uFE90" },
        { "joiner at the end joins and vanishes", "\u0628\u200D", "\uFE91" },
        { "joiner between letters vanishes", "\u0628\u200D\u0628", "\uFE91\uFE90" },
        { "non-joining alef splits the word", "\u0628\u0627\u0628", "\uFE91\uFE8E\uFE8F" },
        { "medial forms", "\u0628\u0628\u0628", "\uFE91\uFE92\uFE90" },
        { "latin and digits pass through", "abc 123 (x)", "abc 123 (x)" },
        { "a space breaks joining", "\u0628 \u0628", "\uFE8F \uFE8F" },
        { "tatweel joins like a letter", "\u0628\u0640\u0628", "\uFE91\u0640\uFE90" },
        { "empty", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reshape_gives_presentation_forms(string name, string input, string expected)
    {
        Assert.True(expected == ArabicReshaper.Reshape(input), $"{name}: got {Hex(ArabicReshaper.Reshape(input))}");
    }

    [Fact]
    public void Reshape_of_null_is_empty() => Assert.Equal("", ArabicReshaper.Reshape(null));

    /// <summary>
    /// The phrase has a single-character ligature, FDFD, which is switched off, so its words are
    /// shaped one by one. The first three characters are the first word (initial, medial, final),
    /// and FDF2 shows that the smaller ligature still applies inside the phrase.
    /// </summary>
    [Fact]
    public void Bismillah_phrase_is_not_replaced_by_its_ligature()
    {
        string shaped = ArabicReshaper.Reshape("\u0628\u0633\u0645 \u0627\u0644\u0644\u0647 \u0627\u0644\u0631\u062D\u0645\u0646 \u0627\u0644\u0631\u062D\u064A\u0645");
        Assert.DoesNotContain('\uFDFD', shaped);
        Assert.Equal("\uFE91\uFEB4\uFEE2", shaped[..3]);
        Assert.Contains('\uFDF2', shaped);
    }

    [Fact]
    public void Joiner_before_a_lam_alef_does_not_shift_the_ligature()
    {
        // the dropped joiner must not move the ligature onto the wrong letters
        Assert.Equal("\uFE91\uFEFC", ArabicReshaper.Reshape("\u0628\u200D\u0644\u0627"));
    }

    [Fact]
    public void Joining_tests_follow_the_letter_table()
    {
        Assert.True(ArabicReshaper.Connects_with_letter_before('\u0627'));
        Assert.False(ArabicReshaper.Connects_with_letter_after('\u0627'));
        Assert.True(ArabicReshaper.Connects_with_letters_before_and_after('\u0628'));
        Assert.False(ArabicReshaper.Connects_with_letter_before('\u0621'));
        Assert.False(ArabicReshaper.Connects_with_letter_before('a'));
        Assert.Equal(78, ArabicReshaper.LETTERS.Count);
        Assert.Equal("\u0640\u0640\u0640\u0640", ArabicReshaper.LETTERS['\u0640']);
        Assert.Equal("\uFE80\u0001\u0001\u0001", ArabicReshaper.LETTERS['\u0621']);
    }

    [Fact]
    public void Diacritic_test_matches_the_pattern()
    {
        var re = new Regex(ArabicReshaper.HARAKAT_RE);
        // The counter is an int because a char would wrap from 0xFFFF to 0 and the loop would not
        // end.
        for (int c = 0; c <= 0xFFFF; c++)
        {
            char ch = (char)c;
            Assert.True(re.IsMatch(ch.ToString()) == ArabicReshaper.IsHaraka(ch), $"U+{c:X4}");
        }
    }

    [Fact]
    public void Exactly_five_ligatures_are_enabled()
    {
        // Sorting makes the comparison independent of the dictionary's enumeration order, so the
        // expected names must be listed in sorted order too.
        var enabled = ArabicConfig.LigaturesConf.Where(kv => kv.Value).Select(kv => kv.Key).Order().ToArray();
        Assert.Equal(
        [
            "ARABIC LIGATURE ALLAH",
            "ARABIC LIGATURE LAM WITH ALEF",
            "ARABIC LIGATURE LAM WITH ALEF WITH HAMZA ABOVE",
            "ARABIC LIGATURE LAM WITH ALEF WITH HAMZA BELOW",
            "ARABIC LIGATURE LAM WITH ALEF WITH MADDA ABOVE",
        ], enabled);
        Assert.False(ArabicConfig.LigaturesConf["RIAL SIGN"]);
        Assert.False(ArabicConfig.LigaturesConf["ARABIC LIGATURE BISMILLAH AR-RAHMAN AR-RAHEEM"]);
        Assert.Equal(ArabicReshaper.LIGATURES.Count, ArabicConfig.LigaturesConf.Count);
        ArabicLigature lamAlef = ArabicReshaper.LIGATURES.Single(l => l.Name == "ARABIC LIGATURE LAM WITH ALEF");
        // '\0' stands for a form the ligature lacks: alef does not join the letter after it, so
        // there is no initial or medial form.
        Assert.Equal(("\u0644\u0627", '\uFEFB', '\0', '\0', '\uFEFC'), (lamAlef.Letters, lamAlef.Isolated, lamAlef.Initial, lamAlef.Medial, lamAlef.Final));
    }

    internal static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4", CultureInfo.InvariantCulture)));
}
