using System.Numerics;

namespace Vorn.Engine.Mathematics;

/// <summary>
/// A plane of points p with <c>dot(Normal, p) + Distance == 0</c>, Normal of unit length. Side tests are
/// positive on the side the normal points to. Thread: any.
/// </summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, float distance)
    {
        Normal = VectorMath.NormalizeSafe(normal);
        Distance = distance;
    }

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = VectorMath.NormalizeSafe(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>The plane through three points; the normal follows (b - a) x (c - a).</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        Normal = VectorMath.NormalizeSafe(Vector3.Cross(b - a, c - a));
        Distance = -Vector3.Dot(Normal, a);
    }

    public readonly Plane Flipped => new(-Normal, -Distance);

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    /// <summary>True when the point is strictly on the side the normal points to.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b)
    {
        float da = GetDistanceToPoint(a);
        float db = GetDistanceToPoint(b);
        return (da > 0f && db > 0f) || (da <= 0f && db <= 0f);
    }

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - Normal * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects the ray with the plane. Returns true when the ray hits in front of its origin;
    /// <paramref name="enter"/> is then the distance along the ray. A parallel ray gives false and 0;
    /// a hit behind the origin gives false with the negative distance.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.Direction, Normal);
        float distance = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(along) < 1e-7f)
        {
            enter = 0f;
            return false;
        }

        enter = distance / along;
        return enter > 0f;
    }

    public override readonly string ToString() => $"(normal:{Normal}, distance:{Distance})";
}
