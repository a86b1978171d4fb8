/*
 * Exposes the resource functions to Lua scripts as a library: each entry pairs a script name with
 * a lambda whose parameter types state what the script passes, and the lambda forwards to the
 * static method that does the work. Nothing is kept here between calls; registration runs once
 * through one fluent chain on the state it is given. Tables of paths go through one helper that
 * turns them into string arrays before the call. The three downloads into files share another
 * helper, which builds their four signatures from a single delegate.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Resources;

/// <summary>The scripts' "ResManager" library; members with optional arguments take each count they allow.</summary>
public static class ResManagerWrap
{
    /// <summary>
    /// A shorter overload leaves the missing arguments to the C# defaults of the method it calls:
    /// TryLoadRes(url) runs with no callback and downloadAsGroup false. An optional parameter added
    /// in ResManager therefore stays out of the scripts' reach until a signature with that count is
    /// added here. GetAllABUrl has a single form because its isAB has no default, unlike that of
    /// GetAllABUrls. The Delegate entries near the end cover each callback type used in the
    /// signatures above them, so a function that brings a new callback type should bring its entry
    /// too.
    /// </summary>
    public static void Register(LuaState state) => state.Library("ResManager")
        .Function("IsLocalAsset", LuaFn.Of("IsLocalAsset", static (string? path) => ResManager.IsLocalAsset(path)))
        .Function("IsLocalAssets", LuaFn.Of("IsLocalAssets", static (LuaTable? paths) => ResManager.IsLocalAssets(Strings(paths))))
        .Overloads("IsLocalRes",
            LuaFn.Of("IsLocalRes", static (string? abUrl) => ResManager.IsLocalRes(abUrl)),
            LuaFn.Of("IsLocalRes", static (string? abUrl, bool noNeedCheckAllDependencies) => ResManager.IsLocalRes(abUrl, noNeedCheckAllDependencies)))
        .Function("PreloadABsAsync", LuaFn.Of("PreloadABsAsync", static (ResManager.LoadDelegate? callback) => ResManager.PreloadABsAsync(callback)))
        .Function("PreloadCustomABsAsync", LuaFn.Of("PreloadCustomABsAsync",
            static (string group, LuaTable? paths, ResManager.LoadDelegate? callback) => ResManager.PreloadCustomABsAsync(group, Strings(paths), callback)))
        .Function("ForceGCCollect", LuaFn.Of("ForceGCCollect", static () => ResManager.ForceGCCollect()))
        .Function("DisposeUnusedLoaders", LuaFn.Of("DisposeUnusedLoaders", static () => ResManager.DisposeUnusedLoaders()))
        .Function("PreloadShaders", LuaFn.Of("PreloadShaders", static () => ResManager.PreloadShaders()))
        .Function("LoadScene", LuaFn.Of("LoadScene", static (string? path, ResManager.LoadSceneDelegate? callback) => ResManager.LoadScene(path, callback)))
        .Function("LoadSceneAsync", LuaFn.Of("LoadSceneAsync", static (string? path, ResManager.LoadSceneDelegate? callback) => ResManager.LoadSceneAsync(path, callback)))
        .Overloads("TryLoadAsset",
            LuaFn.Of("TryLoadAsset", static (string? url) => ResManager.TryLoadAsset(url)),
            LuaFn.Of("TryLoadAsset", static (string? url, ResManager.LoadDelegate? callback) => ResManager.TryLoadAsset(url, callback)),
            LuaFn.Of("TryLoadAsset", static (string? url, ResManager.LoadDelegate? callback, bool group) => ResManager.TryLoadAsset(url, callback, group)))
        .Overloads("TryLoadRes",
            LuaFn.Of("TryLoadRes", static (string? url) => ResManager.TryLoadRes(url)),
            LuaFn.Of("TryLoadRes", static (string? url, ResManager.LoadDelegate? callback) => ResManager.TryLoadRes(url, callback)),
            LuaFn.Of("TryLoadRes", static (string? url, ResManager.LoadDelegate? callback, bool group) => ResManager.TryLoadRes(url, callback, group)))
        .Overloads("DownloadRes", FileDownload("DownloadRes", ResManager.DownloadRes))
        .Overloads("DownloadFile", FileDownload("DownloadFile", ResManager.DownloadFile))
        .Overloads("DownloadFile2Root", FileDownload("DownloadFile2Root", ResManager.DownloadFile2Root))
        .Overloads("DownloadBytes",
            LuaFn.Of("DownloadBytes", static (string? url, ResManager.DownloadBytesDelegate? c) => ResManager.DownloadBytes(url, c)),
            LuaFn.Of("DownloadBytes", static (string? url, ResManager.DownloadBytesDelegate? c, ResManager.DownloadProgressDelegate? p) => ResManager.DownloadBytes(url, c, p)),
            LuaFn.Of("DownloadBytes", static (string? url, ResManager.DownloadBytesDelegate? c, ResManager.DownloadProgressDelegate? p, string? server) => ResManager.DownloadBytes(url, c, p, server)),
            LuaFn.Of("DownloadBytes", static (string? url, ResManager.DownloadBytesDelegate? c, ResManager.DownloadProgressDelegate? p, string? server, int size) => ResManager.DownloadBytes(url, c, p, server, size)))
        .Overloads("DownloadString",
            LuaFn.Of("DownloadString", static (string? url, ResManager.DownloadStringDelegate? c) => ResManager.DownloadString(url, c)),
            LuaFn.Of("DownloadString", static (string? url, ResManager.DownloadStringDelegate? c, ResManager.DownloadProgressDelegate? p) => ResManager.DownloadString(url, c, p)),
            LuaFn.Of("DownloadString", static (string? url, ResManager.DownloadStringDelegate? c, ResManager.DownloadProgressDelegate? p, string? server) => ResManager.DownloadString(url, c, p, server)),
            LuaFn.Of("DownloadString", static (string? url, ResManager.DownloadStringDelegate? c, ResManager.DownloadProgressDelegate? p, string? server, int size) => ResManager.DownloadString(url, c, p, server, size)))
        .Function("ResPriority", LuaFn.Of("ResPriority", static (string js, string path) => ResManager.ResPriority(js, path)))
        .Function("SetDownloadAssetCallback", LuaFn.Of("SetDownloadAssetCallback", static (ResManager.DownloadAssetDelegate? c) => ResManager.SetDownloadAssetCallback(c)))
        .Function("SetLowMemoryCallback", LuaFn.Of("SetLowMemoryCallback", static (ResManager.LowMemoryDelegate? c) => ResManager.SetLowMemoryCallback(c)))
        .Overloads("GetAllABUrls",
            LuaFn.Of("GetAllABUrls", static (LuaTable? paths) => ResManager.GetAllABUrls(Strings(paths))),
            LuaFn.Of("GetAllABUrls", static (LuaTable? paths, bool isAB) => ResManager.GetAllABUrls(Strings(paths), isAB)))
        .Function("GetAllABUrl", LuaFn.Of("GetAllABUrl", static (string path, bool isAB) => ResManager.GetAllABUrl(path, isAB)))
        .Delegate<ResManager.LoadDelegate>()
        .Delegate<ResManager.LoadSceneDelegate>()
        .Delegate<ResManager.DownloadDelegate>()
        .Delegate<ResManager.DownloadProgressDelegate>()
        .Delegate<ResManager.DownloadBytesDelegate>()
        .Delegate<ResManager.DownloadStringDelegate>()
        .Delegate<ResManager.DownloadAssetDelegate>()
        .Delegate<ResManager.LowMemoryDelegate>()
        .End();

    /// <summary>A script's array of strings (a sequence from 1); none for nil.</summary>
    internal static string[] Strings(LuaTable? table)
    {
        // Nil becomes an empty array, so the methods that take a non-null string[], such as
        // PreloadCustomABsAsync and GetAllABUrls, can be given the result without a check of their
        // own.
        if (table is null)
        {
            return [];
        }

        var items = new string[table.Length];
        // Lua sequences count from 1 and C# arrays from 0, hence the i + 1: for {"a", "b"} the
        // length is 2, key 1 fills items[0] and key 2 fills items[1]. Keys outside 1 to Length,
        // named ones included, are not read.
        for (int i = 0; i < items.Length; i++)
        {
            // An element that reads as null is stored as an empty string, not dropped, so the
            // array holds no null and the later elements keep their positions.
            items[i] = table.RawGet<string>(i + 1) ?? string.Empty;
        }

        return items;
    }

    /// <summary>
    /// The shape shared by DownloadRes, DownloadFile and DownloadFile2Root, so that each can be
    /// passed as a method group. The first four parameters are all strings, so a changed order in
    /// one of those methods would still compile and silently swap the values.
    /// </summary>
    private delegate void FileDownloadFn(string? url, string? md5, string? path, string? filePath, ResManager.DownloadDelegate? callback,
        ResManager.DownloadProgressDelegate? progressCallback, string? serverUrl, int totalSize);

    /// <summary>
    /// Builds the forms with five, six, seven and eight arguments; the first five, callback
    /// included, must be present in each. Optional values of a method are not carried over to a
    /// delegate, so the missing ones are written out: five arguments run with a null progress
    /// callback, an empty server URL and size 0. They repeat the defaults declared in ResManager
    /// and must be changed together with them. The lambdas capture the download delegate, so they
    /// cannot be static like those in Register.
    /// </summary>
    private static LuaSignature[] FileDownload(string name, FileDownloadFn download) =>
    [
        LuaFn.Of(name, (string? url, string? md5, string? path, string? filePath, ResManager.DownloadDelegate? c) =>
            download(url, md5, path, filePath, c, null, string.Empty, 0)),
        LuaFn.Of(name, (string? url, string? md5, string? path, string? filePath, ResManager.DownloadDelegate? c, ResManager.DownloadProgressDelegate? p) =>
            download(url, md5, path, filePath, c, p, string.Empty, 0)),
        LuaFn.Of(name, (string? url, string? md5, string? path, string? filePath, ResManager.DownloadDelegate? c, ResManager.DownloadProgressDelegate? p, string? server) =>
            download(url, md5, path, filePath, c, p, server, 0)),
        LuaFn.Of(name, (string? url, string? md5, string? path, string? filePath, ResManager.DownloadDelegate? c, ResManager.DownloadProgressDelegate? p, string? server, int size) =>
            download(url, md5, path, filePath, c, p, server, size)),
    ];
}
