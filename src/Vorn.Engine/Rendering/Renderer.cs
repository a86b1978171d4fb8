using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Base of the components that put a mesh on screen. It holds the shared material list (material i
/// draws sub-mesh min(i, count - 1), so materials past the last sub-mesh draw it again, as outline and
/// hair passes do), per-renderer values, sorting, lightmap placement and shadow settings. While enabled
/// on an active object it is in its engine's <see cref="RenderWorld"/>, which culls it against each
/// camera every frame and adds its draws to the camera's list.
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract partial class Renderer : Behaviour, IListMember
{
    private Material?[] _sharedMaterials = [];
    private List<Material>? _instances;
    private PropertySheet? _properties;
    private SlotValues[] _slots = [];
    private int _visibleFrame = -1;
    private RenderWorld? _world;

    private int _worldIndex = -1;

    /// <summary>This frame's placement, filled by <see cref="Prepare"/>.</summary>
    internal Matrix4x4 FrameMatrix;

    internal Bounds FrameBounds;

    /// <summary>The light blended from the scene's probes at the renderer, kept between frames.</summary>
    internal ProbeLighting? Probe;

    internal Mesh? FrameMesh;

    /// <summary>This frame's world position of the object ("vorn_ObjectOrigin" of its draws).</summary>
    internal Vector3 FrameOrigin;

    internal int FrameLayer;

    internal bool FrameReady;

    /// <summary>The renderer's place in its world's list while registered (-1 otherwise).</summary>
    int IListMember.ListIndex
    {
        get => _worldIndex;
        set => _worldIndex = value;
    }

    /// <summary>The shared material list, as a fresh array; setting it replaces the list.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set => _sharedMaterials = value is null ? [] : (Material?[])value.Clone();
    }

    public int SharedMaterialCount => _sharedMaterials.Length;

    /// <summary>The first shared material; setting it makes the list that one material.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0)
            {
                _sharedMaterials = [value];
            }
            else
            {
                _sharedMaterials = (Material?[])_sharedMaterials.Clone();
                _sharedMaterials[0] = value;
            }
        }
    }

    /// <summary>
    /// The renderer's own materials: on first access each shared material is replaced by a copy that only
    /// this renderer uses (named "… (Instance)"); the copies go with the renderer.
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            MakeInstances();
            return SharedMaterials;
        }
        set => SharedMaterials = value;
    }

    /// <summary>The renderer's own first material (made on first access).</summary>
    public Material? Material
    {
        get
        {
            MakeInstances();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>True when a camera drew it in the last frame rendered.</summary>
    public bool IsVisible => _world is not null && _visibleFrame == _world.FrameCount && _visibleFrame >= 0;

    /// <summary>The box around what it draws, in world space.</summary>
    public Bounds Bounds => ComputeBounds(out _, out _);

    public int SortingOrder { get; set; }

    public int SortingLayerId { get; set; }

    /// <summary>The lightmap it samples, or -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (xy) and offset (zw) of its place in the lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    public LightProbeUsage LightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;

    public ReflectionProbeUsage ReflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;

    public int RendererPriority { get; set; }

    /// <summary>The material slot at <paramref name="index"/> without copying the list.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_sharedMaterials.Length ? _sharedMaterials[index] : null;

    /// <summary>Whether the renderer has per-renderer values.</summary>
    public bool HasPropertyBlock() => _properties is { IsEmpty: false };

    /// <summary>Copies the block's values as the renderer's own (an empty or null block removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _properties = null;
            return;
        }

        _properties ??= new PropertySheet();
        _properties.CopyFrom(block.Values);
    }

    /// <summary>Fills the block with the renderer's values.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.Clear();
        if (_properties is not null)
        {
            block.Values.CopyFrom(_properties);
        }
    }

    /// <summary>
    /// Copies the block's values as those of one material slot (an empty or null block removes them). The
    /// slot's draws take the renderer's own values with these over them; the other slots' draws do not see them.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The renderer has no material slot <paramref name="materialIndex"/>.</exception>
    public void SetPropertyBlock(MaterialPropertyBlock? block, int materialIndex)
    {
        if ((uint)materialIndex >= (uint)_sharedMaterials.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(materialIndex), materialIndex,
                $"The renderer of {Name} has {_sharedMaterials.Length} material slots.");
        }

        if (block is null || block.IsEmpty)
        {
            if (materialIndex < _slots.Length)
            {
                _slots[materialIndex].Own = null;
            }

            return;
        }

        if (materialIndex >= _slots.Length)
        {
            Array.Resize(ref _slots, _sharedMaterials.Length);
        }

        (_slots[materialIndex].Own ??= new PropertySheet()).CopyFrom(block.Values);
    }

    /// <summary>Fills the block with the values of one material slot (empty for a slot without any).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block, int materialIndex)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.Clear();
        if ((uint)materialIndex < (uint)_slots.Length && _slots[materialIndex].Own is { } own)
        {
            block.Values.CopyFrom(own);
        }
    }

    /// <summary>The mesh, placement and world box it draws now; false when it has nothing to draw.</summary>
    internal abstract bool GetDrawData(out Mesh? mesh, out Matrix4x4 objectToWorld, out Bounds worldBounds);

    /// <summary>Fills this frame's placement; false when there is nothing to draw.</summary>
    internal virtual bool Prepare()
    {
        bool ok = GetDrawData(out FrameMesh, out FrameMatrix, out FrameBounds);
        GameObject go = GameObject;
        FrameLayer = go.Layer;
        FrameOrigin = go.Transform.Position;
        return ok && FrameMesh is not null;
    }

    /// <summary>Adds the renderer's draws (one per material slot and pass) to a list.</summary>
    internal virtual void AddDraws(DrawList list)
    {
        Mesh mesh = FrameMesh!;
        int count = Math.Max(_sharedMaterials.Length, 0);
        if (count == 0 || mesh.SubMeshCount == 0)
        {
            return;
        }

        PropertySheet? perDraw = PerDrawValues();
        Vector3 center = FrameBounds.Center;
        for (int i = 0; i < count; i++)
        {
            list.Add(mesh, Math.Min(i, mesh.SubMeshCount - 1), _sharedMaterials[i], FrameMatrix, center, SlotDrawValues(i, perDraw), this,
                -1, SortingOrder, LightmapIndex, LightmapScaleOffset, ReceiveShadows);
        }
    }

    /// <summary>
    /// The values drawn with one material slot: the renderer's (<paramref name="perDraw"/>) alone, or with the
    /// slot's own over them in a sheet kept per slot and made again only when either side changed.
    /// </summary>
    internal PropertySheet? SlotDrawValues(int slot, PropertySheet? perDraw)
    {
        if ((uint)slot >= (uint)_slots.Length || _slots[slot].Own is not { } own)
        {
            return perDraw;
        }

        ref SlotValues s = ref _slots[slot];
        int baseVersion = perDraw?.Version ?? -1;
        if (s.Drawn is null || !ReferenceEquals(s.Base, perDraw) || s.BaseVersion != baseVersion || s.OwnVersion != own.Version)
        {
            s.Drawn ??= new PropertySheet();
            if (perDraw is not null)
            {
                s.Drawn.CopyFrom(perDraw);
            }
            else
            {
                s.Drawn.Clear();
            }

            s.Drawn.Merge(own);
            s.Base = perDraw;
            s.BaseVersion = baseVersion;
            s.OwnVersion = own.Version;
        }

        return s.Drawn;
    }

    /// <summary>The values drawn with it; sprites add their texture here.</summary>
    internal virtual PropertySheet? PerDrawValues() => _properties;

    internal void MarkVisible(int frame) => _visibleFrame = frame;

    /// <summary>The per-renderer values, made when first needed.</summary>
    protected PropertySheet OwnValues => _properties ??= new PropertySheet();

    protected override void OnEnable()
    {
        _world = Engine.Rendering;
        _world.Add(this);
    }

    protected override void OnDisable() => _world?.Remove(this);

    protected override void OnDestroy()
    {
        if (_instances is null)
        {
            return;
        }

        foreach (Material m in _instances)
        {
            DestroyImmediate(m);
        }

        _instances = null;
    }

    private Bounds ComputeBounds(out Mesh? mesh, out Matrix4x4 matrix) =>
        GetDrawData(out mesh, out matrix, out Bounds bounds) ? bounds : new Bounds(Transform.Position, Vector3.Zero);

    private void MakeInstances()
    {
        for (int i = 0; i < _sharedMaterials.Length; i++)
        {
            Material? shared = _sharedMaterials[i];
            if (shared is null || (_instances is not null && _instances.Contains(shared)))
            {
                continue;
            }

            var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
            (_instances ??= new List<Material>()).Add(copy);
            _sharedMaterials[i] = copy;
        }
    }

    /// <summary>One material slot's own values and the sheet its draws use.</summary>
    private struct SlotValues
    {
        public PropertySheet? Own;
        public PropertySheet? Drawn;
        public PropertySheet? Base;
        public int BaseVersion;
        public int OwnVersion;
    }
}
