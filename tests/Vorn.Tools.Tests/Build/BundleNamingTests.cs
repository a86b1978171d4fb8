/*
 * Pins how a resource path becomes a bundle name and an asset name, with and without the two
 * folder sets that split a folder into smaller bundles.
 */
using Vorn.Resources;

namespace Vorn.Tools.Tests.Build;

public class BundleNamingTests
{
    /// <summary>
    /// With Textures listed, a resource in a subfolder gets its own bundle, as Textures/A/B/C/deep
    /// does, while Textures/a, directly inside, stays in textures.bytes.
    /// </summary>
    private static readonly HashSet<string> s_abDirs = new() { "Textures" };
    /// <summary>
    /// A listed folder path splits its direct children: LanguageFonts gets
    /// fonts/common/languagefonts.bytes instead of fonts/common.bytes.
    /// </summary>
    private static readonly HashSet<string> s_abDirs2 = new() { "Fonts/Common" };

    [Theory]
    [InlineData("Fonts/Common/LanguageFonts", "fonts/common/languagefonts.bytes", "languagefonts")]
    [InlineData("Textures/Common/mini_map_img_map_bg_color", "textures/common/mini_map_img_map_bg_color.bytes", "mini_map_img_map_bg_color")]
    [InlineData("Loading", "loading.bytes", "loading")]
    [InlineData("Textures/a", "textures.bytes", "a")]
    [InlineData("Textures/A/B/C/deep", "textures/a/b/c/deep.bytes", "deep")]
    [InlineData("UI/Main/Panel", "ui/main.bytes", "panel")]
    [InlineData("LOADING", "loading.bytes", "loading")]
    public void Names_bundles_and_assets(string url, string bundle, string resName)
    {
        Assert.Equal(bundle, BundleNaming.GetBundleName(url, s_abDirs, s_abDirs2));
        Assert.Equal(resName, BundleNaming.GetResName(url));
    }

    /// <summary>
    /// Null sets must act like empty ones.
    /// </summary>
    [Theory]
    [InlineData("Fonts/Common/LanguageFonts", "fonts/common.bytes")]
    [InlineData("Textures/Common/mini_map_img_map_bg_color", "textures/common.bytes")]
    public void Empty_or_absent_sets_give_one_bundle_per_folder(string url, string bundle)
    {
        Assert.Equal(bundle, BundleNaming.GetBundleName(url, new HashSet<string>(), new HashSet<string>()));
        Assert.Equal(bundle, BundleNaming.GetBundleName(url, null, null));
    }
}
