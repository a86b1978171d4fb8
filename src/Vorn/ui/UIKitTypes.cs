using Vorn.Engine.Assets;

namespace Vorn.UI;

/// <summary>The kit's components by the names object templates give them, with their serialised fields.</summary>
/// <remarks>Thread: main only.</remarks>
public static class UIKitTypes
{
    public static void Register(ComponentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<UIRoot>();
        registry.Register<UIPanel>();
        registry.Register<UIWidget>();
        registry.Register<UISprite>();
        registry.Register<UI2DSprite>();
        registry.Register<UITexture>();
        registry.Register<UIAtlas>();
        registry.Register<UIFont>();
        registry.Register<UILabel>();
        registry.Register<LanguageFonts>();
        registry.Register<MulSpriteAtlas>();
        registry.Register<UISpinner>();
    }
}
