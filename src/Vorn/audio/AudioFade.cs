using System.Runtime.CompilerServices;

namespace Vorn.Audio;

/// <summary>The fade curves of music, ambience and effects over x = fade time / fade length.</summary>
public static class AudioFade
{
    /// <summary>(1 − x)⁴, written out as 1 − (4x − 6x² + 4x³ − x⁴); x is clamped to 0..1 (NaN stays NaN).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Out(float x)
    {
        x = x < 0f ? 0f : x > 1f ? 1f : x;
        float x2 = x * x;
        return 1f - ((4f * x) - (6f * x2) + (4f * x2 * x) - (x2 * x2));
    }

    /// <summary>1 − (1 − x)⁴.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float In(float x) => 1f - Out(x);

    /// <summary>Time over length, with a length of 0 or less (or not a number) counting as already over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Progress(float time, float length) => length > 0f ? time / length : 1f;
}
