/*
 * Fills a component registry with the widget kit's types, so that a template instantiator built on
 * it can make them. UIKit.InstantiateKept does this when it first needs an instantiator: it
 * creates a registry, passes it here and then builds the instantiator that its later calls reuse.
 * No state is held here; the registry passed in receives the result.
 */
using Vorn.Engine.Assets;

namespace Vorn.UI;

/// <summary>The kit's components by the names object templates give them, with their serialised fields.</summary>
/// <remarks>Thread: main only.</remarks>
public static class UIKitTypes
{
    public static void Register(ComponentTypeRegistry registry)
    {
        // A null registry throws here, before any type is registered.
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<UIRoot>();
        registry.Register<UIPanel>();
        registry.Register<UIWidget>();
        registry.Register<UISprite>();
        registry.Register<UI2DSprite>();
        registry.Register<UITexture>();
        // UIKit.AtlasFromTemplate looks for this type on the root of the instantiated copy; if
        // GetComponent finds none, it logs an error, destroys the copy and returns null.
        registry.Register<UIAtlas>();
        // Reached through UIKit.FontFromTemplate, also when a label's "font" field holds an object
        // template.
        registry.Register<UIFont>();
        // UILabel.ApplyFields reads the template's values and passes the current ones as
        // fallbacks, such as 16 for "fontSize" on a new label.
        registry.Register<UILabel>();
        registry.Register<LanguageFonts>();
        // Shared per template as UIAtlas is, but in a dictionary of its own.
        registry.Register<MulSpriteAtlas>();
        registry.Register<UISpinner>();
        registry.Register<UICamera>();
        registry.Register<UIEventListener>();
        registry.Register<UIButtonColor>();
        registry.Register<UIButton>();
        registry.Register<UIButtonMessage>();
        registry.Register<UIButtonScale>();
        registry.Register<UIToggle>();
        registry.Register<UIProgressBar>();
        registry.Register<UISlider>();
        registry.Register<UIPlaySound>();
        registry.Register<UIAlphaAnimation>();
        registry.Register<TweenPosition>();
        registry.Register<TweenScale>();
        registry.Register<TweenRotation>();
        registry.Register<TweenAlpha>();
        registry.Register<TweenColor>();
        registry.Register<TweenWidth>();
        registry.Register<TweenHeight>();
        registry.Register<TweenFill>();
        registry.Register<SpringPanel>();
        registry.Register<UIScrollView>();
        registry.Register<UIDragScrollView>();
        registry.Register<UICenterOnChild>();
        registry.Register<UIGrid>();
        registry.Register<UITable>();
        registry.Register<UIWrapContent>();
        registry.Register<UIInput>();
        registry.Register<UISpriteAnimation>();
        registry.Register<UIHtml>();
        registry.Register<UIHtmlDemo>();
        registry.Register<MultiRowWrapContent>();
        registry.Register<FlexibleWrapContent>();
        registry.Register<MyScrollView>();
        registry.Register<UIPopupListAdvanced>();
        registry.Register<ChatInput>();
        registry.Register<UIToggleExtend>();
        registry.Register<UIButtonCustomAnim>();
        registry.Register<TweenProgressBar>();
        registry.Register<ResizeToFullScreen>();
        registry.Register<AdaptiveWidget>();
        registry.Register<SPRenderModify>();
        registry.Register<GuideObjectFinder>();
        registry.Register<UIBlitMatHolder>();
        registry.Register<TextGlowController>();
        // The Styles prefix resolves from the enclosing Vorn.UI namespace, so these types need no
        // using directive.
        registry.Register<Styles.VornStyleButton>();
        registry.Register<Styles.VornStyleEmpty>();
        registry.Register<Styles.VornStyleInput>();
        registry.Register<Styles.VornStyleLayout>();
        registry.Register<Styles.VornStyleListAnim>();
        registry.Register<Styles.VornStylePop>();
        registry.Register<Styles.VornStylePopupList>();
        registry.Register<Styles.VornStyleProgressBar>();
        registry.Register<Styles.VornStyleSlider>();
        registry.Register<Styles.VornStyleSpriteColor>();
        registry.Register<Styles.VornStyleText>();
        registry.Register<Styles.VornStyleToggle>();
    }
}
