namespace Vorn.Engine.Assets;

/// <summary>
/// One level of detail of a shader: its LOD value, tags ("RenderType" for replacement, "Queue") and
/// passes. A shader draws with its first sub-shader whose LOD is within the allowed maximum.
/// </summary>
/// <remarks>Any thread (immutable once the shader is made).</remarks>
public sealed class ShaderSubShader
{
    public ShaderSubShader(int lod, IReadOnlyDictionary<string, string> tags, IReadOnlyList<ShaderPass> passes)
    {
        Lod = lod;
        Tags = tags;
        Passes = passes;
        for (int i = 0; i < passes.Count; i++)
        {
            passes[i].Index = i;
        }
    }

    public int Lod { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public string GetTag(string name) => Tags.TryGetValue(name, out string? value) ? value : string.Empty;
}
