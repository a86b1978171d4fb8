using Vorn.Core;

namespace Vorn.Resources;

/// <summary>
/// Base of the loaders: one shared, reference-counted object per (loader class, asset type, url) that
/// loads one thing, holds the result and calls back when done. Made only through <see cref="AutoNew{T}"/>.
/// </summary>
/// <remarks>
/// Thread: main only. Every request takes one reference and is given back with <see cref="Release()"/>;
/// at count 0 a finished loader waits in an LRU list until the periodic clean-up disposes it.
/// </remarks>
public abstract partial class AbstractLoader : ResourceWork
{
    // made on the first callback: most loaders of a frame that opens hundreds have none
    private List<LoaderDelgate>? _finishCallbacks;
    private LoaderCache? _cache;

    /// <summary>Completion callback: whether the load gave a result, and the result.</summary>
    public delegate void LoaderDelgate(bool isSuccess, object? resultObj);

    /// <summary>Raised when the loader is disposed.</summary>
    public event Action? DisposeEvent;

    public uint UID { get; private set; }

    public string Url { get; private set; } = string.Empty;

    /// <summary>The asset kind requested.</summary>
    public Type Type { get; private set; } = typeof(object);

    public LoaderMode LoaderMode { get; private set; }

    public int RefCount { get; private set; }

    public Pool Pool { get; private set; }

    /// <summary>The one bundle the loader reads from, or null.</summary>
    public Dependency? Dependency { get; set; }

    /// <summary>The bundle's direct dependencies (bundle loaders), or null.</summary>
    public Dependency[]? Dependencies { get; set; }

    public bool IsLoading { get; private set; }

    public bool IsCompleted { get; private set; }

    public bool IsError { get; private set; }

    /// <summary>Finished but superseded by a twin in the cache pool, which holds this loader's references.</summary>
    public bool IsAbandon { get; private set; }

    public bool IsDisposed { get; private set; }

    public object? ResultObject { get; private set; }

    public float InitTiming { get; private set; }

    public float FinishTiming { get; private set; } = -1f;

    /// <summary>The group flag for a bundle fetch this load needs; copied to the bundle loaders it starts.</summary>
    public bool UseDownloadGroup { get; set; }

    public bool IsSuccess => IsCompleted && !IsError;

    public bool IsTrulySuccess => IsSuccess && !IsAbandon;

    public float FinishUsedTime => IsCompleted ? FinishTiming - InitTiming : -1f;

    /// <summary>Whether the loader is an asset-bundle loader; the bundle loader class and its subclasses say so.</summary>
    internal virtual bool IsBundleLoader => false;

    /// <summary><see cref="IsBundleLoader"/>, read once when the cache takes the loader in.</summary>
    internal bool IsBundleKind { get; private set; }

    /// <summary>True while the loader waits at count 0 for the clean-up.</summary>
    internal bool IsWaiting { get; set; }

    /// <summary>The waiting list the loader is in, and its neighbours there (older, newer).</summary>
    internal LoaderLruList? LruList { get; set; }

    internal AbstractLoader? LruPrevious { get; set; }

    internal AbstractLoader? LruNext { get; set; }

    /// <summary>The cache that files this loader.</summary>
    private protected LoaderCache Cache => _cache ?? NotMadeByAutoNew();

    private protected ResourceContext Context => Cache.Context;

    /// <summary>Appends a callback for the next completion; a null one is ignored.</summary>
    public void AddCallback(LoaderDelgate? callback)
    {
        if (callback != null)
        {
            (_finishCallbacks ??= []).Add(callback);
        }
    }

    /// <summary>Begins the load, or calls back at once when it has finished.</summary>
    public void Start()
    {
        if (IsCompleted)
        {
            DoCallback(!IsError, ResultObject);
            return;
        }

        if (IsLoading)
        {
            return;
        }

        IsLoading = true;
        if (LoaderMode == LoaderMode.Sync)
        {
            Load();
        }
        else
        {
            LoadAsync();
        }
    }

    /// <summary>Gives back one reference; <paramref name="gcNow"/> disposes at count 0 instead of waiting.</summary>
    public virtual void Release(bool gcNow)
    {
        if (RefCount <= 0)
        {
            Context.Log.Error(GetType().Name, "RefCount is Less Than 0");
            return;
        }

        if (IsAbandon)
        {
            // the twin holds the references this loader took; each release here is one of them
            var twin = Cache.Find(Pool.Cache, GetType(), Type, Url);
            RefCount--;
            twin?.Release(gcNow);
            return;
        }

        if (!IsCompleted || IsDisposed)
        {
            RefCount--;
            return;
        }

        if (IsError)
        {
            return;
        }

        RefCount--;
        OnRelease(gcNow);
    }

    public virtual void Release() => Release(false);

    /// <summary>The loader, what it loads and how many references it holds, as logs and scripts print it.</summary>
    public override string ToString()
    {
        string state = IsDisposed ? ", disposed" : IsWaiting ? ", waiting for the clean-up" : !IsCompleted ? ", loading" : IsError ? ", failed" : string.Empty;
        return $"{GetType().Name} {Url} ({Type.Name}): {RefCount} {(RefCount == 1 ? "reference" : "references")}{state}";
    }

    /// <summary>A record of this loader for the loaders that depend on it.</summary>
    public Dependency ToDependency()
    {
        if (!IsCompleted)
        {
            Context.Log.Error(GetType().Name, "you can use it when complete.");
        }

        return new Dependency(GetType(), Url, Type, IsSuccess);
    }

    public void OnDebug(object? resultObj)
    {
    }

    internal void Attach(LoaderCache cache, uint uid)
    {
        _cache = cache;
        UID = uid;
        IsBundleKind = IsBundleLoader;
    }

    protected internal virtual void Init(string url, Type type, LoaderMode loaderMode)
    {
        Url = url;
        Type = type;
        LoaderMode = loaderMode;
        RefCount = 0;
        IsLoading = false;
        Pool = loaderMode == LoaderMode.Async ? Pool.Async : Pool.Sync;
        Progress = 0f;
        ResultObject = null;
        IsDisposed = false;
        IsCompleted = false;
        IsError = false;
        InitTiming = Context.Clock.RealtimeSinceStartup;
        FinishTiming = -1f;
    }

    protected virtual void Load()
    {
    }

    protected virtual void LoadAsync()
    {
    }

    protected virtual void OnReadyDisposed()
    {
    }

    protected virtual void DoDispose()
    {
    }

    /// <summary>Ends the load; every load calls it exactly once.</summary>
    protected virtual void OnFinish(object? resultObj)
    {
        Crumb(1);
        if (resultObj == null)
        {
            Crumb(2);
            var twin = Cache.Find(Pool.Cache, GetType(), Type, Url);
            if (twin != null)
            {
                Crumb(3);
                HandOverTo(twin);
                resultObj = twin.ResultObject;
            }
        }

        Crumb(4);
        Progress = 1f;
        ResultObject = resultObj;
        IsLoading = false;
        IsCompleted = true;
        IsError = resultObj == null;
        FinishTiming = Context.Clock.RealtimeSinceStartup;

        if (IsError || IsAbandon)
        {
            Crumb(5);
            Dispose();
        }
        else
        {
            Crumb(6);
            Unfile(Pool);
            var twin = Cache.Find(Pool.Cache, GetType(), Type, Url);
            if (twin != null)
            {
                Crumb(7);
                HandOverTo(twin);
                Dispose();
            }
            else
            {
                Crumb(8);
                Pool = Pool.Cache;
                Cache.GetTypeDict(Pool.Cache, GetType(), Type)[Url] = this;
                if (RefCount <= 0)
                {
                    // released to 0 while it loaded: wait for the clean-up like any other unused loader
                    OnRelease(false);
                }
            }
        }

        Crumb(9);
        DoCallback(IsCompleted && !IsError, ResultObject);
        Crumb(10);
    }

    /// <summary>Disposes the loader (internal; no loader calls it).</summary>
    protected void OnError() => Dispose();

    internal void Retain() => RefCount++;

    internal void Revive() => Cache.Revive(this);

    internal void OnRelease(bool gcNow)
    {
        if (RefCount > 0)
        {
            return;
        }

        if (gcNow)
        {
            OnReadyDisposed();
            Dispose();
            return;
        }

        if (IsBundleKind && Cache.IsNeedCached(Url))
        {
            return;
        }

        Cache.AddUnused(this);
        OnReadyDisposed();
    }

    internal void DoCallback(bool isSuccess, object? resultObj)
    {
        if (_finishCallbacks is not { Count: > 0 } waiting)
        {
            return;
        }

        LoaderDelgate[] callbacks = waiting.ToArray();
        waiting.Clear();
        for (int i = 0; i < callbacks.Length; i++)
        {
            try
            {
                callbacks[i](isSuccess, resultObj);
            }
            catch (Exception e)
            {
                // one failing holder must not keep the others from hearing of the load
                Context.Log.Error(GetType().Name, "Exception: " + e);
            }
        }
    }

    internal void ReleaseDependency(Dependency? dependency) => Cache.ReleaseDependency(dependency);

    internal void ReleaseDependencies()
    {
        ReleaseDependency(Dependency);
        if (Dependencies != null)
        {
            for (int i = 0; i < Dependencies.Length; i++)
            {
                ReleaseDependency(Dependencies[i]);
            }
        }

        Dependency = null;
        Dependencies = null;
    }

    internal void Dispose()
    {
        if (!IsCompleted || IsDisposed)
        {
            return;
        }

        DisposeEvent?.Invoke();
        Cache.Unlink(this);
        Unfile(IsTrulySuccess ? Pool.Cache : Pool);
        ReleaseDependencies();
        DoDispose();
        IsDisposed = true;
    }

    internal void ForceDispose()
    {
        if (!IsCompleted || IsDisposed)
        {
            return;
        }

        DisposeEvent?.Invoke();
        Cache.Unlink(this);
        Dependency = null;
        Dependencies = null;
        DoDispose();
        IsDisposed = true;
    }

    private void HandOverTo(AbstractLoader twin)
    {
        // with nothing to hand over the twin keeps its place (and its list, at count 0)
        if (RefCount > 0)
        {
            twin.RefCount += RefCount;
            twin.Revive();
        }

        IsAbandon = true;
    }

    private void Unfile(Pool pool)
    {
        var urls = Cache.GetTypeDict(pool, GetType(), Type);
        if (urls.TryGetValue(Url, out var filed) && ReferenceEquals(filed, this))
        {
            urls.Remove(Url);
        }
    }

    // out of line, so the getter above stays small enough to be inlined on every request and release
    private LoaderCache NotMadeByAutoNew() => throw new InvalidOperationException(GetType().Name + " was not made by AutoNew.");

    private void Crumb(int step) => Context.Breadcrumb?.Invoke(ThreadDetectRecordFuncType.AssetLoaderOnFinish, step, Url);
}
