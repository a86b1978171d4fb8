using Vorn.Engine.Scene;

namespace Vorn.Engine.Assets;

/// <summary>
/// The objects of one template copy by file id, so that references inside the tree point into the
/// copy and never into another copy or the template. A copy of part of a tree (<see cref="TemplateInstantiator.Copy"/>)
/// falls back to the objects of the copy it was taken from for the ids outside that part. Main thread.
/// </summary>
public sealed class TemplateReferences
{
    private readonly Dictionary<int, EngineObject> _byFileId = new();
    private readonly TemplateReferences? _outer;

    public TemplateReferences()
    {
    }

    /// <param name="outer">Where ids that this copy does not hold are looked up.</param>
    internal TemplateReferences(TemplateReferences outer)
    {
        _outer = outer;
    }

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
        SerializedValueKind.Local => Local(value.AsLocal()),
        SerializedValueKind.Asset => value.AsAsset(),
        _ => null,
    };

    private EngineObject? Local(int fileId)
    {
        for (TemplateReferences? r = this; r is not null; r = r._outer)
        {
            if (r._byFileId.TryGetValue(fileId, out EngineObject? o))
            {
                return EngineObject.IsAlive(o) ? o : null;
            }
        }

        return null;
    }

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
