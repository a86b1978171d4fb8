namespace Vorn.Resources;

/// <summary>
/// The class-wide state of the loaders of one context: three pools keyed by (loader class, asset type,
/// url), the two LRU lists of loaders waiting at count 0 with their node maps, and the eviction state.
/// </summary>
/// <remarks>Thread: main only; no locks.</remarks>
internal sealed class LoaderCache
{
    public const float GCIntervalTime = 600f;

    private readonly Dictionary<(Type Loader, Type Asset), Dictionary<string, AbstractLoader>>[] _loadersPool =
    [
        new(), new(), new(),
    ];

    private readonly Dictionary<AbstractLoader, LinkedListNode<AbstractLoader>> _unusedLoaders = new(ReferenceEqualityComparer.Instance);
    private readonly LinkedList<AbstractLoader> _lruList = new();
    private readonly Dictionary<AbstractLoader, LinkedListNode<AbstractLoader>> _unusedABLoaders = new(ReferenceEqualityComparer.Instance);
    private readonly LinkedList<AbstractLoader> _abLruList = new();
    private readonly List<AbstractLoader> _cacheLoaderToRemoveFromUnused = new();
    private readonly List<AbstractLoader> _releaseScratch = new();

    public LoaderCache(ResourceContext context) => Context = context;

    public ResourceContext Context { get; }

    public float LastGCTime { get; private set; } = -1f;

    public uint CurrUID { get; set; }

    public int LoaderDisposeThreshold { get; set; } = 100;

    public int ABLoaderDisposeThreshold { get; set; } = 15;

    public bool IsLowMemory { get; set; }

    public int UnusedLoaderCount => _unusedLoaders.Count;

    public int UnusedABLoaderCount => _unusedABLoaders.Count;

    /// <summary>The url map for (pool, loader class, asset type), made when missing.</summary>
    public Dictionary<string, AbstractLoader> GetTypeDict(Pool pool, Type type, Type type2)
    {
        var byType = _loadersPool[(int)pool];
        if (!byType.TryGetValue((type, type2), out var urls))
        {
            urls = new Dictionary<string, AbstractLoader>(StringComparer.Ordinal);
            byType.Add((type, type2), urls);
        }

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
        loader.Revive();
        return loader as T;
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

    public bool IsUnused(AbstractLoader loader) =>
        _unusedLoaders.ContainsKey(loader) || _unusedABLoaders.ContainsKey(loader);

    public void AddUnused(AbstractLoader loader)
    {
        loader.IsWaiting = true;
        if (loader.IsBundleLoader)
        {
            _unusedABLoaders[loader] = _abLruList.AddLast(loader);
        }
        else
        {
            _unusedLoaders[loader] = _lruList.AddLast(loader);
        }
    }

    public void Revive(AbstractLoader loader)
    {
        // the common request finds a loader in use; it needs no map lookup
        if (!loader.IsWaiting)
        {
            return;
        }

        loader.IsWaiting = false;
        if (_unusedLoaders.Remove(loader, out var node))
        {
            RemoveNode(_lruList, node);
        }
        else if (_unusedABLoaders.Remove(loader, out node))
        {
            RemoveNode(_abLruList, node);
        }
    }

    /// <summary>Whether the bundle is one the configuration keeps for good.</summary>
    public bool IsNeedCached(string url) => Context.Config.CacheABs?.Contains(url) == true;

    /// <summary>Loaders waiting at count 0, oldest first (other loaders, then bundle loaders).</summary>
    public (AbstractLoader[] Loaders, AbstractLoader[] BundleLoaders) SnapshotLists() => ([.. _lruList], [.. _abLruList]);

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
        if (!IsLowMemory && _unusedLoaders.Count <= LoaderDisposeThreshold && _unusedABLoaders.Count <= ABLoaderDisposeThreshold)
        {
            return;
        }

        MoveOldest(_lruList, _unusedLoaders.Count - LoaderDisposeThreshold);
        ClearUnusedLoaders();

        // counted after the first step: bundles freed by evicted assets can go in this pass
        MoveOldest(_abLruList, _unusedABLoaders.Count - ABLoaderDisposeThreshold);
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

        foreach (var loader in _unusedLoaders.Keys)
        {
            loader.IsWaiting = false;
        }

        foreach (var loader in _unusedABLoaders.Keys)
        {
            loader.IsWaiting = false;
        }

        _unusedLoaders.Clear();
        _lruList.Clear();
        _unusedABLoaders.Clear();
        _abLruList.Clear();
        _cacheLoaderToRemoveFromUnused.Clear();
        Context.UnloadUnusedAssets?.Invoke();
    }

    /// <summary>Drops a force-disposed loader from the cache pool and the lists, so the key starts over.</summary>
    public void Forget(AbstractLoader loader)
    {
        Revive(loader);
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

    private void MoveOldest(LinkedList<AbstractLoader> list, int count)
    {
        for (int i = 0; i < count && list.First is { } node; i++)
        {
            list.RemoveFirst();
            _cacheLoaderToRemoveFromUnused.Add(node.Value);
        }
    }

    private void ClearUnusedLoaders()
    {
        // disposing gives dependencies back, which may append to the lists; the scratch list holds
        // only loaders already taken out of them
        for (int i = _cacheLoaderToRemoveFromUnused.Count - 1; i >= 0; i--)
        {
            AbstractLoader loader = _cacheLoaderToRemoveFromUnused[i];
            loader.IsWaiting = false;
            if (loader.IsBundleLoader)
            {
                _unusedABLoaders.Remove(loader);
            }
            else
            {
                _unusedLoaders.Remove(loader);
            }

            if (loader.RefCount <= 0)
            {
                loader.Dispose();
            }
        }

        _cacheLoaderToRemoveFromUnused.Clear();
    }

    private static void RemoveNode(LinkedList<AbstractLoader> list, LinkedListNode<AbstractLoader> node)
    {
        if (node.List == list)
        {
            list.Remove(node);
        }
    }
}
