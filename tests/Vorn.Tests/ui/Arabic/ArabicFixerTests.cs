using Vorn.UI.Arabic;

namespace Vorn.Tests.UI.Arabic;

public class ArabicFixerTests
{
    // kaf teh alef beh, shown reversed: beh isolated, alef final, teh medial, kaf initial
    private const string Kitab = "\u0643\u062A\u0627\u0628";
    private const string KitabShown = "\uFE8F\uFE8E\uFE98\uFEDB";

    public static TheoryData<string, string, string> Cases => new()
    {
        { "latin line stays as typed", "Hello (world) 12.5!", "Hello (world) 12.5!" },
        { "arabic word alone", Kitab, KitabShown },
        { "arabic, space, latin", Kitab + " abc", "abc " + KitabShown },
        { "latin, space, arabic", "abc " + Kitab, KitabShown + " abc" },
        { "parentheses around arabic keep their sides", "(" + Kitab + ")", "(" + KitabShown + ")" },
        { "a lone opener in a neutral run is mirrored", Kitab + " (", ") " + KitabShown },
        { "number with a point inside arabic", Kitab + " 12.5 " + Kitab, KitabShown + " 12.5 " + KitabShown },
        { "number with a colon inside arabic", Kitab + " 12:30", "12:30 " + KitabShown },
        { "lam alef at the start of a word", "\u0644\u0627", "\uFEFB" },
        { "lam alef after a joining letter", "\u0628\u0644\u0627", "\uFEFC\uFE91" },
        { "shadda with fatha becomes one mark", "\u0628\u0651\u064E", "\uFC60\uFE8F" },
        { "fatha with shadda becomes one mark", "\u0628\u064E\u0651", "\uFC60\uFE8F" },
        { "a single mark comes back", "\u0628\u064E\u0628", "\uFE90\u064E\uFE91" },
        { "empty", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fix_gives_visual_order_with_shaped_arabic(string name, string input, string expected)
    {
        string got = ArabicFixer.Fix(input, showTashkeel: true, useHinduNumbers: false);
        Assert.True(expected == got, $"{name}: got {ArabicReshaperTests.Hex(got)}");
    }

    [Fact]
    public void Lines_are_fixed_one_by_one()
    {
        string got = ArabicFixer.Fix(Kitab + " abc\nxyz", true, false);
        Assert.Equal("abc " + KitabShown + Environment.NewLine + "xyz", got);
    }

    [Fact]
    public void Hidden_diacritics_and_hindu_digits()
    {
        Assert.Equal("\uFE8F", ArabicFixer.Fix("\u0628\u0651\u064E", showTashkeel: false, useHinduNumbers: false));
        // a run shaped alone is reversed whole; its digit group keeps reading order
        Assert.Equal(KitabShown + " \u0661\u0662", ShapeWithHinduDigits("12 " + Kitab));
    }

    [Fact]
    public void Null_gives_empty() => Assert.Equal("", ArabicFixer.Fix(null, true, false));

    // Faithful quirks of the input fixer's table: kept on purpose, tested so a change is a decision.
    [Fact]
    public void Known_table_quirks()
    {
        // alef maksura maps to farsi yeh, whose joined forms carry dots
        Assert.Equal('\uFBFC', ArabicTable.Convert('\u0649'));
        // teh marbuta is not among the non-joining letters, so it joins the letter after it
        Assert.False(ArabicFixerTool.IsNonJoining('\uFE93'));
    }

    private static string ShapeWithHinduDigits(string run)
    {
        ArabicFixer.Fix("", true, true);
        string shaped = ArabicFixerTool.ShapeRun(run);
        ArabicFixer.Fix("", true, false);
        return shaped;
    }
}
