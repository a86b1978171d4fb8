using System.Numerics;

namespace Vorn.Engine.Mathematics;

/// <summary>
/// The six planes of a view volume, normals pointing inwards, in the order left, right, bottom, top,
/// near, far. Thread: any (a value).
/// </summary>
public struct Frustum
{
    public Plane Left;
    public Plane Right;
    public Plane Bottom;
    public Plane Top;
    public Plane Near;
    public Plane Far;

    /// <summary>The planes of the GL clip volume of a world-to-clip matrix.</summary>
    public static Frustum FromMatrix(in Matrix4x4 worldToClip)
    {
        // clip = p * M; a plane of the volume is w ± x >= 0 and so on, read off the matrix's columns
        Vector4 x = new(worldToClip.M11, worldToClip.M21, worldToClip.M31, worldToClip.M41);
        Vector4 y = new(worldToClip.M12, worldToClip.M22, worldToClip.M32, worldToClip.M42);
        Vector4 z = new(worldToClip.M13, worldToClip.M23, worldToClip.M33, worldToClip.M43);
        Vector4 w = new(worldToClip.M14, worldToClip.M24, worldToClip.M34, worldToClip.M44);
        return new Frustum
        {
            Left = ToPlane(w + x),
            Right = ToPlane(w - x),
            Bottom = ToPlane(w + y),
            Top = ToPlane(w - y),
            Near = ToPlane(w + z),
            Far = ToPlane(w - z),
        };
    }

    /// <summary>Plane <paramref name="index"/> in the order of the fields.</summary>
    public readonly Plane this[int index] => index switch
    {
        0 => Left,
        1 => Right,
        2 => Bottom,
        3 => Top,
        4 => Near,
        5 => Far,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>False when the box lies wholly outside one plane; boxes that straddle a corner may pass.</summary>
    public readonly bool Intersects(in Bounds box) =>
        Inside(Left, box) && Inside(Right, box) && Inside(Bottom, box) && Inside(Top, box) && Inside(Near, box) && Inside(Far, box);

    /// <summary>As <see cref="Intersects(in Bounds)"/>, for any set of inward-facing planes; none lets every box pass.</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, in Bounds box)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            if (!Inside(planes[i], box))
            {
                return false;
            }
        }

        return true;
    }

    public readonly bool Contains(Vector3 point) =>
        Left.GetDistanceToPoint(point) >= 0 && Right.GetDistanceToPoint(point) >= 0 && Bottom.GetDistanceToPoint(point) >= 0
        && Top.GetDistanceToPoint(point) >= 0 && Near.GetDistanceToPoint(point) >= 0 && Far.GetDistanceToPoint(point) >= 0;

    private static bool Inside(in Plane plane, in Bounds box)
    {
        // the corner furthest along the normal is behind the plane only when the whole box is
        Vector3 n = plane.Normal;
        Vector3 e = box.Extents;
        float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, box.Center) + plane.Distance + reach >= 0f;
    }

    private static Plane ToPlane(Vector4 v)
    {
        var normal = new Vector3(v.X, v.Y, v.Z);
        float length = normal.Length();
        return length > 0f ? new Plane(normal / length, v.W / length) : new Plane(Vector3.UnitY, float.MaxValue);
    }
}
