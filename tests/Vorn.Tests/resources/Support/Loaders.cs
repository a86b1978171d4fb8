using Vorn.Resources;

namespace Vorn.Tests.Resources.Support;

/// <summary>Short ways to make, finish and inspect test loaders.</summary>
internal static class Loaders
{
    public static readonly Type Texture = typeof(TextureKind);
    public static readonly Type Bundle = typeof(BundleKind);

    public static TestLoader Async(string url) => AbstractLoader.AutoNew<TestLoader>(url, Texture, LoaderMode.Async)!;

    public static TestLoader Sync(string url) => AbstractLoader.AutoNew<TestLoader>(url, Texture, LoaderMode.Sync)!;

    /// <summary>An asynchronous loader that finished with a result.</summary>
    public static TestLoader Cached(string url)
    {
        var loader = Async(url);
        loader.Start();
        loader.Finish("result:" + url);
        return loader;
    }

    /// <summary>Finished loaders released to count 0 in this order, so they wait in their list in it.</summary>
    public static TestLoader[] Waiting(params string[] urls)
    {
        var loaders = new TestLoader[urls.Length];
        for (int i = 0; i < urls.Length; i++)
        {
            loaders[i] = Cached(urls[i]);
        }

        foreach (var loader in loaders)
        {
            loader.Release();
        }

        return loaders;
    }

    public static TestBundleLoader CachedBundle(string url)
    {
        var loader = AbstractLoader.AutoNew<TestBundleLoader>(url, Bundle, LoaderMode.Async)!;
        loader.Start();
        loader.Finish("bundle:" + url);
        return loader;
    }

    /// <summary>A finished asset loader holding one reference on its own finished bundle.</summary>
    public static (TestLoader Asset, TestBundleLoader Bundle) AssetOfBundle(string url, string bundleUrl)
    {
        var bundle = CachedBundle(bundleUrl);
        var asset = Async(url);
        asset.Dependency = bundle.ToDependency();
        asset.Start();
        asset.Finish("asset:" + url);
        return (asset, bundle);
    }

    public static (AbstractLoader[] Loaders, AbstractLoader[] BundleLoaders) Lists() =>
        ResourceContext.Current.Loaders.SnapshotLists();

    private sealed class TextureKind;

    private sealed class BundleKind;
}
