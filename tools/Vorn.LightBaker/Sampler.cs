using System.Numerics;

namespace Vorn.LightBaker;

/// <summary>
/// Stratified hemisphere directions with a seeded jitter. Each texel or probe draws from its own stream
/// (seed and index mixed), so a bake gives the same numbers on any number of threads.
/// </summary>
public struct Sampler
{
    private ulong _state;

    public Sampler(ulong seed, ulong index)
    {
        _state = Mix(seed ^ Mix(index + 0x9E3779B97F4A7C15UL));
    }

    /// <summary>A number in [0, 1).</summary>
    public float Next()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return (Mix(_state) >> 40) * (1f / (1 << 24));
    }

    /// <summary>
    /// Direction <paramref name="i"/> of <paramref name="count"/> over the hemisphere round unit <paramref name="up"/>:
    /// cosine-weighted (for the light a surface receives) or uniform in solid angle (for probes).
    /// </summary>
    public Vector3 Hemisphere(int i, int count, Vector3 up, bool cosine)
    {
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        int rows = (count + columns - 1) / columns;
        float u = ((i / columns) + Next()) / rows;
        float v = ((i % columns) + Next()) / columns;
        float cosTheta = cosine ? MathF.Sqrt(1f - u) : 1f - u;
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - (cosTheta * cosTheta)));
        float phi = 2f * MathF.PI * v;
        (Vector3 t, Vector3 b) = Frame(up);
        return Vector3.Normalize((t * (MathF.Cos(phi) * sinTheta)) + (b * (MathF.Sin(phi) * sinTheta)) + (up * cosTheta));
    }

    private static (Vector3 T, Vector3 B) Frame(Vector3 n)
    {
        Vector3 a = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 t = Vector3.Normalize(Vector3.Cross(a, n));
        return (t, Vector3.Cross(n, t));
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
