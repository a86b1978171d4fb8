using Vorn.Engine.Scene;

namespace Vorn.Engine.Assets;

/// <summary>
/// The objects of one template copy by file id, so that references inside the tree point into the
/// copy and never into another copy or the template. Main thread.
/// </summary>
public sealed class TemplateReferences
{
    private readonly Dictionary<int, EngineObject> _byFileId = new();

    internal void Add(int fileId, EngineObject obj)
    {
        if (fileId >= 0)
        {
            _byFileId[fileId] = obj;
        }
    }

    /// <summary>The object a value refers to: a copy's object for a tree reference, the asset otherwise.</summary>
    public EngineObject? Resolve(SerializedValue value) => value.Kind switch
    {
        SerializedValueKind.Local => _byFileId.TryGetValue(value.AsLocal(), out var o) ? o : null,
        SerializedValueKind.Asset => value.AsAsset(),
        _ => null,
    };

    /// <summary>The scene object a value refers to (a component's object for a component reference).</summary>
    public GameObject? ResolveGameObject(SerializedValue value) => Resolve(value) switch
    {
        GameObject g => g,
        Component c => c.GameObject,
        _ => null,
    };

    /// <summary>The component of type T a value refers to (or the first one on a referenced object).</summary>
    public T? ResolveComponent<T>(SerializedValue value)
        where T : class => Resolve(value) switch
        {
            T t => t,
            GameObject g => g.GetComponent<T>(),
            _ => null,
        };
}
