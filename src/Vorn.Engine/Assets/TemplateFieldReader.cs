using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Assets;

/// <summary>
/// Reads a component's serialised fields for <see cref="ITemplateFields.ApplyFields"/>: each getter
/// answers the field's value when the template sets it and the current value otherwise.
/// </summary>
public readonly struct TemplateFieldReader(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
{
    public bool Has(string name, out SerializedValue value) => fields.TryGetValue(name, out value!);

    public float FloatField(string name, float current) => Has(name, out SerializedValue v) ? v.AsFloat() : current;

    public int IntField(string name, int current) => Has(name, out SerializedValue v) ? v.AsInt() : current;

    public bool BoolField(string name, bool current) => Has(name, out SerializedValue v) ? v.AsBool() : current;

    public Color ColorField(string name, Color current) => Has(name, out SerializedValue v) ? v.AsColor() : current;

    /// <summary>The enumeration's value by name or number; a number the enumeration does not define keeps the current value.</summary>
    public T EnumField<T>(string name, T current)
        where T : struct, System.Enum => Has(name, out SerializedValue v) && v.AsEnum(current) is var read && System.Enum.IsDefined(read) ? read : current;

    public System.Numerics.Vector2 Vector2Field(string name, System.Numerics.Vector2 current) => Has(name, out SerializedValue v) ? v.AsVector2() : current;

    public System.Numerics.Vector3 Vector3Field(string name, System.Numerics.Vector3 current) => Has(name, out SerializedValue v) ? v.AsVector3() : current;

    public System.Numerics.Vector4 Vector4Field(string name, System.Numerics.Vector4 current) => Has(name, out SerializedValue v) ? v.AsVector4() : current;

    public Rect RectField(string name, Rect current)
    {
        if (!Has(name, out SerializedValue v))
        {
            return current;
        }

        System.Numerics.Vector4 r = v.AsVector4();
        return new Rect(r.X, r.Y, r.Z, r.W);
    }

    public T? AssetField<T>(string name, T? current)
        where T : Asset => Has(name, out SerializedValue v) ? references.Resolve(v) as T : current;

    /// <summary>A list of assets ("sharedMaterials"), or null when the field is absent.</summary>
    public T?[]? AssetsField<T>(string name)
        where T : Asset
    {
        if (!Has(name, out SerializedValue v))
        {
            return null;
        }

        IReadOnlyList<SerializedValue> items = v.AsList();
        var result = new T?[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            result[i] = references.Resolve(items[i]) as T;
        }

        return result;
    }

    public TComponent? ComponentField<TComponent>(string name)
        where TComponent : class => Has(name, out SerializedValue v) ? references.ResolveComponent<TComponent>(v) : null;

    public EngineObject? ObjectField(string name) => Has(name, out SerializedValue v) ? references.Resolve(v) : null;
}
