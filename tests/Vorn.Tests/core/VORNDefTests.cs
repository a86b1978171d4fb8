/*
 * Checks VORNDef's paths, language codes and lookup table against fixed expectations. The fixture
 * decides the platform and the data folder, InitResSetting derives the resource paths from them,
 * and the tests read the results back from static members. Until that call the resource paths are
 * null. The folders for databases, pictures, crashes, logs and stream preferences need no such
 * call: they are created when first read.
 */
using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Tests.Core.Support;
using Vorn.Engine.Platform;

namespace Vorn.Tests.Core;

public sealed class VORNDefTests
{
    public static TheoryData<RuntimePlatform, string, string, string?, string?, string?> PlatformRows => new()
    {
        {
            RuntimePlatform.Android, "Android", "file://",
            "/pkg/vorn.apk!/assets/", "jar:file:///pkg/vorn.apk!/assets/Bundles/Android/", "/pkg/vorn.apk!/assets/Bundles/Android/"
        },
        {
            RuntimePlatform.WindowsPlayer, "Windows", "file:///",
            "/pkg/streaming/", "file:////pkg/streaming/Bundles/Windows/", "/pkg/streaming/Bundles/Windows/"
        },
        {
            RuntimePlatform.OSXPlayer, "OSX", "file://",
            "/pkg/streaming/", "file:///pkg/streaming/Bundles/OSX/", "/pkg/streaming/Bundles/OSX/"
        },
        {
            RuntimePlatform.IPhonePlayer, "iOS", "file://",
            "/pkg/streaming/", "file:///pkg/streaming/Bundles/iOS/", "/pkg/streaming/Bundles/iOS/"
        },
        {
            RuntimePlatform.OSXEditor, "Windows", "file://",
            "/work/dir/Product/", "file:///work/dir/Product/Bundles/Windows/", "/work/dir/Product/Bundles/Windows/"
        },
        {
            RuntimePlatform.WindowsEditor, "Windows", "file:///",
            "/work/dir/Product/", "file:////work/dir/Product/Bundles/Windows/", "/work/dir/Product/Bundles/Windows/"
        },
        { RuntimePlatform.LinuxPlayer, "Windows", "file://", null, null, null },
        { RuntimePlatform.LinuxEditor, "Windows", "file://", null, null, null },
    };

    [Theory]
    [MemberData(nameof(PlatformRows))]
    public void InitResSetting_sets_the_paths_of_each_platform_row(
        RuntimePlatform platform, string name, string protocol, string? raw, string? res, string? resNoProtocol)
    {
        // The platform has to be in place before InitResSetting, which reads it to choose the
        // paths.
        using var f = new CoreFixture(platform);

        VORNDef.InitResSetting();

        Assert.Equal(name, VORNDef.GetBuildPlatformName());
        Assert.Equal(protocol, VORNDef.GetFileProtocol());
        Assert.Equal(raw, VORNDef.AppRawPath);
        Assert.Equal(res, VORNDef.AppResPath);
        Assert.Equal(resNoProtocol, VORNDef.AppResPathNoFileProtocol);
        Assert.Equal($"Bundles/{name}/", VORNDef.RelativeResPath);
        // The data paths depend only on the data folder, the name and the protocol, so they are
        // set on Linux too, where the application paths are null.
        Assert.Equal($"{f.DataFolder}/Bundles/{name}/", VORNDef.DataResPathNoFileProtocol);
        Assert.Equal($"{protocol}{f.DataFolder}/Bundles/{name}/", VORNDef.DataResPath);
    }

    [Fact]
    public void Resource_paths_are_unset_before_InitResSetting()
    {
        using var f = new CoreFixture();

        Assert.Null(VORNDef.RelativeResPath);
        Assert.Null(VORNDef.AppResPath);
        Assert.Null(VORNDef.DataResPath);
        Assert.Null(VORNDef.IsArabic);
        Assert.Null(VORNDef.GetEditorActiveBuildTarget());
    }

    /// <summary>
    /// The match is exact and case-sensitive: "ZH_TW" falls through to the default "en_EN", as the
    /// empty string does. Some results are not a plain change of case: both Chinese codes give
    /// "zh_TW", and "pt_pt" gives "pt_BR".
    /// </summary>
    [Theory]
    [InlineData("zh_tw", "zh_TW")]
    [InlineData("zh_cn", "zh_TW")]
    [InlineData("fr_fr", "fr_FR")]
    [InlineData("de_de", "de_DE")]
    [InlineData("ja_jp", "ja_JP")]
    [InlineData("ko_kr", "ko_KR")]
    [InlineData("ru_ru", "ru_RU")]
    [InlineData("es_es", "es_ES")]
    [InlineData("tr_tr", "tr_TR")]
    [InlineData("it_it", "it_IT")]
    [InlineData("pt_pt", "pt_BR")]
    [InlineData("ar_ae", "ar_SA")]
    [InlineData("en_us", "en_EN")]
    [InlineData("ZH_TW", "en_EN")]
    [InlineData("", "en_EN")]
    public void GetSdkLang_maps_the_game_language_exactly(string gameLang, string sdk)
    {
        using var f = new CoreFixture();
        f.Context.GameLanguage = () => gameLang;

        Assert.Equal(sdk, VORNDef.GetSdkLang());
    }

    [Theory]
    [InlineData("Databases")]
    [InlineData("Pictures")]
    [InlineData("Crashes")]
    [InlineData("Logs")]
    [InlineData("StreamPrefs")]
    public void Data_folders_are_made_on_first_read_and_then_stay_cached(string folder)
    {
        using var f = new CoreFixture();
        // Wrapping the property in a function delays the read. Touching it here would create the
        // folder before the check that it does not exist yet.
        Func<string> read = folder switch
        {
            "Databases" => () => VORNDef.DatabasePath,
            "Pictures" => () => VORNDef.PicturePath,
            "Crashes" => () => VORNDef.CrashPath,
            "Logs" => () => VORNDef.LogPath,
            _ => () => VORNDef.StreamPrefsPath,
        };
        string expected = $"{f.DataFolder}/{folder}/";
        Assert.False(Directory.Exists(expected));

        Assert.Equal(expected, read());
        Assert.True(Directory.Exists(expected));

        // The second read returns the same path but does not create the folder again, because only
        // the first read does that work. Code that deletes one of these folders has to recreate it
        // itself.
        Directory.Delete(expected);
        Assert.Equal(expected, read());
        Assert.False(Directory.Exists(expected));
    }

    [Fact]
    public void Char2Num_holds_lower_case_hex_digits_only()
    {
        Assert.Equal(16, VORNDef.Char2Num.Count);
        Assert.Equal(15, VORNDef.Char2Num['f']);
        Assert.Equal(9, VORNDef.Char2Num['9']);
        // Upper-case digits have no entry, so a caller must lower its text before looking
        // characters up.
        foreach (char c in "ABCDEF")
        {
            Assert.False(VORNDef.Char2Num.ContainsKey(c));
        }
    }
}
