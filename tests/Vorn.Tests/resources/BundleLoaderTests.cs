/*
 * Checks how bundle loaders start, share one file between requests, find that file, and fail.
 * Tests set up files, dependencies and the manifest through `BundleWorld`, create loaders with
 * `AssetBundleLoader.Loader` in synchronous or asynchronous mode, and start them by hand. A
 * synchronous loader is finished when `Start` returns, while an asynchronous one usually needs
 * frames, which `FramesUntil` runs. Running loaders are looked up with `GetTmpLoader` and finished
 * ones with `GetCacheLoader`. The last tests cover bundles that are still to be downloaded, whose
 * records lie in `StreamPrefs`.
 */
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

public sealed class BundleLoaderTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// For bundles expected in the cache only: the result is null for one that is not there, so a
    /// test for absence calls `GetCacheLoader` itself.
    /// </summary>
    private static AssetBundleLoader Cached(string bundle) => AbstractLoader.GetCacheLoader<AssetBundleLoader>(bundle, typeof(AssetBundle))!;

    [Fact]
    public void Dependencies_are_all_started_before_any_is_awaited_and_a_failed_one_fails_the_load_and_gives_back_only_the_others()
    {
        // c.bytes is named as a dependency but never written, so it is the one that fails;
        // dependencies have to be declared before the manifest is loaded.
        _w.Depends("a.bytes", "b.bytes", "c.bytes");
        _w.WriteData(BundleWorld.Texts("a.bytes", "A/one"), "a.bytes");
        _w.WriteData(BundleWorld.Texts("b.bytes", "B/one"), "b.bytes");
        Assert.True(_w.LoadManifest());

        AssetBundleLoader a = AssetBundleLoader.Loader("a.bytes", LoaderMode.Async)!;
        // A list rather than a flag, so that a second callback would show up as a second entry.
        var ends = new List<bool>();
        a.AddCallback((ok, _) => ends.Add(ok));
        a.Start();

        // the first step ran inside Start: both dependency loaders exist and run before any has finished
        // (c, in neither place, failed in its own first step)
        var b = AbstractLoader.GetTmpLoader<AssetBundleLoader>("b.bytes", Pool.Async, typeof(AssetBundle));
        Assert.NotNull(b);
        Assert.False(b!.IsCompleted);
        Assert.Contains(_w.Res.Log.Lines, l => l.Text == "res info [c.bytes] is null.");
        // c has already failed at this point, yet a goes on waiting for b instead of ending at
        // once.
        Assert.False(a.IsCompleted);

        _w.FramesUntil(() => a.IsCompleted);
        Assert.Equal([false], ends);
        Assert.True(b.IsCompleted);

        // the failed load was disposed: its reference on b is back, c held none
        AssetBundleLoader cachedB = Cached("b.bytes");
        Assert.Equal(0, cachedB.RefCount);
        Assert.True(cachedB.IsWaiting);
        // A failed loader is not kept in the cache, so it cannot answer a later request for a.
        Assert.Null(AbstractLoader.GetCacheLoader<AssetBundleLoader>("a.bytes", typeof(AssetBundle)));
    }

    [Fact]
    public void A_synchronous_request_takes_over_the_file_request_of_a_running_asynchronous_twin()
    {
        _w.WriteData(BundleWorld.Texts("ui.bytes", "UI/a"), "ui.bytes");
        Assert.True(_w.LoadManifest());

        AssetBundleLoader async = AssetBundleLoader.Loader("ui.bytes", LoaderMode.Async)!;
        async.Start();
        Assert.NotNull(async.AbortAsync()); // the open request started in the first step
        AssetBundleLoader sync = AssetBundleLoader.Loader("ui.bytes", LoaderMode.Sync)!;
        sync.Start();

        Assert.True(sync.IsSuccess);
        AssetBundle bundle = Assert.IsType<AssetBundle>(sync.ResultObject);
        // The asynchronous twin learns its result only in a later frame, although the synchronous
        // loader already has the bundle.
        _w.FramesUntil(() => async.IsCompleted);

        // one read: a second open of the file would have been refused and logged
        Assert.Same(bundle, async.ResultObject);
        // The twin gives way to the synchronous loader, which is the one cached and carries both
        // requests' references, hence the count of 2. Abandoning the twin must not unload the
        // bundle they share, as the last check shows.
        Assert.True(async.IsAbandon);
        Assert.Same(sync, Cached("ui.bytes"));
        Assert.Equal(2, sync.RefCount);
        Assert.DoesNotContain(_w.EngineLog, l => l.Contains("already loaded", StringComparison.Ordinal));
        Assert.False(bundle.IsUnloaded);
    }

    public static TheoryData<string, bool, bool> Places => new()
    {
        // where the bundle is: the data folder, the package, neither, a data folder link that leads out of the
        // folder (with and without a package copy); whether it loads; whether through "jar:"
        { "data", true, false },
        { "package", true, true },
        { "nowhere", false, false },
        { "link out+package", true, true },
        { "link out", false, false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_bundle_loads_from_the_data_folder_or_through_a_jar_path_from_the_package_and_fails_when_in_neither(string place, bool loads, bool jar)
    {
        var writer = BundleWorld.Texts("x.bytes", "X/one");
        bool linked = place.StartsWith("link out", StringComparison.Ordinal);
        if (place == "data")
        {
            _w.WriteData(writer, "x.bytes");
        }
        else
        {
            // For "nowhere" and "link out" the package gets only other.bytes, so the lookup meets
            // a package that has content but lacks x.bytes.
            _w.AddToPackage(place is "package" or "link out+package" ? writer : BundleWorld.Texts("other.bytes", "O/one"), place is "package" or "link out+package" ? "x.bytes" : "other.bytes");
        }

        if (linked)
        {
            // the file exists through the link, so only the checks of the way (made where the file is opened) refuse it
            string outside = Path.Combine(_w.Res.Root, "outside.bytes");
            // The link's target is a valid bundle, so a failure to load it cannot come from its
            // content.
            File.WriteAllBytes(outside, writer.Build());
            Directory.CreateDirectory(_w.Res.BundleFolder);
            File.CreateSymbolicLink(_w.Res.BundleFolder + "x.bytes", outside);
        }

        Assert.True(_w.LoadManifest());
        // Each place is tried once in each mode, which is why the log counts at the end are 0 or
        // 2.
        foreach (LoaderMode mode in new[] { LoaderMode.Sync, LoaderMode.Async })
        {
            AssetBundleLoader loader = AssetBundleLoader.Loader("x.bytes", mode)!;
            bool? ok = null;
            loader.AddCallback((s, _) => ok = s);
            loader.Start();
            _w.FramesUntil(() => ok is not null);
            Assert.Equal(loads, ok);
            if (loads)
            {
                var bundle = (AssetBundle)loader.ResultObject!;
                // In a jar path "!/" stands between the archive and the entry inside it, so its
                // presence tells the package copy from a plain file.
                Assert.Equal(jar, bundle.Path.Contains("!/", StringComparison.Ordinal));
                loader.Release(true);
            }
        }

        // Refusal and failure are counted apart. "link out+package" logs two refusals, one per
        // mode, but no null line, since the package copy loads; "link out" logs two of both.
        Assert.Equal(loads ? 0 : 2, _w.Res.Log.Lines.Count(l => l.Text == "res info [x.bytes] is null."));
        Assert.Equal(linked ? 2 : 0, _w.Res.Log.Lines.Count(l => l.Text == "path:x.bytes\nrefused: the path leaves its folder"));
    }

    [Fact]
    public void A_damaged_bundle_fails_without_a_crash_and_the_next_request_tries_again()
    {
        // Seven bytes that do not make up a bundle: the file is found, so the failure comes from
        // opening it.
        _w.WriteData("broken.bytes", [0x50, 0x4B, 3, 4, 9, 9, 9]);
        Assert.True(_w.LoadManifest());

        // Created now but started only once the file has been replaced, so its success depends on
        // a new read of the bundle.
        AssetLoader asset = AssetLoader.Loader("Broken/one", typeof(TextAsset), LoaderMode.Async)!;
        _w.Res.Config.ABDirs = null;
        bool? ok = null;
        AssetBundleLoader bundle = AssetBundleLoader.Loader("broken.bytes", LoaderMode.Async)!;
        bundle.AddCallback((s, _) => ok = s);
        bundle.Start();
        _w.FramesUntil(() => ok is not null);
        Assert.False(ok);
        Assert.Contains(_w.EngineLog, l => l.Contains("broken.bytes", StringComparison.Ordinal));

        // Replaces the file under the same name without reloading the manifest. The asset's load
        // succeeds only if the earlier failure was not remembered for this bundle.
        _w.WriteData(BundleWorld.Texts("broken.bytes", "Broken/one"), "broken.bytes");
        asset.Start();
        _w.FramesUntil(() => asset.IsCompleted);
        Assert.True(asset.IsSuccess);
        Assert.Equal("Broken/one", ((TextAsset)asset.ResultObject!).Text);
    }

    [Fact]
    public void With_downloads_switched_off_for_the_test_an_asynchronous_load_fails_and_a_synchronous_one_succeeds()
    {
        _w.WriteData(BundleWorld.Texts("p.bytes", "P/one"), "p.bytes");
        Assert.True(_w.LoadManifest());
        ResCache.SetDownloadSwitchTest(true);
        ResCache.SetDownloadEnabled(false);

        AssetBundleLoader async = AssetBundleLoader.Loader("p.bytes", LoaderMode.Async)!;
        async.Start();
        // No frame has run, so the refusal comes inside `Start`. The file itself is in order, as
        // the synchronous load of it below shows.
        Assert.True(async.IsCompleted);
        Assert.False(async.IsSuccess);
        AssetBundleLoader sync = AssetBundleLoader.Loader("p.bytes", LoaderMode.Sync)!;
        sync.Start();
        Assert.True(sync.IsSuccess);
    }

    [Fact]
    public void The_manifest_is_kept_until_a_reload_and_a_missing_one_fails_the_dependency_queries_without_a_crash()
    {
        // Without a manifest the query gives an empty list and logs an error instead of throwing.
        Assert.Empty(AssetBundleLoader.GetABDependencies("a.bytes"));
        Assert.Contains("AssetBundleLoader: manifest not loaded: bundles are opened without their dependencies", _w.Res.Log.Errors);
        // No manifest has been written yet, so even a forced reload has nothing to read.
        Assert.False(AssetBundleLoader.ReloadManifest());
        Assert.Contains("AssetBundleLoader: Load Manifest Failed", _w.Res.Log.Errors);

        _w.Depends("a.bytes", "b.bytes");
        _w.Depends("b.bytes", "c.bytes");
        Assert.True(_w.LoadManifest());
        // An unchanged `CurrUID` shows that asking without force used the manifest in memory and
        // created no loader.
        uint loaders = _w.Context.Loaders.CurrUID;
        Assert.True(AssetBundleLoader.LoadManifest(false));
        Assert.Equal(loaders, _w.Context.Loaders.CurrUID);

        // The first query gives direct dependencies only, the second follows the chain from a
        // through b to c.
        Assert.Equal(["b.bytes"], AssetBundleLoader.GetABDependencies("a.bytes"));
        Assert.Equal(["b.bytes", "c.bytes"], AssetBundleLoader.GetAllABDependencies("a.bytes"));
        // With true the argument is taken as a bundle name and comes first in the result; without
        // it, a resource path is first turned into its bundle, as Solo/X/file into solo/x.bytes.
        Assert.Equal(["a.bytes", "b.bytes", "c.bytes"], ResModule.GetAllABUrl("a.bytes", true));
        Assert.Equal(["solo/x.bytes"], ResModule.GetAllABUrl("Solo/X/file"));
        // a brings b and c with it, so the listed b and the second a add nothing, and d, which has
        // no dependencies, comes last.
        Assert.Equal(["a.bytes", "b.bytes", "c.bytes", "d.bytes"], ResModule.GetAllABUrls(["a.bytes", "b.bytes", "d.bytes", "a.bytes"], true));
    }

    [Fact]
    public void A_synchronous_request_for_a_lazy_bundle_fails_at_once_and_queues_its_download()
    {
        Assert.True(_w.LoadManifest());
        // This record is what marks the bundle as lazy: it is found by prefix and bundle name, and
        // holds the md5 needed to build the download's address.
        StreamPrefs.SetString(VORNDef.LazyWebDownloadPrefix + "web_x.bytes", "{\"res\":\"web_x.bytes\",\"md5\":\"00ff\",\"size\":10}", false);

        AssetBundleLoader sync = AssetBundleLoader.Loader("web_x.bytes", LoaderMode.Sync)!;
        sync.Start();

        Assert.False(sync.IsSuccess);
        Assert.Contains(_w.Res.Log.Lines, l => l.Text == "Load asset bundle sync, but it's web, try to download web res [web_x.bytes], md5 [00ff], path [web_x.bytes].");
        // The downloader is registered under the address made from name and md5, so both must
        // match the record.
        Assert.NotNull(ResDownloader.GetLoader(FileUtils.GetCdnResPath("web_x.bytes", "00ff")));
        // Ends the download queued above, so that it does not outlive the test.
        ResModule.Reset();
    }

    [Fact]
    public void A_lazy_load_and_a_download_group_whose_requests_are_dropped_from_the_queue_fail_instead_of_waiting_for_ever()
    {
        Assert.True(_w.LoadManifest());
        StreamPrefs.SetString(VORNDef.LazyWebDownloadPrefix + "web_y.bytes", "{\"res\":\"web_y.bytes\",\"md5\":\"00ff\",\"size\":10}", false);
        StreamPrefs.SetString(VORNDef.LazyWebDownloadPrefix + "web_z.bytes", "{\"res\":\"web_z.bytes\",\"md5\":\"00fe\",\"size\":10}", false);
        // The queue is enabled but paused before anything is requested, so both requests stay in
        // it and can be dropped from there.
        DownloadQueue.SetEnabled(true, 1);
        DownloadQueue.PauseDownload(true);

        var ends = new List<string>();
        ResManager.TryLoadRes("web_y.bytes", (ok, _, _) => ends.Add("load " + ok));
        _w.Module.DownloadABsAsync("g", ["web_z.bytes"], s => ends.Add("group " + s), null, 0f);
        // Gives both requests time to reach the queue; until it is cleared neither may report an
        // end.
        _w.Frame();
        _w.Frame();
        Assert.Empty(ends);
        Assert.Equal(2, DownloadQueue.Queue.Length);

        // Dropping the requests must still reach those who wait for them: the single load ends
        // with false, the group with `Failed`.
        DownloadQueue.Clear();
        _w.FramesUntil(() => ends.Count == 2);
        // Sorted before comparing, because the two may end in either order.
        Assert.Equal(["group Failed", "load False"], ends.Order());
        // The record outlives the failed load, so the bundle still counts as lazy at the next
        // request.
        Assert.True(StreamPrefs.HasKey(VORNDef.LazyWebDownloadPrefix + "web_y.bytes", false));
    }
}
