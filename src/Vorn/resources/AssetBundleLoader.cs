using System.Collections;
using Vorn.Core;
using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>
/// The shared loader of one bundle file: it opens the bundles the manifest lists as direct dependencies
/// first, fetches a bundle marked for lazy download from the content host, then opens the file from the
/// data folder or the package.
/// </summary>
/// <remarks>
/// Thread: main only. Its <see cref="AbstractLoader.Url"/> is a bundle name ("ui/main.bytes"). The manifest is
/// the context's: start-up loads it (<see cref="ReloadManifest"/>) before any bundle loader exists.
/// </remarks>
public sealed class AssetBundleLoader : AbstractLoader
{
    private const string LogTag = "AssetBundleLoader";

    private AssetBundleCreateRequest? _assetBundleCreateRequest;

    internal override bool IsBundleLoader => true;

    /// <summary>The shared bundle loader, one reference taken, not started; none for an empty name.</summary>
    public static AssetBundleLoader? Loader(string? url, LoaderMode loaderMode) =>
        AutoNew<AssetBundleLoader>(url, typeof(AssetBundle), loaderMode);

    /// <summary>Loads the platform's manifest again (a cached manifest loader gives its manifest again).</summary>
    public static bool ReloadManifest() => LoadManifest(true);

    public static bool LoadManifest(bool reload)
    {
        ResourceContext context = ResourceContext.Current;
        if (context.Manifest is not null && !reload)
        {
            return true;
        }

        // the reference is kept: the manifest stays cached until every loader is released
        AssetBundleManifestLoader? loader = AssetBundleManifestLoader.Loader(VORNDef.GetBuildPlatformName(), LoaderMode.Sync);
        loader?.Start();
        if (loader is not { IsSuccess: true } || loader.Res is not { } manifest)
        {
            context.Log.Error(LogTag, "Load Manifest Failed");
            return false;
        }

        context.Manifest = manifest;
        context.ManifestMissingReported = false;
        return true;
    }

    /// <summary>The bundles <paramref name="url"/> depends on directly, in the manifest's order.</summary>
    public static string[] GetABDependencies(string? url) =>
        string.IsNullOrEmpty(url) || Manifest() is not { } m ? [] : m.GetDirectDependencies(url);

    /// <summary>Every bundle <paramref name="url"/> depends on, directly or not, in the manifest's order.</summary>
    public static string[] GetAllABDependencies(string? url) =>
        string.IsNullOrEmpty(url) || Manifest() is not { } m ? [] : m.GetAllDependencies(url);

    /// <summary>Forgets the manifest.</summary>
    public static void Clear() => ResourceContext.Current.Manifest = null;

    /// <summary>The bundle of the started file request (the open completes at once for it), the bundle of a finished load, or none.</summary>
    public AssetBundle? AbortAsync() => _assetBundleCreateRequest?.AssetBundle ?? (IsCompleted ? ResultObject as AssetBundle : null);

    protected internal override void Init(string url, Type type, LoaderMode loaderMode)
    {
        base.Init(url, type, loaderMode);
        _assetBundleCreateRequest = null;
        string[] names = GetABDependencies(url);
        var records = new Dependency[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            records[i] = new Dependency(typeof(AssetBundleLoader), names[i], typeof(AssetBundle), false);
        }

        Dependencies = records;
    }

    protected override void Load()
    {
        Crumb(ThreadDetectRecordFuncType.AssetBundleLoaderLoad, 1, Url);
        string key = VORNDef.LazyWebDownloadPrefix + Url;
        if (StreamPrefs.HasKey(key, false))
        {
            if (StreamPrefs.CheckOutVersionPrefs(key, out string res, out string md5, out int size))
            {
                Context.Log.Warning(LogTag, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Load asset bundle sync, but it's web, try to download web res [{0}], md5 [{1}], path [{2}].", res, md5, Url));
                DownloadQueue.Fetch(res, md5, Url, size, UseDownloadGroup ? DownloadPriority.Group : DownloadPriority.Normal);
            }

            OnFinish(null);
            return;
        }

        bool failed = false;
        Dependency[] records = Dependencies ?? [];
        for (int i = 0; i < records.Length; i++)
        {
            AssetBundleLoader? dependency = Loader(records[i].Url, LoaderMode);
            if (dependency is null)
            {
                failed = true;
                continue;
            }

            dependency.UseDownloadGroup = UseDownloadGroup;
            dependency.Start();
            records[i].IsSuccess = dependency.IsSuccess;
            failed |= !dependency.IsSuccess;
        }

        Crumb(ThreadDetectRecordFuncType.AssetBundleLoaderLoad, 3, Url);
        if (failed)
        {
            OnFinish(null);
            return;
        }

        string? path = BundlePath();
        Crumb(ThreadDetectRecordFuncType.AssetBundleLoaderLoad, 4, Url);
        if (path is null)
        {
            OnFinish(null);
            return;
        }

        AssetBundle? bundle = null;
        AssetBundleLoader? twin = GetTmpLoader<AssetBundleLoader>(Url, Pool.Async, Type);
        Crumb(ThreadDetectRecordFuncType.AssetBundleLoaderLoad, 5, Url);
        if (twin is not null && !ReferenceEquals(twin, this))
        {
            bundle = twin.AbortAsync();
            Crumb(ThreadDetectRecordFuncType.AssetBundleLoaderLoad, 6, Url);
        }

        if (bundle is null)
        {
            try
            {
                Crumb(ThreadDetectRecordFuncType.LoadFromFile, 1, path);
                bundle = Context.Bundles.LoadFromFile(path);
                Crumb(ThreadDetectRecordFuncType.LoadFromFile, 2, path);
            }
            catch (Exception e)
            {
                Context.Log.Error(LogTag, e.ToString());
            }
        }

        Crumb(ThreadDetectRecordFuncType.AssetBundleLoaderLoad, 7, Url);
        OnFinish(bundle);
        Crumb(ThreadDetectRecordFuncType.AssetBundleLoaderLoad, 8, Url);
    }

    protected override void LoadAsync() => StartRoutine(LoadRoutine());

    protected override void DoDispose()
    {
        if (IsTrulySuccess && ResultObject is AssetBundle bundle)
        {
            bundle.Unload(true);
        }

        _assetBundleCreateRequest = null;
    }

    private IEnumerator LoadRoutine()
    {
        if (!ResCache.IsDownloadEnabled())
        {
            OnFinish(null);
            yield break;
        }

        string key = VORNDef.LazyWebDownloadPrefix + Url;
        if (StreamPrefs.HasKey(key, false))
        {
            if (!StreamPrefs.CheckOutVersionPrefs(key, out string res, out string md5, out int size))
            {
                OnFinish(null);
                yield break;
            }

            // the handle ends exactly once, also when the request is refused or dropped from the queue
            DownloadHandle download = DownloadQueue.Fetch(res, md5, Url, size, UseDownloadGroup ? DownloadPriority.Group : DownloadPriority.Normal);
            while (!download.IsDone)
            {
                yield return null;
            }

            if (download.Status != DownloadStatus.Success)
            {
                OnFinish(null);
                yield break;
            }

            StreamPrefs.DeleteKey(key);
        }

        // every dependency is started before any is awaited
        Dependency[] records = Dependencies ?? [];
        var loaders = new AssetBundleLoader?[records.Length];
        for (int i = 0; i < records.Length; i++)
        {
            loaders[i] = Loader(records[i].Url, LoaderMode);
            if (loaders[i] is { } dependency)
            {
                dependency.UseDownloadGroup = UseDownloadGroup;
                dependency.Start();
            }
        }

        bool failed = false;
        for (int i = 0; i < loaders.Length; i++)
        {
            if (loaders[i] is not { } dependency)
            {
                failed = true;
                continue;
            }

            while (!dependency.IsCompleted)
            {
                yield return null;
            }

            records[i].IsSuccess = dependency.IsSuccess;
            failed |= !dependency.IsSuccess;
        }

        if (failed)
        {
            OnFinish(null);
            yield break;
        }

        // a file in neither place fails now; the checks of the way to it and the open run on a worker, so a frame
        // that starts many opens makes few file system calls
        ResLookup? lookup = ResModule.LookUp(Url, false, false);
        if (lookup is null || !lookup.MayExist())
        {
            WarnIfMissing(null);
            OnFinish(null);
            yield break;
        }

        AssetBundle? bundle = BundleOf(GetCacheLoader<AssetBundleLoader>(Url, Type));
        if (bundle is null)
        {
            ResInfo? info = null;
            _assetBundleCreateRequest = Context.Bundles.LoadFromFileAsync(() => (info = lookup.Run()) is null ? null : FileOf(info));
            // a worker done already still ends the load in a later frame, so an asynchronous load never ends inside
            // its call; inline runs (done when asked) keep ending at once
            if (!Context.Bundles.RunWorkersInline)
            {
                do
                {
                    yield return null;
                }
                while (!_assetBundleCreateRequest.IsDone);
            }

            lookup.Report();
            WarnIfMissing(info);
            bundle = _assetBundleCreateRequest.AssetBundle;

            // the request holds its worker's task and closure, which would live as long as the bundle
            _assetBundleCreateRequest = null;
        }

        OnFinish(bundle);
    }

    /// <summary>Where the bundle file is, or none (with a warning) when it is in neither place.</summary>
    private string? BundlePath()
    {
        ResInfo? info = ResModule.GetResInfo(Url, false, false);
        WarnIfMissing(info);
        return info is null ? null : FileOf(info);
    }

    private void WarnIfMissing(ResInfo? info)
    {
        if (info is null)
        {
            Context.Log.Warning(GetType().Name, "res info [" + Url + "] is null.");
        }
    }

    /// <summary>The path the engine opens a bundle file by: plain in the data folder, "jar:" inside the package.</summary>
    internal static string FileOf(ResInfo info) =>
        info.PathType == PathType.InData ? info.Url : "jar:" + ResourcePaths.FileProtocol + info.Url;

    private static AssetBundleManifest? Manifest()
    {
        ResourceContext context = ResourceContext.Current;
        if (context.Manifest is null && !context.ManifestMissingReported)
        {
            context.ManifestMissingReported = true;
            context.Log.Error(LogTag, "manifest not loaded: bundles are opened without their dependencies");
        }

        return context.Manifest;
    }
}
