/*
 * Checks how a font turns names and characters into glyphs: the order in which names are tried,
 * the warnings logged for unusable ones, the fallback faces, the growth of the glyph atlas and the
 * name lists that depend on the language. xUnit builds a new instance for each test, so the
 * fixture, with its kit and its log, serves one test and is disposed after it. The warning tests
 * therefore count log entries from their own run. The last two tests swap the names of a live font
 * and compare its list before and after.
 */
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Tests.UI.Text;

public sealed class FontTests : IDisposable
{
    private readonly TextFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_font_that_is_not_installed_falls_back_to_the_next_name_with_one_warning()
    {
        // Three lookups over two sizes and two styles must leave one entry for the absent name, so
        // a failed name may not be reported again per size or style.
        UIFont font = UIFont.Create("Missing", "No Such Font Sans", "DejaVu Sans");
        UIGlyph a = font.GetGlyph('A', 20, FontStyle.Normal);
        font.GetGlyph('B', 20, FontStyle.Normal);
        font.GetGlyph('C', 24, FontStyle.Bold);
        Assert.True(a.HasPixels);
        Assert.False(a.Missing);
        Assert.Single(_f.Kit.Log.Entries, e => e.Text.Contains("No Such Font Sans", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "\"\" is refused")]
    [InlineData("   ", "\"   \" is refused")]
    [InlineData("Dino\nSans", "\"Dino?Sans\" is refused")]
    [InlineData("Dino\u0000Sans", "\"Dino?Sans\" is refused")]
    [InlineData("129", "xxx...\" is refused")]
    [InlineData("128", "is not installed")]
    public void A_font_name_that_is_blank_too_long_or_holds_control_characters_is_refused_with_one_warning(string name, string logged)
    {
        // Attribute arguments must be constants, so "129" and "128" stand for lengths and are
        // expanded here. They sit on both sides of the limit: 128 characters are still looked up
        // and end in "is not installed", 129 are refused and logged shortened.
        name = name switch
        {
            "129" => new string('x', 129),
            "128" => new string('x', 128),
            _ => name,
        };
        var library = new Vorn.UI.Text.FontLibrary(new Vorn.UI.Text.FontLocator { UseFontconfig = false });
        Assert.Null(library.Find(name, FontStyle.Normal).Face);
        Assert.Null(library.Find(name, FontStyle.Bold).Face);
        // Collected before the font below is made, so only the two Find calls can have added
        // entries, and the Bold one must add none.
        string[] warnings = Array.ConvertAll(Array.FindAll(_f.Kit.Log.Entries, e => e.Text.Contains(logged, StringComparison.Ordinal)), e => e.Text);
        Assert.Single(warnings);
        Assert.DoesNotContain('\n', warnings[0]);

        // a font whose list starts with such a name draws from the next one
        UIFont font = UIFont.Create("Refused", name, "DejaVu Sans");
        Assert.False(font.GetGlyph('A', 20, FontStyle.Normal).Missing);
    }

    [Fact]
    public void A_character_in_no_font_is_a_box_and_a_format_character_takes_no_room()
    {
        // U+10FFFD is a private use code point, drawn as a visible box with an advance; U+200F is
        // the right-to-left mark, which has neither pixels nor advance.
        UIGlyph box = _f.Mono.GetGlyph(0x10FFFD, 20, FontStyle.Normal);
        Assert.True(box.Missing);
        Assert.True(box.HasPixels && box.Advance > 0);
        UIGlyph mark = _f.Mono.GetGlyph(0x200F, 20, FontStyle.Normal);
        Assert.Equal((false, 0f), (mark.HasPixels, mark.Advance));
    }

    [Fact]
    public void Scripts_take_their_glyphs_from_the_fallback_faces()
    {
        foreach (int c in new[] { 'A', 0xFE8F, 0x6050 })
        {
            UIGlyph g = _f.Sans.GetGlyph(c, 20, FontStyle.Normal);
            Assert.True(g.HasPixels && !g.Missing, $"U+{c:X4}");
        }
    }

    [Fact]
    public void A_full_atlas_grows_and_its_labels_fill_their_geometry_again()
    {
        UILabel label = _f.Label("ab", width: 400, font: _f.Sans);
        _f.Kit.RunFrame();
        // The frame has cleared the flag and the text stays untouched, so a later true comes from
        // the atlas.
        Assert.False(label.Changed);
        int version = _f.Sans.Atlas.Version;
        var many = new System.Text.StringBuilder();
        // At size 40, 600 ideographs cover up to 600 x 1600 = 960,000 pixels, far more than the
        // 65,536 of a 256 x 256 atlas.
        for (int c = 0x4E00; c < 0x4E00 + 600; c++)
        {
            many.Append((char)c);
        }

        _f.Sans.RequestCharactersInTexture(many.ToString(), 40);
        Assert.True(_f.Sans.Atlas.Version > version);
        Assert.True(_f.Sans.Atlas.Width * _f.Sans.Atlas.Height > 256 * 256);
        Assert.True(label.Changed);
        Assert.True(_f.Sans.HasCharacter(0x4E00 + 599, 40));
    }

    [Fact]
    public void Language_fonts_match_the_language_exactly_and_a_second_language_layers_on_the_first()
    {
        var go = new GameObject("LanguageFonts");
        LanguageFonts fonts = go.AddComponent<LanguageFonts>();
        UIFont main = UIFont.Create("Main", "DejaVu Sans", "Before");
        UIFont second = UIFont.Create("Second", "DejaVu Sans", "Second Before");
        fonts.gameFonts =
        [
            new GameFont { font = main, languageFonts = [new LanguageFont { language = "en_us", fontNames = ["En"] }, new LanguageFont { language = "ar_ae", fontNames = ["Ar"] }] },
            new GameFont { font = second, languageFonts = [new LanguageFont { language = "ar", fontNames = ["Short"] }] },
        ];

        fonts.SetupFontNames("ar_ae", out UIFont? first);
        Assert.Same(main, first);
        Assert.Equal(["Ar"], main.fontNames);
        // The list leaves out the second argument of Create, so this is the starting value: "ar"
        // does not match "ar_ae".
        Assert.Equal(["Second Before"], second.fontNames);

        // No entry has this language, yet the first font is still handed out, and the names set by
        // the previous call stay.
        fonts.SetupFontNames("zh_cn", out first);
        Assert.Same(main, first);
        Assert.Equal(["Ar"], main.fontNames);

        fonts.SetupFontNames("", out first);
        Assert.Null(first);
    }

    [Fact]
    public void The_font_manager_places_the_language_template_and_keeps_the_main_font()
    {
        UIFont main = UIFont.Create("Main", "DejaVu Sans");
        string? asked = null;
        // The hook must be in place before SetupFontNames, which asks it for the template; it
        // records the path and returns an object carrying the fonts.
        _f.Kit.Kit.AddGameObject = (path, parent) =>
        {
            asked = path;
            var go = new GameObject("placed");
            go.Transform.SetParent(parent, false);
            go.AddComponent<LanguageFonts>().gameFonts = [new GameFont { font = main, languageFonts = [new LanguageFont { language = "zh_cn", fontNames = ["Noto Sans CJK SC"] }] }];
            return go;
        };

        FontsManager.Instance.SetupFontNames("zh_cn");
        Assert.Equal(FontsManager.TemplatePath, asked);
        Assert.Same(main, FontsManager.Instance.GetFont());
        Assert.Equal(["Noto Sans CJK SC"], main.fontNames);
    }
}
