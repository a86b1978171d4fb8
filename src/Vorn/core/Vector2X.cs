using System.Numerics;

namespace Vorn.Core;

/// <summary>Per-axis interpolation of 2D vectors.</summary>
public static class Vector2X
{
    /// <summary>x with t[0], y with t[1], each factor limited to 0..1.</summary>
    public static Vector2 Lerp(Vector2 from, Vector2 to, float[] t) =>
        new(Mix(from.X, to.X, t[0]), Mix(from.Y, to.Y, t[1]));

    internal static float Mix(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));
}
