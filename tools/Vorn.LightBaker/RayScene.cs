using System.Numerics;

namespace Vorn.LightBaker;

/// <summary>
/// The shadow casters' triangles in world space, grouped per object behind the object's bounding box, for
/// occlusion rays. Both faces of a triangle block light.
/// </summary>
/// <remarks>Read-only once built: any number of threads may cast rays.</remarks>
public sealed class RayScene
{
    private const float Epsilon = 1e-7f;

    private readonly List<Vector3> _corners = [];
    private readonly List<(Vector3 Min, Vector3 Max, int First, int Count)> _groups = [];

    public int TriangleCount => _corners.Count / 3;

    /// <summary>Adds one object's triangles (three corners each).</summary>
    public void Add(ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length < 3)
        {
            return;
        }

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 c in corners)
        {
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }

        _groups.Add((min, max, _corners.Count / 3, corners.Length / 3));
        for (int i = 0; i < corners.Length / 3 * 3; i++)
        {
            _corners.Add(corners[i]);
        }
    }

    /// <summary>Whether anything lies on the ray from <paramref name="origin"/> along unit <paramref name="dir"/> within <paramref name="reach"/>.</summary>
    public bool Occluded(Vector3 origin, Vector3 dir, float reach)
    {
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        foreach ((Vector3 min, Vector3 max, int first, int count) in _groups)
        {
            if (!HitsBox(origin, inv, min, max, reach))
            {
                continue;
            }

            for (int t = first; t < first + count; t++)
            {
                if (HitsTriangle(origin, dir, _corners[t * 3], _corners[(t * 3) + 1], _corners[(t * 3) + 2], reach))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool HitsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float reach)
    {
        Vector3 a = (min - o) * inv, b = (max - o) * inv;
        Vector3 near = Vector3.Min(a, b), far = Vector3.Max(a, b);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float leave = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, reach));
        // NaN from a zero direction component and a face in the plane of the origin: treat as a hit
        return !(enter > leave);
    }

    private static bool HitsTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float reach)
    {
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < Epsilon)
        {
            return false;
        }

        float f = 1f / det;
        Vector3 s = o - a;
        float u = f * Vector3.Dot(s, p);
        if (u < 0f || u > 1f)
        {
            return false;
        }

        Vector3 q = Vector3.Cross(s, e1);
        float v = f * Vector3.Dot(d, q);
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        float t = f * Vector3.Dot(e2, q);
        return t > 0f && t < reach;
    }
}
