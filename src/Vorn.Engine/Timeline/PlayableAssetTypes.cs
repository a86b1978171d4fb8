using Vorn.Engine.Assets;

namespace Vorn.Engine.Timeline;

/// <summary>
/// The clip asset types timelines in bundles may name, each with a factory; no reflection runs when a
/// clip is made. An unknown name gives a <see cref="MissingPlayableAsset"/> and one warning per name.
/// <see cref="ControlPlayableAsset"/> is registered from the start.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class PlayableAssetTypes
{
    private readonly Dictionary<string, Func<PlayableAsset>> _factories = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;

    internal PlayableAssetTypes(Action<string> warn)
    {
        _warn = warn;
        Register<ControlPlayableAsset>();
    }

    /// <summary>Registers T under <paramref name="typeName"/> (its class name when null).</summary>
    public void Register<T>(string? typeName = null)
        where T : PlayableAsset, new() => _factories[typeName ?? typeof(T).Name] = static () => new T();

    public bool IsRegistered(string typeName) => _factories.ContainsKey(typeName);

    /// <summary>A new clip asset of the named type with the stored fields applied.</summary>
    public PlayableAsset Create(string typeName, IReadOnlyDictionary<string, SerializedValue> fields, string clipName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(fields);
        if (!_factories.TryGetValue(typeName, out Func<PlayableAsset>? factory))
        {
            if (_warned.Add(typeName))
            {
                _warn("unknown clip asset type '" + typeName + "' kept as a placeholder");
            }

            return new MissingPlayableAsset(clipName, typeName, fields);
        }

        PlayableAsset asset = factory();
        if (asset is ITemplateFields stored)
        {
            stored.ApplyFields(fields, new TemplateReferences());
        }

        return asset;
    }
}
