using System.Text;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Raylib;
using Vorn.Engine.Scene;
using Vorn.UI;
using Vorn.UI.Html;

namespace Vorn.Benchmarks;

/// <summary>
/// A news text of 2,000 words in 20 paragraphs, with 50 links, 10 inline images (clocks, of a fixed size),
/// bold and coloured runs, laid out by the HTML engine through the kit's device (every word measured by the
/// kit's text layout) at 600 pixels, beside the kit laying out the same words as 20 plain labels of the
/// same width (the baseline: each label's wrap and printed size again). Goal: the HTML layout at most twice
/// the labels'. <c>HtmlLayoutAndDraw</c> also hides and draws the children through the shared pool, for
/// what a relayout of a shown text costs.
/// </summary>
[MemoryDiagnoser]
public class HtmlLayoutBenchmark : IPairedBenchmark
{
    public const int Words = 2_000;
    public const int Paragraphs = 20;
    public const int Width = 600;
    private const int FontSize = 20;

    private static readonly string[] s_words =
    [
        "the", "egg", "valley", "raptor", "herd", "grazes", "river", "nest", "warm", "leaves", "sunset", "young", "watch",
        "dinosaur", "morning", "found", "green", "hatch", "tail", "footprints", "sand", "roars", "long-necked", "and",
        "under", "a", "of", "near", "while", "bring", "three", "tall", "ferns", "quietly", "storm", "clouds", "gather",
    ];

    private KitBenchWorld _world = null!;
    private HtmlCompiler _compiler = null!;
    private UIHtml _html = null!;
    private UILabel[] _labels = null!;
    private string _markup = "";

    string IPairedBenchmark.PairedName => "HtmlLayout";

    [GlobalSetup]
    public void Setup()
    {
        _world = new KitBenchWorld(new RaylibGlyphRasterizer());
        UIFont font = UIFont.Create("Bench Font", UIFont.DefaultFontName, "Noto Sans Arabic", "Noto Sans CJK SC");
        UIHtmlFont.mainFont = font;
        HtmlEngine engine = HtmlEngine.Current;
        engine.RegisterDevice(new UIHtmlDevice());
        engine.LinkFunctionName = UIHtmlDemo.LinkMessage;

        (string markup, string[] plain) = MakeDocument();
        _markup = markup;
        _compiler = engine.CreateCompiler();

        _labels = new UILabel[Paragraphs];
        for (int i = 0; i < Paragraphs; i++)
        {
            UILabel label = UITools.AddWidget<UILabel>(_world.Root, 1);
            label.font = font;
            label.fontSize = FontSize;
            label.supportEncoding = false;
            label.overflowMethod = UILabel.Overflow.ResizeHeight;
            label.SetDimensions(Width, FontSize);
            label.text = plain[i];
            _labels[i] = label;
        }

        var go = new GameObject("News");
        go.Transform.SetParent(_world.Root.Transform, false);
        _html = go.AddComponent<UIHtml>();
        _html.maxLineWidth = Width;
        _html.useCache = true;
        _html.ignoreSameText = true;
        UIHtml.MaxCacheNum = 4096;
        _html.html = markup;
        for (int i = 0; i < 3; i++)
        {
            _world.Frame();
        }

        // every glyph is in the atlas before the timing starts
        KitLabels();
        HtmlLayout();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(KitLabels), () => KitLabels());
        run.Add(nameof(HtmlLayout), () => HtmlLayout(), target: 2.0);
        run.Add(nameof(HtmlLayoutAndDraw), () => HtmlLayoutAndDraw());
    }

    [Benchmark(Baseline = true)]
    public int KitLabels()
    {
        int lines = 0;
        foreach (UILabel label in _labels)
        {
            label.ProcessText();
            lines += label.height;
        }

        return lines;
    }

    [Benchmark]
    public int HtmlLayout()
    {
        _compiler.Compile(_markup, Width, 5);
        return _compiler.LineCount;
    }

    [Benchmark]
    public int HtmlLayoutAndDraw()
    {
        _html.html = _markup;
        return _html.getLineNum();
    }

    /// <summary>The markup, and each paragraph's words as plain text.</summary>
    internal static (string Markup, string[] Plain) MakeDocument()
    {
        var rng = new Random(2024);
        var markup = new StringBuilder();
        var plain = new string[Paragraphs];
        int perParagraph = Words / Paragraphs, word = 0;
        for (int p = 0; p < Paragraphs; p++)
        {
            var text = new StringBuilder();
            markup.Append("<p>");
            for (int w = 0; w < perParagraph; w++, word++)
            {
                string s = s_words[rng.Next(s_words.Length)];
                if (w > 0)
                {
                    markup.Append(' ');
                    text.Append(' ');
                }

                text.Append(s);
                if (word % 40 == 20)
                {
                    markup.Append("<a href=\"news:").Append(word).Append("\">").Append(s).Append("</a>");
                }
                else if (word % 13 == 5)
                {
                    markup.Append("<b>").Append(s).Append("</b>");
                }
                else if (word % 17 == 3)
                {
                    markup.Append("<font color=\"#8fe388\">").Append(s).Append("</font>");
                }
                else
                {
                    markup.Append(s);
                }

                if (word % 200 == 100)
                {
                    markup.Append(" <img src=\"#time\">");
                }
            }

            markup.Append("</p>");
            plain[p] = text.ToString();
        }

        return (markup.ToString(), plain);
    }
}
