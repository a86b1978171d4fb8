/*
 * Checks UILabel.SplitColorMark, which takes a colour mark of six or eight hex digits off the
 * start of a text and returns the rest with the colour.
 */
using Vorn.UI;

namespace Vorn.Tests.UI;

public sealed class UILabelTests
{
    /// <summary>
    /// Six digits give full alpha. A malformed mark, or one after a space, stays in the text and
    /// the colour is white.
    /// </summary>
    [Theory]
    [InlineData("[FF0000FF]FPS: 1", "FPS: 1", 255, 0, 0, 255)]
    [InlineData("[00FF0080]half", "half", 0, 255, 0, 128)]
    [InlineData("[0000FF]blue", "blue", 0, 0, 255, 255)]
    [InlineData("[FFFF00FF]", "", 255, 255, 0, 255)]
    [InlineData("plain", "plain", 255, 255, 255, 255)]
    [InlineData("[GG0000FF]not hex", "[GG0000FF]not hex", 255, 255, 255, 255)]
    [InlineData("[FF00]short", "[FF00]short", 255, 255, 255, 255)]
    [InlineData(" [FF0000FF]late", " [FF0000FF]late", 255, 255, 255, 255)]
    [InlineData("[", "[", 255, 255, 255, 255)]
    public void A_leading_colour_mark_colours_the_text_and_is_not_drawn(string text, string shown, int r, int g, int b, int a)
    {
        (string rest, Vorn.Engine.Mathematics.Color color) = UILabel.SplitColorMark(text);

        Assert.Equal(shown, rest);
        Assert.Equal((r, g, b, a), ((int)Math.Round(color.R * 255), (int)Math.Round(color.G * 255), (int)Math.Round(color.B * 255), (int)Math.Round(color.A * 255)));
    }
}
