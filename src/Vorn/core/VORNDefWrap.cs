/*
 * Publishes a chosen part of VORNDef to Lua scripts as a library named VORNDef. A single chained
 * registration adds three functions, then the variables and one constant, and closes with End.
 * Nothing is computed here: each function or getter calls straight into VORNDef, so the paths
 * scripts see come from the CoreContext that is current when the getter runs.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class VORNDefWrap
{
    /// <summary>
    /// The quoted names are what scripts look up, so renaming a C# member leaves scripts working
    /// only while its string stays the same. FrameRate is handed over as a plain value, the other
    /// fields as getters. A new VORNDef member stays unknown to this library until it gets an entry
    /// here; InitResSetting and the editor paths, for example, have none.
    /// </summary>
    public static void Register(LuaState state) => state.Library("VORNDef")
        .Function("GetBuildPlatformName", LuaFn.Of("GetBuildPlatformName", static () => VORNDef.GetBuildPlatformName()))
        .Function("GetDefaultLang", LuaFn.Of("GetDefaultLang", static () => VORNDef.GetDefaultLang()))
        .Function("GetSdkLang", LuaFn.Of("GetSdkLang", static () => VORNDef.GetSdkLang()))
        .Var("ABExt", static () => VORNDef.ABExt)
        .Var("LazyWebDownloadPrefix", static () => VORNDef.LazyWebDownloadPrefix)
        .Var("LazyLz4DownloadPrefix", static () => VORNDef.LazyLz4DownloadPrefix)
        .Var("LazyLuaDownloadPrefix", static () => VORNDef.LazyLuaDownloadPrefix)
        .Var("InpackageWebDownloadPrefix", static () => VORNDef.InpackageWebDownloadPrefix)
        .Constant("FrameRate", VORNDef.FrameRate)
        .Var("LuaExt", static () => VORNDef.LuaExt)
        .Var("LangFormat", static () => VORNDef.LangFormat)
        .Var("PrefLangKey", static () => VORNDef.PrefLangKey)
        .Var("LangUS", static () => VORNDef.LangUS)
        .Var("LangTW", static () => VORNDef.LangTW)
        .Var("LangKR", static () => VORNDef.LangKR)
        .Var("PkgName", static () => VORNDef.PkgName)
        .Var("AppPath", static () => VORNDef.AppPath)
        .Var("StrPath", static () => VORNDef.StrPath)
        .Var("RootPath", static () => VORNDef.RootPath)
        .Var("DataPath", static () => VORNDef.DataPath)
        .Var("DatabasePath", static () => VORNDef.DatabasePath)
        .Var("PicturePath", static () => VORNDef.PicturePath)
        .Var("CrashPath", static () => VORNDef.CrashPath)
        .Var("LogPath", static () => VORNDef.LogPath)
        .Var("StreamPrefsPath", static () => VORNDef.StreamPrefsPath)
        .Var("RelativeResPath", static () => VORNDef.RelativeResPath)
        .Var("DataResPathNoFileProtocol", static () => VORNDef.DataResPathNoFileProtocol)
        .Var("DataResPath", static () => VORNDef.DataResPath)
        .Var("AppResPathNoFileProtocol", static () => VORNDef.AppResPathNoFileProtocol)
        .Var("AppRawPath", static () => VORNDef.AppRawPath)
        .Var("AppResPath", static () => VORNDef.AppResPath)
        .Var("IsArabic", static () => VORNDef.IsArabic)
        .End();
}
