using System.Numerics;

namespace Vorn.Core;

/// <summary>Per-axis interpolation, copying and setting of 3D vectors, and sentinel values.</summary>
public static class Vector3X
{
    public static readonly Vector3 MaxValue = new(float.MaxValue, float.MaxValue, float.MaxValue);
    public static readonly Vector3 MinValue = new(-float.MaxValue, -float.MaxValue, -float.MaxValue);

    /// <summary>Means that no value is set; the same as <see cref="MaxValue"/>.</summary>
    public static readonly Vector3 NullValue = MaxValue;

    public static Vector3 Lerp(Vector3 from, Vector3 to, float[] t) =>
        new(Vector2X.Mix(from.X, to.X, t[0]), Vector2X.Mix(from.Y, to.Y, t[1]), Vector2X.Mix(from.Z, to.Z, t[2]));

    public static Vector3 LerpUnclamped(Vector3 from, Vector3 to, float[] t) =>
        new(from.X + ((to.X - from.X) * t[0]), from.Y + ((to.Y - from.Y) * t[1]), from.Z + ((to.Z - from.Z) * t[2]));

    public static void Copy(ref Vector3 dest, Vector3 src, bool includeZ = true)
    {
        dest.X = src.X;
        dest.Y = src.Y;
        if (includeZ)
        {
            dest.Z = src.Z;
        }
    }

    /// <summary>Sets as many components as there are values; more than three is an error.</summary>
    public static void Set(ref Vector3 v, float[] coords)
    {
        if (coords.Length == 0)
        {
            return;
        }

        if (coords.Length > 3)
        {
            throw new ArgumentException("Vector3 has only three dimensions", nameof(coords));
        }

        v.X = coords[0];
        if (coords.Length >= 2)
        {
            v.Y = coords[1];
        }

        if (coords.Length == 3)
        {
            v.Z = coords[2];
        }
    }
}
