using Vorn.Engine.Assets;

namespace Vorn.Resources;

public static partial class ResCache
{
    /// <summary>
    /// Whether every bundle of the paths, and all they depend on, has a finished loader in the cache; takes no
    /// reference.
    /// </summary>
    public static bool CheckAssetsLoaded(string[]? paths)
    {
        string[] bundles = ResModule.GetAllABUrls(paths ?? []);
        for (int i = 0; i < bundles.Length; i++)
        {
            if (AbstractLoader.GetCacheLoader<AssetBundleLoader>(bundles[i], typeof(AssetBundle)) is null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Gives back one reference of the cached asset loader of each (path, type) pair; pairs without one are skipped.</summary>
    /// <exception cref="ArgumentException">There are fewer types than paths: nothing is given back.</exception>
    public static void ReleaseAssets(string[]? paths, Type[]? types)
    {
        paths ??= [];
        types ??= [];
        if (types.Length < paths.Length)
        {
            throw new ArgumentException($"ReleaseAssets: {paths.Length} paths but {types.Length} types", nameof(types));
        }

        for (int i = 0; i < paths.Length; i++)
        {
            AbstractLoader.GetCacheLoader<AssetLoader>(paths[i], types[i])?.Release();
        }
    }

    /// <summary>Opens the paths' bundles and their dependencies as a named preload group, held until <see cref="ReleasePreload"/>.</summary>
    public static void PreloadAssets(string group, string[]? paths, ResManager.LoadDelegate? callback) =>
        Module().PreloadABsAsync(group, ResModule.GetAllABUrls(paths ?? []), GroupEnd(callback));

    /// <summary>The same with bundle names, whose dependencies are added.</summary>
    public static void PreloadABs(string group, string[]? abUrls, ResManager.LoadDelegate? callback) =>
        Module().PreloadABsAsync(group, ResModule.GetAllABUrls(abUrls ?? [], true), GroupEnd(callback));

    /// <summary>Gives back one reference of each named bundle's cached loader; dependencies are not added.</summary>
    public static void ReleaseABs(string[]? abUrls)
    {
        foreach (string name in abUrls ?? [])
        {
            AbstractLoader.GetCacheLoader<AssetBundleLoader>(name, typeof(AssetBundle))?.Release();
        }
    }

    public static void ReleasePreload(string group) => Module().ReleasePreloadLoaders(group);

    /// <summary>Downloads the marked bundles that the path needs, as a named group.</summary>
    public static void DownloadAssets(string group, string? path, ResManager.DownloadDelegate? callback,
        ResManager.DownloadGroupProgressDelegate? progressCallback, float interval = 0f) =>
        Module().DownloadABsAsync(group, string.IsNullOrEmpty(path) ? [] : ResModule.GetAllABUrl(path), callback, progressCallback, interval);

    public static void DownloadAssets(string group, string[]? paths, ResManager.DownloadDelegate? callback,
        ResManager.DownloadGroupProgressDelegate? progressCallback, float interval = 0f) =>
        Module().DownloadABsAsync(group, ResModule.GetAllABUrls(paths ?? []), callback, progressCallback, interval);

    /// <summary>Downloads the marked bundles among the names (or the paths' bundles when <paramref name="isAB"/> is false) and their dependencies.</summary>
    public static void DownloadABs(string group, string[]? abUrls, ResManager.DownloadDelegate? callback,
        ResManager.DownloadGroupProgressDelegate? progressCallback, float interval = 0f, bool isAB = true) =>
        Module().DownloadABsAsync(group, ResModule.GetAllABUrls(abUrls ?? [], isAB), callback, progressCallback, interval);

    /// <summary>Forgets the group's callbacks; its downloads go on.</summary>
    public static void CancelDownload(string group) => Module().RemoveDownloadCallback(group);

    public static void SetUseThreadDownload(bool enabled) => AbstractDownloader.SetUseThreadDownload(enabled);

    public static void GetThreadPoolMinNum(out int workerThreads, out int completionPortThreads) =>
        ThreadPool.GetMinThreads(out workerThreads, out completionPortThreads);

    public static void GetThreadPoolMaxNum(out int workerThreads, out int completionPortThreads) =>
        ThreadPool.GetMaxThreads(out workerThreads, out completionPortThreads);

    /// <summary>Sets the pool's minima; whether the pool took them is not reported.</summary>
    public static void SetThreadPoolMinNum(int workerThreads, int completionPortThreads) =>
        ThreadPool.SetMinThreads(workerThreads, completionPortThreads);

    public static void SetThreadPoolMaxNum(int workerThreads, int completionPortThreads) =>
        ThreadPool.SetMaxThreads(workerThreads, completionPortThreads);

    public static void SetDownloadQueueEnabled(bool enabled, int limitNum) => DownloadQueue.SetEnabled(enabled, limitNum);

    /// <summary>Drops the waiting requests without calling their callbacks.</summary>
    public static void ClearDownloadQueue() => DownloadQueue.ReleaseAll();

    public static void PauseDownloadQueue(bool pause) => DownloadQueue.PauseDownload(pause);

    private static ResModule Module() => ResModule.Instance
        ?? throw new InvalidOperationException("No resource module: the first scene makes it before the scripts run.");

    private static ResManager.LoadDelegate? GroupEnd(ResManager.LoadDelegate? callback) =>
        callback is null ? null : (success, _, _) =>
        {
            if (CallbackLiveness.IsLive(callback))
            {
                callback(success, null, null);
            }
        };
}
