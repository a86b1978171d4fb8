using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Resources;

/// <summary>
/// What the resource facade asks of the widget kit: the kit's shared atlases made from atlas templates,
/// and forgetting the pictures it made from files when the resource side restarts. The run sets the kit's
/// side on <see cref="ResourceContext.WidgetKit"/>, so the facade never reaches into the kit's state.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public interface IWidgetKit
{
    /// <summary>The kit's shared atlas (a <c>UIAtlas</c>) made from an atlas template, or none when its root carries none.</summary>
    Component? AtlasFromTemplate(ObjectTemplate atlasTemplate);

    /// <summary>The kit's shared multi-atlas (a <c>MulSpriteAtlas</c>) made from a template, or none.</summary>
    Component? MulSpriteAtlasFromTemplate(ObjectTemplate atlasTemplate);

    /// <summary>Drops the cached pictures made from data-folder files; the next use reads its file again.</summary>
    void ForgetFileImages();
}
