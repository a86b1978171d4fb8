/*
 * Checks single ResCache members against a FacadeWorld built anew for each test. The usual path is
 * to make engine objects, call one member, run frames with Frame or FramesUntil when the result
 * comes later, and compare the loader's reference count with what the living objects should hold.
 * Kit paths such as Kit/dino name assets that load, while Kit/none is the load that fails. The
 * facade is static, so its breadcrumbs, frames and loaders are reached through _w or the static
 * helpers of FacadeWorld.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;
using Vorn.UI;

namespace Vorn.Tests.Resources.Facade;

/// <summary>What single members of the facade do beyond the common protocol.</summary>
public sealed class FacadeMemberTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so counts and
    /// breadcrumbs start afresh, and Dispose takes the world down even when an assertion has
    /// thrown.
    /// </summary>
    private readonly FacadeWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Tests depend on this being the list the facade writes to: Crumbs.Clear() between steps has
    /// to empty it, or the numbers of the step before would show up in the next comparison.
    /// </summary>
    private List<string> Crumbs => _w.W.Res.Breadcrumbs;

    /// <summary>
    /// Keeps the crumbs that start with the enum member's name and cuts each to what follows its
    /// last '=', so "RescacheAddGameObject==Kit/dino==1" becomes "1". List order is kept, so the
    /// comparisons check sequence as well as presence.
    /// </summary>
    private string[] GameObjectCrumbs() =>
        [.. Crumbs.Where(c => c.StartsWith(nameof(ThreadDetectRecordFuncType.RescacheAddGameObject), StringComparison.Ordinal)).Select(c => c[(c.LastIndexOf('=') + 1)..])];

    /// <summary>
    /// The outcome is read from the numbers between the common start 1, 2 and the closing 7: 3, 4,
    /// 5 for a placed instance, 6 for a parent that is gone, and nothing for a load that failed.
    /// </summary>
    [Fact]
    public void AddGameObject_leaves_its_breadcrumbs_for_a_placed_instance_a_gone_parent_and_a_failed_load()
    {
        GameObject parent = new("parent");
        Assert.NotNull(ResCache.AddGameObject(parent, "Kit/dino"));
        Assert.Equal(["1", "2", "3", "4", "5", "7"], GameObjectCrumbs());
        Assert.Contains("RescacheAddGameObject==Kit/dino==1", Crumbs);

        Crumbs.Clear();
        // The C# reference outlives the engine object, so the next call gets an argument that is
        // not null but whose object is destroyed, and has to answer null.
        EngineObject.DestroyImmediate(parent);
        Assert.Null(ResCache.AddGameObject(parent, "Kit/dino"));
        Assert.Equal(["1", "2", "6", "7"], GameObjectCrumbs());

        Crumbs.Clear();
        Assert.Null(ResCache.AddGameObject(new GameObject("other"), "Kit/none"));
        Assert.Equal(["1", "2", "7"], GameObjectCrumbs());

        // the asynchronous form leaves none
        Crumbs.Clear();
        ResCache.AddGameObjectAsync(new GameObject("async"), "Kit/dino");
        Assert.Empty(GameObjectCrumbs());
    }

    /// <summary>
    /// Each AddGameObject call takes its own reference on the template and the instance's
    /// destruction returns it, so the count runs 2, 1, 0. The parent has no share in it: it is
    /// still alive when the count reaches 0.
    /// </summary>
    [Fact]
    public void An_instance_is_named_as_its_template_active_at_the_parent_s_origin_and_holds_one_reference()
    {
        GameObject parent = new("parent");
        GameObject a = ResCache.AddGameObject(parent, "Kit/dino")!;
        GameObject b = ResCache.AddGameObject(parent, "Kit/dino")!;

        Assert.Equal("dino", a.Name);
        Assert.True(a.ActiveSelf);
        // The parent's layer was never set, so the 3 comes with the template and is not taken over
        // from the parent.
        Assert.Equal((Vector3.Zero, 3), (a.Transform.LocalPosition, a.Layer));
        Assert.Equal("Tail", a.Transform.GetChild(0).Name);
        Assert.Equal(2, FacadeWorld.Count<ObjectTemplate>("Kit/dino"));
        EngineObject.DestroyImmediate(a);
        Assert.Equal(1, FacadeWorld.Count<ObjectTemplate>("Kit/dino"));
        EngineObject.DestroyImmediate(b);
        Assert.Equal(0, FacadeWorld.Count<ObjectTemplate>("Kit/dino"));
    }

    /// <summary>
    /// Here the parent owns the reference, not the instances. Two calls for one path count 1,
    /// destroying both instances leaves 1, and only the parent's end brings 0, whereas
    /// AddGameObject counts once per instance.
    /// </summary>
    [Fact]
    public void CacheGameObject_keeps_the_template_with_its_parent_however_many_instances_go()
    {
        GameObject parent = new("parent");
        GameObject a = ResCache.CacheGameObject(parent, "Kit/dino")!;
        GameObject b = ResCache.CacheGameObject(parent, "Kit/dino")!;
        Assert.Equal(1, FacadeWorld.Count<ObjectTemplate>("Kit/dino"));

        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        Assert.Equal(1, FacadeWorld.Count<ObjectTemplate>("Kit/dino"));
        EngineObject.DestroyImmediate(parent);
        Assert.Equal(0, FacadeWorld.Count<ObjectTemplate>("Kit/dino"));
    }

    /// <summary>
    /// Pairs of the layer argument and the layer the child ends on. The child starts on 9, so 9
    /// marks an argument that was ignored: -1, -2 and 32 lie outside the range, while its two ends,
    /// 0 and 31, are taken.
    /// </summary>
    public static TheoryData<int, int> Layers => new() { { -1, 9 }, { 5, 5 }, { 0, 0 }, { 31, 31 }, { 32, 9 }, { -2, 9 } };

    /// <summary>
    /// The parent's layer 2 is in no expected value, so a child that inherited it would fail every
    /// row. Position, scale and the active flag are moved off their defaults first, since the reset
    /// could not be seen otherwise.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void AddChild_takes_a_layer_from_0_to_31_and_resets_and_activates_the_child(int layer, int expected)
    {
        GameObject parent = new("parent") { Layer = 2 };
        GameObject go = new("go") { Layer = 9 };
        go.Transform.LocalPosition = new Vector3(4, 5, 6);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.SetActive(false);

        Assert.Same(go, ResCache.AddChild(parent, go, layer));
        Assert.Equal((expected, true), (go.Layer, go.ActiveSelf));
        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (go.Transform.LocalPosition, go.Transform.LocalRotation, go.Transform.LocalScale));
    }

    /// <summary>
    /// A null parent means no re-parenting: the object stays under holder, is reset and activated,
    /// and keeps layer 0 although 4 is within the range. A null child gives null back.
    /// </summary>
    [Fact]
    public void AddChild_without_a_parent_resets_and_activates_the_object_where_it_is()
    {
        GameObject holder = new("holder");
        GameObject go = new("go");
        go.Transform.SetParent(holder.Transform, false);
        go.Transform.LocalPosition = new Vector3(1, 1, 1);
        go.SetActive(false);

        ResCache.AddChild(null, go, 4);
        Assert.Same(holder.Transform, go.Transform.Parent);
        Assert.Equal((Vector3.Zero, true, 0), (go.Transform.LocalPosition, go.ActiveSelf, go.Layer));
        Assert.Null(ResCache.AddChild(holder, null));
    }

    /// <summary>
    /// No frame runs between the call and the check, so the callback must have been made inside the
    /// call. The instance carries its own template reference, and its destruction is enough to
    /// return it.
    /// </summary>
    [Fact]
    public void LoadInstanceGameObject_calls_back_before_it_returns_with_an_instance_without_a_parent()
    {
        GameObject? got = null;
        ResCache.LoadInstanceGameObject("Kit/dino", (ok, obj, loader) => got = ok ? obj as GameObject : null);
        Assert.NotNull(got);
        Assert.Null(got.Transform.Parent);
        Assert.Equal(1, FacadeWorld.Count<ObjectTemplate>("Kit/dino"));
        EngineObject.DestroyImmediate(got);
        Assert.Equal(0, FacadeWorld.Count<ObjectTemplate>("Kit/dino"));
    }

    /// <summary>
    /// The count has to be read inside the callback, the one moment when it is 1. Once the callback
    /// is over the preload gives its reference back, so the same loader then shows 0 and waits.
    /// </summary>
    [Fact]
    public void A_preload_calls_back_while_its_reference_is_held_and_then_leaves_the_loader_waiting()
    {
        // No reference count is -1, so the 1 asserted below can only have been written by the
        // callback.
        int during = -1;
        AbstractLoader? seen = null;
        ResCache.PreloadGameObject("Kit/dino", (ok, obj, loader) => (during, seen) = (loader!.RefCount, loader));
        _w.FramesUntil(() => seen is not null);

        Assert.Equal(1, during);
        Assert.Equal(0, seen!.RefCount);
        Assert.True(seen.IsWaiting);

        bool? failed = null;
        // Folds three conditions into one value: it becomes false only when success is false and
        // both object and loader are null. While it is still null the callback has not run, which
        // is what the wait below tests.
        ResCache.PreloadSpriteAtlas("Kit/none", (ok, obj, loader) => failed = ok || obj is not null || loader is not null);
        ResCache.PreloadSpriteAtlas("Kit/atlas");
        // The second preload has no callback to signal anything, so its loader's presence is what
        // the wait looks for.
        _w.FramesUntil(() => failed is not null && FacadeWorld.Loader<ObjectTemplate>("Kit/atlas") is not null);
        Assert.False(failed);
        Assert.Equal(0, FacadeWorld.Count<ObjectTemplate>("Kit/atlas"));
    }

    /// <summary>
    /// Each LoadTextAsset takes a reference that stays until it is given back by hand, so two loads
    /// count 2. ReleaseAssets matches paths and types by position and takes one per pair, leaving
    /// 1; the pair with Kit/unknown is passed over without an exception.
    /// </summary>
    [Fact]
    public void Text_assets_stay_with_the_caller_until_ReleaseAssets_gives_back_one_per_path()
    {
        Assert.Equal("a fact", ResCache.LoadTextAsset("Kit/text")!.Text);
        Assert.NotNull(ResCache.LoadTextAsset("Kit/text"));
        Assert.Equal(2, FacadeWorld.Count<TextAsset>("Kit/text"));

        ResCache.ReleaseAssets(["Kit/text", "Kit/unknown"], [typeof(TextAsset), typeof(Texture)]);
        Assert.Equal(1, FacadeWorld.Count<TextAsset>("Kit/text"));

        // fewer types than paths: refused before anything is given back
        Assert.Throws<ArgumentException>(() => ResCache.ReleaseAssets(["Kit/text", "Kit/text"], [typeof(TextAsset)]));
        Assert.Equal(1, FacadeWorld.Count<TextAsset>("Kit/text"));

        // with no callback the asynchronous form still loads
        ResCache.LoadTextAssetAsync("Kit/text");
        // No frame is run: the reference is already counted when the call returns, so 1 has become
        // 2.
        Assert.Equal(2, FacadeWorld.Count<TextAsset>("Kit/text"));
    }

    /// <summary>
    /// Leaving out the callback must not skip the binding. Each asset ends with one reference, and
    /// both are held by the one CacheNoClear component on go, hence its Count of 2.
    /// </summary>
    [Fact]
    public void Loads_without_a_callback_load_and_bind_all_the_same()
    {
        GameObject go = new("go");
        ResCache.LoadGrassDataAsync(go, "Kit/grass");
        ResCache.LoadTextureAsync(go, "Kit/tex", null);
        _w.FramesUntil(() => FacadeWorld.Count<GrassData>("Kit/grass") == 1 && FacadeWorld.Count<Texture>("Kit/tex") == 1);
        Assert.Equal(2, go.GetComponent<CacheNoClear>()!.Count);
    }

    /// <summary>
    /// Bundles are released by name, one reference per entry, so 2 becomes 1, and a name that has
    /// no loader is passed over.
    /// </summary>
    [Fact]
    public void ReleaseABs_gives_back_one_reference_of_each_named_bundle()
    {
        AssetBundleLoader bundle = AssetBundleLoader.Loader(FacadeWorld.Bundle, LoaderMode.Sync)!;
        bundle.Start();
        // The result can be dropped, because asking for the same bundle again raises the count on
        // the loader taken above.
        AssetBundleLoader.Loader(FacadeWorld.Bundle, LoaderMode.Sync);
        Assert.Equal(2, bundle.RefCount);

        ResCache.ReleaseABs([FacadeWorld.Bundle, "none.bytes"]);
        Assert.Equal(1, bundle.RefCount);
    }

    /// <summary>
    /// Each call makes a new copy of the loaded material, yet the widget holds one reference per
    /// loader, so the count stays 1. Whether the older copy is destroyed depends on the target
    /// still showing it when the next call comes.
    /// </summary>
    [Fact]
    public void SetMaterial_twice_makes_two_copies_holds_one_reference_and_destroys_the_copy_it_replaced()
    {
        UITexture widget = _w.Widget<UITexture>();
        Material first = ResCache.SetMaterial(widget, "Kit/mat")!;
        Material second = ResCache.SetMaterial(widget, "Kit/mat")!;

        Assert.NotSame(first, second);
        Assert.Same(second, widget.material);
        // The replaced copy is checked only after a frame, so that a destruction put off to the
        // frame's end has taken place.
        _w.Frame();
        Assert.True(first.IsDestroyed);
        // The loader's own material is the source of the copies and must outlive them; destroying
        // it in place of a copy would spoil later calls.
        Assert.False(((Material)FacadeWorld.Loader<Material>("Kit/mat")!.ResultObject!).IsDestroyed);
        Assert.Equal(1, FacadeWorld.Count<Material>("Kit/mat"));

        // a copy that is no longer the target's material is someone else's now and stays
        MeshRenderer renderer = new GameObject("r").AddComponent<MeshRenderer>();
        Material own = ResCache.SetMaterial(renderer, "Kit/mat")!;
        var mine = new Material(own);
        renderer.SharedMaterial = mine;
        ResCache.SetMaterial(renderer, "Kit/mat");
        _w.Frame();
        Assert.False(own.IsDestroyed);
    }

    /// <summary>
    /// SetMaterial answers null for a sprite and leaves its atlas material in place, but the load
    /// itself still happens and is bound: Kit/mat counts 1.
    /// </summary>
    [Fact]
    public void A_sprite_takes_no_material_of_its_own()
    {
        UISprite sprite = _w.Widget<UISprite>();
        ResCache.SetUISprite(sprite, "Kit/atlas", "icon");
        Material atlasMaterial = sprite.material!;

        Assert.Null(ResCache.SetMaterial(sprite, "Kit/mat"));
        Assert.Same(atlasMaterial, sprite.material);
        Assert.Equal(1, FacadeWorld.Count<Material>("Kit/mat"));
    }

    /// <summary>
    /// On the first call the material is not loaded yet, so null comes back and the copy arrives
    /// through the callback in a later frame. By the second call the load is done, so the copy is
    /// the return value, and it is a different one.
    /// </summary>
    [Fact]
    public void LoadInstanceMaterialAsync_returns_the_copy_only_when_the_load_ended_inside_the_call()
    {
        GameObject go = new("go");
        Material? later = null;
        Assert.Null(ResCache.LoadInstanceMaterialAsync(go, "Kit/mat", (_, obj, _) => later = obj as Material));
        _w.FramesUntil(() => later is not null);

        Material? copy = ResCache.LoadInstanceMaterialAsync(go, "Kit/mat");
        Assert.NotNull(copy);
        Assert.NotSame(later, copy);
    }

    /// <summary>
    /// The rock has to hang below level before the call, because its lightmap index and scale
    /// offset are checked right after it with no frame run. Index 0 points at the only entry of
    /// world.Lightmaps.
    /// </summary>
    [Fact]
    public void SetSceneData_adds_the_lightmap_component_and_applies_settings_lightmaps_and_placement()
    {
        GameObject level = new("level");
        MeshRenderer rock = new GameObject("Rock").AddComponent<MeshRenderer>();
        rock.Transform.SetParent(level.Transform, false);

        ResCache.SetSceneData(level, "Kit/lighting");

        RenderWorld world = _w.W.Engine.Rendering;
        Assert.True(world.Settings.Fog);
        Assert.Equal((0.25f, 0.5f), (world.Settings.FogDensity, world.Settings.AmbientIntensity));
        Assert.Equal("lightmap", Assert.Single(world.Lightmaps)!.Name);
        Assert.Equal((0, new Vector4(0.5f, 0.5f, 0.25f, 0)), (rock.LightmapIndex, rock.LightmapScaleOffset));
        Assert.Equal(1, level.GetComponent<LightmapBehaviour>()!.GetSceneLightmapNum());
    }

    /// <summary>
    /// Success here speaks of the load, not of the tree being applied: go has no component to take
    /// it, yet ok is true and CacheNoClear keeps the reference.
    /// </summary>
    [Fact]
    public void SetExternalBehaviorAsync_without_a_tree_component_applies_nothing_but_keeps_the_reference_and_reports_success()
    {
        GameObject go = new("go");
        bool? ok = null;
        ResCache.SetExternalBehaviorAsync(go, "Kit/tree", (s, _, _) => ok = s);
        _w.FramesUntil(() => ok is not null);

        Assert.True(ok);
        Assert.Equal(1, go.GetComponent<CacheNoClear>()!.Count);
    }

    /// <summary>
    /// Kit/multi does load, but its sprites are leaf and bone. The callback therefore gets false
    /// and null together with a loader, which tells this case from a failed load, where the loader
    /// is null too.
    /// </summary>
    [Fact]
    public void SetSpriteAsync_with_a_name_no_atlas_holds_gives_no_sprite_but_keeps_the_reference()
    {
        SpriteRenderer renderer = new GameObject("r").AddComponent<SpriteRenderer>();
        (bool, EngineObject?, AbstractLoader?)? got = null;
        ResCache.SetSpriteAsync(renderer, "Kit/multi", "tusk", 0, (s, o, l) => got = (s, o, l));
        _w.FramesUntil(() => got is not null);

        Assert.Equal((false, null), (got!.Value.Item1, got.Value.Item2));
        Assert.NotNull(got.Value.Item3);
        Assert.Null(renderer.Sprite);
        Assert.Equal(1, FacadeWorld.Count<ObjectTemplate>("Kit/multi"));
    }

    /// <summary>
    /// Failure has two shapes: GetAtlasAllSprite gives an empty array, so callers can enumerate
    /// without a null check, while GetMulSpriteAtlas gives null. A destroyed owner also yields the
    /// empty array, even for a sheet that loaded before.
    /// </summary>
    [Fact]
    public void GetAtlasAllSprite_lists_the_sheets_sprites_in_order_and_an_empty_array_when_nothing_loads()
    {
        GameObject go = new("go");
        Assert.Equal(["leaf", "bone"], ResCache.GetAtlasAllSprite(go, "Kit/multi").Select(s => s.Name));
        Assert.Empty(ResCache.GetAtlasAllSprite(go, "Kit/none"));
        Assert.Null(ResCache.GetMulSpriteAtlas(go, "Kit/none"));
        EngineObject.DestroyImmediate(go);
        Assert.Empty(ResCache.GetAtlasAllSprite(go, "Kit/multi"));
    }

    /// <summary>
    /// With no volume to take the profile, the reference is returned and no holder component is
    /// added, although the load worked and the callback still gets its loader.
    /// SetExternalBehaviorAsync keeps its reference in the like case.
    /// </summary>
    [Fact]
    public void AddPostProcessingAsync_on_a_parent_without_a_volume_counts_as_gone()
    {
        GameObject parent = new("parent");
        (bool, EngineObject?, AbstractLoader?)? got = null;
        ResCache.AddPostProcessingAsync(parent, "Kit/profile", (s, o, l) => got = (s, o, l));
        _w.FramesUntil(() => got is not null);

        Assert.Equal((false, null), (got!.Value.Item1, got.Value.Item2));
        Assert.NotNull(got.Value.Item3);
        Assert.Equal(0, FacadeWorld.Count<Vorn.Engine.Rendering.PostProcessing.VolumeProfile>("Kit/profile"));
        Assert.Null(parent.GetComponent<CacheNoClear>());
    }

    [Fact]
    public void A_template_the_run_shares_for_its_atlas_goes_with_the_template()
    {
        UISprite sprite = _w.Widget<UISprite>();
        ResCache.SetUISprite(sprite, "Kit/atlas", "icon");
        // Read while the sprite is alive, as the atlas is needed for the last check. The sprite
        // must then go before the collections, since its reference would keep the template in use.
        UIAtlas atlas = sprite.atlas!;
        EngineObject.DestroyImmediate(sprite);

        _w.Context.Loaders.LoaderDisposeThreshold = 0;
        _w.Context.Loaders.ABLoaderDisposeThreshold = 0;
        ResManager.ForceGCCollect();
        ResManager.ForceGCCollect();
        _w.Frame();
        Assert.True(atlas.IsDestroyed);
    }
}
