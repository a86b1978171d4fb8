/*
 * Pins down where the layout puts text, images and rules, using a device with fixed character
 * sizes so that the expected places can be worked out by hand. Tests compile markup through
 * Compile and mostly compare the string that Layout builds from the resulting lines. The
 * right-to-left tests take their expected text from BidiInterface instead of spelling out the
 * display order. The last two draw as well, and check what reaches the device and what happens
 * once it or the compiler is released.
 */
using Vorn.UI.Bidi;
using Vorn.UI.Html;

namespace Vorn.Tests.UI.Html;

/// <summary>Line breaks and places with the fake device: 10 pixels a character, 20 a CJK one, lines 20 high and 5 apart.</summary>
public sealed class HtmlLayoutTests
{
    private readonly FakeHtmlDevice _device = new();
    private readonly HtmlEngine _engine = new();
    private readonly List<string> _log = new();

    public HtmlLayoutTests()
    {
        _engine.SetLog((level, line) => _log.Add($"{level}: {line}"));
        _engine.RegisterDevice(_device);
    }

    /// <summary>
    /// Merging is switched on before the compile, as it decides how the pieces are cut. The gap
    /// between lines is 5.
    /// </summary>
    private HtmlCompiler Compile(string markup, int width, bool merge = false)
    {
        HtmlCompiler compiler = _engine.CreateCompiler();
        compiler.MergeSameTextChunks = merge;
        Assert.True(compiler.Compile(markup, width, 5));
        return compiler;
    }

    /// <summary>
    /// Writes a piece as text@x,y,WxH, with a slash between lines. An empty line leaves nothing
    /// between two slashes, a rule has no text before its @, and an image shows its source.
    /// </summary>
    private static string Layout(HtmlCompiler compiler) =>
        string.Join(" / ", compiler.Lines.Select(l => string.Join(" ", l.Pieces.Select(p => $"{p.Text}@{p.Rect.X},{p.Rect.Y},{p.Rect.Width}x{p.Rect.Height}"))));

    /// <summary>
    /// At 75 pixels "aaa bbb" takes 70 and the third word would need 110, so it moves to 20 + 5 =
    /// 25. The CJK full stop may not begin a line and pulls the character before it down. A word
    /// split by styles moves whole, and a paragraph break adds 10 to the usual step, giving 35.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75, "aaa bbb@0,0,70x20 / ccc@0,25,30x20")]
    [InlineData("aaa bbb ccc", 110, "aaa bbb ccc@0,0,110x20")]
    [InlineData("aaaaaaaaaa", 45, "aaaa@0,0,40x20 / aaaa@0,25,40x20 / aa@0,50,20x20")]
    [InlineData("ab aaaaaaaaaa", 45, "ab@0,0,20x20 / aaaa@0,25,40x20 / aaaa@0,50,40x20 / aa@0,75,20x20")]
    [InlineData("中文字符串", 40, "中文@0,0,40x20 / 字符@0,25,40x20 / 串@0,50,20x20")]
    [InlineData("中文。字", 40, "中@0,0,20x20 / 文。@0,25,40x20 / 字@0,50,20x20")]
    [InlineData("ab中文", 50, "ab中@0,0,40x20 / 文@0,25,20x20")]
    [InlineData("a<br><br>b", 100, "a@0,0,10x20 /  / b@0,50,10x20")]
    [InlineData("<p>a</p><p>b</p>", 100, "a@0,0,10x20 / b@0,35,10x20")]
    [InlineData("a<hr height=3>b", 100, "a@0,0,10x20 / @0,35,100x3 / b@0,43,10x20")]
    [InlineData("aa un<b>bel</b>ief", 80, "aa@0,0,20x20 / un@0,25,20x20 bel@20,25,30x20 ief@50,25,30x20")]
    [InlineData("a <font size=30>b</font> c", 100, "a@0,10,10x20 b@20,0,10x30 c@40,10,10x20")]
    public void Lines_break_at_spaces_and_CJK_and_inside_a_word_only_when_it_alone_is_too_wide(string markup, int width, string expected) =>
        Assert.Equal(expected, Layout(Compile(markup, width)));

    [Fact]
    public void Images_sit_inline_on_the_line_bottom_and_the_line_is_as_high_as_the_tallest()
    {
        HtmlCompiler c = Compile("ab <img src=x> cd", 200);
        Assert.Equal("ab@0,20,20x20 x@30,0,30x40 cd@70,20,20x20", Layout(c));
        Assert.Equal(40, c.CompiledHeight);
        Assert.Equal(90, c.MaxWidth);

        // At full size the image would end at 180, past 160, and wraps. A single given side scales
        // the other: width 75 is half of 150, so the height is 5, and height 2 gives width 30.
        _device.ImageSizes["big"] = (150, 10);
        Assert.Equal("ab@0,0,20x20 / big@0,25,150x10", Layout(Compile("ab <img src=big>", 160)));
        Assert.Equal("ab@0,0,20x20 big@30,10,12x10", Layout(Compile("ab <img src=big width=12 height=10>", 160)));
        Assert.Equal("ab@0,0,20x20 big@30,15,75x5", Layout(Compile("ab <img src=big width=75>", 160)));
        Assert.Equal("ab@0,0,20x20 big@30,18,30x2", Layout(Compile("ab <img src=big height=2>", 160)));
    }

    /// <summary>
    /// Merging joins pieces of equal style only, so the plain c stays apart. The plain space
    /// between two italic words does not keep them from becoming one piece.
    /// </summary>
    [Fact]
    public void Merging_draws_neighbouring_chunks_of_one_style_as_one()
    {
        Assert.Equal("a@0,0,10x20 b@10,0,10x20 c@20,0,10x20", Layout(Compile("<b>a</b><b>b</b>c", 100)));
        Assert.Equal("ab@0,0,20x20 c@20,0,10x20", Layout(Compile("<b>a</b><b>b</b>c", 100, merge: true)));
        Assert.Equal("x y@0,0,30x20", Layout(Compile("<i>x</i> <i>y</i>", 100, merge: true)));
    }

    /// <summary>
    /// The base level is 0 for left-to-right and 1 for right-to-left text. At level 1 the piece
    /// ends at the right edge, so one 130 pixels wide would start at 870.
    /// </summary>
    [Theory]
    [InlineData("مرحبا بك")]
    [InlineData("مرحبا Rex و Ann بك")]
    [InlineData("لدينا 12 بيضة")]
    [InlineData("Hello مرحبا بك friend")]
    public void A_line_shows_what_the_kits_bidirectional_text_makes_of_it(string text)
    {
        HtmlCompiler c = Compile(text, 1000);
        HtmlLine line = Assert.Single(c.Lines);
        HtmlPiece piece = Assert.Single(line.Pieces);
        int level = BidiInterface.GetBaseLevel(text);
        Assert.Equal(BidiInterface.GetDisplay(text, level), piece.Text);
        Assert.Equal(level == 1, line.RightToLeft);
        Assert.Equal(level == 1 ? 1000 - piece.Rect.Width : 0, piece.Rect.X);
    }

    /// <summary>
    /// The first two words and their space fill 80 pixels exactly, so they start at 0; the 40-pixel
    /// third word starts at 80 - 40.
    /// </summary>
    [Fact]
    public void Right_to_left_lines_fill_from_the_right_edge_the_first_words_on_the_first_line()
    {
        // three words of five, two and four letters: at 80 pixels the first two share the first line
        HtmlCompiler c = Compile("مرحبا بك صديق", 80);
        Assert.Equal(2, c.LineCount);
        HtmlPiece first = Assert.Single(c.Lines[0].Pieces);
        Assert.Equal(BidiInterface.GetDisplay("مرحبا بك", 1), first.Text);
        Assert.Equal(new HtmlRect(0, 0, 80, 20), first.Rect);
        HtmlPiece second = Assert.Single(c.Lines[1].Pieces);
        Assert.Equal(BidiInterface.GetDisplay("صديق", 1), second.Text);
        Assert.Equal(new HtmlRect(40, 25, 40, 20), second.Rect);
    }

    [Fact]
    public void Styles_of_a_right_to_left_line_are_placed_right_to_left()
    {
        // The line takes 30 + 10 + 20 = 60 pixels and so starts at 40. The Latin words still read
        // left to right between themselves, although the line is set from the right.
        HtmlCompiler c = Compile("<p dir=rtl>abc <b>de</b></p>", 100);
        HtmlLine line = Assert.Single(c.Lines);
        Assert.True(line.RightToLeft);
        Assert.Equal("abc@40,0,30x20 de@80,0,20x20", Layout(c));

        // Pieces are listed from left to right on the screen, so the second Arabic word, the bold
        // one, comes first and the first word ends at the right edge.
        HtmlCompiler arabic = Compile("واحد <b>اثنان</b>", 200);
        HtmlPiece[] pieces = [.. arabic.Lines[0].Pieces];
        Assert.Equal(BidiInterface.GetDisplay("اثنان", 1), pieces[0].Text);
        Assert.True(pieces[0].Style.Bold);
        Assert.Equal(BidiInterface.GetDisplay("واحد", 1), pieces[1].Text);
        Assert.Equal(200, pieces[1].Rect.Right);
    }

    /// <summary>
    /// The image ends at 65, and the rule follows after the gap of 5 and a paragraph step of 10, at
    /// 80; with its height of 2 the total is 82.
    /// </summary>
    [Fact]
    public void Draw_hands_each_piece_to_the_device_up_to_the_line_limit_with_its_link()
    {
        HtmlCompiler c = Compile("<a href=go>tap</a> me<br><img src=x><hr>", 100);
        c.Draw(0f, null, int.MaxValue);
        Assert.Equal(["text (0, 0, 30, 20) tap -> go", "text (40, 0, 20, 20) me", "image (0, 25, 30, 40) x", "fill (0, 80, 100, 2)"], _device.Drawn);
        Assert.Equal(82, c.DrawnHeight);

        _device.Drawn.Clear();
        // A limit of one line draws its two pieces and lowers DrawnHeight only; CompiledHeight
        // still describes the whole layout.
        c.Draw(0f, null, 1);
        Assert.Equal(2, _device.Drawn.Count);
        Assert.Equal(20, c.DrawnHeight);
        Assert.Equal(82, c.CompiledHeight);
    }

    [Fact]
    public void Without_a_device_or_after_release_nothing_is_laid_out_or_drawn()
    {
        HtmlCompiler c = Compile("abc", 100);
        _engine.ReleaseDevice();
        Assert.True(_device.Released);
        c.Draw(0f, null, 10);
        Assert.Empty(_device.Drawn);
        // A compile that fails for want of a device also drops the earlier lines.
        Assert.False(c.Compile("abc", 100, 5));
        Assert.Equal(0, c.LineCount);

        // The device is put back first, so the last failure can only come from the released
        // compiler.
        _engine.RegisterDevice(_device);
        c.Release();
        Assert.False(c.Compile("abc", 100, 5));
    }
}
