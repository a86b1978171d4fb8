/*
 * Applies the fields shared by all renderers first, then the trail material, passing the present
 * one as the fallback for templates that name none.
 */
using Vorn.Engine.Assets;

namespace Vorn.Engine.Particles;

/// <remarks>Template fields: those of every renderer, and "trailMaterial".</remarks>
public sealed partial class ParticleSystemRenderer : ITemplateFields
{
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        ApplyRendererFields(f);
        TrailMaterial = f.AssetField("trailMaterial", TrailMaterial);
    }
}
