using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Resources;

public static partial class ResCache
{
    /// <summary>Loads the atlas template at <paramref name="path"/> and sets it and the sprite name on the sprite widget, which holds the reference.</summary>
    public static void SetUISprite(UISprite? uiSprite, string? path, string? spriteName) =>
        LoadNow<ObjectTemplate>(path, new FacadeRequest(uiSprite, true, ApplyUISprite) { Name = spriteName });

    /// <summary>
    /// As <see cref="SetUISprite"/>, later; the callback gets the atlas template. With <paramref name="showLoading"/>
    /// the loading indicator stands on the widget until the atlas is applied (a failed load leaves it).
    /// </summary>
    public static void SetUISpriteAsync(UISprite? uiSprite, string? path, string? spriteName, ResManager.LoadDelegate? callback = null,
        bool showLoading = false, int depth = 0, int offsetX = 0, int offsetY = 0, float scale = 1f, bool downloadAsGroup = false)
    {
        if (showLoading)
        {
            AddLoadingSprite(uiSprite, depth, offsetX, offsetY, scale);
        }

        LoadLater<ObjectTemplate>(path, new FacadeRequest(uiSprite, true, ApplyUISprite, callback) { Name = spriteName, ShowLoading = showLoading }, downloadAsGroup);
    }

    /// <summary>Loads the texture at <paramref name="path"/> as the texture widget's texture; the widget holds the reference.</summary>
    public static void SetUITexture(UITexture? uiTexture, string? path) =>
        LoadNow<Texture>(path, new FacadeRequest(uiTexture, true, ApplyUITexture));

    /// <summary>As <see cref="SetUITexture"/>, later, with the loading indicator as <see cref="SetUISpriteAsync"/> has it.</summary>
    public static void SetUITextureAsync(UITexture? uiTexture, string? path, ResManager.LoadDelegate? callback = null,
        bool showLoading = false, int depth = 0, int offsetX = 0, int offsetY = 0, float scale = 1f, bool downloadAsGroup = false)
    {
        if (showLoading)
        {
            AddLoadingSprite(uiTexture, depth, offsetX, offsetY, scale);
        }

        LoadLater<Texture>(path, new FacadeRequest(uiTexture, true, ApplyUITexture, callback) { ShowLoading = showLoading }, downloadAsGroup);
    }

    /// <summary>
    /// Sets the renderer's sprite and shared material from the multi-atlas template at <paramref name="path"/>
    /// by sprite name; the renderer's object holds the reference. The sprite, or none.
    /// </summary>
    public static Sprite? SetSprite(SpriteRenderer? spriteRenderer, string? path, string? name, int option = 0) =>
        LoadNow<ObjectTemplate>(path, new FacadeRequest(spriteRenderer, true, ApplySprite) { Name = name, Option = option }) as Sprite;

    public static void SetSpriteAsync(SpriteRenderer? spriteRenderer, string? path, string? name, int option,
        ResManager.LoadDelegate? callback = null, bool downloadAsGroup = false) =>
        LoadLater<ObjectTemplate>(path, new FacadeRequest(spriteRenderer, true, ApplySprite, callback) { Name = name, Option = option }, downloadAsGroup);

    /// <summary>Every sprite of the multi-atlas template at <paramref name="path"/>, atlas after atlas; empty when the load failed or <paramref name="go"/> is gone.</summary>
    public static Sprite[] GetAtlasAllSprite(GameObject? go, string? path) =>
        GetMulSpriteAtlas(go, path) is { } atlas ? [.. atlas.GetAllSprites()] : [];

    /// <summary>The multi-atlas of the template at <paramref name="path"/>; <paramref name="go"/> holds the reference.</summary>
    public static MulSpriteAtlas? GetMulSpriteAtlas(GameObject? go, string? path) =>
        LoadNow<ObjectTemplate>(path, new FacadeRequest(go, true, ApplyMulSpriteAtlas)) as MulSpriteAtlas;

    public static void GetMulSpriteAtlasAsync(GameObject? go, string? path, ResManager.LoadDelegate? callback = null, bool downloadAsGroup = false) =>
        LoadLater<ObjectTemplate>(path, new FacadeRequest(go, true, ApplyMulSpriteAtlas, callback), downloadAsGroup);

    /// <summary>The texture at <paramref name="path"/>, applied to nothing; <paramref name="go"/> holds the reference.</summary>
    public static Texture? LoadTexture(GameObject? go, string? path) => LoadNow<Texture>(path, Held(go)) as Texture;

    public static void LoadTextureAsync(GameObject? go, string? path, ResManager.LoadDelegate? callback) => LoadLater<Texture>(path, Held(go, callback));

    public static RenderTexture? LoadRenderTexture(GameObject? go, string? path) => LoadNow<RenderTexture>(path, Held(go)) as RenderTexture;

    public static Cubemap? LoadCubemap(GameObject? go, string? path) => LoadNow<Cubemap>(path, Held(go)) as Cubemap;

    /// <summary>Makes the cubemap at <paramref name="path"/> the scene's custom reflection; <paramref name="go"/> holds the reference.</summary>
    public static void SetCubemapAsync(GameObject? go, string? path, ResManager.LoadDelegate? callback = null) =>
        LoadLater<Cubemap>(path, new FacadeRequest(go, true, ApplyCubemap, callback));

    /// <summary>A request whose target is only the holder: the loaded asset is its value, applied to nothing.</summary>
    private static FacadeRequest Held(EngineObject? holder, ResManager.LoadDelegate? callback = null) =>
        new(holder, true, ApplyNothing, callback);

    private static bool ApplyNothing(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        request.Bind(request.Target, loader);
        value = Loaded<EngineObject>(loader);
        return true;
    }

    private static bool ApplyUISprite(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        var sprite = (UISprite)request.Target!;
        request.Bind(sprite, loader);
        value = null;
        if (TemplateAtlas(loader) is { } atlas)
        {
            sprite.atlas = atlas;
            sprite.spriteName = request.Name;
            value = Loaded<ObjectTemplate>(loader);
        }

        return true;
    }

    private static bool ApplyUITexture(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        var widget = (UITexture)request.Target!;
        request.Bind(widget, loader);
        Texture? texture = Loaded<Texture>(loader);
        if (texture is not null)
        {
            widget.mainTexture = texture;
        }

        value = texture;
        return true;
    }

    private static bool ApplySprite(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        var renderer = (SpriteRenderer)request.Target!;
        request.Bind(renderer, loader);
        MulSpriteAtlas? atlas = TemplateMulSpriteAtlas(loader);
        Sprite? sprite = atlas?.GetSprite(request.Name);
        if (sprite is not null)
        {
            renderer.Sprite = sprite;
            renderer.SharedMaterial = atlas!.GetMaterial(request.Name, request.Option, false, false);
        }

        value = sprite;
        return true;
    }

    private static bool ApplyMulSpriteAtlas(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        request.Bind(request.Target, loader);
        value = TemplateMulSpriteAtlas(loader);
        return true;
    }

    private static bool ApplyCubemap(FacadeRequest request, AbstractLoader loader, out EngineObject? value)
    {
        request.Bind(request.Target, loader);
        Cubemap? cubemap = Loaded<Cubemap>(loader);
        if (cubemap is not null)
        {
            RenderSettings settings = request.Target!.Engine.Rendering.Settings;
            settings.DefaultReflectionMode = DefaultReflectionMode.Custom;
            settings.CustomReflection = cubemap;
        }

        value = cubemap;
        return true;
    }
}
