using System.Text.Json;

namespace Vorn.Engine.Assets;

/// <summary>What decoding an object needs from its bundle.</summary>
internal interface IDecodeContext
{
    /// <summary>The asset a reference element names; null for none or when unresolvable.</summary>
    Asset? Resolve(JsonElement reference);

    /// <summary>The bytes of a blob entry; raises <see cref="BundleFormatException"/> when absent or damaged.</summary>
    byte[] ReadBlob(string? blob);

    /// <summary>The data asset of a data entry: typed when its type is registered, plain otherwise.</summary>
    DataAsset CreateData(string name, string typeName, IReadOnlyDictionary<string, SerializedValue> fields);
}
