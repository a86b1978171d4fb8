using System.Collections;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Routines;

namespace Vorn.Resources;

public sealed partial class ResModule
{
    private const string SilenceMark = "__silence_download__";

    private readonly WaitForSeconds _shortWait = new(0.1f);
    private readonly WaitForSeconds _oneSecondWait = new(1f);
    private readonly List<AbstractLoader> _preloadLoaders = new();
    private readonly Dictionary<string, List<AbstractLoader>> _preloadRefs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ResDownloader>> _downloadRefs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResManager.DownloadDelegate> _downloadCallbacks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResManager.DownloadGroupProgressDelegate> _downloadProgressCallbacks = new(StringComparer.Ordinal);

    /// <summary>Runs the loader clean-up now and restarts its interval.</summary>
    public static void ForceGCCollect() => AbstractLoader.ForceGCCollect();

    /// <summary>Sets the downloaders' progress poll interval in seconds.</summary>
    public static void SetCheckDownloadProgressTime(float interval) => AbstractDownloader.CheckProgressTime = interval;

    public static void ReleaseByDependency(Dependency? dependency) => AbstractLoader.ReleaseByDependency(dependency);

    public static void ForceDisposeByDependency(Dependency? dependency) => AbstractLoader.ForceDisposeByDependency(dependency);

    /// <summary>The bundle of <paramref name="url"/>, then every bundle it depends on, each once.</summary>
    public static string[] GetAllABUrl(string url, bool isAB = false)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var names = new List<string>();
        AppendAll(GetABUrl(url, isAB), taken, names);
        return names.ToArray();
    }

    /// <summary><see cref="GetAllABUrl"/> of each element joined, each name once, in the order of first appearance.</summary>
    public static string[] GetAllABUrls(string[] urls, bool isAB = false)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var names = new List<string>();
        for (int i = 0; i < urls.Length; i++)
        {
            AppendAll(GetABUrl(urls[i], isAB), taken, names);
        }

        return names.ToArray();
    }

    /// <summary>
    /// Opens the configured preload bundles, one every 0.1 s, waits for every preload loader, then calls back
    /// with true whatever loaded. The references are held until the next soft restart.
    /// </summary>
    public void PreloadABsAsync(ResManager.LoadDelegate? callback) => StartCoroutine(PreloadConfigured(callback));

    /// <summary>Opens a named group of bundles and holds them until <see cref="ReleasePreloadLoaders"/>; a group already present is ignored.</summary>
    public void PreloadABsAsync(string group, string[] abUrls, ResManager.LoadDelegate? callback)
    {
        if (_preloadRefs.ContainsKey(group))
        {
            Context.Log.Warning(LogTag, "preload group already requested, request ignored: " + group);
            return;
        }

        StartCoroutine(PreloadGroup(group, abUrls, callback));
    }

    /// <summary>Gives back a preload group's references and forgets the group.</summary>
    public void ReleasePreloadLoaders(string group)
    {
        if (!_preloadRefs.Remove(group, out List<AbstractLoader>? loaders))
        {
            return;
        }

        for (int i = 0; i < loaders.Count; i++)
        {
            loaders[i].Release();
        }
    }

    /// <summary>
    /// Downloads the bundles of the list that are marked for lazy download, as a group, and reports the end
    /// once; a group that already has callbacks is ignored, a running one without them takes these.
    /// </summary>
    /// <param name="interval">Seconds between checks: 0 or less checks every frame.</param>
    public void DownloadABsAsync(string group, string[] abUrls, ResManager.DownloadDelegate? callback,
        ResManager.DownloadGroupProgressDelegate? progressCallback, float interval)
    {
        if (_downloadCallbacks.ContainsKey(group) || _downloadProgressCallbacks.ContainsKey(group))
        {
            Context.Log.Warning(LogTag, "download group already requested, request ignored: " + group);
            return;
        }

        if (callback is not null)
        {
            _downloadCallbacks[group] = callback;
        }

        if (progressCallback is not null)
        {
            _downloadProgressCallbacks[group] = progressCallback;
        }

        if (_downloadRefs.ContainsKey(group))
        {
            return;
        }

        StartCoroutine(DownloadGroup(group, abUrls, interval));
    }

    /// <summary>Drops a download group's callbacks; its downloads go on.</summary>
    public void RemoveDownloadCallback(string group)
    {
        _downloadCallbacks.Remove(group);
        _downloadProgressCallbacks.Remove(group);
    }

    /// <summary>
    /// One progress check of a download group: moves queued records that got a downloader to the
    /// downloaders, and adds up the bytes. True when every request of the group has ended.
    /// </summary>
    public bool CheckLoadersComplete(List<ResDownloader> downloadLoaders, List<DownloadQueue.DownloadInfo> infos, out long downloadedSize, out long downloadLength)
    {
        downloadedSize = 0;
        downloadLength = 0;
        if (downloadLoaders.Count == 0 && infos.Count == 0)
        {
            return true;
        }

        bool complete = true;
        for (int i = infos.Count - 1; i >= 0; i--)
        {
            DownloadQueue.DownloadInfo info = infos[i];

            // the record knows its downloader once started and its end once ended, also between two checks
            if (info.Loader is { } started)
            {
                infos.RemoveAt(i);
                downloadLoaders.Add(started);
            }
            else if (!info.IsDone)
            {
                downloadLength += Math.Max(0, info.totalSize);
                complete = false;
            }

            // one that ended without a downloader (dropped or refused) stays in the list with its outcome
        }

        for (int i = 0; i < downloadLoaders.Count; i++)
        {
            ResDownloader loader = downloadLoaders[i];
            complete &= loader.IsCompleted;
            downloadedSize += loader.Downloaded;
            downloadLength += loader.DownloadSize;
        }

        return complete;
    }

    private ResourceContext Context => _context ?? ResourceContext.Current;

    private static void AppendAll(string bundle, HashSet<string> taken, List<string> names)
    {
        if (taken.Add(bundle))
        {
            names.Add(bundle);
        }

        string[] all = AssetBundleLoader.GetAllABDependencies(bundle);
        for (int i = 0; i < all.Length; i++)
        {
            if (taken.Add(all[i]))
            {
                names.Add(all[i]);
            }
        }
    }

    private IEnumerator PreloadConfigured(ResManager.LoadDelegate? callback)
    {
        IReadOnlyList<string> names = Context.Config.PreloadABs;
        for (int i = 0; i < names.Count; i++)
        {
            if (AssetBundleLoader.Loader(names[i], LoaderMode.Async) is { } loader)
            {
                _preloadLoaders.Add(loader);
                loader.Start();
            }

            yield return _shortWait;
        }

        for (int i = 0; i < _preloadLoaders.Count; i++)
        {
            while (!_preloadLoaders[i].IsCompleted)
            {
                yield return null;
            }
        }

        Call(callback, true);
    }

    private IEnumerator PreloadGroup(string group, string[] abUrls, ResManager.LoadDelegate? callback)
    {
        var refs = new List<AbstractLoader>();
        _preloadRefs[group] = refs;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var started = new List<AssetBundleLoader?>();
        for (int i = 0; i < abUrls.Length; i++)
        {
            if (!seen.Add(abUrls[i]))
            {
                continue;
            }

            AssetBundleLoader? loader = AssetBundleLoader.Loader(abUrls[i], LoaderMode.Async);
            loader?.Start();
            started.Add(loader);
        }

        int count = 0;
        for (int i = 0; i < started.Count; i++)
        {
            if (started[i] is not { } loader)
            {
                continue;
            }

            while (!loader.IsCompleted)
            {
                yield return null;
            }

            if (AbstractLoader.GetCacheLoader<AssetBundleLoader>(loader.Url, typeof(AssetBundle)) is { } cached)
            {
                refs.Add(cached);
                count++;
            }
        }

        Call(callback, count == seen.Count);
    }

    private IEnumerator DownloadGroup(string group, string[] abUrls, float interval)
    {
        _downloadRefs[group] = new List<ResDownloader>();
        bool silent = group.Contains(SilenceMark, StringComparison.Ordinal);
        var loaders = new List<ResDownloader>();
        var infos = new List<DownloadQueue.DownloadInfo>();
        for (int i = 0; i < abUrls.Length; i++)
        {
            string name = abUrls[i];
            string key = VORNDef.LazyWebDownloadPrefix + name;
            if (!StreamPrefs.HasKey(key, false) || !StreamPrefs.CheckOutVersionPrefs(key, out string res, out string md5, out int size))
            {
                continue;
            }

            DownloadQueue.Add(FileUtils.GetCdnResPath(res, md5), md5, name, FileUtils.GetDataResPath2(name), name, name, VORNConf.ResDomain, size, true, silent);
            if (DownloadQueue.LastDownloadLoader is { } loader)
            {
                loaders.Add(loader);
            }
            else if (DownloadQueue.LastDownloadInfo is { } info)
            {
                infos.Add(info);
            }

            DownloadQueue.Start();
        }

        object? pause = interval <= 0f ? null : interval == 1f ? _oneSecondWait : new WaitForSeconds(interval);
        _downloadProgressCallbacks.TryGetValue(group, out ResManager.DownloadGroupProgressDelegate? progress);
        while (true)
        {
            bool complete = CheckLoadersComplete(loaders, infos, out long downloaded, out long total);
            if (progress is not null && CallbackLiveness.IsLive(progress))
            {
                progress(downloaded, total);
            }

            yield return pause;
            if (complete)
            {
                break;
            }
        }

        bool success = true;
        for (int i = 0; i < loaders.Count; i++)
        {
            success &= loaders[i].IsSuccess;
        }

        // a request dropped from the queue or refused never got a downloader: it failed all the same
        for (int i = 0; i < infos.Count; i++)
        {
            success &= infos[i].Status == DownloadStatus.Success;
        }

        yield return null;

        _downloadCallbacks.TryGetValue(group, out ResManager.DownloadDelegate? callback);
        _downloadRefs.Remove(group);
        _downloadCallbacks.Remove(group);
        _downloadProgressCallbacks.Remove(group);
        if (callback is not null && CallbackLiveness.IsLive(callback))
        {
            callback(success ? DownloadStatus.Success : DownloadStatus.Failed);
        }
    }

    private static void Call(ResManager.LoadDelegate? callback, bool success)
    {
        if (callback is not null && CallbackLiveness.IsLive(callback))
        {
            callback(success, null, null);
        }
    }
}
