namespace Vorn.Engine.Assets;

/// <summary>What a serialised field value holds.</summary>
public enum SerializedValueKind
{
    Null = 0,
    Bool = 1,
    Number = 2,
    String = 3,
    List = 4,
    Record = 5,

    /// <summary>An asset of the bundle, a dependency bundle or the built-in resources.</summary>
    Asset = 6,

    /// <summary>An object or component inside the same template, by its file id.</summary>
    Local = 7,
}
