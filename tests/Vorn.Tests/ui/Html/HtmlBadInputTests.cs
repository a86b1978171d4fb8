/*
 * Feeds huge, deeply nested, scripted and randomly damaged markup through the whole path of parse,
 * layout and draw. The tests go through Compile, which holds the shared checks: the compile
 * succeeds, pieces start inside their line, and the number of characters measured stays within a
 * linear bound. Individual tests then add what they expect of the lines or the log. The random
 * ones use fixed seeds, so a failing input comes back on the next run.
 */
using System.Text;
using Vorn.UI.Html;

namespace Vorn.Tests.UI.Html;

/// <summary>Markup from outside: whatever it holds, a compile ends, throws nothing and measures a bounded amount.</summary>
public sealed class HtmlBadInputTests
{
    private readonly FakeHtmlDevice _device = new();
    private readonly HtmlEngine _engine = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// The test framework builds a new instance for each case, so device, engine and log start
    /// empty. The log is attached before the device is registered.
    /// </summary>
    public HtmlBadInputTests()
    {
        _engine.SetLog((level, line) => _log.Add($"{level}: {line}"));
        _engine.RegisterDevice(_device);
    }

    /// <summary>
    /// Only the start of a piece is checked against the width, not its right edge, because a width
    /// may be smaller than one character. The work bound is four times the length plus 10000, the
    /// constant leaving room for short markup.
    /// </summary>
    private HtmlCompiler Compile(string markup, int width = 300)
    {
        // The counter adds up across compiles, so it is reset here; otherwise the 500 rounds of
        // the mutation test would be charged to the last one.
        _device.MeasuredChars = 0;
        HtmlCompiler compiler = _engine.CreateCompiler();
        Assert.True(compiler.Compile(markup, width, 5));
        compiler.Draw(0f, null, int.MaxValue);
        foreach (HtmlLine line in compiler.Lines)
        {
            foreach (HtmlPiece piece in line.Pieces)
            {
                Assert.InRange(piece.Rect.X, 0, width);
                Assert.InRange(piece.Rect.Y, line.Top, line.Top + line.Height);
            }
        }

        // the work: every character measured a bounded number of times, whatever the markup
        Assert.InRange(_device.MeasuredChars, 0, (4L * markup.Length) + 10000);
        return compiler;
    }

    /// <summary>
    /// The log check matters as much as the line count: cutting the text must be reported, not
    /// silent.
    /// </summary>
    [Fact]
    public void A_megabyte_document_is_laid_out_up_to_the_line_limit_with_a_warning()
    {
        var rng = new Random(42);
        var sb = new StringBuilder(1 << 20);
        string[] tags = ["<b>", "</b>", "<i>", "</i>", "<br>", "<p>", "</p>", "<font color=#ff8800 size=24>", "</font>", "<a href=x>", "</a>", "<img src=a/b>", "&amp;", "&nbsp;"];
        while (sb.Length < 1 << 20)
        {
            // About one word in eight gets a tag in front, picked without regard to pairing, so
            // closing tags often match nothing.
            if (rng.Next(8) == 0)
            {
                sb.Append(tags[rng.Next(tags.Length)]);
            }

            // The upper bound of Next is exclusive, so words have 1 to 11 letters and fit the
            // default 300 pixels, which hold 30 characters.
            for (int k = rng.Next(1, 12); k > 0; k--)
            {
                sb.Append((char)('a' + rng.Next(26)));
            }

            sb.Append(' ');
        }

        HtmlCompiler c = Compile(sb.ToString());
        Assert.Equal(HtmlLayout.MaxLines, c.LineCount);
        Assert.Contains($"Warning: the text is cut after {HtmlLayout.MaxLines} lines", _log);
    }

    /// <summary>
    /// The second value is a width in characters, so 37 means 370 pixels and each kept line must be
    /// filled exactly. For 1048576 letters the bound is 4204304 measured characters, which
    /// measuring the remaining word again for each line would soon exceed.
    /// </summary>
    [Theory]
    [InlineData(1 << 20, 1)]
    [InlineData(1 << 20, 37)]
    public void One_megabyte_word_is_cut_between_characters_in_one_pass(int length, int width)
    {
        HtmlCompiler c = Compile(new string('w', length), width * FakeHtmlDevice.CharWidth);
        Assert.Equal(HtmlLayout.MaxLines, c.LineCount);
        Assert.All(c.Lines, l => Assert.Equal(width * FakeHtmlDevice.CharWidth, l.Width));
    }

    [Fact]
    public void A_megabyte_of_neutral_words_on_one_wide_line_stays_linear()
    {
        // Full stops and spaces have no direction of their own, so a search for the nearest
        // directed character finds none along the whole text.
        string dots = string.Concat(Enumerable.Repeat(". ", 1 << 19));
        // The text needs 10485760 pixels. Half of the largest int holds it on one line and leaves
        // room for sums that add to the width.
        HtmlCompiler c = Compile(dots, int.MaxValue / 2);
        Assert.Single(c.Lines);
    }

    /// <summary>
    /// Some rows never close their elements or close only the outer one. Recursion over the depth
    /// could overflow the stack, which ends the whole test process, so the check is that the text
    /// after the nest still arrives.
    /// </summary>
    [Theory]
    [InlineData("<b>", "</b>", 10000)]
    [InlineData("<font size=30><a href=x>", "</a></font>", 5000)]
    [InlineData("<p dir=rtl>", "</p>", 10000)]
    [InlineData("<x>", "", 10000)]
    [InlineData("<b><i>", "</b>", 5000)]
    public void Nesting_ten_thousand_deep_lays_out(string open, string close, int depth)
    {
        string markup = string.Concat(Enumerable.Repeat(open, depth)) + "deep text" + string.Concat(Enumerable.Repeat(close, depth)) + " after";
        HtmlCompiler c = Compile(markup);
        Assert.Contains(c.Lines.SelectMany(l => l.Pieces), p => p.Text.Contains("after", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last row shows the order of work: entities are decoded after tags are recognised, so a
    /// decoded tag stays text. The texts have no spaces, so joining the pieces gives them back
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("<script>UIManager.CloseAll()</script>safe", "safe")]
    [InlineData("<style>body{}</style>safe", "safe")]
    [InlineData("&lt;script&gt;x&lt;/script&gt;", "<script>x</script>")]
    public void Script_and_style_elements_are_dropped_or_shown_as_text_and_never_run(string markup, string shown)
    {
        HtmlCompiler c = Compile(markup);
        Assert.Equal(shown, string.Concat(c.Lines.SelectMany(l => l.Pieces).Select(p => p.Text)));
    }

    [Fact]
    public void Mutated_markup_never_throws()
    {
        const string sample = "<p>News: <b>the <i>egg</i></b> has <font color=#ff0 size=22 effect=shadow>hatched</font> &amp; " +
            "<a href=\"open:valley\">see it</a> <img src=Demo/icon_egg fps=4><br>مرحبا <b>بك</b> 中文。字 &#x41;&nbsp;</p><hr>";
        var rng = new Random(7);
        // Mostly characters that mean something to the parser, plus an Arabic letter and a CJK
        // character to disturb direction and line breaking.
        const string alphabet = "<>/&;#=\"' abpfiu\u0645\u4E2D\n";
        for (int round = 0; round < 500; round++)
        {
            var sb = new StringBuilder(sample);
            for (int m = rng.Next(1, 8); m > 0; m--)
            {
                // The position may equal the length, which is valid for an insertion only. A
                // removal there falls through to the default case, whose own check then leaves the
                // text alone.
                int at = rng.Next(sb.Length + 1);
                switch (rng.Next(3))
                {
                    case 0:
                        sb.Insert(at, alphabet[rng.Next(alphabet.Length)]);
                        break;
                    case 1 when at < sb.Length:
                        sb.Remove(at, 1);
                        break;
                    default:
                        if (at < sb.Length)
                        {
                            sb[at] = alphabet[rng.Next(alphabet.Length)];
                        }

                        break;
                }
            }

            // Widths run from 1 to 399, so some rounds have lines narrower than a single 10-pixel
            // character.
            Compile(sb.ToString(), rng.Next(1, 400));
        }
    }
}
