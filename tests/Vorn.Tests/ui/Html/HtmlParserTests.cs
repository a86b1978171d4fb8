/*
 * Checks how markup is cut into chunks, before any font or width plays a part. Chunks joins the
 * text form of the parsed chunks, so one expected string covers text, style, breaks and their
 * order. One table holds regular markup and another holds broken markup, which must still give the
 * readable part. The remaining tests cover extreme nesting and the joining of neighbouring text.
 */
using Vorn.UI.Html;

namespace Vorn.Tests.UI.Html;

public sealed class HtmlParserTests
{
    /// <summary>
    /// Relies on the string form of HtmlChunk: quoted text or a kind such as br or img, followed by
    /// the style values that were set. Changing that form breaks the expectations here.
    /// </summary>
    private static string Chunks(string markup) => string.Join(" | ", HtmlParser.Parse(markup));

    /// <summary>
    /// Runs of white space shrink to one space and vanish at both ends of the text. Neighbouring
    /// paragraph edges give one p, and none at the start. A three-digit colour is widened and gets
    /// full alpha, so #0f0 reads #00FF00FF, and sizes are held to 4 through 128.
    /// </summary>
    [Theory]
    [InlineData("Hello <b>bold</b> world", "\"Hello \" | \"bold\" b | \" world\"")]
    [InlineData("<strong>a</strong><em>b</em>", "\"a\" b | \"b\" i")]
    [InlineData("  a \n\t b  ", "\"a b\"")]
    [InlineData("one<br>two<br/>three", "\"one\" | br | \"two\" | br | \"three\"")]
    [InlineData("one <p>two</p> three", "\"one\" | p | \"two\" | p | \"three\"")]
    [InlineData("<p>a</p><p>b</p>", "\"a\" | p | \"b\" | p")]
    [InlineData("a<hr>b", "\"a\" | p | hr color=#A0A0A0FF | \"b\"")]
    [InlineData("<font color=#ff0000 size=24 face=code>x</font>", "\"x\" face=code size=24 color=#FF0000FF")]
    [InlineData("<font color='#0f0' effect=outline>x</font>", "\"x\" color=#00FF00FF effect=2")]
    [InlineData("<span color=\"red\">x</span>y", "\"x\" color=#FF0000FF | \"y\"")]
    [InlineData("<a href='go:news'>tap</a> here", "\"tap\" link=go:news | \" here\"")]
    [InlineData("<A HREF=go:x>T</A>", "\"T\" link=go:x")]
    [InlineData("<img src=Demo/icon_egg fps=8>", "img Demo/icon_egg fps=8")]
    [InlineData("<a href=x><img src=\"Demo/icon_egg\"/></a>", "img Demo/icon_egg link=x")]
    [InlineData("<p dir=rtl>abc</p>", "\"abc\" rtl | p")]
    [InlineData("<font size=1000>x</font><font size=-3>y</font>", "\"x\" size=128 | \"y\" size=4")]
    public void Well_formed_markup_gives_its_chunks(string markup, string expected) => Assert.Equal(expected, Chunks(markup));

    /// <summary>
    /// Closing an outer element also closes those inside it, so in the second row the later
    /// &lt;/i&gt; finds nothing to close. Of a repeated attribute the first counts. An unknown or
    /// over-large entity stays as written, while 0 and a lone surrogate become U+FFFD. An open
    /// comment or script swallows the rest.
    /// </summary>
    [Theory]
    [InlineData("<b>bold <i>both", "\"bold \" b | \"both\" b i")]
    [InlineData("<b>a<i>b</b>c</i>d", "\"a\" b | \"b\" b i | \"cd\"")]
    [InlineData("a</b>b</font>c", "\"abc\"")]
    [InlineData("a<blink>b</blink>c<x-y z=1>d", "\"abcd\"")]
    [InlineData("a &foo; &lt;b&gt; &amp; &#65;&#x42; &#0; &#xD800; &#99999999;", "\"a &foo; <b> & AB \uFFFD \uFFFD &#99999999;\"")]
    [InlineData("a & b &amp c", "\"a & b &amp c\"")]
    [InlineData("1 < 2 and 3<4 <", "\"1 < 2 and 3<4 <\"")]
    [InlineData("a<b", "\"a<b\"")]
    [InlineData("a<!-- <b>hidden</b> -->b<!-- open", "\"ab\"")]
    [InlineData("a<!DOCTYPE html><?xml x?>b", "\"ab\"")]
    [InlineData("a<script>alert(1)</script>b<style>p{}</style>c<SCRIPT>x</Script>d", "\"abcd\"")]
    [InlineData("a<script>never closed <b>x</b>", "\"a\"")]
    [InlineData("<font color=nonsense size=big>x</font>", "\"x\"")]
    [InlineData("<a href=\"unclosed>x</a>", "\"x\" link=unclosed")]
    [InlineData("<font color=#ff0000 color=#00ff00>x", "\"x\" color=#FF0000FF")]
    [InlineData("<img>a<img src=>", "\"a\"")]
    public void Malformed_markup_is_read_as_far_as_it_makes_sense(string markup, string expected) => Assert.Equal(expected, Chunks(markup));

    /// <summary>
    /// The 5000 pairs make 10000 open elements. The unstyled y proves that closing them leads back
    /// to the outermost style, and the second text shows that elements left open add no chunks.
    /// </summary>
    [Fact]
    public void Nesting_ten_thousand_deep_reads_without_recursion_and_closes_back_to_the_outside()
    {
        string deep = string.Concat(Enumerable.Repeat("<b><font size=30>", 5000)) + "x" + string.Concat(Enumerable.Repeat("</font></b>", 5000)) + "y";
        Assert.Equal("\"x\" b size=30 | \"y\"", Chunks(deep));

        string unclosed = string.Concat(Enumerable.Repeat("<i>", 10000)) + "z";
        Assert.Equal("\"z\" i", Chunks(unclosed));
    }

    /// <summary>
    /// An unknown tag changes no style, so it must not split the text around it either.
    /// </summary>
    [Fact]
    public void A_style_chunk_is_shared_by_neighbouring_text_in_one_element()
    {
        List<HtmlChunk> chunks = HtmlParser.Parse("<b>a<x>b</x>c</b>");
        HtmlChunk only = Assert.Single(chunks);
        Assert.Equal("abc", only.Text);
    }
}
