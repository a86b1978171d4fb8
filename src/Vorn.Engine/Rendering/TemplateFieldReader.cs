/*
 * Looks up template fields by name and converts them. Each read goes through Has first: an absent
 * field yields the caller's current value, or null from the readers that take none. References are
 * resolved through the TemplateReferences given at construction.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>Reads the render components' serialised fields, each only when the template sets it.</summary>
internal readonly struct TemplateFieldReader(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
{
    /// <summary>
    /// On false the value is null despite its non-nullable type, so read it only after true.
    /// </summary>
    public bool Has(string name, out SerializedValue value) => fields.TryGetValue(name, out value!);

    public float Float(string name, float current) => Has(name, out SerializedValue v) ? v.AsFloat() : current;

    public int Int(string name, int current) => Has(name, out SerializedValue v) ? v.AsInt() : current;

    public bool Bool(string name, bool current) => Has(name, out SerializedValue v) ? v.AsBool() : current;

    public Color Color(string name, Color current) => Has(name, out SerializedValue v) ? v.AsColor() : current;

    public T Enum<T>(string name, T current)
        where T : struct, System.Enum => Has(name, out SerializedValue v) ? v.AsEnum(current) : current;

    public Rect Rect(string name, Rect current)
    {
        if (!Has(name, out SerializedValue v))
        {
            return current;
        }

        System.Numerics.Vector4 r = v.AsVector4();
        return new Rect(r.X, r.Y, r.Z, r.W);
    }

    /// <summary>
    /// The current asset survives only an absent field: one that is present but resolves to null or
    /// another type gives null.
    /// </summary>
    public T? Asset<T>(string name, T? current)
        where T : Asset => Has(name, out SerializedValue v) ? references.Resolve(v) as T : current;

    /// <summary>A list of assets ("sharedMaterials"), or null when the field is absent.</summary>
    public T?[]? Assets<T>(string name)
        where T : Asset
    {
        // Null means absent, while a present but empty list gives a zero-length array.
        if (!Has(name, out SerializedValue v))
        {
            return null;
        }

        IReadOnlyList<SerializedValue> items = v.AsList();
        var result = new T?[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            // An entry that resolves to nothing or to another type leaves null in its slot, so
            // later entries keep their indices.
            result[i] = references.Resolve(items[i]) as T;
        }

        return result;
    }

    /// <summary>
    /// Null can mean absent or unresolved; Has tells them apart.
    /// </summary>
    public TComponent? Component<TComponent>(string name)
        where TComponent : class => Has(name, out SerializedValue v) ? references.ResolveComponent<TComponent>(v) : null;

    public EngineObject? Object(string name) => Has(name, out SerializedValue v) ? references.Resolve(v) : null;
}
