using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Core;

/// <summary>Scene objects stored by key on a scene object, for the scripts to look up.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class GameObjectDictionary : Behaviour, ITemplateFields
{
    public Dictionary<string, GameObject> gameObjectDic = new(StringComparer.Ordinal);

    /// <summary>The object stored under the key; this component's own object when the key is absent.</summary>
    public GameObject GetGameObjectByKey(string key) =>
        key != null && gameObjectDic.TryGetValue(key, out GameObject? go) ? go : GameObject;

    public string[] GetAllKeys() => [.. gameObjectDic.Keys];

    public GameObject[] GetAllGameObjects() => [.. gameObjectDic.Values];

    /// <summary>Takes "gameObjectDic", a record of keys to objects of the template; a key whose object is not found is left out.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        if (!fields.TryGetValue(nameof(gameObjectDic), out SerializedValue? map) || map.Kind != SerializedValueKind.Record)
        {
            return;
        }

        foreach ((string key, SerializedValue value) in map.AsRecord())
        {
            if (references.ResolveGameObject(value) is { } go)
            {
                gameObjectDic[key] = go;
            }
        }
    }
}
