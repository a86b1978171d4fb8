/*
 * Gives one static place to read folder names, file-name patterns, paths and the SDK's language
 * code. The constants are fixed at compile time, while most path properties hold nothing
 * themselves and read the DefPaths object of the current CoreContext at each access, so their
 * answers follow a change of context. GetSdkLang takes the game language from that same context
 * and maps it through a fixed table.
 */
using System.Collections.Frozen;

namespace Vorn.Core;

/// <summary>Folder and file-name constants, platform names and the paths of the resource layout.</summary>
/// <remarks>Thread: main only. State lives in <see cref="CoreContext.Current"/>.</remarks>
public static class VORNDef
{
    public const string HotResDir = "HotRes";
    public const string ProductDir = "Product";
    public const string ResBuildDir = "Product/Bundles";
    public const string ResBuildLZMADir = "Product/BundlesLZMA";
    public const string ResDir = "Bundles";
    public const string ABExt = ".bytes";
    public const string LazyWebDownloadPrefix = "__lazy_web_download__";
    public const string LazyLz4DownloadPrefix = "__lazy_lz4_download__";
    public const string LazyLuaDownloadPrefix = "__lazy_lua_download__";
    public const string InpackageWebDownloadPrefix = "__inpackage_web_download__";
    public const string LuaDirectory = "Assets/Lua/";
    public const string AssetRootDirectory = "Assets/HotRes/";
    public const int FrameRate = 30;
    public const string LuaExt = ".lua";
    /// <summary>
    /// VORNUtils parses this once and fills {0} with the application identifier to name the
    /// language file on the device's storage: an identifier of demo.app gives demo.app.lang.
    /// </summary>
    public const string LangFormat = "{0}.lang";
    /// <summary>
    /// GetGameLang reads this engine preference only when the language file yields nothing; under a
    /// changed key, choices already stored would no longer be found.
    /// </summary>
    public const string PrefLangKey = "Tolk.Lang";
    public const string LangUS = "en_us";
    public const string LangTW = "zh_tw";
    public const string LangKR = "ko_kr";

    /// <summary>Value of a lower-case hexadecimal digit; upper-case letters are not in the map.</summary>
    public static readonly FrozenDictionary<char, int> Char2Num = new Dictionary<char, int>
    {
        ['0'] = 0, ['1'] = 1, ['2'] = 2, ['3'] = 3, ['4'] = 4, ['5'] = 5, ['6'] = 6, ['7'] = 7, ['8'] = 8, ['9'] = 9,
        ['a'] = 10, ['b'] = 11, ['c'] = 12, ['d'] = 13, ['e'] = 14, ['f'] = 15,
    }.ToFrozenDictionary();

    /// <summary>
    /// Scanned from the top, first match wins. A pair may change the region: zh_cn goes to zh_TW
    /// and pt_pt to pt_BR. en_us has no row, so it takes the fallback of SdkLangOf.
    /// </summary>
    private static readonly (string Game, string Sdk)[] s_sdkLangs =
    [
        ("zh_tw", "zh_TW"), ("zh_cn", "zh_TW"), ("fr_fr", "fr_FR"), ("de_de", "de_DE"), ("ja_jp", "ja_JP"),
        ("ko_kr", "ko_KR"), ("ru_ru", "ru_RU"), ("es_es", "es_ES"), ("tr_tr", "tr_TR"), ("it_it", "it_IT"),
        ("pt_pt", "pt_BR"), ("ar_ae", "ar_SA"),
    ];

    private static DefPaths P => CoreContext.Current.Paths;

    public static string PkgName => P.PkgName;

    public static string AppPath => P.AppPath;

    public static string StrPath => P.StrPath;

    public static string RootPath => "";

    public static string DataPath => P.DataPath;

    public static string DatabasePath => P.DatabasePath;

    public static string PicturePath => P.PicturePath;

    public static string CrashPath => P.CrashPath;

    public static string LogPath => P.LogPath;

    public static string StreamPrefsPath => P.StreamPrefsPath;

    public static string DataResPathNoFileProtocol => P.DataResPathNoFileProtocol;

    public static string? DataResPath => P.DataResPath;

    public static string? RelativeResPath => P.RelativeResPath;

    public static string? AppRawPath => P.AppRawPath;

    public static string? AppResPath => P.AppResPath;

    public static string? AppResPathNoFileProtocol => P.AppResPathNoFileProtocol;

    public static string EditorProductFullPath => P.EditorProductFullPath;

    public static string EditorResFullPath => P.EditorResFullPath;

    public static string EditorRawFullPath => P.EditorRawFullPath;

    /// <summary>Nothing sets it; the right-to-left flag in use is the core's.</summary>
    public static string? IsArabic => null;

    public static void InitResSetting() => P.InitResSetting();

    public static string GetBuildPlatformName() => P.GetBuildPlatformName();

    public static string GetFileProtocol() => P.GetFileProtocol();

    public static string? GetEditorActiveBuildTarget() => null;

    /// <summary>
    /// GetGameLang falls back to this when no source names a language or no supported code fits,
    /// without checking it against the supported languages.
    /// </summary>
    public static string GetDefaultLang() => LangUS;

    public static string GetSdkLang() => SdkLangOf(CoreContext.Current.GameLanguage());

    /// <summary>
    /// The comparison is ordinal, so case counts: ko_kr gives ko_KR, while KO_KR or an unlisted
    /// code such as th_th runs through the whole table and ends at en_EN.
    /// </summary>
    internal static string SdkLangOf(string gameLang)
    {
        foreach ((string game, string sdk) in s_sdkLangs)
        {
            if (string.Equals(game, gameLang, StringComparison.Ordinal))
            {
                return sdk;
            }
        }

        return "en_EN";
    }
}
