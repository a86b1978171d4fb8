namespace Vorn.Engine.Assets;

/// <summary>A component that takes its serialised fields when it is made from a template.</summary>
/// <remarks>Main thread, before the copy becomes active.</remarks>
public interface ITemplateFields
{
    /// <summary>Applies the fields; <paramref name="references"/> maps references inside the tree to the new copy.</summary>
    void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references);
}
