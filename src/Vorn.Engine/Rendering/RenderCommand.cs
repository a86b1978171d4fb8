/*
 * Holds the operands of every command kind side by side in one flat value, so assigning a command
 * copies all its fields, used or not.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>One recorded command of a <see cref="CommandBuffer"/>; which fields count depends on its kind.</summary>
public struct RenderCommand
{
    public RenderCommandKind Kind;
    public RenderTargetIdentifier Source;
    public RenderTargetIdentifier Target;
    public Material? Material;
    public int Pass;
    public int NameId;
    public RenderTextureDescriptor Descriptor;
    public TextureFilter Filter;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public Matrix4x4 Matrix2;
    public Color Color;
    public bool ClearDepth;
    public bool ClearColor;
    public Mesh? Mesh;
    public int SubMesh;
    /// <summary>
    /// Copies of the command share this sheet, so a later write to it shows through each of them.
    /// </summary>
    public PropertySheet? Properties;
    public Renderer? Renderer;
    public string? Keyword;
}
