/*
 * Turns an EaseType into one of a fixed set of shared easing delegates and holds the formulas
 * behind them. A caller looks the function up once with ToEaseFunction, or lets Evaluate look it
 * up and call it. The formulas are stateless and work on u = time / duration; many in-out curves
 * use h instead, which runs from 0 to 2 and changes halves at 1. Time is not clamped. The elastic
 * curves share Elastic and ElasticShift, and the bounce curves forward to Bounce.
 */
namespace Vorn.Animation;

/// <summary>
/// The ease table: one shared function per <see cref="EaseType"/>, in the (time, duration,
/// overshoot-or-amplitude, period) form. Lookup is an array index and allocates nothing. Any thread.
/// </summary>
/// <remarks>
/// Animators call with duration 1 and amplitude and period 0: the back eases then carry no overshoot and
/// the elastic ones run with amplitude 1 and their default periods.
/// </remarks>
public static class EaseManager
{
    /// <summary>
    /// Pi to six decimals in single precision, so an end value can miss slightly: InSine ends about
    /// 3e-7 below 1.
    /// </summary>
    private const float HalfPi = 1.570796f;
    private const float Pi = 3.141593f;
    private const float TwoPi = 6.283185f;

    /// <summary>
    /// These fields must stay above s_byType: static initialisers run in textual order, and a field
    /// declared after the table would still be null when the table copies it.
    /// </summary>
    public static readonly EaseFunction m_Linear = Linear;
    public static readonly EaseFunction m_InSine = InSine;
    public static readonly EaseFunction m_OutSine = OutSine;
    public static readonly EaseFunction m_InOutSine = InOutSine;
    public static readonly EaseFunction m_InQuad = InQuad;
    public static readonly EaseFunction m_OutQuad = OutQuad;
    public static readonly EaseFunction m_InOutQuad = InOutQuad;
    public static readonly EaseFunction m_InCubic = InCubic;
    public static readonly EaseFunction m_OutCubic = OutCubic;
    public static readonly EaseFunction m_InOutCubic = InOutCubic;
    public static readonly EaseFunction m_InQuart = InQuart;
    public static readonly EaseFunction m_OutQuart = OutQuart;
    public static readonly EaseFunction m_InOutQuart = InOutQuart;
    public static readonly EaseFunction m_InQuint = InQuint;
    public static readonly EaseFunction m_OutQuint = OutQuint;
    public static readonly EaseFunction m_InOutQuint = InOutQuint;
    public static readonly EaseFunction m_InExpo = InExpo;
    public static readonly EaseFunction m_OutExpo = OutExpo;
    public static readonly EaseFunction m_InOutExpo = InOutExpo;
    public static readonly EaseFunction m_InCirc = InCirc;
    public static readonly EaseFunction m_OutCirc = OutCirc;
    public static readonly EaseFunction m_InOutCirc = InOutCirc;
    public static readonly EaseFunction m_InElastic = InElastic;
    public static readonly EaseFunction m_OutElastic = OutElastic;
    public static readonly EaseFunction m_InOutElastic = InOutElastic;
    public static readonly EaseFunction m_InBack = InBack;
    public static readonly EaseFunction m_OutBack = OutBack;
    public static readonly EaseFunction m_InOutBack = InOutBack;
    public static readonly EaseFunction m_InBounce = InBounce;
    public static readonly EaseFunction m_OutBounce = OutBounce;
    public static readonly EaseFunction m_InOutBounce = InOutBounce;

    /// <summary>
    /// Indexed by the numeric value of EaseType, so the order here must match the enum; inserting
    /// or moving an entry shifts the curve of each later value.
    /// </summary>
    private static readonly EaseFunction[] s_byType =
    [
        m_Linear, m_InSine, m_OutSine, m_InOutSine, m_InQuad, m_OutQuad, m_InOutQuad, m_InCubic, m_OutCubic, m_InOutCubic,
        m_InQuart, m_OutQuart, m_InOutQuart, m_InQuint, m_OutQuint, m_InOutQuint, m_InExpo, m_OutExpo, m_InOutExpo,
        m_InCirc, m_OutCirc, m_InOutCirc, m_InElastic, m_OutElastic, m_InOutElastic, m_InBack, m_OutBack, m_InOutBack,
        m_InBounce, m_OutBounce, m_InOutBounce,
    ];

    /// <summary>The shared function of <paramref name="type"/>; <see cref="Linear"/> for a value outside the table.</summary>
    public static EaseFunction ToEaseFunction(EaseType type) =>
        (uint)type < (uint)s_byType.Length ? s_byType[(int)type] : m_Linear;

    /// <summary>
    /// Does the table lookup on each call; code that evaluates one ease repeatedly can keep the
    /// delegate from ToEaseFunction instead.
    /// </summary>
    public static float Evaluate(EaseType type, float time, float duration, float overshootOrAmplitude, float period) =>
        ToEaseFunction(type)(time, duration, overshootOrAmplitude, period);

    /// <summary>
    /// Plain division without a guard: a zero duration gives NaN at time 0 and infinity at a
    /// positive time.
    /// </summary>
    public static float Linear(float time, float duration, float overshootOrAmplitude, float period) => time / duration;

    public static float InSine(float time, float duration, float overshootOrAmplitude, float period) =>
        1f - MathF.Cos(time / duration * HalfPi);

    public static float OutSine(float time, float duration, float overshootOrAmplitude, float period) =>
        MathF.Sin(time / duration * HalfPi);

    /// <summary>
    /// The cosine falls from 1 to -1 over the duration, so the result rises from 0 through 0.5 at
    /// half time to 1.
    /// </summary>
    public static float InOutSine(float time, float duration, float overshootOrAmplitude, float period) =>
        -0.5f * (MathF.Cos(Pi * time / duration) - 1f);

    public static float InQuad(float time, float duration, float overshootOrAmplitude, float period)
    {
        float u = time / duration;
        return u * u;
    }

    public static float OutQuad(float time, float duration, float overshootOrAmplitude, float period)
    {
        float u = time / duration;
        // The in-curve turned around: at u = 0.5 this is -0.5 * -1.5 = 0.75, where InQuad gives
        // 0.25.
        return -u * (u - 2f);
    }

    public static float InOutQuad(float time, float duration, float overshootOrAmplitude, float period)
    {
        float h = time / (duration * 0.5f);
        // Both halves give 0.5 at h = 1, so the switch causes no jump; at h = 1.5 the second gives
        // -0.5 * (-0.75 - 1) = 0.875.
        return h < 1f ? 0.5f * h * h : -0.5f * (((h - 1f) * (h - 3f)) - 1f);
    }

    public static float InCubic(float time, float duration, float overshootOrAmplitude, float period)
    {
        float u = time / duration;
        return u * u * u;
    }

    public static float OutCubic(float time, float duration, float overshootOrAmplitude, float period)
    {
        // v runs from -1 to 0, so the cube rises from -1 to 0 and adding 1 brings it to the 0 to 1
        // range; half time gives 0.875.
        float v = (time / duration) - 1f;
        return (v * v * v) + 1f;
    }

    public static float InOutCubic(float time, float duration, float overshootOrAmplitude, float period)
    {
        float h = time / (duration * 0.5f);
        if (h < 1f)
        {
            return 0.5f * h * h * h;
        }

        // Moves the second half to -1 to 0 so that the cube eases out; h = 1.5 becomes -0.5 and
        // gives 0.5 * 1.875 = 0.9375.
        h -= 2f;
        return 0.5f * ((h * h * h) + 2f);
    }

    public static float InQuart(float time, float duration, float overshootOrAmplitude, float period)
    {
        float u = time / duration;
        return u * u * u * u;
    }

    public static float OutQuart(float time, float duration, float overshootOrAmplitude, float period)
    {
        float v = (time / duration) - 1f;
        // An even power loses the sign of v, so the term is subtracted from 1 here, where the
        // cubic and quintic forms add it.
        return -((v * v * v * v) - 1f);
    }

    public static float InOutQuart(float time, float duration, float overshootOrAmplitude, float period)
    {
        float h = time / (duration * 0.5f);
        if (h < 1f)
        {
            return 0.5f * h * h * h * h;
        }

        h -= 2f;
        // The negative factor makes up for the even power, as in OutQuart; at h = 1 the shifted
        // value is -1 and the result 0.5, which meets the first half.
        return -0.5f * ((h * h * h * h) - 2f);
    }

    public static float InQuint(float time, float duration, float overshootOrAmplitude, float period)
    {
        float u = time / duration;
        return u * u * u * u * u;
    }

    public static float OutQuint(float time, float duration, float overshootOrAmplitude, float period)
    {
        float v = (time / duration) - 1f;
        // An odd power keeps the negative sign of v, so adding 1 is enough; half time gives 1 -
        // 0.03125 = 0.96875.
        return (v * v * v * v * v) + 1f;
    }

    public static float InOutQuint(float time, float duration, float overshootOrAmplitude, float period)
    {
        float h = time / (duration * 0.5f);
        if (h < 1f)
        {
            return 0.5f * h * h * h * h * h;
        }

        h -= 2f;
        return 0.5f * ((h * h * h * h * h) + 2f);
    }

    /// <summary>
    /// The power never reaches 0: at time 0 it would give 2^-10, about 0.00098, so the start is
    /// returned exactly. The test also comes before the division, so a zero duration at time 0
    /// gives 0.
    /// </summary>
    public static float InExpo(float time, float duration, float overshootOrAmplitude, float period) =>
        time == 0f ? 0f : MathF.Pow(2f, 10f * ((time / duration) - 1f));

    /// <summary>
    /// Without the test the end would be about 0.99902. Only exact equality counts; a time past the
    /// duration goes through the formula.
    /// </summary>
    public static float OutExpo(float time, float duration, float overshootOrAmplitude, float period) =>
        time == duration ? 1f : 1f - MathF.Pow(2f, -10f * time / duration);

    public static float InOutExpo(float time, float duration, float overshootOrAmplitude, float period)
    {
        // Both ends are tested because neither half reaches its limit exactly; the halves
        // themselves meet at 0.5 when h = 1.
        if (time == 0f)
        {
            return 0f;
        }

        if (time == duration)
        {
            return 1f;
        }

        float h = time / (duration * 0.5f);
        return h < 1f
            ? 0.5f * MathF.Pow(2f, 10f * (h - 1f))
            : 0.5f * (2f - MathF.Pow(2f, -10f * (h - 1f)));
    }

    public static float InCirc(float time, float duration, float overshootOrAmplitude, float period)
    {
        float u = time / duration;
        // Follows a quarter circle: u = 0.6 gives 1 - 0.8 = 0.2. A time outside the range from
        // -duration to duration makes the root's argument negative and the result NaN.
        return -(MathF.Sqrt(1f - (u * u)) - 1f);
    }

    public static float OutCirc(float time, float duration, float overshootOrAmplitude, float period)
    {
        float v = (time / duration) - 1f;
        // Real only for times from 0 to twice the duration, because v must lie between -1 and 1; u
        // = 0.4 gives 0.8.
        return MathF.Sqrt(1f - (v * v));
    }

    public static float InOutCirc(float time, float duration, float overshootOrAmplitude, float period)
    {
        float h = time / (duration * 0.5f);
        if (h < 1f)
        {
            return -0.5f * (MathF.Sqrt(1f - (h * h)) - 1f);
        }

        // Centres the second half on its end, so h = 1.4 becomes -0.6 and gives 0.9, the mirror of
        // 0.1 at h = 0.6.
        h -= 2f;
        return 0.5f * (MathF.Sqrt(1f - (h * h)) + 1f);
    }

    public static float InElastic(float time, float duration, float overshootOrAmplitude, float period) =>
        Elastic(time, duration, overshootOrAmplitude, period, outward: false);

    public static float OutElastic(float time, float duration, float overshootOrAmplitude, float period) =>
        Elastic(time, duration, overshootOrAmplitude, period, outward: true);

    public static float InOutElastic(float time, float duration, float overshootOrAmplitude, float period)
    {
        // Both ends return exact values, since the decaying wave only comes close to them.
        if (time == 0f)
        {
            return 0f;
        }

        float h = time / (duration * 0.5f);
        if (h == 2f)
        {
            return 1f;
        }

        // Zero asks for the default period, a longer one than the 0.3 of Elastic.
        if (period == 0f)
        {
            period = duration * 0.45f;
        }

        // Must run before the amplitude is used, because it may raise it in place.
        float shift = ElasticShift(ref overshootOrAmplitude, period);
        float v = h - 1f;
        float wave = MathF.Sin(((v * duration) - shift) * TwoPi / period);
        // At h = 1 the shift makes amplitude times wave equal -1, so both branches give 0.5 and
        // join whatever the amplitude.
        return h < 1f
            ? -0.5f * overshootOrAmplitude * MathF.Pow(2f, 10f * v) * wave
            : (0.5f * overshootOrAmplitude * MathF.Pow(2f, -10f * v) * wave) + 1f;
    }

    public static float InBack(float time, float duration, float overshootOrAmplitude, float period)
    {
        float u = time / duration;
        // A positive overshoot first dips below 0: with overshoot 1, u = 0.25 gives 0.0625 * -0.5
        // = -0.03125. With 0 it is the plain cubic.
        return u * u * (((overshootOrAmplitude + 1f) * u) - overshootOrAmplitude);
    }

    public static float OutBack(float time, float duration, float overshootOrAmplitude, float period)
    {
        float v = (time / duration) - 1f;
        // Mirrors InBack and passes above 1 before settling: with overshoot 1, u = 0.75 gives
        // 1.03125.
        return (v * v * (((overshootOrAmplitude + 1f) * v) + overshootOrAmplitude)) + 1f;
    }

    public static float InOutBack(float time, float duration, float overshootOrAmplitude, float period)
    {
        // The scaled overshoot serves both halves; it cancels out at h = 1, where each gives 0.5.
        float s = overshootOrAmplitude * 1.525f;
        float h = time / (duration * 0.5f);
        if (h < 1f)
        {
            return 0.5f * (h * h * (((s + 1f) * h) - s));
        }

        float g = h - 2f;
        return 0.5f * ((g * g * (((s + 1f) * g) + s)) + 2f);
    }

    public static float InBounce(float time, float duration, float overshootOrAmplitude, float period) =>
        Bounce.EaseIn(time, duration, overshootOrAmplitude, period);

    public static float OutBounce(float time, float duration, float overshootOrAmplitude, float period) =>
        Bounce.EaseOut(time, duration, overshootOrAmplitude, period);

    public static float InOutBounce(float time, float duration, float overshootOrAmplitude, float period) =>
        Bounce.EaseInOut(time, duration, overshootOrAmplitude, period);

    /// <summary>
    /// Shared by InElastic and OutElastic: a sine wave whose size grows towards the end, or shrinks
    /// from the start when outward is true. Results can leave the 0 to 1 range on the way.
    /// </summary>
    private static float Elastic(float time, float duration, float amplitude, float period, bool outward)
    {
        // Tested before the division, so time 0 gives 0 even when the duration is 0.
        if (time == 0f)
        {
            return 0f;
        }

        float u = time / duration;
        if (u == 1f)
        {
            return 1f;
        }

        if (period == 0f)
        {
            period = duration * 0.3f;
        }

        float shift = ElasticShift(ref amplitude, period);
        if (outward)
        {
            // Near u = 0 the shifted sine times the amplitude is -1, so the curve starts from 0
            // and then swings around 1 with falling size.
            return (amplitude * MathF.Pow(2f, -10f * u) * MathF.Sin(((u * duration) - shift) * TwoPi / period)) + 1f;
        }

        // v runs from -1 to 0, so the power grows from 2^-10 to 1 and the swings widen until the
        // curve arrives at 1.
        float v = u - 1f;
        return -(amplitude * MathF.Pow(2f, 10f * v) * MathF.Sin(((v * duration) - shift) * TwoPi / period));
    }

    // An amplitude below 1 is raised to 1 with a quarter-period shift; a larger one shifts by its arcsine.
    private static float ElasticShift(ref float amplitude, float period)
    {
        // Arcsine needs an argument of at most 1, so smaller amplitudes, including the animators'
        // 0, take this branch. At amplitude 1 the formula below gives the same quarter period, so
        // the two cases join.
        if (amplitude < 1f)
        {
            amplitude = 1f;
            return period / 4f;
        }

        // Picks the shift at which amplitude times the sine is 1; amplitude 2 gives an arcsine of
        // pi / 6 and so a twelfth of the period.
        return period / TwoPi * MathF.Asin(1f / amplitude);
    }
}
