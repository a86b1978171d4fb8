namespace Vorn.Engine.Assets;

/// <summary>A shader: its lookup name, queue, properties, keywords and passes.</summary>
/// <remarks>Main thread; a backend compiles it lazily into <see cref="GpuHandle"/>.</remarks>
public sealed class Shader : Asset
{
    public Shader(string name, string shaderName, int renderQueue, IReadOnlyList<ShaderProperty> properties, IReadOnlyList<string> keywords, IReadOnlyList<ShaderPass> passes)
        : base(name)
    {
        ShaderName = shaderName;
        RenderQueue = renderQueue;
        Properties = properties;
        Keywords = keywords;
        Passes = passes;
    }

    public override AssetKind Kind => AssetKind.Shader;

    /// <summary>The name shaders are looked up by, such as "Vorn/Unlit".</summary>
    public string ShaderName { get; }

    public int RenderQueue { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    /// <summary>Backend data for the compiled programs; null until compiled.</summary>
    public object? GpuHandle { get; set; }
}
