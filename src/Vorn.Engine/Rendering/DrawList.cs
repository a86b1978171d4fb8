using System.Numerics;
using System.Runtime.CompilerServices;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The draws of one camera render, built headless by the engine and executed by the render device.
/// Renderers, draw sources (<see cref="IDrawSource"/>) and immediate draws add to it; <see cref="Sort"/>
/// orders it: by queue, then opaque draws grouped by shader and material and front to back inside a
/// group, transparent draws by sorting order and back to front. Draws of one mesh and material that asks
/// for instancing become one instanced draw, also when their own values set only properties the shader
/// reads per instance: those go to <see cref="InstanceValues"/>. Reading it after a frame shows what the camera drew.
/// </summary>
/// <remarks>Main thread. Adding and sorting do not allocate once the arrays have grown.</remarks>
public sealed class DrawList
{
    /// <summary>Queues up to this one are opaque.</summary>
    public const int OpaqueQueueLimit = 2500;

    private DrawItem[] _items = new DrawItem[64];
    private int _count;
    private SortEntry[] _order = new SortEntry[64];
    private SortEntry[] _scratch = new SortEntry[64];
    private int _orderCount;

    // draws of earlier fills past the current count, still holding their references
    private int _stale;

    // the instanced groups of this fill: their first draws and the matrices of the draws that joined them
    private GroupRun[] _groups = new GroupRun[8];
    private int _groupCount;
    private int _lastGroup = -1;
    private readonly Dictionary<InstanceGroup, int> _groupIndex = new();
    private readonly MatrixBuffer _pending = new();
    private int[] _pendingNext = new int[64];

    // the own values of each pending draw, read when its group closes
    private PropertySheet?[] _pendingSheets = new PropertySheet?[64];
    private readonly MatrixBuffer _instances = new();
    private readonly RunBuffer<Vector4> _instanceValues = new();
    private Vector3 _viewPosition;
    private Vector3 _viewForward = Vector3.UnitZ;
    private float _depthScale = 1f / 1000f;

    internal DrawList(RenderWorld world)
    {
        World = world;
    }

    public RenderWorld World { get; }

    /// <summary>The camera the list is for; null for lists of other renders (shadow maps, command buffers).</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>The sorted draws.</summary>
    public int Count => _orderCount;

    /// <summary>How many of the sorted draws are opaque; they come first.</summary>
    public int OpaqueCount { get; private set; }

    public ref readonly DrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_orderCount)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref _items[_order[index].Index];
        }
    }

    /// <summary>The instance matrices of the instanced draws.</summary>
    public ReadOnlySpan<Matrix4x4> InstanceMatrices => _instances.Span;

    /// <summary>The per-instance values of the instanced draws (see <see cref="DrawItem.InstanceValueStart"/>).</summary>
    public ReadOnlySpan<Vector4> InstanceValues => _instanceValues.Span;

    /// <summary>The replacement shader and tag of the camera being drawn, if any.</summary>
    internal Shader? Replacement { get; set; }

    internal string ReplacementTag { get; set; } = string.Empty;

    /// <summary>Passes with this "LightMode" are drawn; "" draws the ordinary passes.</summary>
    internal string LightMode { get; set; } = string.Empty;

    /// <summary>Layers whose renderers' opaque draws are taken (the pipeline renderer's masks); -1 for all.</summary>
    internal int OpaqueLayerMask { get; set; } = -1;

    internal int TransparentLayerMask { get; set; } = -1;

    /// <summary>False: transparent draws do not take the main light's shadow.</summary>
    internal bool TransparentReceivesShadows { get; set; } = true;

    /// <summary>Draws outside these queues are left out (a render-objects pass picks its queues so).</summary>
    internal int QueueMin { get; set; }

    internal int QueueMax { get; set; } = int.MaxValue;

    /// <summary>Drawn instead of each draw's own material, with <see cref="OverridePass"/> (-1 every pass).</summary>
    internal Material? OverrideMaterial { get; set; }

    internal int OverridePass { get; set; } = -1;

    /// <summary>Depth writing and test every draw added takes in place of its pass's; null for their own.</summary>
    internal DepthState? DepthOverride { get; set; }

    /// <summary>
    /// The list of a user-interface renderer: its transparent draws go by sorting order, then queue, and at
    /// equal values a renderer before a draw source's draw (an effect at a widget's queue sits under it),
    /// then in the order added; distance plays no part, as widgets and effects share the panels' plane.
    /// </summary>
    internal bool UIOrder { get; set; }

    /// <summary>
    /// Adds the draws of a mesh range with a material, one per pass the material's shader draws in a camera
    /// render. Outside renderers (widget panels, particles) call this from <see cref="IDrawSource.Collect"/>.
    /// </summary>
    /// <param name="queue">The queue, or -1 for the material's.</param>
    public void AddMesh(Mesh mesh, int subMesh, Material? material, in Matrix4x4 objectToWorld, PropertySheet? perDraw = null,
        int queue = -1, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Vector3 center = Vector3.Transform(mesh.Bounds.Center, objectToWorld);
        Add(mesh, subMesh, material, objectToWorld, center, perDraw, null, queue, sortingOrder, -1, default, true);
    }

    /// <summary>Adds one draw of a mesh per matrix, instanced when the material and shader allow it.</summary>
    public void AddMeshInstanced(Mesh mesh, int subMesh, Material? material, ReadOnlySpan<Matrix4x4> matrices, PropertySheet? perDraw = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        for (int i = 0; i < matrices.Length; i++)
        {
            Vector3 center = Vector3.Transform(mesh.Bounds.Center, matrices[i]);
            Add(mesh, subMesh, material, matrices[i], center, perDraw, null, -1, 0, -1, default, true);
        }
    }

    /// <summary>
    /// Adds one draw per pass for all of <paramref name="matrices"/> at once, kept whole as one instanced draw
    /// (not culled or merged instance by instance); where the material or shader cannot instance, one draw per matrix.
    /// </summary>
    internal void AddInstancedRun(Mesh mesh, int subMesh, Material? material, ReadOnlySpan<Matrix4x4> matrices, Vector3 center, PropertySheet? perDraw,
        bool receiveShadows)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (matrices.IsEmpty)
        {
            return;
        }

        int first = _count;
        Add(mesh, subMesh, material, matrices[0], center, perDraw, null, -1, 0, -1, default, receiveShadows);
        bool instanced = matrices.Length > 1 && _count > first;
        for (int i = first; i < _count && instanced; i++)
        {
            instanced = CanInstance(_items[i]);
        }

        if (!instanced)
        {
            for (int i = 1; i < matrices.Length; i++)
            {
                Add(mesh, subMesh, material, matrices[i], Vector3.Transform(mesh.Bounds.Center, matrices[i]), perDraw, null, -1, 0, -1, default, receiveShadows);
            }

            return;
        }

        int start = _instances.Reserve(matrices.Length);
        matrices.CopyTo(_instances.Slice(start, matrices.Length));
        for (int i = first; i < _count; i++)
        {
            ref DrawItem item = ref _items[i];
            item.InstanceStart = start;
            item.InstanceCount = matrices.Length;
            if (item.Shader.InstanceLayout is { } layout)
            {
                int values = SharedValues(layout, item.Material, matrices.Length);
                for (int k = 0; k < matrices.Length; k++)
                {
                    OwnValues(layout, values, k, perDraw);
                }

                item.InstanceValueStart = values;
                item.Properties = null;
            }
        }
    }

    /// <summary>Adds draws of chosen passes (every pass when <paramref name="pass"/> is -1), whatever their light mode.</summary>
    internal void AddPasses(Mesh mesh, int subMesh, Material? material, in Matrix4x4 objectToWorld, PropertySheet? perDraw, int pass)
    {
        Material drawn = material is not null && !material.IsDestroyed ? material : World.ErrorMaterial;
        Shader shader = World.ResolveShader(drawn);
        if (World.SelectSubShader(ref shader) is not { } sub || mesh.SubMeshCount == 0)
        {
            return;
        }

        subMesh = Math.Clamp(subMesh, 0, mesh.SubMeshCount - 1);
        int first = pass < 0 ? 0 : pass;
        int last = pass < 0 ? sub.Passes.Count - 1 : Math.Min(pass, sub.Passes.Count - 1);
        for (int p = first; p <= last; p++)
        {
            Append(mesh, subMesh, drawn, shader, sub.Passes[p], p, objectToWorld, perDraw, null, drawn.RenderQueue, 0, 0f, -1, default, true);
        }
    }

    internal void Begin(Camera? camera, Vector3 viewPosition, Vector3 viewForward, float farClip)
    {
        Reset();
        Camera = camera;
        _viewPosition = viewPosition;
        _viewForward = viewForward;
        _depthScale = farClip > 0f ? 1f / farClip : 1f;
    }

    /// <summary>Empties the list and lets go of everything its draws pointed at.</summary>
    internal void Clear()
    {
        Reset();
        Array.Clear(_items, 0, _stale);
        _stale = 0;
    }

    /// <summary>Empties the list; the old draws are written over as new ones come, and <see cref="Sort"/> clears what is left of them.</summary>
    private void Reset()
    {
        _stale = Math.Max(_stale, _count);
        _count = 0;
        if (_groupCount > 0)
        {
            ForgetGroups();
        }

        _orderCount = 0;
        _instances.Clear();
        _instanceValues.Clear();
        OpaqueCount = 0;
        Replacement = null;
        ReplacementTag = string.Empty;
        LightMode = string.Empty;
        OpaqueLayerMask = -1;
        TransparentLayerMask = -1;
        TransparentReceivesShadows = true;
        QueueMin = 0;
        QueueMax = int.MaxValue;
        OverrideMaterial = null;
        OverridePass = -1;
        DepthOverride = null;
        UIOrder = false;
    }

    /// <summary>Adds the draws of one material on one mesh range: a pass each, after LOD, replacement and fallback.</summary>
    internal void Add(Mesh mesh, int subMesh, Material? material, in Matrix4x4 objectToWorld, Vector3 center, PropertySheet? perDraw,
        Renderer? renderer, int queue, int sortingOrder, int lightmapIndex, Vector4 lightmapScaleOffset, bool receiveShadows)
    {
        if (mesh.SubMeshCount == 0)
        {
            return;
        }

        subMesh = Math.Clamp(subMesh, 0, mesh.SubMeshCount - 1);
        Material drawn = material is not null && !material.IsDestroyed ? material : World.ErrorMaterial;
        int ownQueue = queue >= 0 ? queue : drawn.RenderQueue;
        if (ownQueue < QueueMin || ownQueue > QueueMax)
        {
            return;
        }

        if (renderer is not null && (OpaqueLayerMask != -1 || TransparentLayerMask != -1)
            && ((ownQueue <= OpaqueQueueLimit ? OpaqueLayerMask : TransparentLayerMask) & (1 << renderer.FrameLayer)) == 0)
        {
            return;
        }

        if (ownQueue > OpaqueQueueLimit && !TransparentReceivesShadows)
        {
            receiveShadows = false;
        }

        if (OverrideMaterial is { IsDestroyed: false } replacement)
        {
            AddOverride(mesh, subMesh, replacement, objectToWorld, center, perDraw, renderer, ownQueue, sortingOrder, lightmapIndex, lightmapScaleOffset,
                receiveShadows);
            return;
        }

        Shader? shader = World.ResolveShader(drawn);
        ShaderSubShader? sub = null;
        if (Replacement is not null)
        {
            shader = Replacement;
            sub = FindReplacement(Replacement, World.ResolveShader(drawn));
            if (sub is null)
            {
                return;
            }
        }
        else if (shader is not null)
        {
            sub = World.SelectSubShader(ref shader);
        }

        if (shader is null || sub is null)
        {
            return;
        }

        int drawQueue = ownQueue;
        float distance = Vector3.Dot(center - _viewPosition, _viewForward);
        IReadOnlyList<ShaderPass> passes = sub.Passes;
        bool added = false;
        for (int p = 0; p < passes.Count; p++)
        {
            ShaderPass pass = passes[p];
            if (!DrawsIn(pass.LightMode, LightMode))
            {
                continue;
            }

            Append(mesh, subMesh, drawn, shader, pass, p, objectToWorld, perDraw, renderer, drawQueue, sortingOrder, distance, lightmapIndex,
                lightmapScaleOffset, receiveShadows);
            added = true;
        }

        if (!added && LightMode == BuiltinShaders.ShadowCasterMode && drawQueue <= OpaqueQueueLimit)
        {
            // a material without a caster pass still casts: the engine's caster draws its depth
            Shader caster = World.Builtins.ShadowCaster;
            Append(mesh, subMesh, drawn, caster, caster.Passes[0], 0, objectToWorld, perDraw, renderer, drawQueue, sortingOrder, distance, -1, default, false);
        }
    }

    /// <summary>The draws of the override material's chosen passes in place of a draw's own, in its queue.</summary>
    private void AddOverride(Mesh mesh, int subMesh, Material material, in Matrix4x4 objectToWorld, Vector3 center, PropertySheet? perDraw,
        Renderer? renderer, int queue, int sortingOrder, int lightmapIndex, Vector4 lightmapScaleOffset, bool receiveShadows)
    {
        Shader shader = World.ResolveShader(material);
        if (World.SelectSubShader(ref shader) is not { } sub || sub.Passes.Count == 0)
        {
            return;
        }

        float distance = Vector3.Dot(center - _viewPosition, _viewForward);
        int first = OverridePass < 0 ? 0 : Math.Min(OverridePass, sub.Passes.Count - 1);
        int last = OverridePass < 0 ? sub.Passes.Count - 1 : first;
        for (int p = first; p <= last; p++)
        {
            Append(mesh, subMesh, material, shader, sub.Passes[p], p, objectToWorld, perDraw, renderer, queue, sortingOrder, distance, lightmapIndex,
                lightmapScaleOffset, receiveShadows);
        }
    }

    private void Append(Mesh mesh, int subMesh, Material material, Shader shader, ShaderPass pass, int passIndex, in Matrix4x4 objectToWorld,
        PropertySheet? perDraw, Renderer? renderer, int queue, int sortingOrder, float distance, int lightmapIndex, Vector4 lightmapScaleOffset,
        bool receiveShadows)
    {
        // an opaque renderer's draw that instances joins the first draw of its group instead of becoming a draw
        // of its own: the sort would have put them side by side (equal keys, in the order added) for the merge
        // own values that are all per-instance ones ride along with the instance
        bool groups = renderer is not null && material.EnableInstancing && lightmapIndex < 0 && queue <= OpaqueQueueLimit
            && shader.InstancingBit >= 0 && shader.Instances(perDraw);
        var group = new InstanceGroup(mesh, subMesh, material, pass, queue, receiveShadows);
        if (groups && JoinGroup(group, objectToWorld, perDraw))
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        ref DrawItem item = ref _items[_count++];
        item.Mesh = mesh;
        item.SubMesh = subMesh;
        item.Material = material;
        item.Shader = shader;
        item.Pass = pass;
        item.ObjectToWorld = objectToWorld;
        item.Origin = renderer is null ? objectToWorld.Translation : renderer.FrameOrigin;
        item.Properties = perDraw;
        item.Renderer = renderer;
        item.Queue = queue;
        item.SortingOrder = sortingOrder;
        item.Distance = distance;
        item.LightmapIndex = lightmapIndex;
        item.LightmapScaleOffset = lightmapScaleOffset;
        item.ReceiveShadows = receiveShadows;
        item.InstanceStart = 0;
        item.InstanceCount = 0;
        item.InstanceValueStart = -1;
        item.DepthOverride = DepthOverride;
        item.Variant = null;
        item.DrawsErrorShader = false;
        item.State = default;
        item.Lightmap = null;
        item.Probes = null;
        item.SortKey = UIOrder && queue > OpaqueQueueLimit ? UIKey(queue, sortingOrder, renderer is null, _count - 1)
            : Key(queue, sortingOrder, distance, material, shader, passIndex, mesh);
        if (groups)
        {
            OpenGroup(group, _count - 1, objectToWorld, perDraw);
        }
    }

    /// <summary>Adds a matrix to the open group of these draws; false when there is none yet.</summary>
    private bool JoinGroup(in InstanceGroup key, in Matrix4x4 objectToWorld, PropertySheet? perDraw)
    {
        int g = _lastGroup;
        if (g < 0 || !_groups[g].Key.Equals(key))
        {
            if (!_groupIndex.TryGetValue(key, out g))
            {
                return false;
            }

            _lastGroup = g;
        }

        ref GroupRun run = ref _groups[g];
        int at = Pend(objectToWorld, perDraw);
        _pendingNext[run.Last] = at;
        run.Last = at;
        run.Count++;
        return true;
    }

    private void OpenGroup(in InstanceGroup key, int item, in Matrix4x4 objectToWorld, PropertySheet? perDraw)
    {
        if (_groupCount == _groups.Length)
        {
            Array.Resize(ref _groups, _groups.Length * 2);
        }

        int at = Pend(objectToWorld, perDraw);
        _groups[_groupCount] = new GroupRun(key, item, at, at, 1);
        _groupIndex[key] = _groupCount;
        _lastGroup = _groupCount++;
    }

    private int Pend(in Matrix4x4 objectToWorld, PropertySheet? perDraw)
    {
        int at = _pending.Reserve(1);
        _pending[at] = objectToWorld;
        if (_pendingNext.Length <= at)
        {
            Array.Resize(ref _pendingNext, Math.Max(at + 1, _pendingNext.Length * 2));
            Array.Resize(ref _pendingSheets, _pendingNext.Length);
        }

        _pendingNext[at] = -1;
        _pendingSheets[at] = perDraw;
        return at;
    }

    /// <summary>Room for the values of <paramref name="instances"/>, each filled with those the material and the globals give; where they start.</summary>
    private int SharedValues(ShaderInstanceLayout layout, Material material, int instances)
    {
        int stride = layout.Stride;
        int start = _instanceValues.Reserve(stride * instances);
        Span<Vector4> all = _instanceValues.Slice(start, stride * instances);
        Span<Vector4> first = all[..stride];
        layout.WriteShared(first, material.Values, World.Globals.Values);
        for (int k = 1; k < instances; k++)
        {
            first.CopyTo(all.Slice(k * stride, stride));
        }

        return start;
    }

    /// <summary>Puts an instance's own values over the shared ones.</summary>
    private void OwnValues(ShaderInstanceLayout layout, int start, int instance, PropertySheet? own)
    {
        if (own is not null)
        {
            layout.WriteOwn(_instanceValues.Slice(start + instance * layout.Stride, layout.Stride), own);
        }
    }

    /// <summary>Makes each group of more than one draw its first draw's instances, in the order the draws came; then forgets the groups.</summary>
    private void CloseGroups()
    {
        for (int g = 0; g < _groupCount; g++)
        {
            ref GroupRun run = ref _groups[g];
            if (run.Count > 1)
            {
                int start = _instances.Reserve(run.Count);
                int k = start;
                for (int at = run.First; at >= 0; at = _pendingNext[at])
                {
                    _instances[k++] = _pending[at];
                }

                ref DrawItem item = ref _items[run.Item];
                item.InstanceStart = start;
                item.InstanceCount = run.Count;
                if (item.Shader.InstanceLayout is { } layout)
                {
                    int values = SharedValues(layout, item.Material, run.Count);
                    k = 0;
                    for (int at = run.First; at >= 0; at = _pendingNext[at])
                    {
                        OwnValues(layout, values, k++, _pendingSheets[at]);
                    }

                    item.InstanceValueStart = values;
                    item.Properties = null;
                }
            }
        }

        ForgetGroups();
    }

    private void ForgetGroups()
    {
        Array.Clear(_groups, 0, _groupCount);
        _groupCount = 0;
        _lastGroup = -1;
        _groupIndex.Clear();
        Array.Clear(_pendingSheets, 0, _pending.Count);
        _pending.Clear();
    }

    /// <summary>Orders the draws and merges instanced runs; the list is ready to read and draw.</summary>
    internal void Sort()
    {
        if (_order.Length < _count)
        {
            _order = new SortEntry[_items.Length];
            _scratch = new SortEntry[_items.Length];
        }

        for (int i = 0; i < _count; i++)
        {
            _order[i] = new SortEntry(_items[i].SortKey, i);
        }

        if (_stale > _count)
        {
            Array.Clear(_items, _count, _stale - _count);
        }

        _stale = _count;
        CloseGroups();
        MergeSort(_count);
        _orderCount = MergeInstanced(_count);
        int opaque = 0;
        while (opaque < _orderCount && _items[_order[opaque].Index].Queue <= OpaqueQueueLimit)
        {
            opaque++;
        }

        OpaqueCount = opaque;
    }

    /// <summary>
    /// Makes the decisions of sorted draws <paramref name="start"/> to <paramref name="start"/> +
    /// <paramref name="count"/> for <paramref name="device"/>: the variant for the draw's keywords (the error
    /// shader's when the device cannot make it), the render state from the draw's values with the depth
    /// override, the lightmap and the probe light. Made right before the range is drawn, so global keywords and values set by
    /// command buffers between the list's sort and its draw still count.
    /// </summary>
    internal void Resolve(IRenderDevice device, int start, int count)
    {
        RenderWorld world = World;
        Texture white = world.WhiteTexture;
        int previous = -1;
        for (int i = start; i < start + count; i++)
        {
            int index = _order[i].Index;
            ref DrawItem item = ref _items[index];
            if (previous >= 0 && SameDecisions(_items[previous], item))
            {
                // a run of one material's pass decides once: nothing of the world changes inside a range
                ref DrawItem last = ref _items[previous];
                item.Variant = last.Variant;
                item.DrawsErrorShader = last.DrawsErrorShader;
                item.State = last.State;
            }
            else
            {
                ShaderVariant variant = world.GetVariant(item);
                bool error = !device.PrepareVariant(world, variant);
                if (error)
                {
                    variant = world.GetErrorVariant(item);
                    device.PrepareVariant(world, variant);
                }

                RenderState state = RenderState.Resolve(variant.Pass.State, item.Material, item.Properties, item.Shader);
                if (item.DepthOverride is { } depth)
                {
                    state = state with { ZWrite = depth.Write, ZTest = depth.Test };
                }

                item.Variant = variant;
                item.DrawsErrorShader = error;
                item.State = state;
            }

            item.Lightmap = world.LightmapAt(item.LightmapIndex) ?? white;
            item.Probes = world.ProbeLightingFor(item.Renderer);
            previous = index;
        }
    }

    /// <summary>True when two draws get the same variant and render state: everything those are made from is equal.</summary>
    private bool SameDecisions(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.Pass, b.Pass) && ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Shader, b.Shader)
        && ReferenceEquals(a.Properties, b.Properties) && (a.InstanceCount > 0) == (b.InstanceCount > 0)
        && (World.LightmapAt(a.LightmapIndex) is null) == (World.LightmapAt(b.LightmapIndex) is null) && a.ReceiveShadows == b.ReceiveShadows
        && Nullable.Equals(a.DepthOverride, b.DepthOverride);

    /// <summary>How many times the sorted list switches shader pass or material, for tests and benchmarks.</summary>
    public int CountStateChanges()
    {
        int changes = 0;
        ShaderPass? pass = null;
        Material? material = null;
        for (int i = 0; i < _orderCount; i++)
        {
            ref DrawItem item = ref _items[_order[i].Index];
            if (!ReferenceEquals(item.Pass, pass) || !ReferenceEquals(item.Material, material))
            {
                changes++;
                pass = item.Pass;
                material = item.Material;
            }
        }

        return changes;
    }

    private int MergeInstanced(int count)
    {
        int write = 0;
        for (int read = 0; read < count;)
        {
            ref DrawItem first = ref _items[_order[read].Index];
            int run = 1;
            if (CanInstance(first))
            {
                while (read + run < count && SameInstanceGroup(first, _items[_order[read + run].Index]))
                {
                    run++;
                }
            }

            if (run > 1)
            {
                int start = _instances.Reserve(run);
                for (int k = 0; k < run; k++)
                {
                    _instances[start + k] = _items[_order[read + k].Index].ObjectToWorld;
                }

                first.InstanceStart = start;
                first.InstanceCount = run;
                if (first.Shader.InstanceLayout is { } layout)
                {
                    int values = SharedValues(layout, first.Material, run);
                    for (int k = 0; k < run; k++)
                    {
                        OwnValues(layout, values, k, _items[_order[read + k].Index].Properties);
                    }

                    first.InstanceValueStart = values;
                    first.Properties = null;
                }
            }

            _order[write++] = _order[read];
            read += run;
        }

        return write;
    }

    private static bool CanInstance(in DrawItem item) =>
        item.InstanceCount == 0 && item.Material.EnableInstancing && item.LightmapIndex < 0 && item.Shader.InstancingBit >= 0
        && item.Shader.Instances(item.Properties);

    private static bool SameInstanceGroup(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh && ReferenceEquals(a.Material, b.Material)
        && ReferenceEquals(a.Pass, b.Pass) && a.Queue == b.Queue && b.InstanceCount == 0 && b.LightmapIndex < 0
        && a.ReceiveShadows == b.ReceiveShadows && b.Shader.Instances(b.Properties);

    private ulong Key(int queue, int sortingOrder, float distance, Material material, Shader shader, int pass, Mesh mesh)
    {
        ulong q = (ulong)Math.Clamp(queue, 0, 8191) << 51;
        float depth = Math.Clamp(distance * _depthScale, 0f, 1f);
        if (queue <= OpaqueQueueLimit)
        {
            // grouped by shader and material so that each changes once per group; near first inside a group,
            // or by mesh when the material instances, so that equal meshes meet
            ulong order = material.EnableInstancing ? (uint)(mesh.SortId & 0x1FFFF) : (ulong)(depth * 0x1FFFF);
            return q | ((ulong)(uint)(shader.SortId & 0x7FF) << 40) | ((ulong)(uint)(material.SortId & 0xFFFFF) << 20) | ((ulong)(uint)(pass & 7) << 17) | order;
        }

        ulong layer = (ulong)Math.Clamp(sortingOrder + 32768, 0, 65535) << 35;
        ulong far = (ulong)((1f - depth) * 0xFFFFFF) << 11;
        return q | layer | far | (uint)(material.SortId & 0x7FF);
    }

    /// <summary>Transparent keys of a UI list: above every opaque key, then sorting order, queue, kind and sequence.</summary>
    internal static ulong UIKey(int queue, int sortingOrder, bool fromSource, int sequence)
    {
        ulong layer = (ulong)Math.Clamp(sortingOrder + 32768, 0, 65535) << 47;
        ulong q = (ulong)Math.Clamp(queue, 0, 8191) << 34;
        ulong kind = fromSource ? 1UL << 33 : 0UL;
        return (1UL << 63) | layer | q | kind | ((uint)sequence & 0x1FFFFFFFFUL);
    }

    private static bool DrawsIn(string passMode, string listMode)
    {
        if (listMode.Length == 0)
        {
            return passMode.Length == 0 || passMode == "Always" || passMode == "Forward" || passMode == "ForwardBase";
        }

        return string.Equals(passMode, listMode, StringComparison.Ordinal);
    }

    private ShaderSubShader? FindReplacement(Shader replacement, Shader? original)
    {
        if (ReplacementTag.Length == 0)
        {
            return replacement.GetSubShader(World.GlobalMaximumLod);
        }

        string wanted = string.Empty;
        if (original is not null && original.GetSubShader(World.GlobalMaximumLod) is { } own)
        {
            wanted = own.GetTag(ReplacementTag);
        }

        if (wanted.Length == 0)
        {
            return null;
        }

        foreach (ShaderSubShader sub in replacement.SubShaders)
        {
            if (sub.GetTag(ReplacementTag) == wanted)
            {
                return sub;
            }
        }

        return null;
    }

    /// <summary>
    /// Sorts the first <paramref name="n"/> entries by key, keeping the order of equal keys (the passes of
    /// one material, draws a source added in order); a merge sort over a kept buffer, so nothing is allocated.
    /// </summary>
    private void MergeSort(int n)
    {
        SortEntry[] from = _order;
        SortEntry[] to = _scratch;
        const int run = 16;
        for (int start = 0; start < n; start += run)
        {
            InsertionSort(from, start, Math.Min(start + run, n));
        }

        for (int width = run; width < n; width *= 2)
        {
            for (int left = 0; left < n; left += 2 * width)
            {
                int mid = Math.Min(left + width, n);
                int right = Math.Min(left + 2 * width, n);
                int i = left;
                int j = mid;
                int k = left;
                while (i < mid && j < right)
                {
                    to[k++] = from[j].Key < from[i].Key ? from[j++] : from[i++];
                }

                while (i < mid)
                {
                    to[k++] = from[i++];
                }

                while (j < right)
                {
                    to[k++] = from[j++];
                }
            }

            (from, to) = (to, from);
        }

        if (!ReferenceEquals(from, _order))
        {
            Array.Copy(from, _order, n);
        }
    }

    private static void InsertionSort(SortEntry[] a, int start, int end)
    {
        for (int i = start + 1; i < end; i++)
        {
            SortEntry e = a[i];
            int j = i - 1;
            while (j >= start && a[j].Key > e.Key)
            {
                a[j + 1] = a[j];
                j--;
            }

            a[j + 1] = e;
        }
    }

    private readonly record struct SortEntry(ulong Key, int Index);

    /// <summary>What draws must share to be one instanced draw; the objects by reference.</summary>
    private readonly record struct InstanceGroup(Mesh Mesh, int SubMesh, Material Material, ShaderPass Pass, int Queue, bool ReceiveShadows)
    {
        public bool Equals(InstanceGroup other) =>
            ReferenceEquals(Mesh, other.Mesh) && ReferenceEquals(Material, other.Material) && ReferenceEquals(Pass, other.Pass)
            && SubMesh == other.SubMesh && Queue == other.Queue && ReceiveShadows == other.ReceiveShadows;

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), RuntimeHelpers.GetHashCode(Material),
            RuntimeHelpers.GetHashCode(Pass), SubMesh, Queue, ReceiveShadows);
    }

    /// <summary>A group's first draw and its chain of matrices in the pending buffer.</summary>
    private record struct GroupRun(InstanceGroup Key, int Item, int First, int Last, int Count);
}
