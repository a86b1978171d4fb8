using System.Runtime.CompilerServices;

namespace Vorn.Resources;

/// <summary>
/// The class-wide state of the loaders of one context: three pools keyed by (loader class, asset type,
/// url), the two LRU lists of loaders waiting at count 0 with their node maps, and the eviction state.
/// </summary>
/// <remarks>Thread: main only; no locks.</remarks>
internal sealed class LoaderCache
{
    public const float GCIntervalTime = 600f;

    private readonly Dictionary<LoaderKind, Dictionary<string, AbstractLoader>>[] _loadersPool =
    [
        new(), new(), new(),
    ];

    // the loaders waiting at count 0 (IsWaiting), counted by kind; the lists order them, oldest first,
    // except those a clean-up pass has taken out of a list and is disposing. A loader asked for again keeps
    // its place in the list while it is in use, so a request and its release, the common pair, relink
    // nothing when no other loader began waiting in between; the lists' walkers pass over loaders in use.
    private readonly LoaderLruList _lruList = new();
    private readonly LoaderLruList _abLruList = new();
    private int _unusedLoaderCount;
    private int _unusedABLoaderCount;

    // requests come in runs of one kind, and a finishing loader files itself under the kind it was asked
    // for: each pool keeps its last two maps beside the lookup, the newer first
    private const int RecentPerPool = 2;
    private RecentMaps _recent;
    private readonly List<AbstractLoader> _cacheLoaderToRemoveFromUnused = new();
    private readonly List<AbstractLoader> _releaseScratch = new();

    public LoaderCache(ResourceContext context) => Context = context;

    public ResourceContext Context { get; }

    public float LastGCTime { get; private set; } = -1f;

    public uint CurrUID { get; set; }

    public int LoaderDisposeThreshold { get; set; } = 100;

    public int ABLoaderDisposeThreshold { get; set; } = 15;

    public bool IsLowMemory { get; set; }

    public int UnusedLoaderCount => _unusedLoaderCount;

    public int UnusedABLoaderCount => _unusedABLoaderCount;

    /// <summary>The url map for (pool, loader class, asset type), made when missing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Dictionary<string, AbstractLoader> GetTypeDict(Pool pool, Type type, Type type2)
    {
        // requests alternating between two kinds stay off the map of kinds, and a hit on either slot writes
        // nothing: only a miss moves the slots
        int first = (int)pool * RecentPerPool;
        ref RecentMap newer = ref _recent[first];
        if (ReferenceEquals(newer.Loader, type) && ReferenceEquals(newer.Asset, type2))
        {
            return newer.Urls!;
        }

        ref RecentMap older = ref _recent[first + 1];
        if (ReferenceEquals(older.Loader, type) && ReferenceEquals(older.Asset, type2))
        {
            return older.Urls!;
        }

        return GetTypeDictFromMap(pool, type, type2, first);
    }

    private Dictionary<string, AbstractLoader> GetTypeDictFromMap(Pool pool, Type type, Type type2, int first)
    {
        var byType = _loadersPool[(int)pool];
        var kind = new LoaderKind(type, type2);
        if (!byType.TryGetValue(kind, out var urls))
        {
            urls = new Dictionary<string, AbstractLoader>(StringComparer.Ordinal);
            byType.Add(kind, urls);
        }

        _recent[first + 1] = _recent[first];
        _recent[first] = new RecentMap(type, type2, urls);
        return urls;
    }

    public AbstractLoader? Find(Pool pool, Type type, Type type2, string url) =>
        GetTypeDict(pool, type, type2).GetValueOrDefault(url);

    public T? AutoNew<T>(string? url, Type type, LoaderMode loaderMode)
        where T : AbstractLoader, new()
    {
        if (string.IsNullOrEmpty(url))
        {
            Context.Log.Error("AutoNew", "url is null.");
            return null;
        }

        Type loaderType = typeof(T);
        var cached = GetTypeDict(Pool.Cache, loaderType, type);
        if (!cached.TryGetValue(url, out var loader) || loader.IsDisposed)
        {
            if (loader is not null)
            {
                // force-disposed and still filed: its result is gone, so the key starts over
                cached.Remove(url);
            }

            var pending = GetTypeDict(loaderMode == LoaderMode.Sync ? Pool.Sync : Pool.Async, loaderType, type);
            if (!pending.TryGetValue(url, out loader))
            {
                loader = new T();
                loader.Attach(this, ++CurrUID);
                loader.Init(url, type, loaderMode);
                pending.Add(url, loader);
            }
        }

        loader.Retain();
        Revive(loader);
        // every loader filed under typeof(T) was made as a T, so the checked cast would only cost time
        return Unsafe.As<T>(loader);
    }

    /// <summary>Gives back the reference a successful record stands for; a failed record holds none.</summary>
    public void ReleaseDependency(Dependency? dependency)
    {
        if (dependency is { IsSuccess: true })
        {
            Find(Pool.Cache, dependency.Type, dependency.Type2, dependency.Url)?.Release();
        }
    }

    public void ForceDisposeByDependency(Dependency? dependency)
    {
        if (dependency is { IsSuccess: true } && Find(Pool.Cache, dependency.Type, dependency.Type2, dependency.Url) is { } loader)
        {
            loader.ForceDispose();
            Forget(loader);
        }
    }

    public bool IsUnused(AbstractLoader loader) => loader.IsWaiting;

    public void AddUnused(AbstractLoader loader)
    {
        bool bundle = loader.IsBundleKind;
        if (!loader.IsWaiting)
        {
            loader.IsWaiting = true;
            if (bundle)
            {
                _unusedABLoaderCount++;
            }
            else
            {
                _unusedLoaderCount++;
            }
        }

        LoaderLruList list = bundle ? _abLruList : _lruList;
        if (!ReferenceEquals(loader.LruList, list) || loader.LruNext is not null)
        {
            list.AddLast(loader);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Revive(AbstractLoader loader)
    {
        if (loader.IsWaiting)
        {
            StopWaiting(loader);
        }
    }

    /// <summary>Takes a loader in use out of the list it stayed in; a disposed loader never waits again.</summary>
    public void Unlink(AbstractLoader loader)
    {
        if (!loader.IsWaiting)
        {
            loader.LruList?.Remove(loader);
        }
    }

    /// <summary>Whether the bundle is one the configuration keeps for good.</summary>
    public bool IsNeedCached(string url) => Context.Config.CacheABs?.Contains(url) == true;

    /// <summary>Loaders waiting at count 0, oldest first (other loaders, then bundle loaders).</summary>
    public (AbstractLoader[] Loaders, AbstractLoader[] BundleLoaders) SnapshotLists() => (_lruList.Waiting(), _abLruList.Waiting());

    public void InitDisposeThreshold()
    {
        CurrUID = 0;
        (LoaderDisposeThreshold, ABLoaderDisposeThreshold) = DisposeThresholdsFor(Context.SystemMemoryMegabytes());
    }

    /// <summary>Limits of the two lists for a device memory size in megabytes.</summary>
    public static (int Loaders, int BundleLoaders) DisposeThresholdsFor(int systemMemoryMB) => systemMemoryMB switch
    {
        >= 4000 => (300, 50),
        >= 3000 => (250, 40),
        >= 1500 => (200, 30),
        >= 1050 => (100, 10),
        0 => (100, 10),
        >= 512 => (50, 3),
        _ => (60, 3),
    };

    public void CheckGCCollect()
    {
        float now = Context.Clock.GameTime;
        if (LastGCTime < 0f || now - LastGCTime >= GCIntervalTime)
        {
            DoGarbageCollect();
            LastGCTime = now;
        }
    }

    public void ForceGCCollect()
    {
        DoGarbageCollect();
        LastGCTime = Context.Clock.GameTime;
    }

    public void DoGarbageCollect()
    {
        if (!IsLowMemory && _unusedLoaderCount <= LoaderDisposeThreshold && _unusedABLoaderCount <= ABLoaderDisposeThreshold)
        {
            return;
        }

        MoveOldest(_lruList, _unusedLoaderCount - LoaderDisposeThreshold);
        ClearUnusedLoaders();

        // counted after the first step: bundles freed by evicted assets can go in this pass
        MoveOldest(_abLruList, _unusedABLoaderCount - ABLoaderDisposeThreshold);
        ClearUnusedLoaders();
    }

    public void ReleaseAll()
    {
        ReleasePool(Pool.Async);
        ReleasePool(Pool.Sync);
        ReleasePool(Pool.Cache);
        for (int i = 0; i < _loadersPool.Length; i++)
        {
            _loadersPool[i].Clear();
        }

        _recent = default;

        StopWaitingAll(_lruList);
        StopWaitingAll(_abLruList);
        for (int i = 0; i < _cacheLoaderToRemoveFromUnused.Count; i++)
        {
            _cacheLoaderToRemoveFromUnused[i].IsWaiting = false;
        }

        _unusedLoaderCount = 0;
        _unusedABLoaderCount = 0;
        _cacheLoaderToRemoveFromUnused.Clear();
        Context.UnloadUnusedAssets?.Invoke();
    }

    /// <summary>Drops a force-disposed loader from the cache pool and the lists, so the key starts over.</summary>
    public void Forget(AbstractLoader loader)
    {
        Revive(loader);
        Unlink(loader);
        var urls = GetTypeDict(Pool.Cache, loader.GetType(), loader.Type);
        if (urls.TryGetValue(loader.Url, out var filed) && ReferenceEquals(filed, loader))
        {
            urls.Remove(loader.Url);
        }
    }

    private void ReleasePool(Pool pool)
    {
        // disposal may run loader code; walk a copy
        _releaseScratch.Clear();
        foreach (var urls in _loadersPool[(int)pool].Values)
        {
            foreach (var loader in urls.Values)
            {
                _releaseScratch.Add(loader);
            }
        }

        for (int i = 0; i < _releaseScratch.Count; i++)
        {
            _releaseScratch[i].ForceDispose();
        }

        _releaseScratch.Clear();
    }

    private void MoveOldest(LoaderLruList list, int count)
    {
        int moved = 0;
        while (moved < count && list.First is { } oldest)
        {
            list.Remove(oldest);
            if (oldest.IsWaiting)
            {
                _cacheLoaderToRemoveFromUnused.Add(oldest);
                moved++;
            }
        }
    }

    private static void StopWaitingAll(LoaderLruList list)
    {
        while (list.First is { } loader)
        {
            loader.IsWaiting = false;
            list.Remove(loader);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StopWaiting(AbstractLoader loader)
    {
        loader.IsWaiting = false;
        if (loader.IsBundleKind)
        {
            _unusedABLoaderCount--;
        }
        else
        {
            _unusedLoaderCount--;
        }
    }

    private void ClearUnusedLoaders()
    {
        // disposing gives dependencies back, which may append to the lists; the scratch list holds
        // only loaders already taken out of them
        for (int i = _cacheLoaderToRemoveFromUnused.Count - 1; i >= 0; i--)
        {
            AbstractLoader loader = _cacheLoaderToRemoveFromUnused[i];
            if (loader.IsWaiting)
            {
                StopWaiting(loader);
            }

            // one that went back to waiting while the pass disposed others is disposed now, so out of its list
            loader.LruList?.Remove(loader);

            if (loader.RefCount <= 0)
            {
                loader.Dispose();
            }
        }

        _cacheLoaderToRemoveFromUnused.Clear();
    }

    private readonly record struct RecentMap(Type? Loader, Type? Asset, Dictionary<string, AbstractLoader>? Urls);

    [InlineArray(3 * RecentPerPool)]
    private struct RecentMaps
    {
        private RecentMap _first;
    }
}
