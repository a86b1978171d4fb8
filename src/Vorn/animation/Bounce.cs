/*
 * Computes bounce easing from one piecewise curve, EaseOut; EaseIn mirrors it and EaseInOut joins
 * half-scale copies of both.
 */
namespace Vorn.Animation;

/// <summary>The bounce eases; amplitude and period are ignored.</summary>
public static class Bounce
{
    /// <summary>
    /// Runs EaseOut backwards in time and flips the result; the -1 arguments are ignored there.
    /// </summary>
    public static float EaseIn(float time, float duration, float unusedOvershootOrAmplitude, float unusedPeriod) =>
        1f - EaseOut(duration - time, duration, -1f, -1f);

    /// <summary>
    /// Four parabolas share one steepness, each shifted to its own centre and lifted so that
    /// neighbours meet. At u = 0.5 the second gives 0.015625 + 0.75 = 0.765625.
    /// </summary>
    public static float EaseOut(float time, float duration, float unusedOvershootOrAmplitude, float unusedPeriod)
    {
        float u = time / duration;
        if (u < 1f / 2.75f)
        {
            return 7.5625f * u * u;
        }

        if (u < 2f / 2.75f)
        {
            u -= 1.5f / 2.75f;
            return (7.5625f * u * u) + 0.75f;
        }

        if (u < 2.5f / 2.75f)
        {
            u -= 2.25f / 2.75f;
            return (7.5625f * u * u) + 0.9375f;
        }

        u -= 2.625f / 2.75f;
        return (7.5625f * u * u) + 0.984375f;
    }

    public static float EaseInOut(float time, float duration, float unusedOvershootOrAmplitude, float unusedPeriod) =>
        time < duration * 0.5f
            ? EaseIn(time * 2f, duration, -1f, -1f) * 0.5f
            : (EaseOut((time * 2f) - duration, duration, -1f, -1f) * 0.5f) + 0.5f;
}
