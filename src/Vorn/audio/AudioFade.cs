namespace Vorn.Audio;

/// <summary>The fade curves of music, ambience and effects over x = fade time / fade length.</summary>
public static class AudioFade
{
    /// <summary>(1 − x)⁴, written out as 1 − (4x − 6x² + 4x³ − x⁴); x is clamped to 0..1.</summary>
    public static float Out(float x)
    {
        x = float.IsNaN(x) ? 1f : Math.Clamp(x, 0f, 1f);
        float x2 = x * x;
        return 1f - ((4f * x) - (6f * x2) + (4f * x2 * x) - (x2 * x2));
    }

    /// <summary>1 − (1 − x)⁴.</summary>
    public static float In(float x) => 1f - Out(x);

    /// <summary>Time over length, with a length of 0 or less (or not a number) counting as already over.</summary>
    public static float Progress(float time, float length) => length > 0f ? time / length : 1f;
}
