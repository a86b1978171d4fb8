/*
 * Loads a camera's settings from a template's serialized fields, passing each property's current
 * value as the fallback for its read.
 */
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

public sealed partial class Camera : ITemplateFields
{
    /// <summary>
    /// Takes "depth", "clearFlags", "backgroundColor", "cullingMask", "orthographic", "orthographicSize",
    /// "fieldOfView", "nearClipPlane", "farClipPlane", "rect" and "targetTexture".
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        Depth = f.FloatField("depth", Depth);
        ClearFlags = f.EnumField("clearFlags", ClearFlags);
        BackgroundColor = f.ColorField("backgroundColor", BackgroundColor);
        CullingMask = f.IntField("cullingMask", CullingMask);
        Orthographic = f.BoolField("orthographic", Orthographic);
        // Half the height, so 5 at aspect 2 gives a view 10 units high and 20 wide.
        OrthographicSize = f.FloatField("orthographicSize", OrthographicSize);
        // ProjectionMatrix reads the lens afresh on each call, so nothing needs refreshing here; a
        // projection set explicitly still wins over these values.
        FieldOfView = f.FloatField("fieldOfView", FieldOfView);
        NearClipPlane = f.FloatField("nearClipPlane", NearClipPlane);
        FarClipPlane = f.FloatField("farClipPlane", FarClipPlane);
        Rect = f.RectField("rect", Rect);
        TargetTexture = f.AssetField("targetTexture", TargetTexture);
    }
}
