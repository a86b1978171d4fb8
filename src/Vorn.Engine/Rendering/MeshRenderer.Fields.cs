/*
 * Passes template fields to the shared ApplyRendererFields; the mesh itself comes through
 * MeshFilter's fields.
 */
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

public sealed partial class MeshRenderer : ITemplateFields
{
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        ApplyRendererFields(new TemplateFieldReader(fields, references));
}
