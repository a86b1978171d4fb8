namespace Vorn.Engine.Assets;

/// <summary>A component of a template node: its type name, file id, enabled flag and fields.</summary>
public sealed record TemplateComponent(string TypeName, int FileId, bool Enabled, IReadOnlyDictionary<string, SerializedValue> Fields);
