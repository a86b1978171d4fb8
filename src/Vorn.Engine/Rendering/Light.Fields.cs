/*
 * Fills a light's properties from template data, one keyed read per property through a single
 * TemplateFieldReader.
 */
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

public sealed partial class Light : ITemplateFields
{
    /// <summary>Takes "type", "color", "intensity", "range", "spotAngle", "shadows", "shadowStrength", "cookie" and "cullingMask".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        // Each read below hands over the property's present value with its key, then assigns the
        // result back through the setter.
        var f = new TemplateFieldReader(fields, references);
        Type = f.EnumField("type", Type);
        Color = f.ColorField("color", Color);
        Intensity = f.FloatField("intensity", Intensity);
        Range = f.FloatField("range", Range);
        // Only the full cone angle has a key; InnerSpotAngle is not touched here.
        SpotAngle = f.FloatField("spotAngle", SpotAngle);
        Shadows = f.EnumField("shadows", Shadows);
        ShadowStrength = f.FloatField("shadowStrength", ShadowStrength);
        Cookie = f.AssetField("cookie", Cookie);
        CullingMask = f.IntField("cullingMask", CullingMask);
    }
}
