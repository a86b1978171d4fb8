using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The debug lines of one render world. A line lasts its duration of game time and at least the frame it
/// was added in (a duration of 0 or the frame time shows it for one frame). The lines are always kept, so
/// tests and tools read them; every camera draws them only while <see cref="Visible"/> is on, since they
/// belong to a developer's view and not to a player's.
/// </summary>
/// <remarks>Thread: main only. At most <see cref="MaxLines"/> lines live at once; more are dropped with one warning a frame.</remarks>
public sealed class DebugLines : IDrawSource
{
    public const int MaxLines = 65536;

    private readonly RenderWorld _world;
    private readonly List<DebugLine> _lines = new();
    private readonly List<Vector3> _vertices = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private Mesh? _mesh;
    private Material? _material;
    private int _builtFrame = -1;
    private int _warnedFrame = -1;
    private bool _visible;

    internal DebugLines(RenderWorld world) => _world = world;

    /// <summary>Cameras draw the lines, after the scene and against its depth.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (value && !_visible)
            {
                _world.AddDrawSource(this);
            }
            else if (!value && _visible)
            {
                _world.RemoveDrawSource(this);
            }

            _visible = value;
        }
    }

    /// <summary>The lines alive now.</summary>
    public IReadOnlyList<DebugLine> Lines => _lines;

    public void Clear() => _lines.Clear();

    /// <summary>Adds a line; one with an end that is not finite is left out.</summary>
    public void Add(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        if (!float.IsFinite(start.X + start.Y + start.Z + end.X + end.Y + end.Z))
        {
            return;
        }

        Engine engine = _world.Engine;
        if (_lines.Count >= MaxLines)
        {
            if (_warnedFrame != engine.Time.FrameCount)
            {
                _warnedFrame = engine.Time.FrameCount;
                engine.Log(LogKind.Warning, $"Debug lines: more than {MaxLines} at once; the rest of this frame's are dropped.");
            }

            return;
        }

        float until = engine.Time.Time + (float.IsFinite(duration) && duration > 0f ? duration : 0f);
        _lines.Add(new DebugLine(start, end, color, until, engine.Time.FrameCount));
    }

    /// <summary>Adds the lines from each point to the next.</summary>
    public void AddPolyline(ReadOnlySpan<Vector3> points, Color color, float duration = 0f, bool closed = false)
    {
        for (int i = 1; i < points.Length; i++)
        {
            Add(points[i - 1], points[i], color, duration);
        }

        if (closed && points.Length > 2)
        {
            Add(points[^1], points[0], color, duration);
        }
    }

    /// <summary>A line with a two-stroke head at its end, the head a fifth of the length.</summary>
    public void AddArrow(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        Add(start, end, color, duration);
        Vector3 along = end - start;
        float length = along.Length();
        if (!(length > 1e-6f))
        {
            return;
        }

        Vector3 back = -along / length;
        Vector3 side = Vector3.Cross(back, MathF.Abs(back.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        side = Vector3.Normalize(side);
        float head = length * 0.2f;
        Add(end, end + ((back + (side * 0.5f)) * head), color, duration);
        Add(end, end + ((back - (side * 0.5f)) * head), color, duration);
    }

    /// <summary>The outline of a rectangle through four corners in order.</summary>
    public void AddRectangle(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, float duration = 0f) =>
        AddPolyline([a, b, c, d], color, duration, true);

    /// <summary>Drops the lines whose time is up, keeping those of the frame that begins.</summary>
    internal void BeginFrame()
    {
        if (_lines.Count == 0)
        {
            return;
        }

        float now = _world.Engine.Time.Time;
        int frame = _world.Engine.Time.FrameCount;
        _lines.RemoveAll(l => l.Frame < frame && l.Until <= now);
    }

    void IDrawSource.Collect(Camera camera, DrawList list)
    {
        if (_lines.Count == 0)
        {
            return;
        }

        int frame = _world.FrameCount;
        if (_builtFrame != frame || _mesh is null || _mesh.IsDestroyed)
        {
            Build();
            _builtFrame = frame;
        }

        _material ??= new Material("Debug lines", _world.Builtins.Unlit) { RenderQueue = 4000 };
        list.AddMesh(_mesh!, 0, _material, Matrix4x4.Identity);
    }

    private void Build()
    {
        _vertices.Clear();
        _colors.Clear();
        _indices.Clear();
        foreach (DebugLine line in _lines)
        {
            _indices.Add(_vertices.Count);
            _vertices.Add(line.Start);
            _indices.Add(_vertices.Count);
            _vertices.Add(line.End);
            _colors.Add(line.Color);
            _colors.Add(line.Color);
        }

        if (_mesh is null || _mesh.IsDestroyed)
        {
            _mesh = new Mesh("Debug lines");
            _mesh.MarkDynamic();
        }

        _mesh.Clear();
        _mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices));
        _mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colors));
        _mesh.SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices), MeshTopology.Lines, 0);
    }
}
