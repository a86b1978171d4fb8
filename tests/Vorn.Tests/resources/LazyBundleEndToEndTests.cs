/*
 * Follows a bundle marked for lazy download from its mark in StreamPrefs to an opened asset and on
 * to eviction. The constructor builds a world whose web bundle depends on a bundle already in
 * local data, and Publish then puts the web bundle on the server and writes its mark. Loads start
 * from Lua or C# through ResManager and move forward only while the tests run frames. On success
 * the mark goes and the file stays; after a failure or a reset the mark remains, so that a later
 * load can try again.
 */
using Vorn.Core;
using Vorn.DevServer;
using Vorn.Engine.Assets;
using Vorn.Lua;
using Vorn.Resources;
using Vorn.Script;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

/// <summary>A lazily marked bundle with a dependency, fetched from the development content host through the loaders and the queue.</summary>
public sealed class LazyBundleEndToEndTests : IDisposable
{
    private const string Web = "main_web.bytes";
    private readonly DownloadFixture _d = new();
    private readonly BundleWorld _w;
    private readonly LuaState _lua;
    private readonly List<string> _reports = [];
    /// <summary>
    /// Set by Publish; the reset test needs it to rebuild the download's address.
    /// </summary>
    private string _md5 = string.Empty;

    public LazyBundleEndToEndTests()
    {
        _w = new BundleWorld(_d);
        _w.Depends(Web, "dep.bytes");
        // A call without further names lists the bundle in the manifest as having no dependencies.
        _w.Depends("dep.bytes");
        // The dependency is written to local data, so only the web bundle has to be downloaded.
        _w.WriteData(BundleWorld.Texts("dep.bytes", "Dep/fact"), "dep.bytes");
        // The manifest is loaded after the dependencies are declared, because it is built from
        // them.
        Assert.True(_w.LoadManifest());
        _lua = new LuaState((message, _) => _reports.Add(message), _ => { });
        LuaBinder.Bind(_lua);
        DelegateFactory.Init();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
        _d.Dispose();
    }

    /// <summary>
    /// Padding sets how large the bundle is, and with a slow rate how long its transfer stays in
    /// flight. The mark is written last, since it carries the MD5 and size of the finished bundle.
    /// </summary>
    private void Publish(int padding, ContentFault fault = ContentFault.None, int rate = 1 << 20)
    {
        var writer = BundleWorld.Texts(Web, "Main_web/fact");
        writer.AddObject(AssetKind.TextAsset, "padding", null, DownloadFixture.Bytes(padding));
        byte[] bundle = writer.Build();
        string md5 = _md5 = _d.Publish(Web, bundle);
        _d.Serve(fault, rate);
        StreamPrefs.SetString(VORNDef.LazyWebDownloadPrefix + Web, "{\"res\":\"" + Web + "\",\"md5\":\"" + md5 + "\",\"size\":" + bundle.Length + "}", false);
    }

    /// <summary>
    /// When a chunk fails, the newest reported Lua error becomes the assertion's message.
    /// </summary>
    private void Run(string code) => Assert.True(_lua.DoString(code), _reports.Count > 0 ? _reports[^1] : "chunk failed");

    [Fact]
    public void A_script_request_downloads_the_bundle_opens_it_with_its_dependency_and_eviction_gives_every_reference_back()
    {
        Publish(4096);
        Run("""
            ResManager.TryLoadAsset('Main_web/fact', function(ok, obj, loader)
              done = ok
              gotLoader = loader ~= nil
            end)
            """);
        // The global is nil until the callback runs, so both true and false end the wait.
        _w.FramesUntil(() => _lua.GetGlobal<object>("done") is not null);
        Assert.True(_lua.GetGlobal<bool>("done"));
        Assert.True(_lua.GetGlobal<bool>("gotLoader"));
        Assert.False(StreamPrefs.HasKey(VORNDef.LazyWebDownloadPrefix + Web, false));
        Assert.True(File.Exists(_d.Target(Web)));
        Assert.False(File.Exists(_d.Target(Web) + ".tmp"));

        // the bundle is open and unreferenced; an asset load takes it up again without a download
        TextAsset? fact = null;
        AbstractLoader? holder = null;
        ResManager.LoadAssetAsync<TextAsset>("Main_web/fact", (ok, obj, loader) => (fact, holder) = ((TextAsset?)obj, loader));
        _w.FramesUntil(() => holder is not null);
        Assert.Equal("Main_web/fact", fact!.Text);
        AssetBundleLoader web = AbstractLoader.GetCacheLoader<AssetBundleLoader>(Web, typeof(AssetBundle))!;
        AssetBundleLoader dep = AbstractLoader.GetCacheLoader<AssetBundleLoader>("dep.bytes", typeof(AssetBundle))!;
        // The asset's loader holds the web bundle and the web bundle holds its dependency, one
        // reference each.
        Assert.Equal((1, 1), (web.RefCount, dep.RefCount));

        holder!.Release();
        // With both limits at zero a pass evicts every loader that waits unreferenced.
        _w.Context.Loaders.LoaderDisposeThreshold = 0;
        _w.Context.Loaders.ABLoaderDisposeThreshold = 0;
        ResManager.ForceGCCollect();
        Assert.True(fact.IsDestroyed);
        Assert.True(web.IsDisposed);

        // the dependency began waiting when the bundle that held it went: the next pass takes it
        Assert.Equal(0, dep.RefCount);
        ResManager.ForceGCCollect();
        Assert.True(dep.IsDisposed);
        // Only the bundle named after the platform is left open, so neither of the two test
        // bundles leaked.
        Assert.Equal([PackageLayoutPlatform], _w.Engine.Bundles.GetAllLoadedAssetBundles().Select(b => b.Name));
        Assert.Empty(_reports);
    }

    private const string PackageLayoutPlatform = Vorn.Engine.Package.PackageLayout.Platform;

    [Fact]
    public void Twin_requests_for_a_lazy_bundle_share_one_download()
    {
        Publish(8192);
        var ends = new List<bool>();
        ResManager.TryLoadRes(Web, (ok, _, _) => ends.Add(ok));
        ResManager.LoadAssetAsync<TextAsset>("Main_web/fact", (ok, _, _) => ends.Add(ok));
        // A load of the file and a load of an asset inside it meet in one download, and each
        // caller still gets its own end.
        Assert.Equal(1, ResDownloader.GetDownloadingNum());
        _w.FramesUntil(() => ends.Count == 2);
        Assert.Equal([true, true], ends);
    }

    [Fact]
    public void A_failed_download_fails_the_load_and_keeps_the_mark_for_the_next_try()
    {
        // The corrupt body fails its MD5 check, so no file may appear under the target name.
        Publish(1024, ContentFault.Corrupt);
        bool? ok = null;
        ResManager.TryLoadRes(Web, (s, _, _) => ok = s);
        _w.FramesUntil(() => ok is not null);
        Assert.False(ok);
        Assert.True(StreamPrefs.HasKey(VORNDef.LazyWebDownloadPrefix + Web, false));
        Assert.False(File.Exists(_d.Target(Web)));
    }

    [Fact]
    public void A_reset_while_a_lazy_load_and_a_download_group_are_in_flight_calls_nothing_of_the_old_script_state_back()
    {
        // The body is sixteen times the rate, which leaves time to reset in mid-transfer.
        Publish(256 * 1024, ContentFault.Slow, rate: 16 * 1024);
        Run("""
            ResManager.TryLoadRes('main_web.bytes', function(ok) called = 'load' end)
            ResManager.DownloadString('http://127.0.0.1:1/none', function(status, text) called = 'string' end)
            """);
        var ends = new List<string>();
        _w.Module.DownloadABsAsync("group", [Web], s => ends.Add("group " + s), (_, _) => { }, 0f);
        ResManager.LoadAssetAsync<TextAsset>("Main_web/fact", (ok, _, _) => ends.Add("asset " + ok));
        // Waits until bytes have really arrived. With no downloader yet, the comparison with null
        // is false and the frames go on.
        _w.FramesUntil(() => ResDownloader.GetLoader(FileUtils.GetCdnResPath(Web, _md5))?.Downloaded > 0);

        // The reset comes first, while the old Lua state is still alive, then that state is
        // disposed, and only then does the module run again.
        ResModule.Reset();
        _lua.Dispose();
        ResModule.Run();

        // frames go on, each waiting for anything the network hands over; nothing answers
        for (int i = 0; i < 10; i++)
        {
            // Ten rounds of at most 50 milliseconds give late network results about half a second
            // to show up.
            _w.Main.Wait(TimeSpan.FromMilliseconds(50));
            _w.Frame();
        }

        Assert.Empty(ends);
        Assert.Equal(0, ResDownloader.GetDownloadingNum());
        Assert.False(File.Exists(_d.Target(Web)));
        // The mark survives the reset, so the next run still knows that this bundle has to be
        // fetched.
        Assert.True(StreamPrefs.HasKey(VORNDef.LazyWebDownloadPrefix + Web, false));
    }
}
