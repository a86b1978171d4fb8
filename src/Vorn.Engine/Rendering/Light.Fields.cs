using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

public sealed partial class Light : ITemplateFields
{
    /// <summary>Takes "type", "color", "intensity", "range", "spotAngle", "shadows", "shadowStrength", "cookie" and "cullingMask".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        Type = f.Enum("type", Type);
        Color = f.Color("color", Color);
        Intensity = f.Float("intensity", Intensity);
        Range = f.Float("range", Range);
        SpotAngle = f.Float("spotAngle", SpotAngle);
        Shadows = f.Enum("shadows", Shadows);
        ShadowStrength = f.Float("shadowStrength", ShadowStrength);
        Cookie = f.Asset("cookie", Cookie);
        CullingMask = f.Int("cullingMask", CullingMask);
    }
}
