/*
 * Covers two services VORNCore offers during startup: finding the loading UI root and filling the
 * main font's texture with the warm-up characters. Each test opens a StartupFixture first and then
 * adds VORNCore to a fresh object. The font test replaces the UIKit hook that places objects, so
 * InitFontTexture gets a LanguageFonts component built in code.
 */
using Vorn.Core;
using Vorn.Engine.Scene;
using Vorn.Tests.Core.Support;
using Vorn.UI;

namespace Vorn.Tests.Core;

public class CoreStartServicesTests
{
    [Fact]
    public void The_loading_root_is_looked_for_until_an_object_tagged_LUI_exists_then_kept_with_its_resize_flag_cleared()
    {
        using var f = new StartupFixture();
        VORNCore core = new GameObject("core").AddComponent<VORNCore>();

        // A failed search must not be remembered, or the root created below would not be found.
        Assert.Null(core.loadingUIRoot);

        var go = new GameObject("UI Root") { Tag = "LUI" };
        UIRoot root = go.AddComponent<UIRoot>();
        // Set to true so that the clearing done by the first successful lookup can be seen.
        root.ignoreScaleResize = true;
        Assert.Same(root, core.loadingUIRoot);
        Assert.False(root.ignoreScaleResize);

        root.ignoreScaleResize = true;
        Assert.Same(root, core.loadingUIRoot);
        Assert.True(root.ignoreScaleResize); // a kept root is not touched again

        GameObject.DestroyImmediate(go);
        // Assert.Null looks at the reference itself, so the property has to give up the destroyed
        // root and return a real null.
        Assert.Null(core.loadingUIRoot);
    }

    [Fact]
    public void The_warm_up_text_is_two_thousand_characters_in_each_script_and_InitFontTexture_places_all_of_them_in_the_main_font()
    {
        string text = FontWarmup.Text;
        Assert.Equal(2 * FontWarmup.CharacterCount, text.Length);
        // The halves run in parallel: the character at index i of the first has its traditional
        // form at index i of the second. The tuple check below relies on this by using the index
        // of 国 to find 國.
        string simplified = text[..FontWarmup.CharacterCount], traditional = text[FontWarmup.CharacterCount..];
        Assert.Equal(FontWarmup.CharacterCount, simplified.Distinct().Count());
        Assert.All(text, c => Assert.InRange(c, '\u4E00', '\u9FFF'));
        Assert.Equal(("的", "国", "國", "说", "說"), (simplified[..1], simplified[simplified.IndexOf('国')..][..1],
            traditional[simplified.IndexOf('国')..][..1], simplified[simplified.IndexOf('说')..][..1], traditional[simplified.IndexOf('说')..][..1]));
        Assert.True(simplified.Zip(traditional).Count(p => p.First == p.Second) > 500); // alike in both scripts

        using var f = new StartupFixture();
        UIFont main = UIFont.Create("Main", "Noto Sans CJK SC", "DejaVu Sans");
        string? placedLang = null;
        // Stands in for loading by path: it ignores the path and returns an object whose font list
        // holds the main font with an en_us entry, matching the GameLang set below.
        UIKit.Current.AddGameObject = (path, parent) =>
        {
            var go = new GameObject("placed");
            go.Transform.SetParent(parent, false);
            go.AddComponent<LanguageFonts>().gameFonts =
                [new GameFont { font = main, languageFonts = [new LanguageFont { language = "en_us", fontNames = ["Noto Sans CJK SC"] }] }];
            return go;
        };
        VORNCore.GameLang = "en_us";
        VORNCore core = new GameObject("core").AddComponent<VORNCore>();

        core.InitFontTexture();
        placedLang = FontsManager.Instance.Lang;

        Assert.Equal("en_us", placedLang);
        Assert.Same(main, FontsManager.Instance.font);
        // Checks the characters one by one, so a failure names the code point that is missing.
        Assert.All(text, c => Assert.True(main.HasCharacter(c), $"U+{(int)c:X4} not placed"));
    }
}
