/*
 * Takes a blit material from template fields and hands it out as is, null included.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Holds the material a UI blit draws with.</summary>
public class UIBlitMatHolder : Behaviour, ITemplateFields
{
    public Material? UIBlitMaterial;

    /// <summary>
    /// A field that yields no Material keeps the current one, so templates can't clear it.
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        UIBlitMaterial = new TemplateFieldReader(fields, references).ObjectField("UIBlitMaterial") as Material ?? UIBlitMaterial;

    public Material? GetProperMaterial() => UIBlitMaterial;
}
