using Vorn.Resources;

namespace Vorn.Tests.Resources;

/// <summary>The naming rule itself. <see cref="Cases"/> is the one table of paths and their bundles.</summary>
public sealed class BundleNamingTests
{
    /// <summary>The configuration's "ABDirs" the table is for: folders whose subfolders' resources get bundles of their own.</summary>
    public static HashSet<string> ABDirs() => new(StringComparer.Ordinal) { "Textures" };

    /// <summary>The configuration's "ABDirs2" the table is for: folders whose resources get bundles of their own.</summary>
    public static HashSet<string> ABDirs2() => new(StringComparer.Ordinal) { "Fonts/Common" };

    /// <summary>Resource path, its bundle file and its asset name, with <see cref="ABDirs"/> and <see cref="ABDirs2"/>.</summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "Fonts/Common/LanguageFonts", "fonts/common/languagefonts.bytes", "languagefonts" },
        { "Fonts/Other/Big", "fonts/other.bytes", "big" },
        { "Textures/Common/mini_map_img_map_bg_color", "textures/common/mini_map_img_map_bg_color.bytes", "mini_map_img_map_bg_color" },
        { "Textures/Common/Deep/er/Icon", "textures/common/deep/er/icon.bytes", "icon" },
        { "Textures/A/B/C/deep", "textures/a/b/c/deep.bytes", "deep" },
        { "Textures/Icon", "textures.bytes", "icon" },
        { "UI/Main/Panel", "ui/main.bytes", "panel" },
        { "Loading", "loading.bytes", "loading" },
        { "LOADING", "loading.bytes", "loading" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Names_bundles_and_assets(string url, string bundle, string resName)
    {
        Assert.Equal(bundle, BundleNaming.GetBundleName(url, ABDirs(), ABDirs2()));
        Assert.Equal(resName, BundleNaming.GetResName(url));
    }

    [Theory]
    [InlineData("Fonts/Common/LanguageFonts", "fonts/common.bytes")]
    [InlineData("Textures/Common/mini_map_img_map_bg_color", "textures/common.bytes")]
    public void Empty_or_absent_sets_give_one_bundle_per_folder(string url, string bundle)
    {
        Assert.Equal(bundle, BundleNaming.GetBundleName(url, new HashSet<string>(), new HashSet<string>()));
        Assert.Equal(bundle, BundleNaming.GetBundleName(url, null, null));
    }
}
