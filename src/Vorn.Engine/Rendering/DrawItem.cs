using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>
/// One draw of a camera's list: a range of a mesh with one pass of a material, placed by a matrix, with
/// optional per-draw values. An instanced item draws its mesh once per matrix in
/// <see cref="DrawList.InstanceMatrices"/> from <see cref="InstanceStart"/>.
/// </summary>
/// <remarks>
/// The engine fills the fields while it builds the list; readers take them as they are. The decisions of
/// the draw (<see cref="Variant"/>, <see cref="State"/>, <see cref="Lightmap"/>, <see cref="Probes"/>) are made by the render
/// world right before it hands a range of the sorted list to a device, so a device only binds and draws.
/// </remarks>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;

    /// <summary>The material whose values the draw uses.</summary>
    public Material Material;

    /// <summary>The shader drawn: the material's, a replacement, a fallback or the error shader.</summary>
    public Shader Shader;

    public ShaderPass Pass;
    public Matrix4x4 ObjectToWorld;

    /// <summary>
    /// The world position of the renderer's object ("vorn_ObjectOrigin"): a skinned draw's vertices are in
    /// world space already (an identity <see cref="ObjectToWorld"/>), so shaders that measure from the
    /// character's feet read this.
    /// </summary>
    public Vector3 Origin;

    /// <summary>Values that win over the material's, or null.</summary>
    public PropertySheet? Properties;

    /// <summary>The renderer the draw comes from, or null for other sources.</summary>
    public Renderer? Renderer;

    public int Queue;
    public int SortingOrder;

    /// <summary>Depth of the draw's centre in front of the camera.</summary>
    public float Distance;

    public int LightmapIndex;
    public Vector4 LightmapScaleOffset;
    public bool ReceiveShadows;
    public int InstanceStart;

    /// <summary>0 for a single draw, else the number of instances.</summary>
    public int InstanceCount;

    /// <summary>
    /// Where an instanced draw's per-instance values start in <see cref="DrawList.InstanceValues"/>: the
    /// shader's <see cref="Shader.InstanceLayout"/> stride of vectors per instance, in instance order; -1 when none.
    /// </summary>
    public int InstanceValueStart;

    public ulong SortKey;

    /// <summary>Depth writing and test in place of the pass's, or null for the pass's own.</summary>
    public DepthState? DepthOverride;

    /// <summary>The program variant drawn: the pass's for the draw's keywords, or the error shader's when that failed.</summary>
    public ShaderVariant? Variant;

    /// <summary>True when <see cref="Variant"/> is the error shader's, standing in for a variant that failed.</summary>
    public bool DrawsErrorShader;

    /// <summary>The render state drawn: the variant pass's, from the draw's values, with the depth override applied.</summary>
    public RenderState State;

    /// <summary>The lightmap bound for the draw: the renderer's, or white when it has none.</summary>
    public Texture? Lightmap;

    /// <summary>The renderer's light from the scene's probes, or null for the ambient light.</summary>
    public ProbeLighting? Probes;

    /// <summary>Whether the draw is blended over what is behind it (queue above 2500).</summary>
    public readonly bool IsTransparent => Queue > DrawList.OpaqueQueueLimit;
}
