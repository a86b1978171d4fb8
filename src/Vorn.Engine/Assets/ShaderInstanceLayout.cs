using System.Numerics;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Assets;

/// <summary>
/// Where an instanced draw keeps the values its shader reads per instance: each instance holds
/// <see cref="Stride"/> vectors, a property taking one (floats in x) or four (a matrix, row by row, as
/// its uniform would be uploaded) from <see cref="SlotOf"/>, in the order the shader declares them.
/// Thread: any (immutable).
/// </summary>
public sealed class ShaderInstanceLayout
{
    private readonly Dictionary<int, int> _index = new();

    private ShaderInstanceLayout(ShaderProperty[] properties)
    {
        Properties = properties;
        Slots = new int[properties.Length];
        int slot = 0;
        for (int i = 0; i < properties.Length; i++)
        {
            Slots[i] = slot;
            slot += properties[i].Type == ShaderPropertyType.Matrix ? 4 : 1;
            _index.TryAdd(properties[i].Id, i);
        }

        Stride = slot;
    }

    /// <summary>The properties read per instance, in declaration order.</summary>
    public IReadOnlyList<ShaderProperty> Properties { get; }

    private int[] Slots { get; }

    /// <summary>Vectors per instance.</summary>
    public int Stride { get; }

    /// <summary>The layout of a shader's per-instance properties, or null when it declares none.</summary>
    internal static ShaderInstanceLayout? Of(IReadOnlyList<ShaderProperty> properties)
    {
        ShaderProperty[] own = properties.Where(p => p.PerInstance).ToArray();
        return own.Length == 0 ? null : new ShaderInstanceLayout(own);
    }

    /// <summary>The first vector of a per-instance property, or -1 when it is not one.</summary>
    public int SlotOf(int id) => _index.TryGetValue(id, out int i) ? Slots[i] : -1;

    /// <summary>Whether every value of <paramref name="sheet"/> is one of these properties, of the kind it is read as.</summary>
    public bool Covers(PropertySheet sheet) => sheet.SetsOnly(this);

    /// <summary>The first vector of a per-instance property read as <paramref name="kind"/> (float, vector or matrix); false when it is not one.</summary>
    internal bool TrySlot(int id, ShaderPropertyType kind, out int slot)
    {
        slot = -1;
        if (!_index.TryGetValue(id, out int i))
        {
            return false;
        }

        ShaderPropertyType own = Properties[i].Type switch
        {
            ShaderPropertyType.Matrix => ShaderPropertyType.Matrix,
            ShaderPropertyType.Color or ShaderPropertyType.Vector => ShaderPropertyType.Vector,
            _ => ShaderPropertyType.Float,
        };
        if (own != kind)
        {
            return false;
        }

        slot = Slots[i];
        return true;
    }

    /// <summary>
    /// The values of an instance that sets none of its own into <paramref name="into"/> (<see cref="Stride"/>
    /// long): each the material's, else the global one, else the property's default, as a single draw reads it.
    /// </summary>
    public void WriteShared(Span<Vector4> into, PropertySheet material, PropertySheet globals)
    {
        for (int i = 0; i < Properties.Count; i++)
        {
            ShaderProperty p = Properties[i];
            int at = Slots[i];
            int id = p.Id;
            switch (p.Type)
            {
                case ShaderPropertyType.Matrix:
                    Put(into, at, material.TryGetMatrix(id, out Matrix4x4 m) || globals.TryGetMatrix(id, out m) ? m : Matrix4x4.Identity);
                    break;
                case ShaderPropertyType.Color or ShaderPropertyType.Vector:
                    into[at] = material.TryGetVector(id, out Vector4 v) || globals.TryGetVector(id, out v) ? v : p.DefaultValue;
                    break;
                default:
                    into[at] = new Vector4(material.TryGetFloat(id, out float f) || globals.TryGetFloat(id, out f) ? f : p.DefaultValue.X, 0f, 0f, 0f);
                    break;
            }
        }
    }

    /// <summary>Writes over <paramref name="into"/> the per-instance values <paramref name="own"/> sets (others it sets are left out).</summary>
    public void WriteOwn(Span<Vector4> into, PropertySheet own) => own.WriteInstanceValues(this, into);

    /// <summary>A matrix as four vectors, row by row.</summary>
    internal static void Put(Span<Vector4> into, int at, in Matrix4x4 m)
    {
        into[at] = new Vector4(m.M11, m.M12, m.M13, m.M14);
        into[at + 1] = new Vector4(m.M21, m.M22, m.M23, m.M24);
        into[at + 2] = new Vector4(m.M31, m.M32, m.M33, m.M34);
        into[at + 3] = new Vector4(m.M41, m.M42, m.M43, m.M44);
    }
}
