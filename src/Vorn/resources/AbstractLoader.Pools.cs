namespace Vorn.Resources;

public abstract partial class AbstractLoader
{
    /// <summary>Limit of waiting loaders other than bundle loaders.</summary>
    public static int LoaderDisposeThreshold
    {
        get => ResourceContext.Current.Loaders.LoaderDisposeThreshold;
        set => ResourceContext.Current.Loaders.LoaderDisposeThreshold = value;
    }

    /// <summary>Limit of waiting bundle loaders.</summary>
    public static int ABLoaderDisposeThreshold
    {
        get => ResourceContext.Current.Loaders.ABLoaderDisposeThreshold;
        set => ResourceContext.Current.Loaders.ABLoaderDisposeThreshold = value;
    }

    /// <summary>Set when the platform warned of low memory; every clean-up pass then trims.</summary>
    public static bool IsLowMemory
    {
        get => ResourceContext.Current.Loaders.IsLowMemory;
        set => ResourceContext.Current.Loaders.IsLowMemory = value;
    }

    /// <summary>Seconds of game time between two clean-up passes.</summary>
    public static float GCIntervalTime => LoaderCache.GCIntervalTime;

    /// <summary>
    /// The shared loader for (<typeparamref name="T"/>, <paramref name="type"/>, <paramref name="url"/>),
    /// made on first use, with one reference taken; not started. Null for an empty url.
    /// </summary>
    public static T? AutoNew<T>(string? url, Type type, LoaderMode loaderMode)
        where T : AbstractLoader, new() =>
        ResourceContext.Current.Loaders.AutoNew<T>(url, type, loaderMode);

    /// <summary>The finished loader for the key, or null; takes no reference.</summary>
    public static T? GetCacheLoader<T>(string? url, Type type)
        where T : AbstractLoader =>
        GetTmpLoader<T>(url, Pool.Cache, type);

    /// <summary>The loader filed in <paramref name="pool"/> for the key, or null; takes no reference.</summary>
    public static T? GetTmpLoader<T>(string? url, Pool pool, Type type)
        where T : AbstractLoader =>
        string.IsNullOrEmpty(url) ? null : ResourceContext.Current.Loaders.Find(pool, typeof(T), type, url) as T;

    /// <summary>The url map for (pool, loader class, asset type); made when missing.</summary>
    public static Dictionary<string, AbstractLoader> GetTypeDict(Pool pool, Type type, Type type2) =>
        ResourceContext.Current.Loaders.GetTypeDict(pool, type, type2);

    /// <summary>Gives back one reference of the loader a successful record names.</summary>
    public static void ReleaseByDependency(Dependency? dependency) =>
        ResourceContext.Current.Loaders.ReleaseDependency(dependency);

    /// <summary>Force-disposes the cached loader a successful record names; the next request makes a new one.</summary>
    public static void ForceDisposeByDependency(Dependency? dependency) =>
        ResourceContext.Current.Loaders.ForceDisposeByDependency(dependency);

    /// <summary>Sets both limits from the device memory and restarts loader ids.</summary>
    public static void InitDisposeThreshold() => ResourceContext.Current.Loaders.InitDisposeThreshold();

    /// <summary>Runs the clean-up pass on the first call and then every <see cref="GCIntervalTime"/> seconds.</summary>
    public static void CheckGCCollect() => ResourceContext.Current.Loaders.CheckGCCollect();

    /// <summary>Runs the clean-up pass now and restarts the interval.</summary>
    public static void ForceGCCollect() => ResourceContext.Current.Loaders.ForceGCCollect();

    /// <summary>Disposes every finished loader and empties all pools and lists.</summary>
    public static void ReleaseAll() => ResourceContext.Current.Loaders.ReleaseAll();
}
