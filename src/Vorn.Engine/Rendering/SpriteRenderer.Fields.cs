/*
 * Applies template fields by assigning through the property setters, handing the reader each
 * current value as its fallback; setting the sprite or a flip marks the cached quad for
 * rebuilding.
 */
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

public sealed partial class SpriteRenderer : ITemplateFields
{
    /// <summary>The renderer fields, and "sprite", "color", "flipX" and "flipY".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        ApplyRendererFields(f);
        Sprite = f.AssetField("sprite", Sprite);
        Color = f.ColorField("color", Color);
        FlipX = f.BoolField("flipX", FlipX);
        FlipY = f.BoolField("flipY", FlipY);
    }
}
