using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The vertices of a ribbon along a polyline, two per point: point i sits at the fraction t = i / (n − 1)
/// of the kept points, its width and colour are lerped from the first to the last by t, its two vertices
/// lie half the width to either side across the line as seen from the eye, with u = t and v = 0 and 1.
/// The buffers are kept between builds, so a ribbon of the same length allocates nothing.
/// </summary>
public sealed class LineStrip
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Color> _colors = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<int> _triangles = [];
    private readonly List<Vector3> _points = [];

    public int VertexCount => _positions.Count;

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<Color> Colors => _colors;

    public IReadOnlyList<Vector2> Uvs => _uvs;

    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>Builds the ribbon; true when points that are not finite were left out. Fewer than two points give none.</summary>
    public bool Build(ReadOnlySpan<Vector3> points, in Matrix4x4 toWorld, float startWidth, float endWidth, Color startColor, Color endColor, Vector3 eye)
    {
        _positions.Clear();
        _colors.Clear();
        _uvs.Clear();
        _triangles.Clear();
        _points.Clear();
        bool skipped = false;
        foreach (Vector3 p in points)
        {
            Vector3 w = Vector3.Transform(p, toWorld);
            if (float.IsFinite(w.X) && float.IsFinite(w.Y) && float.IsFinite(w.Z))
            {
                _points.Add(w);
            }
            else
            {
                skipped = true;
            }
        }

        int n = _points.Count;
        if (n < 2 || !float.IsFinite(startWidth) || !float.IsFinite(endWidth))
        {
            return skipped;
        }

        Vector3 lastSide = Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _points[i];
            Vector3 tangent = _points[Math.Min(i + 1, n - 1)] - _points[Math.Max(i - 1, 0)];
            Vector3 side = Vector3.Cross(tangent, eye - p);
            float length = side.Length();
            side = length > 1e-8f ? side / length : lastSide;
            lastSide = side;
            float t = i / (float)(n - 1);
            float half = 0.5f * (startWidth + ((endWidth - startWidth) * t));
            Color c = Color.LerpUnclamped(startColor, endColor, t);
            _positions.Add(p - (side * half));
            _positions.Add(p + (side * half));
            _colors.Add(c);
            _colors.Add(c);
            _uvs.Add(new Vector2(t, 0f));
            _uvs.Add(new Vector2(t, 1f));
            if (i < n - 1)
            {
                int v = 2 * i;
                _triangles.Add(v);
                _triangles.Add(v + 1);
                _triangles.Add(v + 2);
                _triangles.Add(v + 1);
                _triangles.Add(v + 3);
                _triangles.Add(v + 2);
            }
        }

        return skipped;
    }

    /// <summary>Puts the ribbon into a dynamic mesh.</summary>
    public void WriteTo(Mesh mesh)
    {
        mesh.MarkDynamic();
        if (mesh.VertexCount != _positions.Count)
        {
            mesh.Clear();
        }

        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions));
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colors));
        mesh.SetUVs(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uvs));
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_triangles), 0);
    }
}
