using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>
/// The load and download functions of the scripts and of the framework's own components: assets and scenes
/// from bundles, whether resources are on the device, preloads, downloads into files and memory. It keeps no
/// state: loaders, the resource module and the download queue do.
/// </summary>
/// <remarks>
/// Thread: main only. Every load takes one reference on its loader and hands the loader to the callback; the
/// holder gives it back with <see cref="AbstractLoader.Release()"/>. <see cref="TryLoadRes"/> gives its own
/// back before calling back. A callback made for a script state that has been disposed is not called.
/// </remarks>
public static partial class ResManager
{
    private const string LogTag = "ResManager";

    public static bool IsLocalAsset(string? path) => !string.IsNullOrEmpty(path) && IsLocalRes(ResModule.GetABUrl(path));

    /// <summary>Whether every bundle of the paths, and all they depend on, is on the device.</summary>
    public static bool IsLocalAssets(string[]? paths)
    {
        string[] names = ResModule.GetAllABUrls(paths ?? []);
        for (int i = 0; i < names.Length; i++)
        {
            if (!IsLocalRes(names[i], true))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a bundle loads without a download; the dependencies' lazy marks count unless told not to.</summary>
    public static bool IsLocalRes(string? abUrl, bool noNeedCheckAllDependencies = false)
    {
        if (string.IsNullOrEmpty(abUrl) || IsMarked(abUrl))
        {
            return false;
        }

        if (!FileUtils.IsResInData(abUrl) && !FileUtils.IsResInApp(abUrl))
        {
            return false;
        }

        if (noNeedCheckAllDependencies)
        {
            return true;
        }

        string[] all = AssetBundleLoader.GetAllABDependencies(abUrl);
        for (int i = 0; i < all.Length; i++)
        {
            if (IsMarked(all[i]))
            {
                return false;
            }
        }

        return true;
    }

    public static void PreloadABsAsync(LoadDelegate? callback) => RequireModule().PreloadABsAsync(callback);

    /// <summary>A named preload group over bundle names as given (no naming rule, no dependencies).</summary>
    public static void PreloadCustomABsAsync(string group, string[] paths, LoadDelegate? callback) =>
        RequireModule().PreloadABsAsync(group, paths, callback);

    public static void ForceGCCollect() => ResModule.ForceGCCollect();

    /// <summary>The clean-up pass now, then the engine's unloading of unused assets.</summary>
    public static void DisposeUnusedLoaders()
    {
        AbstractLoader.ForceGCCollect();
        ResourceContext.Current.UnloadUnusedAssets?.Invoke();
    }

    public static void PreloadShaders() => ShaderCache.Initialize();

    public static void SetDownloadAssetCallback(DownloadAssetDelegate? callback) => RequireModule().SetDownloadAssetCallback(callback);

    public static void SetLowMemoryCallback(LowMemoryDelegate? callback) => RequireModule().SetLowMemoryCallback(callback);

    public static string[] GetAllABUrls(string[] paths, bool isAB = false) => ResModule.GetAllABUrls(paths, isAB);

    public static string[] GetAllABUrl(string path, bool isAB) => ResModule.GetAllABUrl(path, isAB);

    /// <summary>The asset now, or none; the reference stays taken.</summary>
    public static T? LoadAsset<T>(string? path)
        where T : Asset
    {
        AssetLoader? loader = AssetLoader.Loader(path, typeof(T), LoaderMode.Sync);
        loader?.Start();
        return loader?.ResultObject as T;
    }

    /// <summary>The asset now; the callback runs before this returns.</summary>
    public static void LoadAsset<T>(string? path, LoadDelegate? callback, bool downloadAsGroup = false)
        where T : Asset => LoadOne<T>(path, callback, downloadAsGroup, LoaderMode.Sync);

    /// <summary>The asset later, on the main thread.</summary>
    public static void LoadAssetAsync<T>(string? path, LoadDelegate? callback, bool downloadAsGroup = false)
        where T : Asset => LoadOne<T>(path, callback, downloadAsGroup, LoaderMode.Async);

    /// <summary>Every asset of the type in the bundle of <paramref name="path"/>, or none; the reference stays taken.</summary>
    public static EngineObject[]? LoadAllAssets<T>(string? path, bool downloadAsGroup = false)
        where T : Asset
    {
        AssetsLoader? loader = AssetsLoader.Loader(path, typeof(T), LoaderMode.Sync);
        if (loader is null)
        {
            return null;
        }

        loader.UseDownloadGroup = downloadAsGroup;
        loader.Start();
        return loader.ResultObject as EngineObject[];
    }

    public static void LoadAllAssets<T>(string? path, LoadAllDelegate? callback, bool downloadAsGroup = false)
        where T : Asset => LoadAll<T>(path, callback, downloadAsGroup, LoaderMode.Sync);

    public static void LoadAllAssetsAsync<T>(string? path, LoadAllDelegate? callback, bool downloadAsGroup = false)
        where T : Asset => LoadAll<T>(path, callback, downloadAsGroup, LoaderMode.Async);

    /// <summary>The scene's bundle now, through the scene loader.</summary>
    public static void LoadScene(string? path, LoadSceneDelegate? callback) => LoadSceneBundle(path, callback, LoaderMode.Sync);

    public static void LoadSceneAsync(string? path, LoadSceneDelegate? callback) => LoadSceneBundle(path, callback, LoaderMode.Async);

    public static void TryLoadAsset(string? url, LoadDelegate? callback = null, bool downloadAsGroup = false) =>
        TryLoadRes(string.IsNullOrEmpty(url) ? url : ResModule.GetABUrl(url), callback, downloadAsGroup);

    /// <summary>
    /// Opens bundle <paramref name="url"/> alone (downloading it first when it is marked for lazy download) and
    /// gives the reference back at once: the bundle waits, unreferenced, in the clean-up lists.
    /// </summary>
    public static void TryLoadRes(string? url, LoadDelegate? callback = null, bool downloadAsGroup = false)
    {
        AssetBundleLoader? loader = AssetBundleLoader.Loader(url, LoaderMode.Async);
        if (loader is null)
        {
            Call(callback, false, null, null);
            return;
        }

        loader.UseDownloadGroup = downloadAsGroup;
        loader.AddCallback((success, _) =>
        {
            AssetBundleLoader? cached = AbstractLoader.GetCacheLoader<AssetBundleLoader>(url, typeof(AssetBundle));
            cached?.Release();
            Call(callback, success, null, cached);
        });
        loader.Start();
    }

    /// <summary>Downloads into the data folder's bundle folder under <paramref name="filePath"/>.</summary>
    public static void DownloadRes(string? url, string? md5, string? path, string? filePath, DownloadDelegate? callback,
        DownloadProgressDelegate? progressCallback = null, string? serverUrl = "", int totalSize = 0) =>
        DownloadToFile(url, md5, path, Confined(filePath, FileUtils.GetDataResPath2), callback, progressCallback, serverUrl, totalSize);

    /// <summary>Downloads into the persistent data folder under <paramref name="filePath"/>.</summary>
    public static void DownloadFile(string? url, string? md5, string? path, string? filePath, DownloadDelegate? callback,
        DownloadProgressDelegate? progressCallback = null, string? serverUrl = "", int totalSize = 0) =>
        DownloadToFile(url, md5, path, Confined(filePath, FileUtils.GetDataPath), callback, progressCallback, serverUrl, totalSize);

    /// <summary>Downloads under the root folder of root-relative file operations.</summary>
    public static void DownloadFile2Root(string? url, string? md5, string? path, string? filePath, DownloadDelegate? callback,
        DownloadProgressDelegate? progressCallback = null, string? serverUrl = "", int totalSize = 0) =>
        DownloadToFile(url, md5, path, Confined(filePath, FileUtils.GetRootPath), callback, progressCallback, serverUrl, totalSize);

    public static void DownloadBytes(string? url, DownloadBytesDelegate? callback, DownloadProgressDelegate? progressCallback = null,
        string? serverUrl = "", int totalSize = 0)
    {
        Queue(url, string.Empty, string.Empty, string.Empty, serverUrl, totalSize, progressCallback);
        DownloadQueue.AddCallback((status, bytes) =>
        {
            if (callback is not null && CallbackLiveness.IsLive(callback))
            {
                callback(status, bytes);
            }
        });
        DownloadQueue.Start();
    }

    public static void DownloadString(string? url, DownloadStringDelegate? callback, DownloadProgressDelegate? progressCallback = null,
        string? serverUrl = "", int totalSize = 0)
    {
        Queue(url, string.Empty, string.Empty, string.Empty, serverUrl, totalSize, progressCallback);
        DownloadQueue.AddCallback((status, bytes) =>
        {
            if (callback is not null && CallbackLiveness.IsLive(callback))
            {
                callback(status, status == DownloadStatus.Success && bytes is not null ? Encoding.UTF8.GetString(bytes) : string.Empty);
            }
        });
        DownloadQueue.Start();
    }

    /// <summary>
    /// Lua source of a table that maps each group's position (1-based) in the JSON array of resource-path
    /// arrays to the "_web" bundles that group is the first to need; written to the log and to
    /// "RecycleBin/" + <paramref name="path"/> under the data folder.
    /// </summary>
    /// <exception cref="ArgumentException">The path leaves the folder, or the JSON is not an array of arrays of strings.</exception>
    public static string ResPriority(string js, string path)
    {
        string folder = ResourceContext.Current.Paths.DataPath + "/RecycleBin/";
        string target = SafePath.Resolve(folder, path) ?? throw new ArgumentException("ResPriority: the path leaves RecycleBin: " + path, nameof(path));
        string text = PriorityTable(ParseGroups(js));
        ResourceContext.Current.Log.Info(LogTag, text);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temporary = target + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, target, overwrite: true);
        return text;
    }

    /// <summary>The table's text for groups of resource paths.</summary>
    internal static string PriorityTable(List<string[]> groups)
    {
        var text = new StringBuilder("local priority_res = {\n");
        var met = new HashSet<string>(StringComparer.Ordinal);
        for (int n = 0; n < groups.Count; n++)
        {
            string[] names = ResModule.GetAllABUrls(groups[n]);
            int start = text.Length;
            bool any = false;
            for (int i = 0; i < names.Length; i++)
            {
                if (!met.Add(names[i]) || !names[i].Contains("_web", StringComparison.Ordinal))
                {
                    continue;
                }

                if (!any)
                {
                    text.Append("\t[").Append((n + 1).ToString(CultureInfo.InvariantCulture)).Append("] = {\n");
                    any = true;
                }

                text.Append("\t\t");
                AppendLuaString(text, names[i]);
                text.Append(",\n");
            }

            if (any)
            {
                text.Append("\t},\n");
            }
            else
            {
                text.Length = start;
            }
        }

        return text.Append('}').ToString();
    }

    private static List<string[]> ParseGroups(string js)
    {
        var groups = new List<string[]>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(js);
        }
        catch (JsonException e)
        {
            throw new ArgumentException("ResPriority: not JSON: " + e.Message, nameof(js), e);
        }

        using var owned = document;
        if (Vorn.Engine.Assets.JsonText.Problem(document.RootElement) is { } problem)
        {
            throw new ArgumentException("ResPriority: " + problem, nameof(js));
        }

        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new ArgumentException("ResPriority: not an array of arrays", nameof(js));
        }

        foreach (JsonElement group in document.RootElement.EnumerateArray())
        {
            if (group.ValueKind != JsonValueKind.Array)
            {
                throw new ArgumentException("ResPriority: not an array of arrays", nameof(js));
            }

            var paths = new List<string>();
            foreach (JsonElement item in group.EnumerateArray())
            {
                paths.Add(item.ValueKind == JsonValueKind.String
                    ? item.GetString()!
                    : throw new ArgumentException("ResPriority: not an array of arrays of strings", nameof(js)));
            }

            groups.Add(paths.ToArray());
        }

        return groups;
    }

    // the names come from the scripts' JSON: written as Lua string literals with every special byte escaped
    private static void AppendLuaString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case < ' ' or '\x7f':
                    text.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    break;
                default:
                    text.Append(c);
                    break;
            }
        }

        text.Append('"');
    }

    private static bool IsMarked(string bundle) => StreamPrefs.HasKey(VORNDef.LazyWebDownloadPrefix + bundle, false);

    private static ResModule RequireModule() => ResModule.Instance
        ?? throw new InvalidOperationException("No resource module: the first scene makes it before the scripts run.");

    private static void LoadOne<T>(string? path, LoadDelegate? callback, bool downloadAsGroup, LoaderMode mode)
        where T : Asset
    {
        AssetLoader? loader = AssetLoader.Loader(path, typeof(T), mode);
        if (loader is null)
        {
            Call(callback, false, null, null);
            return;
        }

        loader.UseDownloadGroup = downloadAsGroup;
        loader.AddCallback((success, _) =>
        {
            AssetLoader? cached = AbstractLoader.GetCacheLoader<AssetLoader>(path, typeof(T));
            Call(callback, success, cached?.ResultObject as T, cached);
        });
        loader.Start();
    }

    private static void LoadAll<T>(string? path, LoadAllDelegate? callback, bool downloadAsGroup, LoaderMode mode)
        where T : Asset
    {
        AssetsLoader? loader = AssetsLoader.Loader(path, typeof(T), mode);
        if (loader is null)
        {
            CallAll(callback, false, null, null);
            return;
        }

        loader.UseDownloadGroup = downloadAsGroup;
        loader.AddCallback((success, _) =>
        {
            AssetsLoader? cached = AbstractLoader.GetCacheLoader<AssetsLoader>(path, typeof(T));
            CallAll(callback, success, cached?.ResultObject as EngineObject[], cached);
        });
        loader.Start();
    }

    private static void LoadSceneBundle(string? path, LoadSceneDelegate? callback, LoaderMode mode)
    {
        SceneLoader? loader = SceneLoader.Loader(path, typeof(SceneAsset), mode);
        if (loader is null)
        {
            CallScene(callback, false, null);
            return;
        }

        loader.AddCallback((success, _) => CallScene(callback, success, AbstractLoader.GetCacheLoader<SceneLoader>(path, typeof(SceneAsset))));
        loader.Start();
    }

    private static string? Confined(string? filePath, Func<string, string> root) =>
        SafePath.IsSafeRelative(filePath) ? root(filePath!) : null;

    private static void DownloadToFile(string? url, string? md5, string? path, string? target, DownloadDelegate? callback,
        DownloadProgressDelegate? progressCallback, string? serverUrl, int totalSize)
    {
        if (target is null)
        {
            ResourceContext.Current.Log.Error(LogTag, "download refused, its file path leaves its folder: " + path);
        }

        // a refused target goes in with no URL: the queue then ends the request as failed in a later frame
        Queue(target is null ? string.Empty : url, md5, path, target ?? string.Empty, serverUrl, totalSize, progressCallback);
        DownloadQueue.AddCallback((status, _) =>
        {
            if (callback is not null && CallbackLiveness.IsLive(callback))
            {
                callback(status);
            }
        });
        DownloadQueue.Start();
    }

    private static void Queue(string? url, string? md5, string? path, string? target, string? serverUrl, int totalSize, DownloadProgressDelegate? progressCallback)
    {
        DownloadQueue.Add(url, md5, path, target, string.Empty, string.Empty, serverUrl, totalSize, false, false);
        if (progressCallback is not null)
        {
            DownloadQueue.AddProgressCallback((status, progress, downloaded) =>
            {
                if (CallbackLiveness.IsLive(progressCallback))
                {
                    progressCallback(status, progress, downloaded);
                }
            });
        }
    }

    private static void Call(LoadDelegate? callback, bool success, EngineObject? obj, AbstractLoader? loader)
    {
        if (callback is not null && CallbackLiveness.IsLive(callback))
        {
            callback(success, obj, loader);
        }
    }

    private static void CallAll(LoadAllDelegate? callback, bool success, EngineObject[]? objs, AbstractLoader? loader)
    {
        if (callback is not null && CallbackLiveness.IsLive(callback))
        {
            callback(success, objs, loader);
        }
    }

    private static void CallScene(LoadSceneDelegate? callback, bool success, AbstractLoader? loader)
    {
        if (callback is not null && CallbackLiveness.IsLive(callback))
        {
            callback(success, loader);
        }
    }
}
