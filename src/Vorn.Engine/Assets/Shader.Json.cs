using System.Text.Json;

namespace Vorn.Engine.Assets;

public sealed partial class Shader
{
    /// <summary>A shader from its bundle record: "shaderName", "properties", "keywords" and "passes" with the GLSL inline.</summary>
    /// <exception cref="BundleFormatException">The record is not a shader.</exception>
    public static Shader FromJson(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using JsonDocument document = JsonDocument.Parse(json);
        return RenderAssetDecoder.DecodeShader(name, document.RootElement.Clone());
    }
}
