using Vorn.Engine.Scene;

namespace Vorn.Core;

/// <summary>Scene objects stored by key on a scene object, for the scripts to look up.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class GameObjectDictionary : Behaviour
{
    public Dictionary<string, GameObject> gameObjectDic = new(StringComparer.Ordinal);

    /// <summary>The object stored under the key; this component's own object when the key is absent.</summary>
    public GameObject GetGameObjectByKey(string key) =>
        key != null && gameObjectDic.TryGetValue(key, out GameObject? go) ? go : GameObject;

    public string[] GetAllKeys() => [.. gameObjectDic.Keys];

    public GameObject[] GetAllGameObjects() => [.. gameObjectDic.Values];
}
