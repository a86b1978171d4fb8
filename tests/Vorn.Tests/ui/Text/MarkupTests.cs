/*
 * Checks UIText's markup functions on bare strings: removing tags, parsing them forwards with a
 * colour stack and a style, parsing them backwards for right-to-left text, and turning hex into
 * colours and back. No layout state or font is set up.
 */
using Vorn.Engine.Mathematics;
using Vorn.UI;

namespace Vorn.Tests.UI.Text;

public sealed class MarkupTests
{
    /// <summary>
    /// Closing tags match in either case, and two hex digits alone count as a tag. A doubled
    /// opening bracket is an escape: one bracket goes and the rest stays as text.
    /// </summary>
    [Theory]
    [InlineData("[ff0000]red[-]", "red")]
    [InlineData("[FF000080]half[-]", "half")]
    [InlineData("[80]alpha", "alpha")]
    [InlineData("[b]b[/b][i]i[/I][u]u[/u][s]s[/S][c]c[/c]", "biusc")]
    [InlineData("H[sub]2[/sub]O x[sup]2[/sup]", "H2O x2")]
    [InlineData("[url=https://x.example/a]link[/url]", "link")]
    [InlineData("[[b] is a tag", "[b] is a tag")]
    [InlineData("[b unclosed", "[b unclosed")]
    [InlineData("[ff00zz]not a colour", "[ff00zz]not a colour")]
    [InlineData("[url=never closed", "[url=never closed")]
    [InlineData("[x] and [] and [/x]", "[x] and [] and [/x]")]
    [InlineData("trailing [", "trailing [")]
    public void Tags_are_removed_and_anything_that_is_no_tag_stays_as_text(string text, string stripped) =>
        Assert.Equal(stripped, UIText.StripSymbols(text));

    [Fact]
    public void Colours_push_and_pop_and_styles_switch_on_and_off()
    {
        var colors = new List<Color> { Color.White };
        var style = default(UIText.TextStyle);
        const string text = "[ff8000][b][i][sub][-][/b]";
        int i = 0;
        // The parser moves i past the tag it read, so i goes 0, 8, 11, 14, 19, 22, 26 and the loop
        // ends.
        while (i < text.Length)
        {
            Assert.True(UIText.ParseSymbol(text, ref i, colors, false, ref style), "tag at " + i);
            if (i == 8)
            {
                Assert.Equal(2, colors.Count);
                Assert.Equal((1f, 128 / 255f, 0f), (colors[1].R, colors[1].G, colors[1].B));
            }
        }

        // The closing [-] popped the orange and left the white that the list began with.
        Assert.Single(colors);
        Assert.False(style.Bold);
        Assert.True(style.Italic);
        Assert.Equal(1, style.Sub);
    }

    /// <summary>
    /// The index starts on the closing bracket and ends on the opening one, or stays put when no
    /// tag ends there. Going backwards, "[[b]" still yields the tag at 1.
    /// </summary>
    [Theory]
    [InlineData("ab[b]", 4, true, 2)]
    [InlineData("ab[ff0000]", 9, true, 2)]
    [InlineData("ab[-]", 4, true, 2)]
    [InlineData("a]b", 1, false, 1)]
    [InlineData("[[b]", 3, true, 1)]
    public void The_backward_parser_finds_the_tag_that_ends_at_the_index(string text, int end, bool found, int start)
    {
        int i = end;
        Assert.Equal(found, UIText.ParseSymbol(text, ref i, baseLevel: 1));
        Assert.Equal(found ? start : end, i);
    }

    [Theory]
    [InlineData("FFFFFF", 1f, 1f, 1f)]
    [InlineData("00ff80", 0f, 1f, 128 / 255f)]
    public void Colours_read_and_encode_in_upper_case_hex(string hex, float r, float g, float b)
    {
        Color c = UIText.ParseColor24(hex);
        Assert.Equal((r, g, b), (c.R, c.G, c.B));
        Assert.Equal(hex.ToUpperInvariant(), UIText.EncodeColor24(c));
    }
}
