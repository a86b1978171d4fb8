/*
 * Turns members of a parsed JSON object into typed, bounded values, or throws
 * BundleFormatException. The member readers go through Has, which treats a missing member and an
 * explicit null alike, so both give the caller's fallback; a member that is present with the wrong
 * type throws instead. Array hands back an Undefined element for an absent list, which Items and
 * Length take as empty. No state is kept here, and the elements handed out still point into the
 * caller's JsonDocument, so they can't be read once it is disposed.
 */
using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine.Assets;

/// <summary>Checked reads of table-of-contents JSON; a wrong shape raises <see cref="BundleFormatException"/>.</summary>
internal static class BundleJson
{
    /// <summary>
    /// The kind test comes first because TryGetProperty throws on anything but an object; a number
    /// or list therefore just has no members. When the result is false for an object, value is
    /// Undefined for a missing member and Null for an explicit null.
    /// </summary>
    public static bool Has(JsonElement obj, string name, out JsonElement value)
    {
        value = default;
        return obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    public static string String(JsonElement obj, string name, string fallback = "")
    {
        if (!Has(obj, name, out var v))
        {
            return fallback;
        }

        return v.ValueKind == JsonValueKind.String ? Text(v, name) : throw new BundleFormatException(name + " must be text");
    }

    /// <summary>
    /// The text of a string element. A lone surrogate escape or bytes that are not UTF-8 make the reader
    /// throw <see cref="InvalidOperationException"/>; here that is bad bundle data like any other.
    /// </summary>
    public static string Text(JsonElement e, string what)
    {
        try
        {
            return e.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new BundleFormatException(what + " is not valid text");
        }
    }

    /// <summary>A member's name, with the same check as <see cref="Text"/>.</summary>
    public static string Name(JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            throw new BundleFormatException("a member name is not valid text");
        }
    }

    public static double Number(JsonElement obj, string name, double fallback = 0)
    {
        if (!Has(obj, name, out var v))
        {
            return fallback;
        }

        // The finite test catches literals too large for a double: 1e999 can parse as infinity,
        // and is refused here.
        return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)
            ? d
            : throw new BundleFormatException(name + " must be a number");
    }

    public static float Float(JsonElement obj, string name, float fallback = 0) => (float)Number(obj, name, fallback);

    public static int Int(JsonElement obj, string name, int fallback = 0)
    {
        double d = Number(obj, name, fallback);
        // The range test must precede the cast, since casting an out-of-range double gives no
        // dependable int. Fractions are cut towards zero: 3.7 gives 3 and -3.7 gives -3.
        return d >= int.MinValue && d <= int.MaxValue ? (int)d : throw new BundleFormatException(name + " out of range");
    }

    /// <summary>An integer in [min, max].</summary>
    public static int Int(JsonElement obj, string name, int min, int max, int fallback)
    {
        // The fallback passes through the same test below, so an absent member throws when its
        // fallback lies outside the range.
        int v = Int(obj, name, fallback);
        return v >= min && v <= max ? v : throw new BundleFormatException(name + " out of range");
    }

    public static bool Bool(JsonElement obj, string name, bool fallback = false)
    {
        if (!Has(obj, name, out var v))
        {
            return fallback;
        }

        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BundleFormatException(name + " must be true or false"),
        };
    }

    public static JsonElement Array(JsonElement obj, string name)
    {
        if (!Has(obj, name, out var v))
        {
            return default;
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new BundleFormatException(name + " must be a list");
        }

        // The cap is tested before the list is handed out, so a caller sizing an array from Length
        // stays within it; exactly MaxListLength elements still pass.
        if (v.GetArrayLength() > BundleFormat.MaxListLength)
        {
            throw new BundleFormatException(name + " too long");
        }

        return v;
    }

    /// <summary>Elements of an array (none for an absent one).</summary>
    public static JsonElement.ArrayEnumerator Items(JsonElement array) =>
        array.ValueKind == JsonValueKind.Array ? array.EnumerateArray() : default;

    public static int Length(JsonElement array) => array.ValueKind == JsonValueKind.Array ? array.GetArrayLength() : 0;

    public static string[] Strings(JsonElement obj, string name)
    {
        var a = Array(obj, name);
        if (Length(a) == 0)
        {
            return [];
        }

        var result = new string[Length(a)];
        int i = 0;
        foreach (var e in Items(a))
        {
            // A null inside the list is not treated as absent like a null member: it throws, as a
            // number does.
            result[i++] = e.ValueKind == JsonValueKind.String ? Text(e, name) : throw new BundleFormatException(name + " must hold text");
        }

        return result;
    }

    public static float AsFloat(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)
            ? (float)d
            : throw new BundleFormatException("expected a number");

    /// <summary>
    /// Takes the element itself, not a member name, so an absent (Undefined) element throws here
    /// where Items would yield nothing. An expected count of -1 accepts a list of up to
    /// MaxListLength, and the count is tested before the array is allocated.
    /// </summary>
    public static float[] Floats(JsonElement array, int expected = -1)
    {
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new BundleFormatException("expected a list of numbers");
        }

        int n = array.GetArrayLength();
        if ((expected >= 0 && n != expected) || n > BundleFormat.MaxListLength)
        {
            throw new BundleFormatException("wrong number of components");
        }

        var result = new float[n];
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            result[i++] = e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)
                ? (float)d
                : throw new BundleFormatException("expected a number");
        }

        return result;
    }

    /// <summary>
    /// The fallback stands in for the whole vector, not for single components: [1, 2] is read,
    /// while [1] and [1, 2, 3] throw in Floats.
    /// </summary>
    public static Vector2 Vector2(JsonElement obj, string name, Vector2 fallback)
    {
        if (!Has(obj, name, out var v))
        {
            return fallback;
        }

        var f = Floats(v, 2);
        return new Vector2(f[0], f[1]);
    }

    public static Vector3 Vector3(JsonElement obj, string name, Vector3 fallback)
    {
        if (!Has(obj, name, out var v))
        {
            return fallback;
        }

        var f = Floats(v, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public static Vector4 Vector4(JsonElement obj, string name, Vector4 fallback)
    {
        if (!Has(obj, name, out var v))
        {
            return fallback;
        }

        var f = Floats(v, 4);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Takes a value's name in any letter case, or its number. For numbers T must be backed by int,
    /// because IsDefined throws ArgumentException when an int is tested against an enum of another
    /// underlying type.
    /// </summary>
    public static T Enum<T>(JsonElement obj, string name, T fallback)
        where T : struct, System.Enum
    {
        if (!Has(obj, name, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(Text(v, name), true, out var parsed))
        {
            return parsed;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && System.Enum.IsDefined(typeof(T), i))
        {
            return (T)System.Enum.ToObject(typeof(T), i);
        }

        throw new BundleFormatException(name + " has no such value");
    }
}
