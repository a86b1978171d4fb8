using Vorn.Engine.Assets;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>On a camera: tells the render-objects passes with their clear-depth option on to clear depth before they draw.</summary>
/// <remarks>Main thread. Stored field: "Clear".</remarks>
public sealed class ClearDepthNotify : Behaviour, IBeforeTransparent, ITemplateFields
{
    public bool Clear;

    public bool ClearDepth() => Clear;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        Clear = new TemplateFieldReader(fields, references).BoolField(nameof(Clear), Clear);
}
