/*
 * Checks the bidi entry points from the outside, with literal inputs and expected strings in
 * visual order. BidiInterface is covered for plain, BBCode and HTML text, together with its
 * failure path, which hands back the input and reports one line to a sink or to the engine log.
 * Further tests go below it, to BidiReference for brackets and escapes, and to the class table,
 * the mirror table and the markup tag reader. The tests share no state; the one that needs a
 * CoreContext enters its own and leaves it at the end.
 */
using Vorn.Core;
using Vorn.Engine.Logging;
using Vorn.Tests.Core.Support;
using Vorn.UI.Bidi;

namespace Vorn.Tests.UI.Bidi;

public class BidiInterfaceTests
{
    /// <summary>
    /// These characters are invisible when printed, so the expected strings spell them by name.
    /// </summary>
    private const string Rli = "\u2067";
    private const string Lri = "\u2066";
    private const string Pdi = "\u2069";
    private const string Alm = "\u061C";

    /// <summary>
    /// Two effects combine in the results: runs at right-to-left levels are reversed, and brackets
    /// in them are swapped for their mirror image. Alef, "(", bet, ")" reversed alone would read
    /// ")", bet, "(", alef; mirroring turns that into "(", bet, ")", alef. In the case between
    /// Latin words, the digits after Arabic belong to the right-to-left run, so 123 lands left of
    /// the ligature while keeping its own digit order.
    /// </summary>
    public static TheoryData<string, string, string> DisplayCases => new()
    {
        { "empty", "", "" },
        { "latin stays", "abc (x) 12", "abc (x) 12" },
        { "hebrew reverses", "\u05D0\u05D1", "\u05D1\u05D0" },
        { "lam alef alone", "\u0644\u0627", "\uFEFB" },
        { "lam alef after beh, reversed", "\u0628\u0644\u0627", "\uFEFC\uFE91" },
        { "arabic word between latin", "abc \u0644\u0627 123", "abc 123 \uFEFB" },
        { "arabic with a decimal number", "\u0628 1.5", "1.5 \uFE8F" },
        { "arabic with a time", "\u0628 12:30", "12:30 \uFE8F" },
        { "lines reorder independently", "\u05D0\u05D1\nab", "\u05D1\u05D0\nab" },
        { "brackets mirror on right-to-left levels", "\u05D0(\u05D1)", "(\u05D1)\u05D0" },
        { "a lone closer is an ordinary neutral", "\u05D0\u05D1)", "(\u05D1\u05D0" },
    };

    [Theory]
    [MemberData(nameof(DisplayCases))]
    public void Display_gives_visual_order(string name, string input, string expected)
    {
        string got = BidiInterface.GetDisplay(input, errorLog: Unexpected);
        Assert.True(expected == got, $"{name}: got {Vorn.Tests.UI.Arabic.ArabicReshaperTests.Hex(got)}");
    }

    public static TheoryData<string, string> RtlParagraphBracketCases => new()
    {
        // a pair holding only left-to-right text after left-to-right text stays left to right
        { "a(b)", "a(b)" },
        { "a<b>", "a<b>" },
        { "a[b>", "a[b>" },
        { "a<b]", "a<b]" },
        // no pair: the trailing closer takes the paragraph direction and is mirrored
        { "a(b>", "<a(b" },
        { "ab)", "(ab" },
    };

    [Theory]
    [MemberData(nameof(RtlParagraphBracketCases))]
    public void Angle_and_square_brackets_pair_with_each_other(string input, string expected)
    {
        // The paragraph level is forced to 1, since these Latin inputs would otherwise resolve to
        // left to right. In "a(b>" the opener sits between Latin letters and stays, while the
        // unpaired ">" at the end moves to the far left and is mirrored to "<".
        Assert.Equal(expected, BidiReference.GetSingleLineDisplay(input, 1));
    }

    [Fact]
    public void Escapes_become_controls_that_leave_no_visible_character()
    {
        // The first strong character decides: the mark stands before "abc" in the first call and
        // gives 1, but after it in the second, where "a" has already given 0.
        Assert.Equal(1, BidiInterface.GetBaseLevel("&RLM;abc"));
        Assert.Equal(0, BidiInterface.GetBaseLevel("abc&RLM;"));
        Assert.Equal("abc", BidiInterface.GetDisplay("&RLM;abc", replaceChar: true, errorLog: Unexpected));
        Assert.Equal("\u202E\u200F\u2066", BidiReference.ReplaceInputChar("&RLO;&RLM;&LRI;"));
        // An unknown name and a known name without its semicolon are both left as typed.
        Assert.Equal("&XYZ;&RLM", BidiReference.ReplaceInputChar("&XYZ;&RLM"));
    }

    [Fact]
    public void Carriage_return_disappears()
    {
        // The lone carriage return is dropped without splitting the line; in the pair below, the
        // line feed alone makes the break.
        Assert.Equal("abc", BidiInterface.GetDisplay("ab\rc", replaceChar: true, errorLog: Unexpected));
        Assert.Equal("ab\ncd", BidiInterface.GetDisplay("ab\r\ncd", replaceChar: true, errorLog: Unexpected));
    }

    [Fact]
    public void Null_input_gives_empty_results()
    {
        Assert.Equal("", BidiInterface.GetDisplay(null, errorLog: Unexpected));
        Assert.Equal("", BidiInterface.GetBBCodeDisplay(null, errorLog: Unexpected));
        Assert.Equal("", BidiInterface.AddALM(null, errorLog: Unexpected));
        Assert.Equal(0, BidiInterface.GetBaseLevel(null));
        Assert.Equal(0, BidiInterface.GetHtmlBaseLevel(null));
        Assert.Equal(0, BidiInterface.GetBBCodeBaseLevel(null));
    }

    [Fact]
    public void Override_keeps_surrogate_pairs_whole()
    {
        // The override reverses everything between the escapes. Reversing single UTF-16 units
        // would put the low surrogate before the high one and destroy the emoji, so the pair has
        // to move as one.
        string got = BidiInterface.GetDisplay("&RLO;a\U0001F600b&PDF;", replaceChar: true, errorLog: Unexpected);
        Assert.Equal("b\U0001F600a", got);
    }

    [Fact]
    public void Failure_returns_the_input_and_logs_one_error_line()
    {
        var lines = new List<string>();
        // Base level 7 is rejected with an ArgumentException inside the call. The caller sees only
        // the unchanged input, and the reported line carries the exception type at its start and
        // the input at its end.
        string got = BidiInterface.GetDisplay("\u05D0bc", baseLevel: 7, errorLog: lines.Add);
        Assert.Equal("\u05D0bc", got);
        string line = Assert.Single(lines);
        Assert.StartsWith("[ERROR]ArgumentException:", line);
        Assert.EndsWith("\ninputStr==\u05D0bc", line);

        // The same list is reused, so the count of 2 below means that this call added exactly one
        // line as well.
        Assert.Equal("[b]x", BidiInterface.GetBBCodeDisplay("[b]x", baseLevel: 9, errorLog: lines.Add));
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void Without_a_sink_the_failure_goes_to_the_error_log_with_its_tag()
    {
        // The context has to be entered before the call, because without an errorLog argument the
        // failure is reported to the current context's engine log.
        var log = new CapturingEngineLog();
        using CoreContext.Scope scope = new CoreContext(engineLog: log, stdout: TextWriter.Null).Enter();

        // The doubled braces show that the input reaches the log as it is: used as a format
        // string, "{{x}}" would come out as "{x}".
        Assert.Equal("{{x}}\u05D0", BidiInterface.GetDisplay("{{x}}\u05D0", baseLevel: 7));

        (LogType type, string text) = Assert.Single(log.Entries);
        Assert.Equal(LogType.Error, type);
        Assert.Contains(": [BidiInterface]: [ERROR]ArgumentException:", text, StringComparison.Ordinal);
        Assert.Contains("\ninputStr=={{x}}\u05D0", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_throwing_sink_does_not_escape()
    {
        // Level 5 forces the failure so that the sink runs. Its own exception is swallowed too,
        // and the input still comes back.
        Assert.Equal("ab", BidiInterface.GetDisplay("ab", baseLevel: 5, errorLog: _ => throw new InvalidOperationException()));
    }

    [Fact]
    public void Bold_span_in_a_right_to_left_line_keeps_its_tags_readable()
    {
        // The line reads from the right, so the opening tag ends up to the right of its span and
        // the closing tag to the left. The letters are reversed, but the characters inside a tag
        // keep their order.
        string got = BidiInterface.GetBBCodeDisplay("\u05D0\u05D1 [b]\u05D2\u05D3[/b] \u05D4", errorLog: Unexpected);
        Assert.Contains("[b]", got);
        Assert.Contains("[/b]", got);
        Assert.Equal("\u05D4 [/b]\u05D3\u05D2[b] \u05D1\u05D0", got);
    }

    [Fact]
    public void Left_to_right_markup_text_is_shown_as_plain_display()
    {
        Assert.Equal("[b]ab[/b] \u05D1\u05D0", BidiInterface.GetBBCodeDisplay("[b]ab[/b] \u05D0\u05D1", errorLog: Unexpected));
    }

    [Fact]
    public void Tags_are_wrapped_in_isolates_and_surplus_closers_get_two_marks_each()
    {
        // An opening tag is wrapped in RLI and PDI, a closing tag in LRI and PDI. A closer without
        // an opener also puts two RLI at the front of the text, so the two surplus closers in the
        // last case give four.
        Assert.Equal($"a{Rli}[b]{Pdi}b{Lri}[/b]{Pdi}", BidiInterface.IsolateTags("a[b]b[/b]"));
        Assert.Equal($"{Rli}{Rli}x{Lri}[-]{Pdi}", BidiInterface.IsolateTags("x[-]"));
        Assert.Equal($"{Rli}{Rli}{Rli}{Rli}{Lri}[-]{Pdi}{Lri}[/c]{Pdi}", BidiInterface.IsolateTags("[-][/c]"));
    }

    [Fact]
    public void Letter_marks_open_every_run_that_is_not_right_to_left()
    {
        // Runs end at spaces, and a marked run is closed by PDI. The last two cases show that
        // right-to-left letters are marked as well when they follow a tag or a line break,
        // although the same letter at the start of the text is not.
        Assert.Equal($"{Alm}ab{Pdi} {Alm}cd{Pdi}", BidiInterface.AddALM("ab cd"));
        Assert.Equal($"\u0628 {Alm}12{Pdi}", BidiInterface.AddALM("\u0628 12"));
        Assert.Equal($"[b]{Alm}\u0628{Pdi}[/b]", BidiInterface.AddALM("[b]\u0628[/b]"));
        Assert.Equal($"\u0628\n{Alm}\u0628{Pdi}", BidiInterface.AddALM("\u0628\n\u0628"));
    }

    /// <summary>
    /// The numbers are the levels for plain, BBCode and HTML reading. For "[FF0000]" before a
    /// Hebrew letter, the plain and HTML readings meet the Latin "F" first and give 0, while the
    /// BBCode reading skips the colour tag and gives 1. An unclosed "&lt;" is no tag but a neutral,
    /// so all three go on to the Arabic letter; text with no strong character gives 0.
    /// </summary>
    [Theory]
    [InlineData("abc", 0, 0, 0)]
    [InlineData("\u0645abc", 1, 1, 1)]
    [InlineData("[b]\u0645", 0, 1, 0)]
    [InlineData("<b>\u0645</b>", 0, 0, 1)]
    [InlineData("&nbsp;\u0645", 0, 0, 1)]
    [InlineData("&lt;\u0645", 0, 0, 1)]
    [InlineData("<\u0645", 1, 1, 1)]
    [InlineData("123 !?", 0, 0, 0)]
    [InlineData("[FF0000]\u05D0", 0, 1, 0)]
    public void Base_levels_skip_their_markup(string input, int plain, int bbcode, int html)
    {
        Assert.Equal(plain, BidiInterface.GetBaseLevel(input));
        Assert.Equal(bbcode, BidiInterface.GetBBCodeBaseLevel(input));
        Assert.Equal(html, BidiInterface.GetHtmlBaseLevel(input));
    }

    /// <summary>
    /// Without flags the table's own class comes back. Cs_to changes Latin letters to EN and "/" to
    /// ES but leaves "#" alone, which Et_to changes to EN. The last row combines both flags and
    /// shows that an Arabic letter keeps its class.
    /// </summary>
    [Theory]
    [InlineData('A', ArabicType.Cs_to, BidiClass.EN)]
    [InlineData('z', ArabicType.Cs_to, BidiClass.EN)]
    [InlineData('/', ArabicType.Cs_to, BidiClass.ES)]
    [InlineData('#', ArabicType.Et_to, BidiClass.EN)]
    [InlineData('#', ArabicType.Cs_to, BidiClass.ET)]
    [InlineData('A', ArabicType.None, BidiClass.L)]
    [InlineData('/', ArabicType.None, BidiClass.CS)]
    [InlineData('#', ArabicType.None, BidiClass.ET)]
    [InlineData('\u0627', ArabicType.Cs_to | ArabicType.Et_to, BidiClass.AL)]
    public void Label_flags_change_classes(char c, ArabicType flags, byte expected)
    {
        Assert.Equal(expected, UnicodeCharMap.GetType(c, flags));
    }

    [Fact]
    public void Class_table_covers_the_documented_range()
    {
        // 195104 is 0x2FA20, so the last valid index is 0x2FA1F and the 0x2FA1D looked up below
        // lies just inside the table.
        Assert.Equal(195104, UnicodeCharMap.TableLength);
        Assert.Equal(BidiClass.R, UnicodeCharMap.GetType(0x10800));
        Assert.Equal(BidiClass.L, UnicodeCharMap.GetType(0x2FA1D));
        Assert.Equal(BidiClass.AL, UnicodeCharMap.GetType(0x07BF));
        Assert.Equal(')', Mirror.Mirrored['(']);
        Assert.Equal('\u00AB', Mirror.Mirrored['\u00BB']);
    }

    /// <summary>
    /// A recognised tag is returned whole and the index moves past it; otherwise the result is
    /// empty and the index stays put. Colour tags take six or eight hex digits, so the seven in
    /// "[FF00000]" are refused, as are the non-hex letters in "[GG0000]".
    /// </summary>
    [Theory]
    [InlineData("[FF0000]x", "[FF0000]", 8)]
    [InlineData("[ff0000aa]", "[ff0000aa]", 10)]
    [InlineData("[GG0000]", "", 0)]
    [InlineData("[FF00000]", "", 0)]
    [InlineData("[b]", "[b]", 3)]
    [InlineData("[/url]", "[/url]", 6)]
    [InlineData("[-]", "[-]", 3)]
    [InlineData("[x]", "", 0)]
    [InlineData("b]", "", 0)]
    public void Markup_tag_reader(string text, string tag, int index)
    {
        int at = 0;
        Assert.Equal(tag, MarkupTags.ParseSymbol2(text, ref at));
        Assert.Equal(index, at);
    }

    private static void Unexpected(string line) => Assert.Fail("unexpected error line: " + line);
}
