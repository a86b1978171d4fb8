using Vorn.Animation;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.Resources;

namespace Vorn.UI.Windows;

/// <summary>
/// Places a window's object template under a parent synchronously through the asset loaders; the loader's
/// reference is given back when the new object is destroyed.
/// </summary>
/// <remarks>Thread: main only.</remarks>
internal static class WindowTemplates
{
    /// <summary>A new copy of the template at <paramref name="path"/> under <paramref name="parent"/>, or none.</summary>
    public static GameObject? Place(GameObject parent, string path)
    {
        AssetLoader? loader = AssetLoader.Loader(path, typeof(ObjectTemplate), LoaderMode.Sync);
        if (loader is null)
        {
            return null;
        }

        loader.Start();
        if (loader.ResultObject is not ObjectTemplate template || template.IsDestroyed)
        {
            loader.Release(false);
            return null;
        }

        GameObject go = Instantiator().Instantiate(template, parent.Transform);
        go.AddComponent<TemplateHold>().Loader = loader;
        return go;
    }

    /// <summary>
    /// Loads the texture at <paramref name="path"/> in the background and shows it on <paramref name="target"/>,
    /// which then holds the reference; a load that fails leaves the widget as it is, and one that ends after
    /// the widget went is given back.
    /// </summary>
    public static void SetTextureAsync(UITexture? target, string? path)
    {
        if (!EngineObject.IsAlive(target) || string.IsNullOrEmpty(path))
        {
            return;
        }

        ResManager.LoadAssetAsync<Texture>(path, (success, asset, loader) =>
        {
            if (success && asset is Texture texture && EngineObject.IsAlive(target))
            {
                target.mainTexture = texture;
                target.GameObject.AddComponent<TemplateHold>().Loader = loader;
            }
            else
            {
                loader?.Release(false);
            }
        });
    }

    private static TemplateInstantiator Instantiator()
    {
        CoreContext context = CoreContext.Current;
        if (context.Startup.WindowInstantiator is { } known)
        {
            return known;
        }

        var types = new ComponentTypeRegistry(message => VORNLog.Warning("UIManager", message));
        RenderEffectTypes.Register(types);
        UIKitTypes.Register(types);
        AnimationTypes.Register(types);
        Vorn.Engine.Audio.AudioComponentTypes.Register(types);
        SystemWindowTypes.Register(types);
        // the kit's controls and the buttons' colliders, until the framework's own registry knows them
        types.Register<UIButton>();
        types.Register<UIButtonMessage>();
        types.Register<UIButtonScale>();
        types.Register<UIGrid>();
        types.Register<UIProgressBar>();
        types.Register<Vorn.Engine.Physics.BoxCollider>();
        var instantiator = new TemplateInstantiator(types);
        context.Startup.WindowInstantiator = instantiator;
        return instantiator;
    }

    /// <summary>Gives the template's loader back once its copy goes.</summary>
    private sealed class TemplateHold : Component
    {
        public AbstractLoader? Loader { get; set; }

        protected override void OnDestroy()
        {
            AbstractLoader? loader = Loader;
            Loader = null;
            loader?.Release(false);
        }
    }
}
