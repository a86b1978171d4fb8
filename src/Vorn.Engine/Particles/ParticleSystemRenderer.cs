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

    private static readonly Vector2[] s_corners = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];

    private ParticleSystem? _system;
    private Mesh? _mesh;
    private Vector3[] _centres = [];
    private Vector3[] _vertices = [];
    private Color[] _colors = [];
    private int[] _order = [];
    private float[] _depths = [];
    private float[] _sortKeys = [];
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
        Vector3 right = eye.Right;
        Vector3 up = eye.Up;
        Vector3 forward = eye.Forward;
        Vector3 from = eye.Position;
        for (int i = 0; i < n; i++)
        {
            Vector3 at = local ? Vector3.Transform(particles[i].Position, placement) : particles[i].Position;
            _centres[i] = at;
            _depths[i] = -Vector3.Dot(at - from, forward);
        }

        // farthest first, so that blended squares cover what is behind them
        SortBackToFront(n);
        float scale = local ? sizeScale * 0.5f : 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = 0; k < n; k++)
        {
            int i = _order[k];
            ref readonly Particle p = ref particles[i];
            float half = p.Size * scale;
            Vector3 c = _centres[i];
            Vector3 r = right * half;
            Vector3 u = up * half;
            int v = k * 4;
            _vertices[v] = c - r - u;
            _vertices[v + 1] = c - r + u;
            _vertices[v + 2] = c + r + u;
            _vertices[v + 3] = c + r - u;
            Vector3 reach = Vector3.Abs(r) + Vector3.Abs(u);
            min = Vector3.Min(min, c - reach);
            max = Vector3.Max(max, c + reach);
            Color color = p.Color;
            _colors[v] = color;
            _colors[v + 1] = color;
            _colors[v + 2] = color;
            _colors[v + 3] = color;
        }

        // the arrays are the mesh's own from here; only the squares in use are drawn
        mesh.SetFilled(_vertices, _colors, n * 6, n * 4, Bounds.FromMinMax(min, max));
        return mesh;
    }

    /// <summary>
    /// Puts the first <paramref name="n"/> particles in <see cref="_order"/> by depth. Particles move little from
    /// one frame to the next, so last frame's order is sorted again by insertion; when that would move too much
    /// (the camera turned, a burst came) a full sort takes over.
    /// </summary>
    private void SortBackToFront(int n)
    {
        int[] order = _order;
        float[] depths = _depths;
        // last frame's order without the particles gone, then the new ones: a permutation of 0..n-1
        int k = 0;
        for (int j = 0; j < _ordered; j++)
        {
            if (order[j] < n)
            {
                order[k++] = order[j];
            }
        }

        for (int i = _ordered; i < n; i++)
        {
            order[k++] = i;
        }

        _ordered = n;
        int budget = (4 * n) + 64;
        for (int a = 1; a < n; a++)
        {
            int item = order[a];
            float depth = depths[item];
            int b = a - 1;
            while (b >= 0 && depths[order[b]] > depth)
            {
                order[b + 1] = order[b];
                b--;
                if (--budget < 0)
                {
                    order[b + 1] = item;
                    FullSort(n);
                    return;
                }
            }

            order[b + 1] = item;
        }
    }

    private void FullSort(int n)
    {
        for (int k = 0; k < n; k++)
        {
            _sortKeys[k] = _depths[_order[k]];
        }

        Array.Sort(_sortKeys, _order, 0, n);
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
        _ordered = 0;
        _depths = new float[capacity];
        _sortKeys = new float[capacity];
        _vertices = new Vector3[vertices];
        _colors = new Color[vertices];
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
