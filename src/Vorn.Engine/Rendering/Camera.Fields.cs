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
        Depth = f.Float("depth", Depth);
        ClearFlags = f.Enum("clearFlags", ClearFlags);
        BackgroundColor = f.Color("backgroundColor", BackgroundColor);
        CullingMask = f.Int("cullingMask", CullingMask);
        Orthographic = f.Bool("orthographic", Orthographic);
        OrthographicSize = f.Float("orthographicSize", OrthographicSize);
        FieldOfView = f.Float("fieldOfView", FieldOfView);
        NearClipPlane = f.Float("nearClipPlane", NearClipPlane);
        FarClipPlane = f.Float("farClipPlane", FarClipPlane);
        Rect = f.Rect("rect", Rect);
        TargetTexture = f.Asset("targetTexture", TargetTexture);
    }
}
