/*
 * Each reader looks its field up by name and converts it only when found, writing through the
 * caller's ref so that an initial value survives a missing field. Float and Enum also test the
 * converted value before storing it, and Asset returns its result instead of writing to a ref.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.UI;

/// <summary>Reads the optional serialised fields of the kit's components: a field that is absent leaves the value as it is.</summary>
internal static class TemplateFields
{
    public static void Int(IReadOnlyDictionary<string, SerializedValue> fields, string name, ref int value)
    {
        if (fields.TryGetValue(name, out SerializedValue? v))
        {
            value = v.AsInt();
        }
    }

    public static void Float(IReadOnlyDictionary<string, SerializedValue> fields, string name, ref float value)
    {
        // NaN and the infinities are treated like a missing field, so they never replace a usable
        // value.
        if (fields.TryGetValue(name, out SerializedValue? v) && float.IsFinite(v.AsFloat()))
        {
            value = v.AsFloat();
        }
    }

    public static void Bool(IReadOnlyDictionary<string, SerializedValue> fields, string name, ref bool value)
    {
        if (fields.TryGetValue(name, out SerializedValue? v))
        {
            value = v.AsBool();
        }
    }

    /// <summary>An enumeration stored as its number; a number outside the enumeration leaves the value as it is.</summary>
    public static void Enum<T>(IReadOnlyDictionary<string, SerializedValue> fields, string name, ref T value)
        where T : struct, Enum
    {
        if (fields.TryGetValue(name, out SerializedValue? v))
        {
            T read = v.AsEnum(value);
            // The type needs its full name because this class's own Enum method hides it here.
            // IsDefined accepts named values only: with members 1 and 2, a stored 3 is refused,
            // even for a flags enumeration.
            if (System.Enum.IsDefined(read))
            {
                value = read;
            }
        }
    }

    public static void Vector2(IReadOnlyDictionary<string, SerializedValue> fields, string name, ref Vector2 value)
    {
        if (fields.TryGetValue(name, out SerializedValue? v))
        {
            value = v.AsVector2();
        }
    }

    public static void Vector4(IReadOnlyDictionary<string, SerializedValue> fields, string name, ref Vector4 value)
    {
        if (fields.TryGetValue(name, out SerializedValue? v))
        {
            value = v.AsVector4();
        }
    }

    public static void Color(IReadOnlyDictionary<string, SerializedValue> fields, string name, ref Color value)
    {
        if (fields.TryGetValue(name, out SerializedValue? v))
        {
            value = v.AsColor();
        }
    }

    /// <summary>
    /// There is no current value to keep here: a missing field gives null, so a caller that assigns
    /// the result directly overwrites any asset it already held.
    /// </summary>
    public static T? Asset<T>(IReadOnlyDictionary<string, SerializedValue> fields, string name)
        where T : Asset => fields.TryGetValue(name, out SerializedValue? v) ? v.AsAsset<T>() : null;
}
