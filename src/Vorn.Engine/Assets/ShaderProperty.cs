using System.Globalization;
using System.Numerics;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Assets;

/// <summary>
/// A property a shader declares, with its default: the value a material has until it sets its own.
/// Texture defaults are names of built-in textures ("white", "black", "grey", "bump"). Thread: any (immutable).
/// </summary>
public sealed class ShaderProperty
{
    public ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue, string defaultTexture = "white", Vector2 range = default,
        bool perInstance = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (perInstance && type == ShaderPropertyType.Texture)
        {
            throw new FormatException("property " + name + ": a texture cannot vary per instance");
        }

        PerInstance = perInstance;
        Name = name;
        Id = ShaderIds.PropertyToID(name);
        Type = type;
        DefaultValue = defaultValue;
        DefaultTexture = defaultTexture;
        Range = range;
    }

    public string Name { get; }

    /// <summary>The property's number (<see cref="ShaderIds.PropertyToID"/>).</summary>
    public int Id { get; }

    public ShaderPropertyType Type { get; }

    /// <summary>The default as a vector; a float or int default is its x.</summary>
    public Vector4 DefaultValue { get; }

    public string DefaultTexture { get; }

    /// <summary>The limits of a range property.</summary>
    public Vector2 Range { get; }

    /// <summary>
    /// Whether an instanced draw takes this value from each instance (its renderer's values, else the material's)
    /// rather than once for all: draws whose own values set only such properties still share one instanced draw.
    /// </summary>
    public bool PerInstance { get; }

    /// <summary>This property, read per instance.</summary>
    public ShaderProperty AsPerInstance() => new(Name, Type, DefaultValue, DefaultTexture, Range, true);

    /// <summary>
    /// A property from its written form: type "float", "range(min,max)", "int", "color", "vector",
    /// "texture" (also "2d", "cube") or "matrix"; default "0.5", "1,1,1,1" or a texture name.
    /// </summary>
    public static ShaderProperty Parse(string name, string type, string defaultText)
    {
        string t = type.Trim().ToLowerInvariant();
        string d = defaultText.Trim();
        if (t.StartsWith("range", StringComparison.Ordinal))
        {
            float[] limits = Numbers(t[5..].Trim('(', ')', ' '), name);
            return new ShaderProperty(name, ShaderPropertyType.Range, new Vector4(First(d, name), 0, 0, 0), range: limits.Length == 2 ? new Vector2(limits[0], limits[1]) : throw new FormatException("property " + name + ": range needs two limits"));
        }

        return t switch
        {
            "float" => new ShaderProperty(name, ShaderPropertyType.Float, new Vector4(First(d, name), 0, 0, 0)),
            "int" or "integer" => new ShaderProperty(name, ShaderPropertyType.Int, new Vector4(First(d, name), 0, 0, 0)),
            "color" or "colour" => new ShaderProperty(name, ShaderPropertyType.Color, Vector(d, name, Vector4.One)),
            "vector" => new ShaderProperty(name, ShaderPropertyType.Vector, Vector(d, name, Vector4.Zero)),
            "texture" or "2d" or "cube" => new ShaderProperty(name, ShaderPropertyType.Texture, Vector4.Zero, d.Length == 0 ? "white" : d.ToLowerInvariant()),
            "matrix" => new ShaderProperty(name, ShaderPropertyType.Matrix, Vector4.Zero),
            _ => throw new FormatException("property " + name + ": unknown type '" + type + "'"),
        };
    }

    private static float First(string text, string name)
    {
        if (text.Length == 0)
        {
            return 0f;
        }

        float[] n = Numbers(text, name);
        return n.Length > 0 ? n[0] : 0f;
    }

    private static Vector4 Vector(string text, string name, Vector4 fallback)
    {
        if (text.Length == 0)
        {
            return fallback;
        }

        float[] n = Numbers(text, name);
        return new Vector4(n.Length > 0 ? n[0] : 0, n.Length > 1 ? n[1] : 0, n.Length > 2 ? n[2] : 0, n.Length > 3 ? n[3] : (fallback.W));
    }

    private static float[] Numbers(string text, string name)
    {
        string[] parts = text.Trim('(', ')', ' ').Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var result = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]))
            {
                throw new FormatException("property " + name + ": '" + text + "' is not a number list");
            }
        }

        return result;
    }

    public override string ToString() => Name + " (" + Type + ")";
}
