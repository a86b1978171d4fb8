using Vorn.Engine.Scene;

namespace Vorn.Engine.Assets;

/// <summary>Stands in for a component whose type is not registered; keeps its type name and fields.</summary>
/// <remarks>Main thread.</remarks>
public sealed class MissingComponent : Component
{
    /// <summary>The type name the template asked for.</summary>
    public string TypeName { get; internal set; } = string.Empty;

    /// <summary>The fields as stored.</summary>
    public IReadOnlyDictionary<string, SerializedValue> Fields { get; internal set; } = new Dictionary<string, SerializedValue>();
}
