using System.Numerics;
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

    /// <summary>Entries the depth sort would shift further than this are sorted apart and merged.</summary>
    private const int FarMove = 8;

    private static readonly Vector2[] s_corners = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];

    private ParticleSystem? _system;
    private Mesh? _mesh;
    private Vector3[] _centres = [];
    private Vector3[] _vertices = [];
    private Color[] _colors = [];
    private int[] _order = [];
    private int[] _sorted = [];
    private ulong[] _keys = [];
    private ulong[] _taken = [];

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
        if (local)
        {
            Span<Vector3> centres = _centres.AsSpan(0, n);
            for (int i = 0; i < centres.Length; i++)
            {
                centres[i] = Vector3.Transform(particles[i].Position, placement);
            }
        }

        // farthest first, so that blended squares cover what is behind them
        SortBackToFront(particles, local, eye.Position, eye.Forward);
        Vector3 right = eye.Right;
        Vector3 up = eye.Up;
        float scale = local ? sizeScale * 0.5f : 0.5f;
        // the sorted keys name places in last frame's order; the particles in their new order are kept for the next
        ReadOnlySpan<ulong> keys = _keys.AsSpan(0, n);
        ReadOnlySpan<int> last = _order;
        Span<int> order = _sorted.AsSpan(0, n);
        Span<Vector3> vertices = _vertices.AsSpan(0, n * 4);
        ReadOnlySpan<Vector3> centresOf = _centres;
        Color first = particles.Length > 0 ? particles[0].Color : default;
        bool oneColor = true;
        for (int k = 0, v = 0; k < keys.Length; k++, v += 4)
        {
            int i = last[(int)(uint)keys[k]];
            order[k] = i;
            ref readonly Particle p = ref particles[i];
            float half = p.Size * scale;
            Vector3 c = local ? centresOf[i] : p.Position;
            Vector3 r = right * half;
            Vector3 u = up * half;
            Vector3 left = c - r;
            Vector3 across = c + r;
            vertices[v] = left - u;
            vertices[v + 1] = left + u;
            vertices[v + 2] = across + u;
            vertices[v + 3] = across - u;
            oneColor &= p.Color == first;
        }

        FillColors(particles, order, oneColor, first);
        (_order, _sorted) = (_sorted, _order);

        // the arrays are the mesh's own from here; only the squares in use are drawn, inside the system's box
        mesh.SetFilled(_vertices, _colors, n * 6, n * 4, FrameBounds);
        return mesh;
    }

    /// <summary>
    /// The squares' colours in their new order. Particles of one colour (the common case) find the colours in
    /// place and write none: the mesh remembers how many of its squares hold that colour.
    /// </summary>
    private void FillColors(ReadOnlySpan<Particle> particles, ReadOnlySpan<int> order, bool oneColor, Color color)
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
            }
            else if (n > _uniformSquares)
            {
                colors[(_uniformSquares * 4)..(n * 4)].Fill(color);
                _uniformSquares = n;
            }

            return;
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
    }

    /// <summary>
    /// Sorts the particles by depth into <see cref="_keys"/>, equal depths in last frame's order. Each takes a
    /// key of its depth and its place in last frame's order, so keys are unique and any sort of them gives
    /// the same result. Particles move little from one frame to the next, so last frame's order is nearly
    /// right and is sorted again by insertion; the few keys that would move far (a place taken over by
    /// another particle, new ones, a camera that turned) are taken out instead, sorted alone and merged in.
    /// </summary>
    private void SortBackToFront(ReadOnlySpan<Particle> particles, bool local, Vector3 from, Vector3 forward)
    {
        int n = particles.Length;
        int[] order = _order;
        // last frame's order without the particles gone, then the new ones: a permutation of 0..n-1
        Span<ulong> keys = _keys.AsSpan(0, n);
        ReadOnlySpan<Vector3> centres = _centres;
        int k = 0;
        for (int j = 0; j < _ordered; j++)
        {
            int i = order[j];
            if (i < n)
            {
                Vector3 at = local ? centres[i] : particles[i].Position;
                order[k] = i;
                keys[k] = Key(-Vector3.Dot(at - from, forward), k);
                k++;
            }
        }

        for (int i = _ordered; i < n; i++)
        {
            Vector3 at = local ? centres[i] : particles[i].Position;
            order[k] = i;
            keys[k] = Key(-Vector3.Dot(at - from, forward), k);
            k++;
        }

        _ordered = n;
        SortKeys(keys);
    }

    /// <summary>A depth and a place as one number that sorts by depth, then by place.</summary>
    private static ulong Key(float depth, int place)
    {
        // +0 for -0, so that the two zeros are one depth
        uint bits = BitConverter.SingleToUInt32Bits(depth + 0f);
        bits = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        return ((ulong)bits << 32) | (uint)place;
    }

    private void SortKeys(Span<ulong> keys)
    {
        Span<ulong> taken = _taken.AsSpan(0, keys.Length);
        int kept = 0;
        int count = 0;
        for (int a = 0; a < keys.Length; a++)
        {
            ulong key = keys[a];
            if (kept >= FarMove && key < keys[kept - FarMove])
            {
                taken[count++] = key;
                continue;
            }

            int b = kept - 1;
            while (b >= 0 && keys[b] > key)
            {
                keys[b + 1] = keys[b];
                b--;
            }

            keys[b + 1] = key;
            kept++;
        }

        if (count == 0)
        {
            return;
        }

        taken = taken[..count];
        if (count > 32)
        {
            taken.Sort();
        }
        else
        {
            for (int a = 1; a < taken.Length; a++)
            {
                ulong key = taken[a];
                int b = a - 1;
                while (b >= 0 && taken[b] > key)
                {
                    taken[b + 1] = taken[b];
                    b--;
                }

                taken[b + 1] = key;
            }
        }

        // merged from the back, so that the kept run is read before it is written over
        int x = kept - 1;
        int y = count - 1;
        for (int w = keys.Length - 1; y >= 0; w--)
        {
            keys[w] = x >= 0 && keys[x] > taken[y] ? keys[x--] : taken[y--];
        }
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
        _centres = new Vector3[capacity];
        _order = new int[capacity];
        _sorted = new int[capacity];
        _ordered = 0;
        _keys = new ulong[capacity];
        _taken = new ulong[capacity];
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
