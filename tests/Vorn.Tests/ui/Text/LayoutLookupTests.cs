/*
 * Checks what UIText and UILabel make of a text once its glyphs have places: how spare room is
 * shared out, how colour tags are balanced over lines, and what a point or a caret index refers
 * to. The layout tests fill UIText.Current through TextFixture.Region and then call Print or
 * WrapText, which read that shared state. The label tests put a UILabel in the fixture's kit and
 * ask it directly. Justified positions are compared with a left- or right-aligned print of the
 * same text, so only the shift is worked out here.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.UI;

namespace Vorn.Tests.UI.Text;

/// <summary>Justified lines, line colours that wrap, and what lies under a point of a label.</summary>
public sealed class LayoutLookupTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so a case starts with its own
    /// kit and Dispose ends it.
    /// </summary>
    private readonly TextFixture _f = new();

    public void Dispose() => _f.Dispose();

    private List<Vector3> Printed(UITextSettings s, string text, UIText.Alignment alignment)
    {
        // This is the object Region took from UIText.Current, so the new alignment is what the
        // Print below reads; it also stays set for later calls.
        s.alignment = alignment;
        var verts = new List<Vector3>();
        UIText.Print(text, verts, [], []);
        return verts;
    }

    [Fact]
    public void A_justified_line_broken_to_fit_spreads_its_room_over_its_spaces_and_the_last_line_stays_left()
    {
        UITextSettings s = _f.Region(12);
        const string text = "aa bb cc dd\nee ff";
        List<Vector3> left = Printed(s, text, UIText.Alignment.Left);
        List<Vector3> justified = Printed(s, text, UIText.Alignment.Justified);
        Assert.Equal(left.Count, justified.Count);

        // one character of room over three spaces: each word moves a third further than the one before
        float step = _f.Advance / 3f;
        // The line has 11 characters in a region of 12. Spaces make no quads, so a word of two
        // letters is 8 vertices: word 2 is vertices 16 to 23 and moves by two thirds of an
        // advance.
        for (int word = 0; word < 4; word++)
        {
            for (int v = word * 8; v < (word + 1) * 8; v++)
            {
                Assert.Equal(left[v].X + (word * step), justified[v].X, 0.01f);
            }
        }

        // Eight letters of four vertices fill the first line, so vertex 32 opens the second, which
        // must match the left-aligned print exactly.
        for (int v = 32; v < left.Count; v++)
        {
            Assert.Equal(left[v], justified[v]);
        }
    }

    [Fact]
    public void A_justified_line_without_spaces_spreads_its_room_between_its_characters()
    {
        UITextSettings s = _f.Region(1);
        // Three characters in a region of four leave one advance for two gaps: the second
        // character moves by half an advance and the third by a whole one.
        s.regionWidth = s.rectWidth = 4 * _f.CjkAdvance;
        List<Vector3> left = Printed(s, "恐龙在\n山", UIText.Alignment.Left);
        List<Vector3> justified = Printed(s, "恐龙在\n山", UIText.Alignment.Justified);
        float step = _f.CjkAdvance / 2f;
        for (int c = 0; c < 3; c++)
        {
            Assert.Equal(left[c * 4].X + (c * step), justified[c * 4].X, 0.01f);
        }

        Assert.Equal(left[12], justified[12]);
    }

    [Fact]
    public void Right_to_left_justified_lines_keep_their_right_end_and_the_last_line_sits_right()
    {
        UITextSettings s = _f.Region(12);
        s.baseLevel = 1;
        List<Vector3> justified = Printed(s, "aa bb cc dd\nee ff", UIText.Alignment.Justified);
        List<Vector3> right = Printed(s, "aa bb cc dd\nee ff", UIText.Alignment.Right);

        // characters are placed from the line's right end: the first keeps its place, the last reaches the left edge
        Assert.Equal(right[0], justified[0]);
        // Vertex 28 starts the eighth quad, the last of the first line. Right alignment leaves the
        // one free advance at the left, and justifying pulls this character across all of it.
        Assert.Equal(right[28].X - _f.Advance, justified[28].X, 0.01f);
        for (int v = 32; v < right.Count; v++)
        {
            Assert.Equal(right[v], justified[v]);
        }
    }

    /// <summary>
    /// At six characters "aa bb" fits and "cc" does not, so the second case breaks with two colours
    /// open: both are closed, then opened again with the outer one first. A colour closed before
    /// the break is not repeated, and one still open at the end of the text gets no closer.
    /// </summary>
    [Theory]
    [InlineData("[ff0000]aaaa bbbb[-]", "[ff0000]aaaa[-]\n[ff0000]bbbb[-]")]
    [InlineData("[ff0000]aa [00ff0080]bb cc[-] dd[-]", "[ff0000]aa [00ff0080]bb[-][-]\n[ff0000][00ff0080]cc[-] dd[-]")]
    [InlineData("[ff0000]aa[-] bbbb", "[ff0000]aa[-]\nbbbb")]
    [InlineData("[ff0000]aaaa\nbbbb", "[ff0000]aaaa[-]\n[ff0000]bbbb")]
    public void Wrapped_line_colours_close_at_each_line_end_and_open_again_on_the_next(string text, string expected)
    {
        _f.Region(6);
        UIText.WrapText(text, out string wrapped, out _, true, wrapLineColors: true);
        Assert.Equal(expected, wrapped);
    }

    // the centre of the glyph quad at index q of the label's geometry, in the label's own space
    private static Vector2 QuadCentre(UILabel label, int q)
    {
        List<Vector3> v = label.geometry.verts;
        // Vertices 0 and 2 of a quad are opposite corners, so their mean is its centre.
        Vector3 c = (v[q * 4] + v[(q * 4) + 2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    [Fact]
    public void The_link_word_and_character_under_a_point_of_a_label()
    {
        UILabel label = _f.Label("ab [url=dino://rex]cd ef[/url] gh", width: 400, height: 40);
        // The geometry read below is filled by a frame, so this has to run before QuadCentre.
        _f.Kit.RunFrame();

        // visible glyphs in order: a b c d e f g h
        Assert.Equal(8 * 4, label.geometry.verts.Count);
        Assert.Equal("dino://rex", label.GetUrlAtPosition(QuadCentre(label, 2)));
        Assert.Equal("dino://rex", label.GetUrlAtPosition(QuadCentre(label, 5)));
        Assert.Null(label.GetUrlAtPosition(QuadCentre(label, 1)));
        Assert.Null(label.GetUrlAtPosition(QuadCentre(label, 7)));
        Assert.Equal("ef", label.GetWordAtPosition(QuadCentre(label, 4)));
        Assert.Equal("gh", label.GetWordAtPosition(QuadCentre(label, 6)));

        int index = label.GetCharacterIndexAtPosition(QuadCentre(label, 0), precise: true);
        Assert.Equal('a', label.processedText[index]);
        Assert.Equal(-1, label.GetCharacterIndexAtPosition(new Vector2(5000, 5000), precise: true));
        Assert.Null(label.GetUrlAtPosition(new Vector2(5000, 5000)));

        // through the world, as a camera's ray hits it
        Vector3 world = label.Transform.TransformPoint(new Vector3(QuadCentre(label, 3), 0));
        Assert.Equal("dino://rex", label.GetUrlAtPosition(world));
    }

    [Fact]
    public void Without_markup_a_link_is_plain_text()
    {
        // Index 8 is the 'b' inside the would-be link, since the opening tag takes indices 0 to 6.
        UILabel label = _f.Label("[url=x]ab[/url]", width: 400);
        label.supportEncoding = false;
        _f.Kit.RunFrame();
        Assert.Null(label.GetUrlAtCharacterIndex(8));
    }

    [Fact]
    public void The_caret_moves_by_line_and_the_selection_covers_the_characters_between_its_ends()
    {
        UILabel label = _f.Label("abcd\nefgh", width: 400, height: 100);
        // Indices 0 to 3 are the first line, 4 is the line break and 5 to 8 the second line. Down
        // from 2 keeps the column and gives 5 + 2 = 7; up from the first line goes to its start.
        Assert.Equal(7, label.GetCharacterIndex(2, Vorn.Engine.Device.KeyCode.DownArrow));
        Assert.Equal(2, label.GetCharacterIndex(7, Vorn.Engine.Device.KeyCode.UpArrow));
        Assert.Equal(0, label.GetCharacterIndex(2, Vorn.Engine.Device.KeyCode.UpArrow));
        Assert.Equal(5, label.GetCharacterIndex(7, Vorn.Engine.Device.KeyCode.Home));

        var caret = new UIGeometry();
        var highlight = new UIGeometry();
        // The selection from 1 to 3 leaves out its end, so one quad covers 'b' and 'c', two
        // advances wide.
        label.PrintOverlay(1, 3, caret, highlight, Color.White, new Color(0, 0, 1, 0.5f));
        Assert.Equal(4, caret.verts.Count);
        Assert.Equal(4, highlight.verts.Count);
        Assert.Equal(2 * _f.Advance, highlight.verts[2].X - highlight.verts[0].X, 0.5f);
    }
}
