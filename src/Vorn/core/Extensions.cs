/*
 * Compares vectors, rotations and floats within a tolerance given by the caller.
 */
using System.Numerics;

namespace Vorn.Core;

/// <summary>Approximate comparisons; every bound is strict.</summary>
public static class Extensions
{
    /// <summary>
    /// The bound is a squared distance: to accept 0.1 units, pass 0.01.
    /// </summary>
    public static bool AlmostEquals(this Vector3 target, Vector3 second, float sqrMagnitudePrecision) =>
        (target - second).LengthSquared() < sqrMagnitudePrecision;

    public static bool AlmostEquals(this Vector2 target, Vector2 second, float sqrMagnitudePrecision) =>
        (target - second).LengthSquared() < sqrMagnitudePrecision;

    /// <summary>Whether the angle between the rotations, in degrees, is below <paramref name="maxAngle"/>.</summary>
    public static bool AlmostEquals(this Quaternion target, Quaternion second, float maxAngle)
    {
        float dot = Quaternion.Dot(target, second);
        // Rotations closer than about 0.16 degrees count as equal for any positive bound.
        if (dot > 0.999999f)
        {
            return 0 < maxAngle;
        }

        // Abs treats q and -q as the same rotation, and Min keeps rounding above 1 from making
        // Acos return NaN.
        float angle = 2f * MathF.Acos(MathF.Min(MathF.Abs(dot), 1f)) * 57.29578f;
        return angle < maxAngle;
    }

    public static bool AlmostEquals(this float target, float second, float floatDiff) =>
        MathF.Abs(target - second) < floatDiff;
}
