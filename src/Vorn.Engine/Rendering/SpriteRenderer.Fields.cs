using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

public sealed partial class SpriteRenderer : ITemplateFields
{
    /// <summary>The renderer fields, and "sprite", "color", "flipX" and "flipY".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        ApplyRendererFields(f);
        Sprite = f.Asset("sprite", Sprite);
        Color = f.Color("color", Color);
        FlipX = f.Bool("flipX", FlipX);
        FlipY = f.Bool("flipY", FlipY);
    }
}
