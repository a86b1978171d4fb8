using Vorn.Engine.Assets;

namespace Vorn.Script.BehaviorTree;

/// <summary>
/// A behaviour tree kept as an asset of its own, which a tree component can run in place of its own tasks.
/// Bundles store it as a data entry of type "ExternalBehavior"; this build holds its fields.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ExternalBehavior : DataAsset
{
    public const string TypeNameOfData = "ExternalBehavior";

    public ExternalBehavior(string name, IReadOnlyDictionary<string, SerializedValue>? fields = null)
        : base(name, TypeNameOfData, fields)
    {
    }
}
