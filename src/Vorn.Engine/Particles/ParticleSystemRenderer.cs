using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as squares that face each camera
/// (billboards), coloured by the particles' colours, farthest first. The draws go to the transparent
/// queue, ordered there by <see cref="Renderer.SortingOrder"/>: a material of a transparent queue keeps
/// it (an effect that layers particles in the UI sets queues such as 3005), one of an opaque queue is
/// drawn at 3000. The cameras whose culling mask holds the object's layer draw it, the UI cameras for UI layers.
/// </summary>
/// <remarks>
/// Main thread, inside the render phase. One mesh is refilled for each camera that draws it; nothing is
/// allocated once it has grown to the particles alive. Particles cast no shadow and receive none by default.
/// </remarks>
public sealed partial class ParticleSystemRenderer : Renderer
{
    /// <summary>The queue particles of an opaque material are drawn in.</summary>
    public const int DefaultQueue = 3000;

    private static readonly Vector2[] s_corners = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];

    private ParticleSystem? _system;
    private Mesh? _mesh;
    private Vector3[] _vertices = [];
    private Color[] _colors = [];
    // last frame's order of places in the store
    private int[] _order = [];

    // the first squares of the mesh that all hold one colour
    private Color _uniformColor;
    private int _uniformSquares;
    private int _ordered;
    private int _capacity;

    public ParticleSystemRenderer()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    /// <summary>The material of the particles' trails, read by effects that change particle materials.</summary>
    public Material? TrailMaterial { get; set; }

    /// <summary>The system it draws: the first one on its object.</summary>
    public ParticleSystem? ParticleSystem
    {
        get
        {
            if (_system is null || _system.IsDestroyed)
            {
                _system = GetComponent<ParticleSystem>();
            }

            return _system;
        }
    }

    internal override bool GetDrawData(out Mesh? mesh, out Matrix4x4 objectToWorld, out Bounds worldBounds)
    {
        objectToWorld = Matrix4x4.Identity;
        ParticleSystem? system = ParticleSystem;
        if (system is null || !system.TryGetWorldBounds(out worldBounds))
        {
            mesh = null;
            worldBounds = default;
            return false;
        }

        mesh = _mesh ??= NewMesh();
        return true;
    }

    internal override void AddDraws(DrawList list)
    {
        // billboards face a camera: lists without one (shadow maps) get none
        if (list.Camera is not { } camera || ParticleSystem is not { ParticleCount: > 0 } system || SharedMaterialCount == 0)
        {
            return;
        }

        Mesh mesh = Fill(system, camera.Transform);
        PropertySheet? perDraw = PerDrawValues();
        Vector3 center = FrameBounds.Center;
        for (int i = 0; i < SharedMaterialCount; i++)
        {
            Material? material = GetSharedMaterial(i);
            // an empty slot draws the error material, whose queue is opaque
            int own = material is { IsDestroyed: false } ? material.RenderQueue : 0;
            int queue = own <= DrawList.OpaqueQueueLimit ? DefaultQueue : -1;
            list.Add(mesh, 0, material, Matrix4x4.Identity, center, perDraw, this, queue, SortingOrder, -1, default, ReceiveShadows);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_mesh is not null)
        {
            DestroyImmediate(_mesh);
            _mesh = null;
        }
    }

    private static Mesh NewMesh()
    {
        var mesh = new Mesh("Particles");
        mesh.MarkDynamic();
        return mesh;
    }

    /// <summary>The mesh with one square per particle facing <paramref name="eye"/>, back to front.</summary>
    private Mesh Fill(ParticleSystem system, Scene.Transform eye)
    {
        ReadOnlySpan<Particle> particles = system.Particles;
        int n = particles.Length;
        Mesh mesh = _mesh ??= NewMesh();
        Grow(mesh, n);

        Matrix4x4 placement = system.GetPlacement(out float sizeScale);
        bool local = system.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        FillScratch scratch = FillScratch.For(n);
        // depths in one pass along the store, so that the keys read them from a small array
        Vector3 from = eye.Position;
        Vector3 forward = eye.Forward;
        Span<float> depths = scratch.Depths.AsSpan(0, n);
        if (local)
        {
            Span<Vector3> centres = scratch.Centres.AsSpan(0, n);
            for (int i = 0; i < centres.Length; i++)
            {
                Vector3 at = Vector3.Transform(particles[i].Position, placement);
                centres[i] = at;
                depths[i] = -Vector3.Dot(at - from, forward);
            }
        }
        else
        {
            for (int i = 0; i < depths.Length; i++)
            {
                depths[i] = -Vector3.Dot(particles[i].Position - from, forward);
            }
        }

        // farthest first, so that blended squares cover what is behind them
        ReadOnlySpan<long> sorted = SortBackToFront(depths, scratch);
        Span<int> last = _order;
        Span<int> order = scratch.Order.AsSpan(0, n);
        Color first = n > 0 ? particles[0].Color : default;
        float scale = local ? sizeScale * 0.5f : 0.5f;
        bool oneColor = Squares(
            particles, local ? scratch.Centres.AsSpan(0, n) : default, sorted, last, order,
            _vertices.AsSpan(0, n * 4), eye.Right, eye.Up, scale, first);
        // the particles in their new order are kept for the next frame
        order.CopyTo(last);
        bool colorsChanged = FillColors(particles, order, oneColor, first);

        // the arrays are the mesh's own from here; only the squares in use are drawn, inside the system's box
        mesh.SetFilled(_vertices, _colors, colorsChanged, n * 6, n * 4, FrameBounds);
        return mesh;
    }

    /// <summary>
    /// Writes the squares in the order of <paramref name="sorted"/>, whose keys name places in last frame's
    /// order <paramref name="last"/>, and the new order of particles into <paramref name="order"/>; true when
    /// every particle has the colour <paramref name="first"/>. The centres are the particles' positions
    /// unless <paramref name="centres"/> holds them (local space).
    /// </summary>
    private static bool Squares(
        ReadOnlySpan<Particle> particles, ReadOnlySpan<Vector3> centres, ReadOnlySpan<long> sorted, ReadOnlySpan<int> last,
        Span<int> order, Span<Vector3> vertices, Vector3 right, Vector3 up, float scale, Color first)
    {
        if (sorted.IsEmpty)
        {
            return true;
        }

        bool local = !centres.IsEmpty;
        Vector128<float> across = right.AsVector128();
        Vector128<float> upward = up.AsVector128();
        Vector128<float> colour = Vector128.Create(first.R, first.G, first.B, first.A);
        Vector128<float> same = Vector128<float>.AllBitsSet;
        // four corners to a particle: three stores of four lanes, each spilling into the corner written after it
        ref Vector3 corners = ref vertices[..(sorted.Length * 4)][0];
        for (int k = 0; k < sorted.Length; k++)
        {
            ref Vector3 quad = ref Unsafe.Add(ref corners, k * 4);
            int i = last[(int)(uint)sorted[k]];
            order[k] = i;
            ref Particle p = ref Unsafe.AsRef(in particles[i]);
            Vector128<float> half = Vector128.Create(p.Size * scale);
            // lane 3 is whatever follows the position, and lands only where a later store writes
            Vector128<float> c = local ? centres[i].AsVector128() : Vector128.LoadUnsafe(ref p.Position.X);
            Vector128<float> r = across * half;
            Vector128<float> u = upward * half;
            Vector128<float> l = c - r;
            Vector128<float> a = c + r;
            ref float to = ref Unsafe.As<Vector3, float>(ref quad);
            (l - u).StoreUnsafe(ref to);
            (l + u).StoreUnsafe(ref to, 3);
            (a + u).StoreUnsafe(ref to, 6);
            Unsafe.Add(ref quad, 3) = (a - u).AsVector3();
            same &= Vector128.Equals(Vector128.LoadUnsafe(ref p.Color.R), colour);
        }

        return same.ExtractMostSignificantBits() == 0b1111;
    }

    /// <summary>
    /// The squares' colours in their new order; false when none changed. Particles of one colour (the
    /// common case) find the colours in place and write none: the mesh remembers how many of its squares
    /// hold that colour.
    /// </summary>
    private bool FillColors(ReadOnlySpan<Particle> particles, ReadOnlySpan<int> order, bool oneColor, Color color)
    {
        int n = order.Length;
        Span<Color> colors = _colors;
        if (oneColor)
        {
            if (color != _uniformColor)
            {
                colors[..(n * 4)].Fill(color);
                _uniformColor = color;
                _uniformSquares = n;
                return true;
            }

            if (n > _uniformSquares)
            {
                colors[(_uniformSquares * 4)..(n * 4)].Fill(color);
                _uniformSquares = n;
                return true;
            }

            return false;
        }

        for (int k = 0, v = 0; k < order.Length; k++, v += 4)
        {
            Color c = particles[order[k]].Color;
            colors[v] = c;
            colors[v + 1] = c;
            colors[v + 2] = c;
            colors[v + 3] = c;
        }

        _uniformSquares = 0;
        return true;
    }

    /// <summary>
    /// The particles' keys sorted by depth, equal depths in last frame's order. Each takes a key of its
    /// depth and its place in last frame's order (kept in <see cref="_order"/>), so keys are unique and any
    /// sort of them gives the same result. Particles move little from one frame to the next, so last
    /// frame's order is nearly right; <see cref="DepthSort"/> puts the few that moved far (a place taken
    /// over by another particle, new ones, a camera that turned) aside and merges them in.
    /// </summary>
    private ReadOnlySpan<long> SortBackToFront(ReadOnlySpan<float> depths, FillScratch scratch)
    {
        int n = depths.Length;
        // last frame's order without the particles gone, then the new ones: a permutation of 0..n-1
        Span<int> order = _order;
        Span<long> keys = scratch.Keys.AsSpan(0, n);
        int k = 0;
        foreach (int i in order[.._ordered])
        {
            if ((uint)i < (uint)n)
            {
                order[k] = i;
                keys[k] = Key(depths[i], k);
                k++;
            }
        }

        for (int i = _ordered; i < n; i++)
        {
            order[k] = i;
            keys[k] = Key(depths[i], k);
            k++;
        }

        _ordered = n;
        return DepthSort.Sort(keys, scratch.Sorted, scratch.Aside);
    }

    /// <summary>A depth and a place as one number that sorts by depth, then by place.</summary>
    private static long Key(float depth, int place)
    {
        // +0 for -0, so that the two zeros are one depth
        int bits = BitConverter.SingleToInt32Bits(depth + 0f);
        // negative depths keep their sign and turn the rest: the numbers then sort as the depths do
        bits ^= (bits >> 31) & int.MaxValue;
        return ((long)bits << 32) | (uint)place;
    }

    /// <summary>Makes room for <paramref name="n"/> squares: the index and corner layout is set once per size.</summary>
    private void Grow(Mesh mesh, int n)
    {
        if (n <= _capacity)
        {
            return;
        }

        int capacity = Math.Max(16, _capacity);
        while (capacity < n)
        {
            capacity *= 2;
        }

        _capacity = capacity;
        int vertices = capacity * 4;
        _order = new int[capacity];
        _ordered = 0;
        _vertices = new Vector3[vertices];
        _colors = new Color[vertices];
        _uniformColor = default;
        _uniformSquares = capacity;
        var uvs = new Vector2[vertices];
        var indices = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4;
            for (int c = 0; c < 4; c++)
            {
                uvs[v + c] = s_corners[c];
            }

            // clockwise as the camera sees it, as sprites are
            int at = q * 6;
            indices[at] = v;
            indices[at + 1] = v + 1;
            indices[at + 2] = v + 2;
            indices[at + 3] = v;
            indices[at + 4] = v + 2;
            indices[at + 5] = v + 3;
        }

        mesh.Clear();
        mesh.SetVertices(_vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetColors(_colors);
        mesh.SetTriangles(indices, 0, calculateBounds: false);
    }
}
