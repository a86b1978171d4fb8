namespace Vorn.Engine.Raylib.Rendering;

/// <summary>One active uniform of a program: where it is, what it reads, and its sampler unit.</summary>
internal struct GlUniform
{
    public int Location;
    public UniformKind Kind;

    /// <summary>The property read (for "_ST" and "_TexelSize", the texture property).</summary>
    public int PropertyId;

    public int ArraySize;
    public int Unit;
}
