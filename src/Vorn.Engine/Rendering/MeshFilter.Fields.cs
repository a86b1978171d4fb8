using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

public sealed partial class MeshFilter : ITemplateFields
{
    /// <summary>Takes "mesh" (the shared mesh).</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        SharedMesh = new TemplateFieldReader(fields, references).AssetField("mesh", SharedMesh);
}
