using System.Numerics;

namespace Vorn.Animation;

/// <summary>Per-channel blends of the animator kinds; a channel whose blend is not finite keeps its current value.</summary>
internal static class Blend
{
    public static float Unclamped(float from, float to, float a, float current)
    {
        float v = from + ((to - from) * a);
        return float.IsFinite(v) ? v : current;
    }

    public static float Clamped(float from, float to, float a, float current) =>
        Unclamped(from, to, a < 0f ? 0f : a > 1f ? 1f : a, current);

    public static Vector3 Unclamped(Vector3 from, Vector3 to, float[] a, Vector3 current) => new(
        Unclamped(from.X, to.X, a[0], current.X),
        Unclamped(from.Y, to.Y, a[1], current.Y),
        Unclamped(from.Z, to.Z, a[2], current.Z));
}
