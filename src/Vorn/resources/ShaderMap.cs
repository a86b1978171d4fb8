using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Resources;

/// <summary>
/// Sits on the map template of a shader bundle: which shader lives at which asset path, so that the bundle's
/// shaders load one at a time when first asked for.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class ShaderMap : Behaviour, ITemplateFields
{
    /// <summary>The component's type name in templates.</summary>
    public const string TypeName = nameof(ShaderMap);

#pragma warning disable CA1819, SA1401 // the serialised fields of the map, as the bundle stores them
    public string[] shaderNames = [];

    public string[] shaderPaths = [];
#pragma warning restore CA1819, SA1401

    /// <summary>The map of a template's root object, read from its stored fields; none without the component.</summary>
    public static (string[] Names, string[] Paths)? Read(ObjectTemplate template)
    {
        IReadOnlyList<TemplateComponent> components = template.Root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].TypeName == TypeName)
            {
                return (Strings(components[i].Fields, nameof(shaderNames)), Strings(components[i].Fields, nameof(shaderPaths)));
            }
        }

        return null;
    }

    /// <summary>Does nothing at run time: the arrays come filled in the bundle.</summary>
    public void SetupShaderNamesAndPaths()
    {
    }

    void ITemplateFields.ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        shaderNames = Strings(fields, nameof(shaderNames));
        shaderPaths = Strings(fields, nameof(shaderPaths));
    }

    private static string[] Strings(IReadOnlyDictionary<string, SerializedValue> fields, string name)
    {
        if (!fields.TryGetValue(name, out SerializedValue? value))
        {
            return [];
        }

        IReadOnlyList<SerializedValue> items = value.AsList();
        var result = new string[items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = items[i].AsString();
        }

        return result;
    }
}
