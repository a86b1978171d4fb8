/*
 * Checks when unreferenced loaders are disposed and in which order. A loader whose last reference
 * is released waits in a list, and a pass trims that list down to a limit, first for ordinary
 * loaders and then for bundles. Passes are forced or come from a periodic check against the
 * fixture's game clock. The limits and lists are shared through static members of AbstractLoader,
 * so each test builds a new fixture and sets the limits it depends on.
 */
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

public sealed class LoaderEvictionTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each tier includes its lower bound: 4000 gives 300 and 50, while 3999 drops to 250 and 40.
    /// Two rows break the falling order: exactly 0 gives the middle pair 100 and 10, and anything
    /// below 512, negatives included, gets 60 loaders where the tier above gets 50.
    /// </summary>
    [Theory]
    [InlineData(8192, 300, 50)]
    [InlineData(4000, 300, 50)]
    [InlineData(3999, 250, 40)]
    [InlineData(3000, 250, 40)]
    [InlineData(2999, 200, 30)]
    [InlineData(1500, 200, 30)]
    [InlineData(1499, 100, 10)]
    [InlineData(1050, 100, 10)]
    [InlineData(1049, 50, 3)]
    [InlineData(512, 50, 3)]
    [InlineData(511, 60, 3)]
    [InlineData(1, 60, 3)]
    [InlineData(0, 100, 10)]
    [InlineData(-7, 60, 3)]
    public void Limits_follow_the_device_memory(int megabytes, int loaders, int bundles)
    {
        _fx.MemoryMegabytes = megabytes;
        AbstractLoader.InitDisposeThreshold();
        Assert.Equal((loaders, bundles), (AbstractLoader.LoaderDisposeThreshold, AbstractLoader.ABLoaderDisposeThreshold));
    }

    [Theory]
    [InlineData(101, 1)]
    [InlineData(100, 0)]
    public void A_pass_disposes_only_the_oldest_loaders_over_the_limit(int released, int disposed)
    {
        var bundle = Loaders.CachedBundle("shared.bytes");
        var assets = new List<TestLoader>();
        for (int i = 0; i < released; i++)
        {
            var asset = Loaders.Async("Tex/" + i);
            asset.Dependency = bundle.ToDependency();
            // Asking for the bundle again takes the reference that the asset will give back when
            // it is disposed; making the dependency alone does not count one.
            AbstractLoader.AutoNew<TestBundleLoader>("shared.bytes", Loaders.Bundle, LoaderMode.Sync);
            asset.Finish("a");
            assets.Add(asset);
        }

        // Drops the reference that came with creating the bundle, leaving one for each asset.
        bundle.Release();
        foreach (var asset in assets)
        {
            asset.Release();
        }

        AbstractLoader.ForceGCCollect();

        Assert.Equal(disposed, assets.Count(a => a.IsDisposed));
        // The assets were released in list order, so the first one has waited longest and must be
        // the one to go.
        Assert.True(disposed == 0 || assets[0].IsDisposed);
        // With 101 assets the count is 1 + 101 - 1 = 101, and the evicted asset gives one back.
        // With 100 nothing is evicted and the count is already 100, since waiting assets keep
        // their references.
        Assert.Equal(100, bundle.RefCount);
    }

    [Fact]
    public void Bundles_freed_by_evicted_assets_count_in_the_same_pass()
    {
        // 15 bundles already wait; 20 assets, each the only user of its own bundle, are evicted
        var waiting = new List<TestBundleLoader>();
        for (int i = 0; i < 15; i++)
        {
            var bundle = Loaders.CachedBundle("old" + i + ".bytes");
            bundle.Release();
            waiting.Add(bundle);
        }

        var pairs = new List<(TestLoader Asset, TestBundleLoader Bundle)>();
        for (int i = 0; i < 20; i++)
        {
            var pair = Loaders.AssetOfBundle("Tex/" + i, "new" + i + ".bytes");
            pair.Asset.Release();
            pairs.Add(pair);
        }

        AbstractLoader.LoaderDisposeThreshold = 0;
        AbstractLoader.ABLoaderDisposeThreshold = 15;
        // The asset limit of 0 evicts all 20 assets, whose bundles join the 15 already waiting. Of
        // those 35 the limit keeps 15, so 20 go: the 15 old ones and the first five that joined.
        AbstractLoader.ForceGCCollect();

        Assert.All(pairs, p => Assert.True(p.Asset.IsDisposed));
        Assert.All(waiting, b => Assert.True(b.IsDisposed));

        // evictions run newest first, so the last five assets' bundles joined the list first and went too
        var gone = pairs.Where(p => p.Bundle.IsDisposed).Select(p => p.Bundle.Url).ToArray();
        Assert.Equal(["new15.bytes", "new16.bytes", "new17.bytes", "new18.bytes", "new19.bytes"], gone);
        Assert.Equal(15, Loaders.Lists().BundleLoaders.Length);
        // The list runs from oldest to newest, so new14 stands first and new0 last.
        Assert.Equal(Enumerable.Range(0, 15).Reverse().Select(i => "new" + i + ".bytes"),
            Loaders.Lists().BundleLoaders.Select(b => b.Url));
    }

    [Fact]
    public void Dependencies_of_evicted_bundles_wait_for_a_later_pass()
    {
        var dep = Loaders.CachedBundle("dep.bytes");
        var top = AbstractLoader.AutoNew<TestBundleLoader>("top.bytes", Loaders.Bundle, LoaderMode.Async)!;
        // The reference from creating the dependency passes to the top bundle, which gives it back
        // when it is disposed.
        top.Dependencies = [dep.ToDependency()];
        top.Finish("top");
        top.Release();

        AbstractLoader.LoaderDisposeThreshold = 0;
        AbstractLoader.ABLoaderDisposeThreshold = 0;
        // Only the top bundle is waiting when the bundle list is trimmed; its dependency joins the
        // list through that very disposal and so stays for now.
        AbstractLoader.ForceGCCollect();
        Assert.True(top.IsDisposed);
        Assert.False(dep.IsDisposed);
        Assert.Equal([dep], Loaders.Lists().BundleLoaders);

        AbstractLoader.ForceGCCollect();
        Assert.True(dep.IsDisposed);
    }

    [Fact]
    public void Passes_run_on_the_first_check_and_then_every_600_seconds_of_game_time()
    {
        var loader = Loaders.Cached("Tex/a");
        loader.Release();
        AbstractLoader.LoaderDisposeThreshold = 5;

        // The first check runs a pass whatever the time, and the interval counts from 42. At 641.9
        // only 599.9 seconds have gone by; at 642 it is exactly 600, which is enough.
        _fx.Clock.GameTime = 42f;
        AbstractLoader.CheckGCCollect();

        // within limits the pass trims nothing but still starts the interval
        AbstractLoader.LoaderDisposeThreshold = 0;
        _fx.Clock.GameTime = 641.9f;
        AbstractLoader.CheckGCCollect();
        Assert.False(loader.IsDisposed);

        _fx.Clock.GameTime = 642f;
        AbstractLoader.CheckGCCollect();
        Assert.True(loader.IsDisposed);
    }

    [Fact]
    public void A_forced_pass_restarts_the_interval()
    {
        var loader = Loaders.Cached("Tex/a");
        loader.Release();
        AbstractLoader.CheckGCCollect();
        _fx.Clock.GameTime = 500f;
        // The interval now counts from 500, so 1000 is too early and 1100 is the first moment at
        // which a check runs a pass.
        AbstractLoader.ForceGCCollect();
        AbstractLoader.LoaderDisposeThreshold = 0;
        _fx.Clock.GameTime = 1000f;
        AbstractLoader.CheckGCCollect();
        Assert.False(loader.IsDisposed);
        _fx.Clock.GameTime = 1100f;
        AbstractLoader.CheckGCCollect();
        Assert.True(loader.IsDisposed);
    }

    [Fact]
    public void Low_memory_trims_no_more_than_the_limits()
    {
        // The flag alone evicts nothing: one waiting loader is within the limit and stays.
        AbstractLoader.IsLowMemory = true;
        var loader = Loaders.Cached("Tex/a");
        loader.Release();
        AbstractLoader.ForceGCCollect();
        Assert.False(loader.IsDisposed);
    }

    [Fact]
    public void Release_all_disposes_finished_loaders_and_forgets_running_ones()
    {
        int unloads = 0;
        _fx.Context.UnloadUnusedAssets = () => unloads++;
        var (asset, bundle) = Loaders.AssetOfBundle("Tex/a", "a.bytes");
        var waiting = Loaders.Cached("Tex/w");
        waiting.Release();
        var running = Loaders.Async("Tex/run");
        running.Start();

        AbstractLoader.ReleaseAll();

        Assert.True(asset.IsDisposed && bundle.IsDisposed && waiting.IsDisposed);
        // The bundle is disposed outright with its reference still counted, so the asset's end did
        // not give it back here.
        Assert.Equal(1, bundle.RefCount);
        Assert.False(running.IsDisposed);
        Assert.Empty(Loaders.Lists().Loaders);
        Assert.Null(AbstractLoader.GetTmpLoader<TestLoader>("Tex/run", Pool.Async, Loaders.Texture));
        // The running loader is no longer found under its key, so asking again creates a new one
        // while the old one stays undisposed.
        Assert.NotSame(running, Loaders.Async("Tex/run"));
        Assert.Equal(1, unloads);
    }
}
