namespace Vorn.Engine.Assets;

/// <summary>
/// The typed data assets a bundle's data entries become, by the type name the entry gives (the grass data of
/// the rendering effects, a behaviour-tree package's external trees); an entry whose type is not registered
/// stays a plain <see cref="DataAsset"/>.
/// </summary>
/// <remarks>
/// Thread: registered on the main thread, read on any (bundles decode on worker threads too): the table is
/// replaced whole on each registration, never changed in place.
/// </remarks>
public sealed class DataAssetTypes
{
    private Dictionary<string, Factory> _factories = new(StringComparer.Ordinal);

    /// <summary>Makes the typed asset from the entry's name and fields.</summary>
    public delegate DataAsset Factory(string name, IReadOnlyDictionary<string, SerializedValue> fields);

    /// <summary>Registers (or replaces) the factory of <paramref name="typeName"/>.</summary>
    public void Register(string typeName, Factory factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (this)
        {
            var copy = new Dictionary<string, Factory>(Volatile.Read(ref _factories), StringComparer.Ordinal) { [typeName] = factory };
            Volatile.Write(ref _factories, copy);
        }
    }

    public bool IsRegistered(string typeName) => Volatile.Read(ref _factories).ContainsKey(typeName);

    internal DataAsset Create(string name, string typeName, IReadOnlyDictionary<string, SerializedValue> fields) =>
        Volatile.Read(ref _factories).TryGetValue(typeName, out Factory? factory) ? factory(name, fields) : new DataAsset(name, typeName, fields);
}
