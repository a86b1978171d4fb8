/*
 * Checks UIText.WrapText, which fills lines from the left end of a text, and WrapTextR, which
 * takes text in visual order and fills them from the right end. Each test first sets the region
 * through TextFixture.Region, because the wrap functions read their width, height and line limit
 * from that shared state. The tables compare both the wrapped text and the result, which is false
 * when a word was cut or text was left out.
 */
using Vorn.UI;

namespace Vorn.Tests.UI.Text;

/// <summary>Wrapping tables over a monospaced font: a width of N is N Latin characters.</summary>
public sealed class WrapTests : IDisposable
{
    /// <summary>
    /// A new instance is made for each test case, so the region set by one case is set again by the
    /// next.
    /// </summary>
    private readonly TextFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An exact fit counts as fitting: "hello world" fills 11 characters. Tags take no width, so
    /// the coloured "hello" still fits in 5. "abcdefghij" loses nothing but gives false, because
    /// the word had to be cut.
    /// </summary>
    [Theory]
    [InlineData(20, 0, "short", "short", true)]
    [InlineData(11, 0, "hello world again", "hello world\nagain", true)]
    [InlineData(5, 0, "hello world", "hello\nworld", true)]
    [InlineData(7, 0, "one two three", "one two\nthree", true)]
    [InlineData(4, 0, "abcdefghij", "abcd\nefgh\nij", false)]
    [InlineData(20, 0, "two\nparagraphs", "two\nparagraphs", true)]
    [InlineData(5, 2, "aa bb cc dd", "aa bb\ncc dd", true)]
    [InlineData(2, 2, "aa bb cc dd", "aa\nbb", false)]
    [InlineData(20, 1, "one\ntwo", "one", false)]
    [InlineData(5, 0, "[ff0000]hello[-] world", "[ff0000]hello[-]\nworld", true)]
    public void Left_to_right_text_breaks_at_spaces_and_cuts_words_only_when_they_do_not_fit(int chars, int lines, string text, string expected, bool fits)
    {
        _f.Region(chars, lines);
        bool result = UIText.WrapText(text, out string wrapped, out _, true, false);
        Assert.Equal(expected, wrapped);
        Assert.Equal(fits, result);
    }

    [Fact]
    public void The_last_allowed_line_ends_in_an_ellipsis_that_fits()
    {
        _f.Region(8, 1);
        // The dots count towards the width: "one two" would fit by itself, but with three dots it
        // needs 10 of 8 characters, so the text is cut to five characters plus the dots.
        Assert.False(UIText.WrapText("one two three", out string wrapped, out float last, true, false, useEllipsis: true));
        Assert.Equal("one t...", wrapped);
        Assert.Equal(8 * _f.Advance, last);
    }

    [Fact]
    public void A_run_of_letters_and_digits_after_a_comma_moves_whole_when_separated()
    {
        _f.Region(6);
        UIText.WrapText("ab,cd12345", out string plain, out _, true, false);
        // With separateText the line breaks after the comma. The run "cd12345" has 7 characters
        // for a width of 6, so it is still cut, but only after starting on a line of its own.
        UIText.WrapText("ab,cd12345", out string separated, out _, true, false, separateText: true);
        Assert.Equal("ab,cd1\n2345", plain);
        Assert.Equal("ab,\ncd1234\n5", separated);
    }

    [Fact]
    public void Chinese_breaks_between_any_two_characters_but_keeps_a_full_stop_on_the_full_line()
    {
        UITextSettings s = _f.Region(1);
        s.regionWidth = 4 * _f.CjkAdvance;
        Assert.True(UIText.WrapText("恐龙在山谷中漫步", out string wrapped, out _, true, false));
        Assert.Equal("恐龙在山\n谷中漫步", wrapped);

        // exactly four fit; the full stop after them stays on their line
        Assert.True(UIText.WrapText("恐龙在山。谷中", out string withStop, out _, true, false));
        Assert.Equal("恐龙在山。\n谷中", withStop);
    }

    [Fact]
    public void A_region_without_room_gives_an_empty_text()
    {
        UITextSettings s = _f.Region(10);
        // A height of 5 is less than one line at font size 20, so not even the first line has
        // room.
        s.regionHeight = 5;
        Assert.False(UIText.WrapText("text", out string wrapped, out float last, true, false));
        Assert.Equal(("", 0f), (wrapped, last));
        // The height is made ample again so that the zero width alone causes the second failure.
        s.regionHeight = 100;
        s.regionWidth = 0;
        Assert.False(UIText.WrapTextR("text", out wrapped, out _, true, false));
        Assert.Equal("", wrapped);
    }

    /// <summary>
    /// The text reads from its right end, so "olleh" is the first word and goes on the first line.
    /// When a word is cut, the first line takes its rightmost characters: "dcba" from "jihgfedcba".
    /// </summary>
    [Theory]
    [InlineData(5, 0, "dlrow olleh", "olleh\ndlrow", true)]
    [InlineData(11, 0, "niaga dlrow olleh", "dlrow olleh\nniaga", true)]
    [InlineData(4, 0, "jihgfedcba", "dcba\nhgfe\nji", false)]
    [InlineData(5, 1, "dlrow olleh", "olleh", false)]
    public void Right_to_left_text_in_visual_order_fills_lines_from_its_right_end(int chars, int lines, string visual, string expected, bool fits)
    {
        _f.Region(chars, lines);
        bool result = UIText.WrapTextR(visual, out string wrapped, out _, true, false);
        Assert.Equal(expected, wrapped);
        Assert.Equal(fits, result);
    }

    [Fact]
    public void A_right_to_left_line_cut_by_the_line_limit_ends_at_its_visual_left_in_an_ellipsis()
    {
        _f.Region(8, 1);
        Assert.False(UIText.WrapTextR("eerht owt eno", out string wrapped, out _, true, false, useEllipsis: true));
        Assert.StartsWith("...", wrapped, StringComparison.Ordinal);
        Assert.EndsWith("eno", wrapped, StringComparison.Ordinal);
    }

    [Fact]
    public void A_colour_that_spans_right_to_left_lines_is_closed_at_each_left_end_and_opened_again_at_each_right_end()
    {
        // visual order: the opener sits right of the coloured text, the closer left of it
        _f.Region(5);
        // At five characters "aaa" stands alone, "bbb" stands alone and "x ccc" fills the last
        // line. The middle line gains a closer at its left, and the last gains an opener at its
        // right.
        Assert.True(UIText.WrapTextR("x [-]ccc bbb[ff0000] aaa", out string wrapped, out _, true, false));
        string[] lines = wrapped.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Equal("[-]bbb[ff0000]", lines[1]);
        Assert.Equal("x [-]ccc[ff0000]", lines[2]);
        Assert.Equal("aaa", lines[0]);
    }
}
