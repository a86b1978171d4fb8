using System.Numerics;
using System.Runtime.InteropServices;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.UI;

/// <summary>
/// One batch of a panel: the quads of consecutive widgets that share material, texture, shader and stencil
/// flags, in the panel's space, with the material it draws with (the clipped variant of the shader, the
/// clip uniforms and the stencil properties) and its render queue and sorting order.
/// </summary>
/// <remarks>
/// Thread: main only. The buffers are the kit's own; <see cref="Commit"/> copies what changed into a dynamic
/// mesh once a frame, and the UI camera's draw list draws that mesh with the panel's matrix.
/// </remarks>
public sealed class UIDrawCall
{
    /// <summary>How a panel clips its widgets.</summary>
    public enum Clipping
    {
        None = 0,
        TextureMask = 1,
        SoftClip = 3,
        ConstrainButDontClip = 4,
    }

    /// <summary>Told before the draw call renders, with the material it renders with.</summary>
    public delegate void OnRenderCallback(Material mat);

    /// <summary>Told when a panel makes a draw call; the filter and renderer are none, as the kit's draw calls live in the camera's draw list.</summary>
    public delegate void OnCreateDrawCall(UIDrawCall dc, MeshFilter? filter, MeshRenderer? ren);

    private static readonly string[] s_clipRange = ["_ClipRange0", "_ClipRange1", "_ClipRange2"];
    private static readonly string[] s_clipArgs = ["_ClipArgs0", "_ClipArgs1", "_ClipArgs2"];

    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color32> cols = new();

    public OnRenderCallback? onRender;

    /// <summary>The widgets' stencil flags: draw only where the stencil is set / clear it.</summary>
    public bool mSclip;
    public bool mSclear;

    /// <summary>The first widget of the batch, the one its material is made for.</summary>
    internal UIWidget? firstWidget;

    public int depthStart = int.MaxValue;
    public int depthEnd = int.MinValue;

    private readonly Vector4[] _clipRange = new Vector4[UIShaders.MaxClips];
    private readonly Vector4[] _clipArgs = new Vector4[UIShaders.MaxClips];
    private Vector3[] _meshPositions = [];
    private Vector2[] _meshUvs = [];
    private Color[] _meshColors = [];
    private int _meshUsed = -1;
    private int[] _indices = [];
    private Mesh? _mesh;
    private Material? _material;
    private Material? _materialBase;
    private string? _materialShader;
    private int _meshVertexCount = -1;
    private bool _positionsDirty;
    private bool _uvsDirty;
    private bool _colorsDirty;
    private bool _materialDirty = true;
    private int _renderQueue = 3000;

    internal UIDrawCall()
    {
    }

    /// <summary>The panel whose widgets this draw call holds.</summary>
    public UIPanel? manager { get; internal set; }

    public UIPanel? panel => manager;

    /// <summary>The material the widgets asked for; the draw call renders a copy of it.</summary>
    public Material? baseMaterial { get; private set; }

    public Texture? mainTexture { get; private set; }

    /// <summary>The shader the widgets asked for, by name; the clipped variant is picked from it.</summary>
    public string? shaderName { get; private set; }

    /// <summary>The material rendered: made from the base material or the shader, with clip and stencil values.</summary>
    public Material? dynamicMaterial => _material;

    public int renderQueue
    {
        get => _renderQueue;
        set
        {
            if (_renderQueue != value)
            {
                _renderQueue = value;
                if (_material is not null)
                {
                    _material.RenderQueue = value;
                }
            }
        }
    }

    public int sortingOrder { get; set; }

    /// <summary>How many clipping panels (this one and its clipping parents, at most three) clip it.</summary>
    public int clipCount { get; private set; }

    public int vertexCount => verts.Count;

    public int triangles => verts.Count / 4 * 2;

    /// <summary>Whether the buffers changed since the last <see cref="Commit"/>.</summary>
    public bool isDirty => _positionsDirty || _uvsDirty || _colorsDirty;

    /// <summary>The panel's local-to-world matrix it is drawn with.</summary>
    public Matrix4x4 matrix { get; internal set; } = Matrix4x4.Identity;

    /// <summary>The mesh the buffers are copied into, made on the first commit.</summary>
    public Mesh? mesh => _mesh;

    /// <summary>The clip range and softness argument of clip <paramref name="index"/>, as the shader reads them.</summary>
    public (Vector4 Range, Vector4 Args) GetClip(int index) => (_clipRange[index], _clipArgs[index]);

    internal bool Matches(Material? material, Texture? texture, string? shader, bool sclip, bool sclear) =>
        ReferenceEquals(baseMaterial, material) && ReferenceEquals(mainTexture, texture)
        && string.Equals(shaderName, shader, StringComparison.Ordinal) && mSclip == sclip && mSclear == sclear;

    internal void Begin(Material? material, Texture? texture, string? shader, bool sclip, bool sclear)
    {
        if (!ReferenceEquals(baseMaterial, material) || !string.Equals(shaderName, shader, StringComparison.Ordinal)
            || !ReferenceEquals(mainTexture, texture) || mSclip != sclip || mSclear != sclear)
        {
            _materialDirty = true;
        }

        baseMaterial = material;
        mainTexture = texture;
        shaderName = shader;
        mSclip = sclip;
        mSclear = sclear;
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        depthStart = int.MaxValue;
        depthEnd = int.MinValue;
        _positionsDirty = _uvsDirty = _colorsDirty = true;
    }

    /// <summary>Adds a widget's quads at the end and records where they went.</summary>
    internal void Append(UIWidget w)
    {
        UIGeometry g = w.geometry;
        int offset = verts.Count;
        int count = g.PanelVerts.Count;
        CollectionsMarshal.SetCount(verts, offset + count);
        CollectionsMarshal.SetCount(uvs, offset + count);
        CollectionsMarshal.SetCount(cols, offset + count);
        g.WriteTo(CollectionsMarshal.AsSpan(verts), CollectionsMarshal.AsSpan(uvs), CollectionsMarshal.AsSpan(cols), offset);
        w.drawCall = this;
        w.DrawOffset = offset;
        w.DrawCount = count;
        depthStart = Math.Min(depthStart, w.depth);
        depthEnd = Math.Max(depthEnd, w.depth);
    }

    /// <summary>Writes a widget's quads over its old ones; the count is unchanged.</summary>
    internal void Patch(UIWidget w)
    {
        w.geometry.WriteTo(CollectionsMarshal.AsSpan(verts), CollectionsMarshal.AsSpan(uvs), CollectionsMarshal.AsSpan(cols), w.DrawOffset);
        _positionsDirty = _uvsDirty = _colorsDirty = true;
    }

    /// <summary>Sets the clip ranges of the clipping panels, in this draw call's (its panel's) space.</summary>
    internal void SetClips(int count, ReadOnlySpan<Vector4> ranges, ReadOnlySpan<Vector4> args)
    {
        if (clipCount != count)
        {
            clipCount = count;
            _materialDirty = true;
        }

        for (int i = 0; i < UIShaders.MaxClips; i++)
        {
            Vector4 r = i < count ? ranges[i] : Vector4.Zero;
            Vector4 a = i < count ? args[i] : new Vector4(1000f, 1000f, 0f, 0f);
            if (_clipRange[i] != r || _clipArgs[i] != a)
            {
                _clipRange[i] = r;
                _clipArgs[i] = a;
                if (_material is not null && i < count)
                {
                    _material.SetVector(s_clipRange[i], r);
                    _material.SetVector(s_clipArgs[i], a);
                }
            }
        }
    }

    /// <summary>Brings the material and the mesh up to date with the buffers; nothing when nothing changed.</summary>
    internal void Commit(RenderWorld? world)
    {
        if (_materialDirty)
        {
            _materialDirty = false;
            UpdateMaterial(world);
        }

        if (!isDirty)
        {
            return;
        }

        _mesh ??= NewMesh();
        int count = verts.Count;
        int capacity = MeshCapacity(count, _meshVertexCount);
        if (capacity != _meshVertexCount)
        {
            _mesh.Clear();
            _meshVertexCount = capacity;
            _meshPositions = new Vector3[capacity];
            _meshUvs = new Vector2[capacity];
            _meshColors = new Color[capacity];
            _meshUsed = -1;
            _positionsDirty = _uvsDirty = _colorsDirty = true;
        }

        // the quads past the batch's end collapse to a point at alpha 0: they draw nothing
        int tail = _meshUsed < 0 ? capacity : Math.Max(_meshUsed, count);
        if (_positionsDirty)
        {
            CollectionsMarshal.AsSpan(verts).CopyTo(_meshPositions);
            Array.Clear(_meshPositions, count, tail - count);
            _mesh.SetVertices(_meshPositions);
        }

        if (_uvsDirty)
        {
            CollectionsMarshal.AsSpan(uvs).CopyTo(_meshUvs);
            Array.Clear(_meshUvs, count, tail - count);
            _mesh.SetUVs(0, _meshUvs);
        }

        if (_colorsDirty)
        {
            ReadOnlySpan<Color32> source = CollectionsMarshal.AsSpan(cols);
            for (int i = 0; i < count; i++)
            {
                _meshColors[i] = source[i];
            }

            Array.Clear(_meshColors, count, tail - count);
            _mesh.SetColors(_meshColors);
        }

        if (_indices.Length != capacity / 4 * 6)
        {
            _indices = QuadIndices(capacity / 4);
            _mesh.SetTriangles(_indices, 0);
        }

        _meshUsed = count;
        _positionsDirty = _uvsDirty = _colorsDirty = false;
    }

    internal void Reset()
    {
        manager = null;
        baseMaterial = null;
        mainTexture = null;
        shaderName = null;
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        onRender = null;
        firstWidget = null;
        mSclip = mSclear = false;
        clipCount = 0;
        _materialDirty = true;
        _positionsDirty = _uvsDirty = _colorsDirty = true;
    }

    private void UpdateMaterial(RenderWorld? world)
    {
        // a stencil mask keeps its shader: clipping it would change which pixels it marks
        string requested = shaderName ?? baseMaterial?.ShaderName ?? UIShaders.Plain;
        string wanted = requested == UIShaders.StencilMask || clipCount == 0 ? requested
            : requested.StartsWith(UIShaders.Plain, StringComparison.Ordinal) ? UIShaders.ClippedName(clipCount)
            : requested;
        Shader? shader = UIShaders.Find(world, wanted) ?? baseMaterial?.Shader;
        // a draw call taken back from the pool may have served another material: its copy carries that one's settings
        if (_material is null || !string.Equals(_materialShader, wanted, StringComparison.Ordinal) || !ReferenceEquals(_material.Shader, shader)
            || !ReferenceEquals(_materialBase, baseMaterial))
        {
            string name = "[UI] " + (baseMaterial?.Name ?? mainTexture?.Name ?? wanted);
            _material = baseMaterial is not null ? new Material(baseMaterial) { Name = name } : new Material(name, shader, wanted);
            _material.ShaderName = wanted;
            if (shader is not null)
            {
                _material.Shader = shader;
            }

            _materialShader = wanted;
            _materialBase = baseMaterial;
            if (manager?.onCreateMaterial is { } create && firstWidget is { } widget && create(widget, _material) is { } chosen)
            {
                _material = chosen;
            }
        }

        _material.RenderQueue = _renderQueue;
        _material.SetTexture("_MainTex", mainTexture ?? baseMaterial?.GetTexture("_MainTex"));
        if (mSclip)
        {
            _material.SetFloat("_Stencil", 1f);
            _material.SetFloat("_StencilComp", (float)CompareFunction.Equal);
            _material.SetFloat("_StencilOp", (float)StencilOp.Keep);
        }
        else if (mSclear)
        {
            _material.SetFloat("_Stencil", 0f);
            _material.SetFloat("_StencilComp", (float)CompareFunction.Always);
            _material.SetFloat("_StencilOp", (float)StencilOp.Replace);
        }
        else
        {
            _material.SetFloat("_StencilOp", (float)StencilOp.Keep);
        }

        for (int i = 0; i < clipCount; i++)
        {
            _material.SetVector(s_clipRange[i], _clipRange[i]);
            _material.SetVector(s_clipArgs[i], _clipArgs[i]);
        }
    }

    /// <summary>
    /// The mesh's vertex count for a batch of <paramref name="count"/>: grown in powers of two quads and only
    /// shrunk when the batch falls under a quarter of it, so a batch whose size moves (a scrolled, culled list)
    /// keeps its buffers and allocates nothing.
    /// </summary>
    internal static int MeshCapacity(int count, int current)
    {
        if (count <= 0)
        {
            return current > 0 ? current : 0;
        }

        if (current >= count && count >= current / 4)
        {
            return current;
        }

        int quads = 4;
        while (quads * 4 < count)
        {
            quads *= 2;
        }

        return quads * 4;
    }

    private static Mesh NewMesh()
    {
        var mesh = new Mesh("UIDrawCall");
        mesh.MarkDynamic();
        return mesh;
    }

    private static int[] QuadIndices(int quads)
    {
        int[] indices = new int[quads * 6];
        for (int q = 0, v = 0, i = 0; q < quads; q++, v += 4, i += 6)
        {
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v + 2;
            indices[i + 4] = v + 3;
            indices[i + 5] = v;
        }

        return indices;
    }
}
