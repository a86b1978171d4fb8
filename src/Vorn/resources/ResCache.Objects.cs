using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.Script.BehaviorTree;
using Vorn.UI;

namespace Vorn.Resources;

public static partial class ResCache
{
    /// <summary>
    /// Makes <paramref name="go"/> a child of <paramref name="parent"/> (taking the layer when it is 0 to 31),
    /// then resets its local transform and activates it, also without a parent.
    /// </summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? go, int layer = -1)
    {
        if (!EngineObject.IsAlive(go))
        {
            return go;
        }

        if (EngineObject.IsAlive(parent))
        {
            if (layer is >= 0 and <= 31)
            {
                go.Layer = layer;
            }

            go.Transform.SetParent(parent.Transform, false);
        }

        Transform t = go.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        go.SetActive(true);
        return go;
    }

    /// <summary>A new instance of the template at <paramref name="path"/>, left where the engine makes it; the callback runs before this returns.</summary>
    public static void LoadInstanceGameObject(string? path, ResManager.LoadDelegate? callback) =>
        LoadNow<ObjectTemplate>(path, new FacadeRequest(null, false, ApplyLooseInstance, callback));

    /// <summary>A new instance of the template at <paramref name="path"/> under <paramref name="parent"/>; the instance holds the reference.</summary>
    public static GameObject? AddGameObject(GameObject? parent, string? path)
    {
        var request = new FacadeRequest(parent, true, ApplyOwnInstance) { CrumbPath = path ?? string.Empty };
        request.Crumb(1);
        var instance = LoadNow<ObjectTemplate>(path, request) as GameObject;
        request.Crumb(7);
        return instance;
    }

    public static void AddGameObjectAsync(GameObject? parent, string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<ObjectTemplate>(path, new FacadeRequest(parent, true, ApplyOwnInstance, callback));

    /// <summary>As <see cref="AddGameObject"/>, but <paramref name="parent"/> holds the reference: one serves all its instances of the template.</summary>
    public static GameObject? CacheGameObject(GameObject? parent, string? path) =>
        LoadNow<ObjectTemplate>(path, new FacadeRequest(parent, true, ApplyParentInstance)) as GameObject;

    public static void CacheGameObjectAsync(GameObject? parent, string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<ObjectTemplate>(path, new FacadeRequest(parent, true, ApplyParentInstance, callback));

    public static RuntimeAnimatorController? LoadAnimatorController(Animator? animator, string? path) =>
        LoadNow<RuntimeAnimatorController>(path, Held(animator)) as RuntimeAnimatorController;

    public static void LoadAnimatorControllerAsync(Animator? animator, string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<RuntimeAnimatorController>(path, Held(animator, callback));

    public static AnimatorOverrideController? LoadOverrideController(Animator? animator, string? path) =>
        LoadNow<AnimatorOverrideController>(path, Held(animator)) as AnimatorOverrideController;

    public static void LoadOverrideControllerAsync(Animator? animator, string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<AnimatorOverrideController>(path, Held(animator, callback));

    /// <summary>Adds the clip at <paramref name="path"/> to the legacy animation component under the clip's name.</summary>
    public static AnimationClip? AddAnimationClip(LegacyAnimation? anim, string? path) =>
        LoadNow<AnimationClip>(path, new FacadeRequest(anim, true, ApplyAnimationClip)) as AnimationClip;

    public static void AddAnimationClipAsync(LegacyAnimation? anim, string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<AnimationClip>(path, new FacadeRequest(anim, true, ApplyAnimationClip, callback));

    /// <summary>Makes the profile at <paramref name="path"/> the own profile of the volume on <paramref name="parent"/>; a parent without a volume counts as gone.</summary>
    public static void AddPostProcessing(GameObject? parent, string? path) =>
        LoadNow<VolumeProfile>(path, new FacadeRequest(parent, true, ApplyVolumeProfile));

    public static void AddPostProcessingAsync(GameObject? parent, string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<VolumeProfile>(path, new FacadeRequest(parent, true, ApplyVolumeProfile, callback));

    /// <summary>
    /// A copy of the material at <paramref name="path"/> as the widget's material; the widget holds the
    /// reference. A copy the facade gave the widget before is destroyed. A widget that takes its material from
    /// elsewhere (an atlas sprite) is left as it is: none.
    /// </summary>
    public static Material? SetMaterial(UIWidget? uiWidget, string? path) =>
        LoadNow<Material>(path, new FacadeRequest(uiWidget, true, ApplyWidgetMaterial)) as Material;

    /// <summary>A copy of the material at <paramref name="path"/> as the renderer's own material; its object holds the reference.</summary>
    public static Material? SetMaterial(Renderer? renderer, string? path) =>
        LoadNow<Material>(path, new FacadeRequest(renderer, true, ApplyRendererMaterial)) as Material;

    /// <summary>A copy of the material at <paramref name="path"/>, applied to nothing; <paramref name="go"/> holds the reference.</summary>
    public static Material? LoadInstanceMaterial(GameObject? go, string? path) =>
        LoadNow<Material>(path, new FacadeRequest(go, true, ApplyMaterialCopy)) as Material;

    /// <summary>As <see cref="LoadInstanceMaterial"/>, later; returns the copy when the load ended inside this call, else none.</summary>
    public static Material? LoadInstanceMaterialAsync(GameObject? go, string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<Material>(path, new FacadeRequest(go, true, ApplyMaterialCopy, callback)).Result as Material;

    /// <summary>Applies the scene lighting data at <paramref name="path"/> through the object's lightmap component, added when absent.</summary>
    public static void SetSceneData(GameObject? go, string? path) =>
        LoadNow<SceneData>(path, new FacadeRequest(go, true, ApplySceneData));

    /// <summary>Loads the template at <paramref name="path"/> and calls back with it; the reference is given back right after.</summary>
    public static void PreloadSpriteAtlas(string? path, ResManager.LoadDelegate? callback = null) => PreloadAsset<ObjectTemplate>(path, callback);

    public static void PreloadGameObject(string? path, ResManager.LoadDelegate? callback = null) => PreloadAsset<ObjectTemplate>(path, callback);

    /// <summary>
    /// Loads an asset and calls back with it while the load's reference is still held, then gives the
    /// reference back: the loader waits, loaded and unreferenced, for a later load or the clean-up.
    /// </summary>
    public static void PreloadAsset<T>(string? path, ResManager.LoadDelegate? callback)
        where T : Asset => ResManager.LoadAssetAsync<T>(path, (success, obj, loader) =>
        {
            bool live = callback is not null && CallbackLiveness.IsLive(callback);
            if (loader is null)
            {
                if (live)
                {
                    callback!(false, null, null);
                }

                return;
            }

            try
            {
                T? result = loader.ResultObject as T;
                if (live)
                {
                    callback!(result is not null, result, loader);
                }
            }
            finally
            {
                loader.Release();
            }
        });

    /// <summary>Gives the object's behaviour tree the tree asset at <paramref name="path"/>; without a tree component nothing is applied, the reference stays with the object.</summary>
    public static void SetExternalBehavior(GameObject? go, string? path) =>
        LoadNow<ExternalBehavior>(path, new FacadeRequest(go, true, ApplyExternalBehavior));

    public static void SetExternalBehaviorAsync(GameObject? go, string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<ExternalBehavior>(path, new FacadeRequest(go, true, ApplyExternalBehavior, callback));

    public static GrassData? LoadGrassData(GameObject? go, string? path) => LoadNow<GrassData>(path, Held(go)) as GrassData;

    public static void LoadGrassDataAsync(GameObject? go, string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<GrassData>(path, Held(go, callback));

    /// <summary>The text asset at <paramref name="path"/>; its reference stays with the caller, who gives it back with <see cref="ReleaseAssets"/>.</summary>
    public static TextAsset? LoadTextAsset(string? path) =>
        LoadNow<TextAsset>(path, new FacadeRequest(null, false, ApplyKeptByCaller)) as TextAsset;

    public static void LoadTextAssetAsync(string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<TextAsset>(path, new FacadeRequest(null, false, ApplyKeptByCaller, callback));

    public static VideoClip? LoadVideoClip(GameObject? go, string? path) => LoadNow<VideoClip>(path, Held(go)) as VideoClip;

    /// <summary>Loads the shader variant collection at <paramref name="path"/> (it is not warmed up here); <paramref name="go"/> holds the reference.</summary>
    public static void LoadShaderVariantAsync(GameObject? go, string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<ShaderVariantCollection>(path, Held(go, callback));

    private static bool ApplyKeptByCaller(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        request.Bound = true;
        value = Loaded<EngineObject>(loader);
        return true;
    }

    private static bool ApplyLooseInstance(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        GameObject? instance = Instance(loader, null);
        if (instance is null)
        {
            request.Bound = true;
            ReleaseOnDestroy.UnCache(loader);
            value = null;
            return true;
        }

        request.Bind(instance, loader);
        value = instance;
        return true;
    }

    private static bool ApplyOwnInstance(FacadeRequest request, AbstractLoader loader, out EngineObject? value) =>
        ApplyInstance(request, loader, bindToParent: false, out value);

    private static bool ApplyParentInstance(FacadeRequest request, AbstractLoader loader, out EngineObject? value) =>
        ApplyInstance(request, loader, bindToParent: true, out value);

    // without an instance to hold it, the reference stays with the parent
    private static bool ApplyInstance(FacadeRequest request, AbstractLoader loader, bool bindToParent, out EngineObject? value)
    {
        var parent = (GameObject)request.Target!;
        request.Crumb(3);
        GameObject? instance = Instance(loader, parent);
        request.Crumb(4);
        request.Bind(bindToParent || instance is null ? parent : instance, loader);
        request.Crumb(5);
        AddChild(parent, instance);
        value = instance;
        return true;
    }

    /// <summary>A copy of the loaded template named as the template, under <paramref name="parent"/> when given; none for another kind.</summary>
    private static GameObject? Instance(AbstractLoader loader, GameObject? parent)
    {
        if (Loaded<ObjectTemplate>(loader) is not { IsDestroyed: false } template)
        {
            return null;
        }

        Vorn.Engine.Engine engine = parent?.Engine ?? Vorn.Engine.Engine.RequireCurrent();
        GameObject instance = engine.Instantiate(template, parent?.Transform);
        instance.Name = template.Name;
        return instance;
    }

    private static bool ApplyAnimationClip(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        var anim = (LegacyAnimation)request.Target!;
        request.Bind(anim, loader);
        AnimationClip? clip = Loaded<AnimationClip>(loader);
        if (clip is not null)
        {
            anim.AddClip(clip, clip.Name);
        }

        value = clip;
        return true;
    }

    private static bool ApplyVolumeProfile(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        value = null;
        if (((GameObject)request.Target!).GetComponent<Volume>() is not { } volume)
        {
            return false;
        }

        request.Bind(volume, loader);
        if (Loaded<VolumeProfile>(loader) is { } profile)
        {
            volume.Profile = profile;
            value = profile;
        }

        return true;
    }

    private static bool ApplyWidgetMaterial(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        var widget = (UIWidget)request.Target!;
        value = ApplyOwnCopy(request, loader, widget, widget.material, static (target, copy) =>
        {
            try
            {
                ((UIWidget)target).material = copy;
                return true;
            }
            catch (NotSupportedException)
            {
                return false;
            }
        });
        return true;
    }

    private static bool ApplyRendererMaterial(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        var renderer = (Renderer)request.Target!;
        value = ApplyOwnCopy(request, loader, renderer, renderer.SharedMaterial, static (target, copy) =>
        {
            ((Renderer)target).Material = copy;
            return true;
        });
        return true;
    }

    /// <summary>
    /// Binds the reference to <paramref name="target"/> and gives it a copy of the loaded material with
    /// <paramref name="set"/>; the copy, or none when the asset is no material or the target refuses one.
    /// </summary>
    private static Material? ApplyOwnCopy(FacadeRequest request, AbstractLoader loader, EngineObject target, Material? before,
        Func<EngineObject, Material, bool> set)
    {
        request.Bind(target, loader);
        if (Loaded<Material>(loader) is not { } material)
        {
            return null;
        }

        Material copy = material.Copy();
        if (!set(target, copy))
        {
            EngineObject.DestroyImmediate(copy);
            return null;
        }

        ForgetCopy(target, before, copy);
        return copy;
    }

    private static bool ApplyMaterialCopy(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        request.Bind(request.Target, loader);
        value = Loaded<Material>(loader)?.Copy();
        return true;
    }

    /// <summary>
    /// Records the copy the facade gave the target and destroys the one it gave before, when the target still
    /// had it; copies of targets destroyed since are destroyed on the way.
    /// </summary>
    private static void ForgetCopy(EngineObject target, Material? before, Material copy)
    {
        Dictionary<EngineObject, Material> copies = ResourceContext.Current.MaterialCopies;
        if (copies.Remove(target, out Material? earlier) && ReferenceEquals(earlier, before))
        {
            EngineObject.Destroy(earlier);
        }

        List<EngineObject>? gone = null;
        foreach (EngineObject known in copies.Keys)
        {
            if (known.IsDestroyed)
            {
                (gone ??= []).Add(known);
            }
        }

        if (gone is not null)
        {
            foreach (EngineObject known in gone)
            {
                copies.Remove(known, out Material? orphan);
                EngineObject.Destroy(orphan);
            }
        }

        copies[target] = copy;
    }

    private static bool ApplySceneData(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        var go = (GameObject)request.Target!;
        request.Bind(go, loader);
        value = Loaded<SceneData>(loader);
        if (value is SceneData data)
        {
            LightmapBehaviour lightmaps = go.GetComponent<LightmapBehaviour>() ?? go.AddComponent<LightmapBehaviour>();
            lightmaps.SetupLightmap(data);
        }

        return true;
    }

    private static bool ApplyExternalBehavior(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        var go = (GameObject)request.Target!;
        request.Bind(go, loader);
        ExternalBehavior? tree = Loaded<ExternalBehavior>(loader);
        if (tree is not null && go.GetComponent<Behavior>() is { } behavior)
        {
            behavior.ExternalBehavior = tree;
        }

        value = tree;
        return true;
    }
}
