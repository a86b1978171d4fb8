/*
 * Runs the same five tests over a table of facade calls, so that loading, applying and reference
 * counting are checked alike for synchronous and asynchronous members. A test receives a row name,
 * looks up its Member, builds a target in a fresh FacadeWorld and sends the request through Call,
 * which folds a return value or a callback into one Outcome. It then asks the row's Applied
 * predicate whether the asset landed, and asks FacadeWorld how many references the loader holds.
 * Destroying the object found by HolderOf is what should give those references back, so the order
 * is target, call, checks, destruction, final count.
 */
using Vorn.Engine;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.Resources;
using Vorn.Script.BehaviorTree;
using Vorn.Tests.Resources.Support;
using Vorn.UI;
using LoadDelegate = Vorn.Resources.ResManager.LoadDelegate;

namespace Vorn.Tests.Resources.Facade;

/// <summary>
/// Every load-and-apply member of the facade against the same four situations: an asset that applies, a path
/// with no asset, an asset of another kind, a target destroyed before the load ends; and a second call on
/// the same target, which holds no second reference.
/// </summary>
public sealed class FacadeCallTests : IDisposable
{
    /// <summary>
    /// No asset exists under this path although it shares the Kit prefix of the good paths, so a
    /// request for it exercises the lookup of an unknown asset.
    /// </summary>
    private const string Missing = "Kit/none";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row starts with its own
    /// world and loader counts do not carry over from another row.
    /// </summary>
    private readonly FacadeWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// One member: the asset type its loader is keyed by, a path that applies and one of another kind, whether
    /// that other kind still loads (a template without the component) or fails the load, whether every call
    /// holds a reference of its own (a new instance each time), the target, the call, and what "applied" means.
    /// </summary>
    internal sealed record Member(
        Type Asset, string Good, string Wrong, bool WrongLoads, bool PerCall, bool Async,
        Func<FacadeWorld, EngineObject> Target,
        Func<EngineObject, string, LoadDelegate?, EngineObject?> Call,
        Func<EngineObject, EngineObject?, bool> Applied);

    /// <summary>
    /// Wraps a member that answers at once. The callback argument is dropped here, so
    /// Outcome.Called and Outcome.Success stay false for these rows and tests must look at them
    /// under m.Async only. A member that returns void is wrapped in the table to return null, and
    /// its predicate then inspects the target instead of the value.
    /// </summary>
    private static Member Sync(Type asset, string good, string wrong, bool wrongLoads, Func<FacadeWorld, EngineObject> target,
        Func<EngineObject, string, EngineObject?> call, Func<EngineObject, EngineObject?, bool> applied, bool perCall = false) =>
        new(asset, good, wrong, wrongLoads, perCall, false, target, (t, p, _) => call(t, p), applied);

    /// <summary>
    /// Wraps a member that answers through its callback. The wrapper itself returns null, so the
    /// value, success flag and loader reach the test through the delegate that Call passes in; that
    /// delegate is never null there, which is why the null-forgiving mark holds.
    /// </summary>
    private static Member Async(Type asset, string good, string wrong, bool wrongLoads, Func<FacadeWorld, EngineObject> target,
        Action<EngineObject, string, LoadDelegate> call, Func<EngineObject, EngineObject?, bool> applied, bool perCall = false) =>
        new(asset, good, wrong, wrongLoads, perCall, true, target, (t, p, c) =>
        {
            call(t, p, c!);
            return null;
        }, applied);

    /// <summary>
    /// Ignores the world because the table needs one delegate shape for all target builders; rows
    /// that need a widget use the world's Widget method instead.
    /// </summary>
    private static EngineObject Go(FacadeWorld w) => new GameObject("holder");

    /// <summary>
    /// Returns the component, not its object, since the facade members in these rows take the
    /// component. HolderOf later leads back to the object that has to be destroyed.
    /// </summary>
    private static EngineObject With<T>(FacadeWorld w)
        where T : Component, new() => new GameObject("holder").AddComponent<T>();

    /// <summary>
    /// Matches T or a type derived from it, and a null value gives false. That lets a row keyed by
    /// Texture check for the more specific Texture2D.
    /// </summary>
    private static bool Got<T>(EngineObject? value, string name)
        where T : EngineObject => value is T t && t.Name == name;

    /// <summary>
    /// Both halves must hold: a sprite name without an atlas does not count as applied, so a call
    /// that stored the name and then failed to load is still seen as not applied.
    /// </summary>
    private static bool SpriteSet(EngineObject t, EngineObject? _) => t is UISprite { atlas: not null, spriteName: "icon" };

    /// <summary>
    /// A widget with no texture yields null, which differs from "tex", so the failure tests get
    /// false rather than an exception.
    /// </summary>
    private static bool TextureSet(EngineObject t, EngineObject? _) => ((UITexture)t).mainTexture?.Name == "tex";

    /// <summary>
    /// The renderer needs a material as well as the sprite; a sprite set without a shared material
    /// fails the check.
    /// </summary>
    private static bool RendererSprite(EngineObject t, EngineObject? _) => t is SpriteRenderer { Sprite.Name: "leaf", SharedMaterial: not null };

    /// <summary>
    /// The value is tested first, so a null result ends the check before the target's transform is
    /// read. An instance must also sit directly under the target, because its lifetime is tied to
    /// that parent.
    /// </summary>
    private static bool Placed(EngineObject t, EngineObject? v) => v is GameObject { Name: "dino" } i && i.Transform.Parent == ((GameObject)t).Transform;

    /// <summary>
    /// The count must be exactly one. After the second call on the same target, a clip added twice
    /// would give 2 and fail here.
    /// </summary>
    private static bool ClipAdded(EngineObject t, EngineObject? _) => ((LegacyAnimation)t).ClipCount == 1;

    /// <summary>
    /// Needs a target from WithVolume, since the component is taken as present. Profile is read
    /// without a null check, also in the failure tests where nothing was applied, so a fresh Volume
    /// has to offer a profile of some other name.
    /// </summary>
    private static bool ProfileSet(EngineObject t, EngineObject? _) => ((GameObject)t).GetComponent<Volume>()!.Profile.Name == "profile";

    /// <summary>
    /// The effect lies in the engine's rendering settings, not on the target, which serves here
    /// just as a way to reach its engine. Both the mode and the cubemap must have changed.
    /// </summary>
    private static bool Reflects(EngineObject t, EngineObject? _) =>
        t.Engine.Rendering.Settings is { DefaultReflectionMode: DefaultReflectionMode.Custom, CustomReflection.Name: "cube" };

    /// <summary>
    /// A Behavior without an external tree gives null and so false; the component itself must
    /// exist, which WithTree sees to.
    /// </summary>
    private static bool TreeSet(EngineObject t, EngineObject? _) => ((GameObject)t).GetComponent<Behavior>()!.ExternalBehavior?.Name == "tree";

    /// <summary>
    /// Adds the Volume first and then hands out its object, because the post-processing members
    /// take a GameObject and the predicate expects the component on it.
    /// </summary>
    private static EngineObject WithVolume(FacadeWorld w) => ((Component)With<Volume>(w)).GameObject;

    /// <summary>
    /// Same step for the behaviour tree members: the component is in place before the call, and the
    /// object is the target.
    /// </summary>
    private static EngineObject WithTree(FacadeWorld w) => ((Component)With<Behavior>(w)).GameObject;

    /// <summary>
    /// One row per facade member, and a new row is picked up by all five tests. The Type must be
    /// the one the loader is registered under, since Loader and Count look it up by that type and
    /// path; LoadTexture, for instance, is keyed by Texture although it yields a Texture2D. Set
    /// wrongLoads to true when the wrong path still loads as that type and just lacks the
    /// component, as Kit/plain does for SetUISprite; with false, the test expects no loader to
    /// remain. Set perCall for members that create a new instance on each call.
    /// </summary>
    internal static readonly Dictionary<string, Member> Members = new()
    {
        ["SetUISprite"] = Sync(typeof(ObjectTemplate), "Kit/atlas", "Kit/plain", true, w => w.Widget<UISprite>(),
            (t, p) => { ResCache.SetUISprite((UISprite)t, p, "icon"); return null; }, SpriteSet),
        ["SetUISpriteAsync"] = Async(typeof(ObjectTemplate), "Kit/atlas", "Kit/plain", true, w => w.Widget<UISprite>(),
            (t, p, c) => ResCache.SetUISpriteAsync((UISprite)t, p, "icon", c), (t, v) => SpriteSet(t, v) && Got<ObjectTemplate>(v, "atlas")),
        ["SetUITexture"] = Sync(typeof(Texture), "Kit/tex", "Kit/atlas", false, w => w.Widget<UITexture>(),
            (t, p) => { ResCache.SetUITexture((UITexture)t, p); return null; }, TextureSet),
        ["SetUITextureAsync"] = Async(typeof(Texture), "Kit/tex", "Kit/atlas", false, w => w.Widget<UITexture>(),
            (t, p, c) => ResCache.SetUITextureAsync((UITexture)t, p, c), (t, v) => TextureSet(t, v) && Got<Texture>(v, "tex")),
        ["SetSprite"] = Sync(typeof(ObjectTemplate), "Kit/multi", "Kit/plain", true, With<SpriteRenderer>,
            (t, p) => ResCache.SetSprite((SpriteRenderer)t, p, "leaf"), (t, v) => RendererSprite(t, v) && Got<Sprite>(v, "leaf")),
        ["SetSpriteAsync"] = Async(typeof(ObjectTemplate), "Kit/multi", "Kit/plain", true, With<SpriteRenderer>,
            (t, p, c) => ResCache.SetSpriteAsync((SpriteRenderer)t, p, "leaf", 0, c), (t, v) => RendererSprite(t, v) && Got<Sprite>(v, "leaf")),
        ["GetMulSpriteAtlas"] = Sync(typeof(ObjectTemplate), "Kit/multi", "Kit/atlas", true, Go,
            (t, p) => ResCache.GetMulSpriteAtlas((GameObject)t, p), (_, v) => v is MulSpriteAtlas { mAtlases.Count: 1 }),
        ["GetMulSpriteAtlasAsync"] = Async(typeof(ObjectTemplate), "Kit/multi", "Kit/atlas", true, Go,
            (t, p, c) => ResCache.GetMulSpriteAtlasAsync((GameObject)t, p, c), (_, v) => v is MulSpriteAtlas),
        ["LoadTexture"] = Sync(typeof(Texture), "Kit/tex", "Kit/mat", false, Go, (t, p) => ResCache.LoadTexture((GameObject)t, p), (_, v) => Got<Texture2D>(v, "tex")),
        ["LoadTextureAsync"] = Async(typeof(Texture), "Kit/tex", "Kit/mat", false, Go,
            (t, p, c) => ResCache.LoadTextureAsync((GameObject)t, p, c), (_, v) => Got<Texture2D>(v, "tex")),
        ["LoadRenderTexture"] = Sync(typeof(RenderTexture), "Kit/rt", "Kit/tex", false, Go,
            (t, p) => ResCache.LoadRenderTexture((GameObject)t, p), (_, v) => v is RenderTexture { Width: 32, Height: 16 }),
        ["LoadCubemap"] = Sync(typeof(Cubemap), "Kit/cube", "Kit/tex", false, Go, (t, p) => ResCache.LoadCubemap((GameObject)t, p), (_, v) => Got<Cubemap>(v, "cube")),
        ["SetCubemapAsync"] = Async(typeof(Cubemap), "Kit/cube", "Kit/tex", false, Go, (t, p, c) => ResCache.SetCubemapAsync((GameObject)t, p, c), Reflects),
        ["AddGameObject"] = Sync(typeof(ObjectTemplate), "Kit/dino", "Kit/tex", false, Go, (t, p) => ResCache.AddGameObject((GameObject)t, p), Placed, perCall: true),
        ["AddGameObjectAsync"] = Async(typeof(ObjectTemplate), "Kit/dino", "Kit/tex", false, Go,
            (t, p, c) => ResCache.AddGameObjectAsync((GameObject)t, p, c), Placed, perCall: true),
        ["CacheGameObject"] = Sync(typeof(ObjectTemplate), "Kit/dino", "Kit/tex", false, Go, (t, p) => ResCache.CacheGameObject((GameObject)t, p), Placed),
        ["CacheGameObjectAsync"] = Async(typeof(ObjectTemplate), "Kit/dino", "Kit/tex", false, Go,
            (t, p, c) => ResCache.CacheGameObjectAsync((GameObject)t, p, c), Placed),
        ["LoadAnimatorController"] = Sync(typeof(RuntimeAnimatorController), "Kit/ctrl", "Kit/clip", false, With<Animator>,
            (t, p) => ResCache.LoadAnimatorController((Animator)t, p), (_, v) => Got<RuntimeAnimatorController>(v, "ctrl")),
        ["LoadAnimatorControllerAsync"] = Async(typeof(RuntimeAnimatorController), "Kit/ctrl", "Kit/clip", false, With<Animator>,
            (t, p, c) => ResCache.LoadAnimatorControllerAsync((Animator)t, p, c), (_, v) => Got<RuntimeAnimatorController>(v, "ctrl")),
        ["LoadOverrideController"] = Sync(typeof(AnimatorOverrideController), "Kit/override", "Kit/ctrl", false, With<Animator>,
            (t, p) => ResCache.LoadOverrideController((Animator)t, p), (_, v) => v is AnimatorOverrideController { runtimeAnimatorController.Name: "ctrl" }),
        ["LoadOverrideControllerAsync"] = Async(typeof(AnimatorOverrideController), "Kit/override", "Kit/ctrl", false, With<Animator>,
            (t, p, c) => ResCache.LoadOverrideControllerAsync((Animator)t, p, c), (_, v) => Got<AnimatorOverrideController>(v, "override")),
        ["AddAnimationClip"] = Sync(typeof(AnimationClip), "Kit/clip", "Kit/ctrl", false, With<LegacyAnimation>,
            (t, p) => ResCache.AddAnimationClip((LegacyAnimation)t, p), ClipAdded),
        ["AddAnimationClipAsync"] = Async(typeof(AnimationClip), "Kit/clip", "Kit/ctrl", false, With<LegacyAnimation>,
            (t, p, c) => ResCache.AddAnimationClipAsync((LegacyAnimation)t, p, c), (t, v) => ClipAdded(t, v) && Got<AnimationClip>(v, "clip")),
        ["AddPostProcessing"] = Sync(typeof(VolumeProfile), "Kit/profile", "Kit/video", false, WithVolume,
            (t, p) => { ResCache.AddPostProcessing((GameObject)t, p); return null; }, ProfileSet),
        ["AddPostProcessingAsync"] = Async(typeof(VolumeProfile), "Kit/profile", "Kit/video", false, WithVolume,
            (t, p, c) => ResCache.AddPostProcessingAsync((GameObject)t, p, c), ProfileSet),
        ["SetMaterial(widget)"] = Sync(typeof(Material), "Kit/mat", "Kit/tex", false, w => w.Widget<UITexture>(),
            (t, p) => ResCache.SetMaterial((UIWidget)t, p), (t, v) => v is Material m && ((UIWidget)t).material == m && m.Name == "mat"),
        ["SetMaterial(renderer)"] = Sync(typeof(Material), "Kit/mat", "Kit/tex", false, With<MeshRenderer>,
            (t, p) => ResCache.SetMaterial((Renderer)t, p), (t, v) => v is Material m && ((Renderer)t).SharedMaterial == m),
        ["LoadInstanceMaterial"] = Sync(typeof(Material), "Kit/mat", "Kit/tex", false, Go,
            (t, p) => ResCache.LoadInstanceMaterial((GameObject)t, p), (_, v) => v is Material { Name: "mat" } m && m != FacadeWorld.Loader<Material>("Kit/mat")!.ResultObject),
        ["LoadInstanceMaterialAsync"] = Async(typeof(Material), "Kit/mat", "Kit/tex", false, Go,
            (t, p, c) => ResCache.LoadInstanceMaterialAsync((GameObject)t, p, c), (_, v) => v is Material { Name: "mat" }),
        ["SetSceneData"] = Sync(typeof(SceneData), "Kit/lighting", "Kit/tex", false, Go,
            (t, p) => { ResCache.SetSceneData((GameObject)t, p); return null; }, (t, _) => ((GameObject)t).GetComponent<LightmapBehaviour>()?.SceneLightmapNum == 1),
        ["SetExternalBehavior"] = Sync(typeof(ExternalBehavior), "Kit/tree", "Kit/grass", false, WithTree,
            (t, p) => { ResCache.SetExternalBehavior((GameObject)t, p); return null; }, TreeSet),
        ["SetExternalBehaviorAsync"] = Async(typeof(ExternalBehavior), "Kit/tree", "Kit/grass", false, WithTree,
            (t, p, c) => ResCache.SetExternalBehaviorAsync((GameObject)t, p, c), (t, v) => TreeSet(t, v) && Got<ExternalBehavior>(v, "tree")),
        ["LoadGrassData"] = Sync(typeof(GrassData), "Kit/grass", "Kit/tree", false, Go,
            (t, p) => ResCache.LoadGrassData((GameObject)t, p), (_, v) => v is GrassData { grassInfo.Count: 2 }),
        ["LoadGrassDataAsync"] = Async(typeof(GrassData), "Kit/grass", "Kit/tree", false, Go,
            (t, p, c) => ResCache.LoadGrassDataAsync((GameObject)t, p, c), (_, v) => v is GrassData),
        ["LoadVideoClip"] = Sync(typeof(VideoClip), "Kit/video", "Kit/clip", false, Go, (t, p) => ResCache.LoadVideoClip((GameObject)t, p), (_, v) => v is VideoClip { Length: 2.5 }),
        ["LoadShaderVariantAsync"] = Async(typeof(ShaderVariantCollection), "Kit/variants", "Kit/video", false, Go,
            (t, p, c) => ResCache.LoadShaderVariantAsync((GameObject)t, p, c), (_, v) => v is ShaderVariantCollection { VariantCount: 1 }),
    };

    /// <summary>
    /// Hands out names instead of Member records because xUnit can serialize strings but not
    /// delegates, so each row can be listed and run as a case of its own.
    /// </summary>
    public static TheoryData<string> Names => [.. Members.Keys];

    /// <summary>What one call reported: through its callback, or its return value for a synchronous member.</summary>
    private sealed class Outcome
    {
        /// <summary>
        /// Set by the callback, including on failure; it is also the condition that ends the wait
        /// in Call.
        /// </summary>
        public bool Called;
        public bool Success;
        public EngineObject? Value;
        /// <summary>
        /// The loader passed to the callback. It can be present on a failed call too, when the
        /// asset loaded but could not be applied.
        /// </summary>
        public AbstractLoader? Loader;
    }

    /// <summary>
    /// Issues one request and waits for its end. For a synchronous member it returns straight after
    /// the call, so whileLoading is not run. For an asynchronous one, whileLoading runs after the
    /// request has been made and before any further frame, which is the gap in which a test can
    /// destroy the target.
    /// </summary>
    private Outcome Call(Member m, EngineObject target, string path, Action? whileLoading = null, bool first = true)
    {
        var o = new Outcome();
        // The four fields are assigned together, so once Called is true the other three belong to
        // the same report.
        EngineObject? returned = m.Call(target, path, (ok, obj, loader) => (o.Called, o.Success, o.Value, o.Loader) = (true, ok, obj, loader));
        if (!m.Async)
        {
            o.Value = returned;
            return o;
        }

        // On a first call the bundle is not open, so a callback before this point would mean the
        // load did not run asynchronously. A repeated call may find its asset loaded and answer at
        // once, so it passes first as false.
        Assert.False(first && o.Called, "an asynchronous load of a bundle not yet open ended inside the call");
        whileLoading?.Invoke();
        _w.FramesUntil(() => o.Called);
        return o;
    }

    /// <summary>The scene object whose destruction gives the member's reference back.</summary>
    private static GameObject HolderOf(EngineObject target) => target switch
    {
        GameObject go => go,
        Component c => c.GameObject,
        _ => throw new ArgumentException("no holder", nameof(target)),
    };

    /// <summary>
    /// Follows one reference through its whole life: taken by the call, returned by the holder's
    /// destruction, and its loader disposed by the clean-up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void An_asset_that_fits_is_applied_and_its_reference_goes_back_with_the_holder(string name)
    {
        Member m = Members[name];
        EngineObject target = m.Target(_w);
        Outcome o = Call(m, target, m.Good);

        Assert.True(m.Applied(target, o.Value), name + " did not apply its asset");
        if (m.Async)
        {
            Assert.True(o.Success);
            // The callback must report the registered loader itself, not merely one for an equal
            // path.
            Assert.Same(FacadeWorld.Loader(m.Asset, m.Good), o.Loader);
        }

        Assert.Equal(1, FacadeWorld.Count(m.Asset, m.Good));
        // Both loaders are picked up while they are in use, so the test can keep watching the same
        // objects through release and disposal.
        AssetLoader loader = FacadeWorld.Loader(m.Asset, m.Good)!;
        AssetBundleLoader bundle = FacadeWorld.BundleLoader()!;
        // DestroyImmediate acts within the call, so the count can be read on the next line without
        // running a frame.
        EngineObject.DestroyImmediate(HolderOf(target));
        Assert.Equal(0, loader.RefCount);
        // Reaching zero does not dispose the loader; it waits for a clean-up pass and could be
        // used again until then.
        Assert.True(loader.IsWaiting);

        // the clean-up takes the asset, whose loader held the bundle; the next pass takes the bundle
        _w.Context.Loaders.LoaderDisposeThreshold = 0;
        _w.Context.Loaders.ABLoaderDisposeThreshold = 0;
        ResManager.ForceGCCollect();
        ResManager.ForceGCCollect();
        Assert.True(loader.IsDisposed);
        Assert.True(bundle.IsDisposed);
    }

    /// <summary>
    /// A failed lookup must leave no trace: no value, no loader under that path, and nothing on the
    /// holder that would release a reference later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_path_without_an_asset_applies_and_binds_nothing(string name)
    {
        Member m = Members[name];
        EngineObject target = m.Target(_w);
        Outcome o = Call(m, target, Missing);

        Assert.False(m.Applied(target, o.Value));
        Assert.Null(o.Value);
        Assert.Null(FacadeWorld.Loader(m.Asset, Missing));
        Assert.Null(HolderOf(target).GetComponent<CacheNoClear>());
        // Release entries are counted on widgets; for other targets the expression is 0 and the
        // CacheNoClear check above carries the test.
        Assert.Equal(0, target is UIWidget w ? ReleaseOnDestroy.CountOf(w) : 0);
        if (m.Async)
        {
            // Failure still has to reach the callback, with no loader, or a caller waiting for it
            // would hang.
            Assert.Equal((true, false, null), (o.Called, o.Success, o.Loader));
        }
    }

    /// <summary>
    /// Separates two failures. SetUISprite with Kit/plain loads a template without the component,
    /// so the count is 1 until the holder goes and then 0. SetUITexture with Kit/atlas cannot load
    /// as a Texture, so no loader is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void An_asset_of_another_kind_applies_nothing(string name)
    {
        Member m = Members[name];
        EngineObject target = m.Target(_w);
        Outcome o = Call(m, target, m.Wrong);

        Assert.False(m.Applied(target, o.Value));
        Assert.Null(o.Value);
        if (m.WrongLoads)
        {
            // the template loaded but lacks the component: the reference stays bound to the holder
            Assert.Equal(1, FacadeWorld.Count(m.Asset, m.Wrong));
            EngineObject.DestroyImmediate(HolderOf(target));
            Assert.Equal(0, FacadeWorld.Count(m.Asset, m.Wrong));
        }
        else
        {
            Assert.Null(FacadeWorld.Loader(m.Asset, m.Wrong));
        }

        if (m.Async)
        {
            Assert.Equal((true, false), (o.Called, o.Success));
            // A load that succeeded passes its loader on even though success is false; a load that
            // failed passes null.
            Assert.Equal(m.WrongLoads, o.Loader is not null);
        }
    }

    /// <summary>
    /// Covers the target that is gone when the result is ready. Synchronous rows destroy it before
    /// the call, asynchronous rows between the request and its completion.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_target_destroyed_before_the_load_ends_gives_the_reference_back_at_once(string name)
    {
        Member m = Members[name];
        EngineObject target = m.Target(_w);
        GameObject holder = HolderOf(target);
        if (!m.Async)
        {
            EngineObject.DestroyImmediate(holder);
        }

        Outcome o = Call(m, target, m.Good, whileLoading: () => EngineObject.DestroyImmediate(holder));

        Assert.Null(o.Value);
        Assert.Equal(0, FacadeWorld.Count(m.Asset, m.Good));
        // The loader must exist, so the load itself ran to its end despite the dead target; it
        // then waits with no references instead of leaking one.
        Assert.True(FacadeWorld.Loader(m.Asset, m.Good)!.IsWaiting);
        if (m.Async)
        {
            Assert.Equal((true, false), (o.Called, o.Success));
            Assert.Same(FacadeWorld.Loader(m.Asset, m.Good), o.Loader);
        }
    }

    /// <summary>
    /// Repeats a finished call. For most of the table the holder already has its reference, so the
    /// count stays at 1; a perCall row such as AddGameObject reaches 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_second_call_on_the_same_target_holds_no_second_reference(string name)
    {
        Member m = Members[name];
        EngineObject target = m.Target(_w);
        Call(m, target, m.Good);
        Outcome again = Call(m, target, m.Good, first: false);

        Assert.True(m.Applied(target, again.Value));
        // every call makes an instance of its own, which holds its own reference
        Assert.Equal(m.PerCall ? 2 : 1, FacadeWorld.Count(m.Asset, m.Good));
        // Instances made per call are children of the holder, so this one destruction must give
        // back both of their references as well.
        EngineObject.DestroyImmediate(HolderOf(target));
        Assert.Equal(0, FacadeWorld.Count(m.Asset, m.Good));
    }
}
