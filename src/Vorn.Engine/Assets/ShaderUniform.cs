namespace Vorn.Engine.Assets;

/// <summary>A uniform a pass's GLSL declares: its name, number, GLSL type and array length (1 when not an array).</summary>
public readonly record struct ShaderUniform(string Name, int Id, string GlslType, int ArraySize)
{
    public bool IsSampler => GlslType.StartsWith("sampler", StringComparison.Ordinal);
}
