namespace Vorn.Engine.Assets;

/// <summary>
/// A data asset: a type name with serialised fields. Typed data assets (such as <see cref="SceneData"/>)
/// derive from it; others keep their fields as values for their readers.
/// </summary>
/// <remarks>Main thread.</remarks>
public class DataAsset : Asset
{
    public DataAsset(string name, string typeName, IReadOnlyDictionary<string, SerializedValue>? fields = null)
        : base(name)
    {
        TypeName = typeName;
        Fields = fields ?? new Dictionary<string, SerializedValue>();
    }

    public override AssetKind Kind => AssetKind.DataAsset;

    /// <summary>The data type's name, such as "SceneData".</summary>
    public string TypeName { get; }

    /// <summary>The serialised fields by name.</summary>
    public IReadOnlyDictionary<string, SerializedValue> Fields { get; }
}
