/*
 * Checks how asset and scene loaders count references on their bundle loader, when they call back,
 * and what lives on after a release. The test class's constructor writes one bundle,
 * `data/common.bytes`, with two texts, a texture and a template, then loads the manifest; xUnit
 * builds a new instance for each test, so no test sees another's loaders. Tests load through
 * `ResManager` and then look the loaders up in `AbstractLoader` to read counts and state.
 * Asynchronous loads move on only as the tests run frames with `FramesUntil`.
 */
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public AssetLoaderTests()
    {
        var w = BundleWorld.Texts("data/common.bytes", "Data/Common/a", "Data/Common/b");
        BundleWorld.AddTexture(w, "Data/Common/pic");
        // The object has to be added first, because `AddAsset` below ties the asset path to the id
        // returned here.
        int root = w.AddObject(AssetKind.GameObject, "Hero", new JsonObject
        {
            ["root"] = new JsonObject { ["name"] = "Hero", ["fid"] = 1 },
        });
        w.AddAsset("hero", "Data/Common/Hero", root);
        _w.WriteData(w, "data/common.bytes");
        Assert.True(_w.LoadManifest());
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up afresh at each use, so it works only while the bundle's loader is in the cache;
    /// after an eviction the lookup gives null and the test stops with a null reference.
    /// </summary>
    private static AssetBundleLoader Bundle => AbstractLoader.GetCacheLoader<AssetBundleLoader>("data/common.bytes", typeof(AssetBundle))!;

    [Fact]
    public void Two_assets_of_one_bundle_share_one_bundle_loader_which_waits_for_the_clean_up_when_both_are_released()
    {
        var a = ResManager.LoadAsset<TextAsset>("Data/Common/a");
        var b = ResManager.LoadAsset<TextAsset>("Data/Common/b");
        Assert.Equal("Data/Common/a", a!.Text);
        Assert.Equal("Data/Common/b", b!.Text);
        Assert.Equal(2, Bundle.RefCount);

        // the same path as another type: a second asset loader on the same bundle loader
        Assert.Null(ResManager.LoadAsset<Texture2D>("Data/Common/a"));
        // Still 2, one each for the text loaders of a and b: the failed texture request left no
        // reference behind.
        Assert.Equal(2, Bundle.RefCount);

        // Each asset loader is found by path and type together and gives back one reference, so
        // the bundle's count goes from 2 to 0. The bundle loader itself stays in the cache,
        // waiting.
        AbstractLoader.GetCacheLoader<AssetLoader>("Data/Common/a", typeof(TextAsset))!.Release(true);
        AbstractLoader.GetCacheLoader<AssetLoader>("Data/Common/b", typeof(TextAsset))!.Release(true);
        Assert.Equal(0, Bundle.RefCount);
        Assert.True(Bundle.IsWaiting);
    }

    [Fact]
    public void An_evicted_texture_loader_unloads_its_texture_and_a_template_loader_leaves_its_template_to_the_bundle()
    {
        Texture2D pic = ResManager.LoadAsset<Texture2D>("Data/Common/pic")!;
        ObjectTemplate hero = ResManager.LoadAsset<ObjectTemplate>("Data/Common/Hero")!;
        var picLoader = AbstractLoader.GetCacheLoader<AssetLoader>("Data/Common/pic", typeof(Texture2D))!;
        picLoader.Release(true);
        AbstractLoader.GetCacheLoader<AssetLoader>("Data/Common/Hero", typeof(ObjectTemplate))!.Release(true);

        // The texture goes with its own loader, while the template is still alive although nothing
        // refers to the bundle any more.
        Assert.True(pic.IsDestroyed);
        Assert.False(hero.IsDestroyed);
        Assert.Equal(0, Bundle.RefCount);
        // With the threshold at 0 the forced collection takes the waiting bundle loader too, and
        // only then is the template destroyed.
        _w.Context.Loaders.ABLoaderDisposeThreshold = 0;
        AbstractLoader.ForceGCCollect();
        Assert.True(hero.IsDestroyed);
    }

    [Fact]
    public void All_assets_of_a_type_come_in_an_array_of_that_type_and_a_type_the_bundle_lacks_gives_an_empty_one()
    {
        // No asset is called x: the path serves only to find the bundle, `data/common.bytes`,
        // whose assets are then picked by type.
        var texts = ResManager.LoadAllAssets<TextAsset>("Data/Common/x");
        Assert.IsType<TextAsset[]>(texts);
        Assert.Equal(["a", "b"], texts!.Select(t => t.Name));
        Assert.Empty(ResManager.LoadAllAssets<AudioClip>("Data/Common/x")!);

        // Null means not called back yet, which keeps a missing callback apart from a reported
        // failure.
        bool? ok = null;
        Vorn.Engine.EngineObject[]? got = null;
        ResManager.LoadAllAssetsAsync<Texture2D>("Data/Common/x", (s, objs, loader) => (ok, got) = (s, objs));
        _w.FramesUntil(() => ok is not null);
        Assert.True(ok);
        Assert.Single(got!);
    }

    [Fact]
    public void Asynchronous_and_synchronous_loads_call_back_with_the_cached_loader_or_with_nothing_for_a_missing_asset()
    {
        // loaders of different assets finish in any order (the found asset's read runs on a worker, the
        // missing one fails once the bundle is open): only one loader's own callbacks keep their order
        var calls = new Dictionary<string, (bool, string?, AbstractLoader?)>();
        ResManager.LoadAssetAsync<TextAsset>("Data/Common/a", (s, o, l) => calls.Add("a", (s, o?.Name, l)));
        // The callback must not run inside the asynchronous call, even when nothing else is
        // pending.
        Assert.Empty(calls);
        ResManager.LoadAssetAsync<TextAsset>("Data/Common/missing", (s, o, l) => calls.Add("missing", (s, o?.Name, l)));
        _w.FramesUntil(() => calls.Count == 2);
        // No frame runs between this call and the checks, so the synchronous form has to call back
        // before it returns. `Add` would throw on a repeated key, so a second callback for one
        // asset could not pass unnoticed.
        ResManager.LoadAsset<TextAsset>("Data/Common/b", (s, o, l) => calls.Add("b", (s, o?.Name, l)));

        Assert.Equal((true, "a"), (calls["a"].Item1, calls["a"].Item2));
        Assert.Same(AbstractLoader.GetCacheLoader<AssetLoader>("Data/Common/a", typeof(TextAsset)), calls["a"].Item3);
        Assert.Equal((false, null, null), calls["missing"]);
        Assert.Equal((true, "b"), (calls["b"].Item1, calls["b"].Item2));
        Assert.Equal(2, Bundle.RefCount); // the failed load gave its reference back
    }

    [Fact]
    public void The_breadcrumb_before_a_synchronous_asset_load_names_the_path_and_the_asset()
    {
        ResManager.LoadAsset<TextAsset>("Data/Common/a");
        Assert.Contains("AssetLoaderLoad==Data/Common/a    a==41", _w.Res.Breadcrumbs);
        int at = _w.Res.Breadcrumbs.IndexOf("AssetLoaderLoad==Data/Common/a==1");
        // The prefix ends in "==" right after the path, which leaves out the crumb checked above,
        // where spaces follow the path. The four steps must come in the order 1 to 4.
        Assert.Equal(
            ["AssetLoaderLoad==Data/Common/a==1", "AssetLoaderLoad==Data/Common/a==2", "AssetLoaderLoad==Data/Common/a==3", "AssetLoaderLoad==Data/Common/a==4"],
            _w.Res.Breadcrumbs.Where(c => c.StartsWith("AssetLoaderLoad==Data/Common/a==", StringComparison.Ordinal)).Take(4));
        Assert.True(at >= 0);
    }

    [Fact]
    public void A_scene_load_gives_a_fresh_placeholder_per_form_and_the_asynchronous_form_ends_in_a_frame_not_before_its_bundle()
    {
        bool? sync = null;
        AbstractLoader? syncLoader = null;
        ResManager.LoadScene("Data/Common/a", (ok, l) => (sync, syncLoader) = (ok, l));
        Assert.True(sync);
        var syncToken = Assert.IsType<SceneBundleToken>(syncLoader!.ResultObject);

        // Drops the loaders of the synchronous round, so the asynchronous form has to open the
        // bundle again instead of finding it loaded.
        AbstractLoader.ReleaseAll();
        Assert.True(_w.LoadManifest());
        bool? async = null;
        AbstractLoader? asyncLoader = null;
        ResManager.LoadSceneAsync("Data/Common/a", (ok, l) => (async, asyncLoader) = (ok, l));
        // Both loaders are still running here, so they are looked up among the temporary ones of
        // the asynchronous pool; the bundle's URL comes from the scene loader's dependency.
        string bundleUrl = AbstractLoader.GetTmpLoader<SceneLoader>("Data/Common/a", Pool.Async, typeof(SceneAsset))!.Dependency!.Url;
        AssetBundleLoader bundle = AbstractLoader.GetTmpLoader<AssetBundleLoader>(bundleUrl, Pool.Async, typeof(AssetBundle))!;
        int frame = 0;
        int bundleDone = -1;
        _w.FramesUntil(() =>
        {
            // Notes only the first check that finds the bundle complete. If that is the check with
            // `frame` at 2, `bundleDone` stays 2 however long the scene takes.
            if (bundleDone < 0 && bundle.IsCompleted)
            {
                bundleDone = frame;
            }

            frame++;
            return async is not null;
        });
        // Takes back the increment made in the last check: a scene seen done with `frame` at 2
        // leaves 3 behind, and 3 - 1 is 2, comparable with `bundleDone`.
        int sceneDone = frame - 1;
        Assert.True(async);
        Assert.NotSame(syncToken, asyncLoader!.ResultObject);
        // the bundle's end comes in a frame, never inside the call; the scene's request may be done in that same frame
        Assert.True(bundleDone >= 1, "bundle done after frame " + bundleDone);
        Assert.True(sceneDone >= bundleDone, $"bundle done after frame {bundleDone}, scene after {sceneDone}");
        asyncLoader.Release(true);
        // The scene's loader held the only reference on the bundle, and its release gives it back.
        Assert.Equal(0, Bundle.RefCount);
    }
}
