using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Draws a polyline as a flat ribbon turned towards the main camera: widths and colours run from the first
/// point to the last, u runs 0..1 along it and v across it. Positions are in world space, or in the
/// object's space with <see cref="UseWorldSpace"/> off. Without a material of its own it draws with the
/// engine's sprite material.
/// </summary>
/// <remarks>Main thread. Points that are not finite are left out, and said once per renderer.</remarks>
public sealed class LineRenderer : Renderer
{
    /// <summary>The most positions a line holds (two vertices each).</summary>
    public const int MaxPositions = 1 << 16;

    private Vector3[] _positions = [];
    private int _count;
    private Mesh? _mesh;
    private bool _warnedNotFinite;
    private readonly LineStrip _strip = new();

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value > MaxPositions)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a line holds at most " + MaxPositions + " positions");
            }

            int n = Math.Max(0, value);
            if (n > _positions.Length)
            {
                Array.Resize(ref _positions, Math.Max(n, _positions.Length * 2));
            }

            if (n > _count)
            {
                Array.Clear(_positions, _count, n - _count);
            }

            _count = n;
        }
    }

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public bool UseWorldSpace { get; set; } = true;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "the line has " + _count + " positions");
        }

        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "the line has " + _count + " positions");

    /// <summary>Sets the first positions; the count stays as it is, as the points given beyond it are ignored.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions) => positions[..Math.Min(positions.Length, _count)].CopyTo(_positions);

    /// <summary>Copies the positions into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, _count);
        _positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    internal override bool GetDrawData(out Mesh? mesh, out Matrix4x4 objectToWorld, out Bounds worldBounds)
    {
        objectToWorld = Matrix4x4.Identity;
        Vector3 eye = Engine.Rendering.MainCamera is { } cam ? cam.Transform.Position : Transform.Position - Vector3.UnitZ * 10f;
        Matrix4x4 toWorld = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        bool skipped = _strip.Build(_positions.AsSpan(0, _count), toWorld, StartWidth * WidthMultiplier, EndWidth * WidthMultiplier,
            StartColor, EndColor, eye);
        if (skipped && !_warnedNotFinite)
        {
            _warnedNotFinite = true;
            Engine.Log(LogKind.Warning, $"Line renderer {Name} leaves out positions that are not finite.");
        }

        if (_strip.VertexCount == 0)
        {
            mesh = null;
            worldBounds = default;
            return false;
        }

        if (SharedMaterialCount == 0)
        {
            SharedMaterial = Engine.Rendering.SpriteMaterial;
        }

        _mesh ??= new Mesh("Line " + Name);
        _strip.WriteTo(_mesh);
        mesh = _mesh;
        worldBounds = _mesh.Bounds;
        return true;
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
}
