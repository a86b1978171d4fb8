using System.Numerics;
using Vorn.Lua;

namespace Vorn.ScriptReference;

/// <summary>
/// The name a script knows a C# type by: Lua's own types for numbers, texts, booleans, tables and functions,
/// the base script's value types, and the dotted path of a bound class, enumeration or delegate type.
/// A type the scripts cannot name (a class not bound, an array) is "any".
/// </summary>
internal sealed class LuaTypeNames(IReadOnlyDictionary<Type, string> bound)
{
    // crossed by value through the base script's tables (the runtime's own hooks and the framework's value traits)
    private static readonly HashSet<string> s_valueTypes = ["Vector2", "Vector3", "Vector4", "Quaternion", "Ray", "Bounds", "RaycastHit", "Touch", "LayerMask"];

    public string Of(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return Of(inner) + "?";
        }

        if (type == typeof(string) || type == typeof(LuaByteBuffer) || type == typeof(byte[]))
        {
            return "string";
        }

        if (type == typeof(bool))
        {
            return "boolean";
        }

        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "number";
        }

        if (type.IsPrimitive)
        {
            return "integer";
        }

        if (type == typeof(LuaTable) || type == typeof(Type))
        {
            return "table";
        }

        if (type == typeof(LuaFunction))
        {
            return "function";
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return type.Name;
        }

        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (bound.TryGetValue(t, out string? path))
            {
                return path;
            }
        }

        if (type.IsValueType && s_valueTypes.Contains(type.Name))
        {
            return type.Name;
        }

        return typeof(Delegate).IsAssignableFrom(type) ? "function" : "any";
    }
}
