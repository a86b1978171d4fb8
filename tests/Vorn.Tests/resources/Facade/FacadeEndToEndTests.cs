/*
 * Drives facade requests through a real download: a bundle is published on a local content host,
 * marked for lazy download, requested from C#, a component or a Lua script, and then applied to a
 * scene object. Publish must run before the request, since it writes both the host's data and the
 * mark that shows the bundle still has to be fetched. Tests then advance frames until a callback,
 * the mark or the scene shows that the load has ended. The bundle depends on the Kit bundle, so
 * the reference checks also cover what a bundle holds.
 */
using Vorn.Core;
using Vorn.DevServer;
using Vorn.Engine;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Resources;
using Vorn.Script;
using Vorn.Tests.Resources.Support;
using Vorn.UI;

namespace Vorn.Tests.Resources.Facade;

/// <summary>
/// Requests through the facade for a bundle that only the development content host has (marked for lazy
/// download, with a dependency on the device): the loaders, the download queue, the apply step, and the
/// references given back when the holders go.
/// </summary>
public sealed class FacadeEndToEndTests : IDisposable
{
    /// <summary>
    /// Serves as file name on the host, as manifest entry and as the tail of the preference key, so
    /// the three must stay equal.
    /// </summary>
    private const string Web = "pics_web.bytes";
    private readonly DownloadFixture _d = new();
    private readonly FacadeWorld _w;
    /// <summary>
    /// Collects what the Lua state reports; Run uses the last entry as its failure text, and the
    /// script test ends by requiring the list to be empty.
    /// </summary>
    private readonly List<string> _reports = [];
    /// <summary>
    /// Stays null until Lua() is first called, so tests that do not use scripts run without a
    /// script state.
    /// </summary>
    private LuaState? _lua;

    /// <summary>
    /// The download fixture comes from a field initializer and thus exists before this body, which
    /// builds the world on top of it.
    /// </summary>
    public FacadeEndToEndTests()
    {
        _w = new FacadeWorld(_d, setup: w =>
        {
            w.Depends(Web, FacadeWorld.Bundle);
        });
    }

    /// <summary>
    /// Runs against the order of creation: the script state refers to scene objects of the world,
    /// and the world was built on the download fixture.
    /// </summary>
    public void Dispose()
    {
        _lua?.Dispose();
        _w.Dispose();
        _d.Dispose();
    }

    /// <summary>
    /// Creates the state on first use and returns the same one afterwards, so globals set by a test
    /// and read back later live in one place. Binding comes before any chunk runs, as scripts call
    /// the bound classes.
    /// </summary>
    private LuaState Lua()
    {
        if (_lua is null)
        {
            _lua = new LuaState((message, _) => _reports.Add(message), _ => { });
            LuaBinder.Bind(_lua);
            DelegateFactory.Init();
            _lua.SetGlobal("root", _w.Root);
        }

        return _lua;
    }

    /// <summary>Puts the web bundle on the host (slowly when asked) and marks it for lazy download.</summary>
    private void Publish(ContentFault fault = ContentFault.None, int rate = 1 << 20)
    {
        // The mark is written last because it needs the hash returned by publishing and the length
        // of the built bytes. A bundle of 5000 bytes gives a JSON record with res
        // "pics_web.bytes", its md5 and size 5000.
        byte[] bundle = FacadeWorld.KitBundle(Web, "Pics_web").Build();
        string md5 = _d.Publish(Web, bundle);
        _d.Serve(fault, rate);
        StreamPrefs.SetString(VORNDef.LazyWebDownloadPrefix + Web, "{\"res\":\"" + Web + "\",\"md5\":\"" + md5 + "\",\"size\":" + bundle.Length + "}", false);
    }

    /// <summary>
    /// True until the mark is removed, which the tests take as the sign that the download has
    /// completed.
    /// </summary>
    private static bool Marked => StreamPrefs.HasKey(VORNDef.LazyWebDownloadPrefix + Web, false);

    /// <summary>
    /// Arguments are evaluated from left to right, so the chunk has already run when the last
    /// report is picked as the message.
    /// </summary>
    private void Run(string code) => Assert.True(Lua().DoString(code), _reports.Count > 0 ? _reports[^1] : "chunk failed");

    [Fact]
    public void A_script_places_a_template_and_sets_a_sprite_from_a_downloaded_bundle_and_destroying_both_gives_every_reference_back()
    {
        Publish();
        UISprite sprite = _w.Widget<UISprite>("badge");
        Lua().SetGlobal("sprite", sprite);
        // Both requests want the same bundle, which is why one download is expected below. On
        // failure the callbacks store false, not nil, so the wait ends either way and the
        // assertions can report the failure.
        Run("""
            ResCache.SetUISpriteAsync(sprite, 'Pics_web/atlas', 'egg', function(ok, obj, loader)
              spriteDone = ok
              indicatorDuring = sprite.transform:Find('loading_sprite') ~= nil
            end, true)
            ResCache.AddGameObjectAsync(root, 'Pics_web/dino', function(ok, obj, loader) dino = ok and obj or false end)
            indicatorBefore = sprite.transform:Find('loading_sprite') ~= nil
            """);
        Assert.True(Lua().GetGlobal<bool>("indicatorBefore"));
        Assert.Equal(1, ResDownloader.GetDownloadingNum());
        _w.FramesUntil(() => Lua().GetGlobal<object>("spriteDone") is not null && Lua().GetGlobal<object>("dino") is not null);
        // The indicator is still present inside the callback, as indicatorDuring proves; the extra
        // frame lets its removal take effect.
        _w.Frame();

        Assert.True(Lua().GetGlobal<bool>("spriteDone"));
        Assert.True(Lua().GetGlobal<bool>("indicatorDuring"));
        Assert.Null(ResCache.FindLoadingSprite(sprite));
        Assert.Equal("egg", sprite.spriteName);
        GameObject dino = _w.Root.Transform.Find("dino")!.GameObject;
        Assert.False(Marked);
        Assert.True(File.Exists(_d.Target(Web)));

        AssetLoader atlas = FacadeWorld.Loader<ObjectTemplate>("Pics_web/atlas")!;
        AssetLoader template = FacadeWorld.Loader<ObjectTemplate>("Pics_web/dino")!;
        AssetBundleLoader web = FacadeWorld.BundleLoader(Web)!;
        AssetBundleLoader kit = FacadeWorld.BundleLoader()!;
        // The sprite holds the atlas and the placed instance holds the template, 1 each. Each of
        // these two asset loaders holds the web bundle, making 2, and the web bundle holds the Kit
        // bundle once.
        Assert.Equal((1, 1, 2, 1), (atlas.RefCount, template.RefCount, web.RefCount, kit.RefCount));

        // Destroy is deferred, unlike DestroyImmediate, so a frame must pass before the counts
        // fall.
        EngineObject.Destroy(sprite.GameObject);
        EngineObject.Destroy(dino);
        _w.Frame();
        Assert.Equal((0, 0), (atlas.RefCount, template.RefCount));

        // the clean-up takes the waiting asset loaders, then the bundles they held, then the dependency
        _w.Context.Loaders.LoaderDisposeThreshold = 0;
        _w.Context.Loaders.ABLoaderDisposeThreshold = 0;
        for (int i = 0; i < 3; i++)
        {
            ResManager.ForceGCCollect();
        }

        Assert.True(atlas.IsDisposed && template.IsDisposed && web.IsDisposed && kit.IsDisposed);
        // Once the passes are done, the bundle named after the platform is the sole one left open
        // in the engine.
        Assert.Equal([Vorn.Engine.Package.PackageLayout.Platform], _w.W.Engine.Bundles.GetAllLoadedAssetBundles().Select(b => b.Name));
        Assert.Empty(_reports);
    }

    /// <summary>
    /// The slow host keeps the download running long enough for the sprite to be destroyed in the
    /// middle of it. The load still finishes, and its callback gets the loader but neither success
    /// nor a value.
    /// </summary>
    [Fact]
    public void A_holder_destroyed_while_its_bundle_downloads_gets_nothing_applied_and_the_late_result_is_given_back()
    {
        Publish(ContentFault.Slow, rate: 64 * 1024);
        UISprite sprite = _w.Widget<UISprite>("badge");
        (bool, EngineObject?, AbstractLoader?)? got = null;
        ResCache.SetUISpriteAsync(sprite, "Pics_web/atlas", "egg", (s, o, l) => got = (s, o, l), showLoading: true);
        // Waiting for the running download makes sure the destruction falls inside it and not
        // before it has begun.
        _w.FramesUntil(() => ResDownloader.GetDownloadingNum() == 1);
        EngineObject.DestroyImmediate(sprite.GameObject);
        _w.FramesUntil(() => got is not null);

        Assert.Equal((false, null), (got!.Value.Item1, got.Value.Item2));
        AssetLoader atlas = FacadeWorld.Loader<ObjectTemplate>("Pics_web/atlas")!;
        Assert.Same(atlas, got.Value.Item3);
        Assert.Equal(0, atlas.RefCount);
        Assert.True(atlas.IsWaiting);
        Assert.Null(sprite.atlas);
    }

    /// <summary>
    /// The first call cannot wait, so it leaves neither atlas nor loader. It still sets the
    /// download going: no other request is made, yet the mark later disappears. A second call then
    /// finds the bundle on the device.
    /// </summary>
    [Fact]
    public void A_synchronous_set_fails_at_once_while_the_bundle_must_be_fetched_and_works_once_it_has_arrived()
    {
        Publish();
        UISprite sprite = _w.Widget<UISprite>("badge");
        ResCache.SetUISprite(sprite, "Pics_web/atlas", "icon");
        Assert.Null(sprite.atlas);
        Assert.Null(FacadeWorld.Loader<ObjectTemplate>("Pics_web/atlas"));

        _w.FramesUntil(() => !Marked);
        ResCache.SetUISprite(sprite, "Pics_web/atlas", "icon");
        Assert.NotNull(sprite.atlas);
        // One entry, from the second call; the failed first call must not have bound anything to
        // the sprite.
        Assert.Equal(1, ReleaseOnDestroy.CountOf(sprite));
    }

    /// <summary>
    /// Uses the component alone, with no Lua state created. The slow rate keeps the atlas away past
    /// the first frame, so the indicator can be observed.
    /// </summary>
    [Fact]
    public void Without_the_script_host_a_sprite_that_must_be_fetched_shows_the_indicator_until_its_atlas_arrives()
    {
        Publish(ContentFault.Slow, rate: 256 * 1024);
        UISprite sprite = _w.Widget<UISprite>("badge");
        // The settings are assigned before a frame runs, so the component has its address, sprite
        // name and target when it starts to load.
        AsyncUISprite loader = sprite.GameObject.AddComponent<AsyncUISprite>();
        (loader.Url, loader.SpriteName, loader.UiSprite, loader.ShowLoading) = ("Pics_web/atlas", "egg", sprite, true);
        _w.Frame();
        Assert.NotNull(ResCache.FindLoadingSprite(sprite));

        _w.FramesUntil(() => sprite.atlas is not null);
        _w.Frame();
        Assert.Null(ResCache.FindLoadingSprite(sprite));
        Assert.Equal("egg", sprite.spriteName);
    }

    /// <summary>
    /// The clip arrives after the component has started, and the test fixes that a late clip is
    /// merely added: Clip stays null and nothing plays, while one reference is held.
    /// </summary>
    [Fact]
    public void A_clip_that_must_be_fetched_is_added_when_it_arrives_but_neither_made_the_default_nor_played()
    {
        Publish();
        GameObject go = new("animated");
        LegacyAnimation anim = go.AddComponent<LegacyAnimation>();
        go.AddComponent<AsyncUIAnimationClip>().Url = "Pics_web/clip";
        _w.FramesUntil(() => anim.ClipCount == 1);

        Assert.Null(anim.Clip);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, FacadeWorld.Count<AnimationClip>("Pics_web/clip"));
    }
}
