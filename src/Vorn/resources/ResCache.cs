using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Resources;

/// <summary>
/// The scripts' way to put bundle assets onto scene objects and widgets: each load-and-apply member loads one
/// asset through <see cref="ResManager"/>, applies it to its target and ties the load's reference to the life
/// of a holder object (<see cref="ReleaseOnDestroy"/>), so that the scripts never give these references back
/// by hand. A synchronous member returns the applied asset; an asynchronous one reports through its callback
/// with (value present, value, loader).
/// </summary>
/// <remarks>
/// <para>Thread: main only. The built-in default assets and the switches live in the current
/// <see cref="ResourceContext"/> and last the whole run, across soft restarts.</para>
/// <para>A failed load binds and applies nothing and reports (false, none, none). A target destroyed before
/// the load ended gives the reference back at once and reports (false, none, loader): that loader's reference
/// is no longer the callback's to give back. A load that yields no value (an asset of another kind, a template
/// without the component the member takes) applies nothing and reports false, its reference staying bound.</para>
/// </remarks>
public static partial class ResCache
{
    /// <summary>The name of the loading indicator under its widget.</summary>
    public const string LoadingSpriteName = "loading_sprite";

    /// <summary>Puts the loading indicator on the widget, centred by its pivot; nothing when it has one.</summary>
    /// <param name="depth">The indicator's depth; 0 puts it just above the widget.</param>
    public static void AddLoadingSprite(UIWidget? widget, int depth = 0, int offsetX = 0, int offsetY = 0, float scale = 1f)
    {
        if (!EngineObject.IsAlive(widget) || FindLoadingSprite(widget) is not null)
        {
            return;
        }

        if (UITools.AddChild(widget.GameObject, LoadDefaultAsset<ObjectTemplate>(BuiltinResources.LoadingPath)) is not { } instance)
        {
            return;
        }

        instance.Name = LoadingSpriteName;
        if (instance.GetComponent<UISprite>() is not { } indicator)
        {
            return;
        }

        int hw = widget.width >> 1, hh = widget.height >> 1;
        (int x, int y) = widget.pivot switch
        {
            UIWidget.Pivot.TopLeft => (hw, -hh),
            UIWidget.Pivot.Top => (0, -hh),
            UIWidget.Pivot.TopRight => (-hw, -hh),
            UIWidget.Pivot.Left => (hw, 0),
            UIWidget.Pivot.Right => (-hw, 0),
            UIWidget.Pivot.BottomLeft => (hw, hh),
            UIWidget.Pivot.Bottom => (0, hh),
            UIWidget.Pivot.BottomRight => (-hw, hh),
            _ => (0, 0),
        };
        Transform t = indicator.Transform;
        t.LocalPosition = new System.Numerics.Vector3(x + offsetX, y + offsetY, widget.Transform.LocalPosition.Z);
        t.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        indicator.depth = depth != 0 ? depth : widget.depth + 1;
    }

    /// <summary>The widget's loading indicator, or none.</summary>
    public static GameObject? FindLoadingSprite(UIWidget? widget) =>
        EngineObject.IsAlive(widget) ? widget.Transform.Find(LoadingSpriteName)?.GameObject : null;

    /// <summary>Destroys the widget's loading indicator at the end of the frame, when it has one.</summary>
    public static void RemoveLoadingSprite(UIWidget? widget) => EngineObject.Destroy(FindLoadingSprite(widget));

    /// <summary>As <see cref="RemoveLoadingSprite(UIWidget?)"/> for a request's target, which only a widget's can carry.</summary>
    internal static void RemoveLoadingSprite(Component? target)
    {
        if (target is UIWidget widget)
        {
            RemoveLoadingSprite(widget);
        }
    }

    /// <summary>
    /// A default asset of the application's built-in resources (not of a bundle); asked of the engine at most
    /// once per type and path for the whole run, a miss staying a miss.
    /// </summary>
    public static T? LoadDefaultAsset<T>(string path)
        where T : Asset
    {
        ResourceContext context = ResourceContext.Current;
        if (!context.DefaultAssets.TryGetValue(typeof(T), out Dictionary<string, EngineObject?>? byPath))
        {
            context.DefaultAssets[typeof(T)] = byPath = new Dictionary<string, EngineObject?>(StringComparer.Ordinal);
        }

        if (!byPath.TryGetValue(path, out EngineObject? asset))
        {
            byPath[path] = asset = context.LoadBuiltin(path, AssetTypes.KindOf(typeof(T)));
        }

        return asset as T;
    }

    /// <summary>Every built-in resource of the type at the path, asked of the engine once per type and path.</summary>
    public static EngineObject[]? LoadDefaultAllAssets<T>(string path)
        where T : Asset
    {
        ResourceContext context = ResourceContext.Current;
        if (!context.DefaultAllAssets.TryGetValue(typeof(T), out Dictionary<string, EngineObject[]?>? byPath))
        {
            context.DefaultAllAssets[typeof(T)] = byPath = new Dictionary<string, EngineObject[]?>(StringComparer.Ordinal);
        }

        if (!byPath.TryGetValue(path, out EngineObject[]? assets))
        {
            byPath[path] = assets = context.LoadAllBuiltins(path, AssetTypes.KindOf(typeof(T)));
        }

        return assets;
    }

    /// <summary>The synchronous form: the load and its apply step run inside this call; the member's value, or none.</summary>
    private static EngineObject? LoadNow<T>(string? path, FacadeRequest request)
        where T : Asset
    {
        ResManager.LoadAsset<T>(path, request.OnLoaded);
        return request.Result;
    }

    /// <summary>The asynchronous form: the apply step runs later, or inside this call when the loader had finished.</summary>
    private static FacadeRequest LoadLater<T>(string? path, FacadeRequest request, bool downloadAsGroup = false)
        where T : Asset
    {
        ResManager.LoadAssetAsync<T>(path, request.OnLoaded, downloadAsGroup);
        return request;
    }

    /// <summary>The loaded object as <typeparamref name="T"/>, or none.</summary>
    private static T? Loaded<T>(AbstractLoader loader)
        where T : class => loader.ResultObject as T;

    /// <summary>The loaded template's atlas: the run's one copy of it stands for the template's own.</summary>
    private static UIAtlas? TemplateAtlas(AbstractLoader loader) =>
        loader.ResultObject is ObjectTemplate { IsDestroyed: false } template
            ? ResourceContext.Current.WidgetKit?.AtlasFromTemplate(template) as UIAtlas
            : null;

    private static MulSpriteAtlas? TemplateMulSpriteAtlas(AbstractLoader loader) =>
        loader.ResultObject is ObjectTemplate { IsDestroyed: false } template
            ? ResourceContext.Current.WidgetKit?.MulSpriteAtlasFromTemplate(template) as MulSpriteAtlas
            : null;
}
