/*
 * Compares EaseManager with a second set of ease formulas computed in double precision. Reference
 * picks the formula for a type and hands the elastic and bounce families to Elastic and BounceOut;
 * the in and in-out bounces are mirrored or halved from BounceOut. One theory runs every EaseType
 * with overshoot and period 0, another uses real overshoots, amplitudes and periods at duration 2.
 * The remaining tests cover the lookup of eases by number, exact end values and the overshoot of
 * the elastic eases.
 */
using Vorn.Animation;

namespace Vorn.Tests.Animation;

/// <summary>The eases against closed forms written out again in double precision, at the animators' call and with overshoot.</summary>
public sealed class EaseTableTests
{
    /// <summary>
    /// Includes both ends, where some eases have special cases, and 0.5, where the in-out formulas
    /// change branch.
    /// </summary>
    private static readonly double[] s_points = [0, 0.25, 0.5, 0.75, 1];

    /// <summary>Closed forms at duration 1: u is the progress, s the overshoot, a the amplitude, p the period.</summary>
    private static double Reference(EaseType type, double u, double s, double a, double p)
    {
        double pi = Math.PI;
        double h = u * 2;
        switch (type)
        {
            case EaseType.Linear: return u;
            case EaseType.InSine: return 1 - Math.Cos(u * pi / 2);
            case EaseType.OutSine: return Math.Sin(u * pi / 2);
            case EaseType.InOutSine: return -(Math.Cos(pi * u) - 1) / 2;
            case EaseType.InQuad: return u * u;
            case EaseType.OutQuad: return 1 - ((1 - u) * (1 - u));
            case EaseType.InOutQuad: return u < 0.5 ? 2 * u * u : 1 - (Math.Pow(-2 * u + 2, 2) / 2);
            case EaseType.InCubic: return Math.Pow(u, 3);
            case EaseType.OutCubic: return 1 - Math.Pow(1 - u, 3);
            case EaseType.InOutCubic: return u < 0.5 ? 4 * Math.Pow(u, 3) : 1 - (Math.Pow(-2 * u + 2, 3) / 2);
            case EaseType.InQuart: return Math.Pow(u, 4);
            case EaseType.OutQuart: return 1 - Math.Pow(1 - u, 4);
            case EaseType.InOutQuart: return u < 0.5 ? 8 * Math.Pow(u, 4) : 1 - (Math.Pow(-2 * u + 2, 4) / 2);
            case EaseType.InQuint: return Math.Pow(u, 5);
            case EaseType.OutQuint: return 1 - Math.Pow(1 - u, 5);
            case EaseType.InOutQuint: return u < 0.5 ? 16 * Math.Pow(u, 5) : 1 - (Math.Pow(-2 * u + 2, 5) / 2);
            // The end cases matter: without them 2^-10, about 0.00098, would remain at u = 0, far
            // above the tolerance of 2e-5. OutExpo has the same gap at u = 1.
            case EaseType.InExpo: return u == 0 ? 0 : Math.Pow(2, 10 * u - 10);
            case EaseType.OutExpo: return u == 1 ? 1 : 1 - Math.Pow(2, -10 * u);
            case EaseType.InOutExpo: return u == 0 ? 0 : u == 1 ? 1 : u < 0.5 ? Math.Pow(2, 20 * u - 10) / 2 : (2 - Math.Pow(2, -20 * u + 10)) / 2;
            case EaseType.InCirc: return 1 - Math.Sqrt(1 - (u * u));
            case EaseType.OutCirc: return Math.Sqrt(1 - ((u - 1) * (u - 1)));
            case EaseType.InOutCirc: return u < 0.5 ? (1 - Math.Sqrt(1 - (4 * u * u))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * u + 2, 2)) + 1) / 2;
            // With s = 0 the back eases shrink to the cubic ones; here only u^3 is left.
            case EaseType.InBack: return ((s + 1) * Math.Pow(u, 3)) - (s * u * u);
            case EaseType.OutBack: return 1 + ((s + 1) * Math.Pow(u - 1, 3)) + (s * Math.Pow(u - 1, 2));
            case EaseType.InOutBack:
                double c = s * 1.525;
                return u < 0.5
                    ? Math.Pow(2 * u, 2) * (((c + 1) * 2 * u) - c) / 2
                    : ((Math.Pow(2 * u - 2, 2) * (((c + 1) * (u * 2 - 2)) + c)) + 2) / 2;
            case EaseType.InElastic:
            case EaseType.OutElastic:
            case EaseType.InOutElastic:
                return Elastic(type, u, h, a, p);
            case EaseType.OutBounce: return BounceOut(u);
            case EaseType.InBounce: return 1 - BounceOut(1 - u);
            // Takes InOutBounce, but also any type without a case of its own. A new EaseType is
            // picked up by AllTypes and would be measured against this formula until it gets its
            // own case.
            default: return u < 0.5 ? (1 - BounceOut(1 - (2 * u))) / 2 : (1 + BounceOut((2 * u) - 1)) / 2;
        }
    }

    /// <summary>
    /// U is the progress and h twice the progress, so that h &lt; 1 is the first half of the in-out
    /// form. Example for OutElastic at u = 0.5 with a = p = 0: p becomes 0.3 and k 0.075, the sine
    /// covers (0.5 - 0.075) / 0.3 = 1.4167 turns and gives 0.5, and the result is 1 + 2^-5 * 0.5 =
    /// 1.015625.
    /// </summary>
    private static double Elastic(EaseType type, double u, double h, double a, double p)
    {
        bool inOut = type == EaseType.InOutElastic;
        // Both ends are returned exactly, because the decaying sine has not reached zero there;
        // its factor is still 2^-10.
        if (u == 0)
        {
            return 0;
        }

        if (u == 1)
        {
            return 1;
        }

        if (p == 0)
        {
            p = inOut ? 0.45 : 0.3;
        }

        double k;
        // Asin(1 / a) is undefined for an amplitude below 1, so such values, 0 included, are
        // raised to 1. At a = 1 both branches agree: asin(1) is a quarter turn, which makes k = p
        // / 4.
        if (a < 1)
        {
            a = 1;
            k = p / 4;
        }
        else
        {
            k = p / (2 * Math.PI) * Math.Asin(1 / a);
        }

        double w = 2 * Math.PI / p;
        return type switch
        {
            EaseType.InElastic => -(a * Math.Pow(2, 10 * (u - 1)) * Math.Sin((u - 1 - k) * w)),
            EaseType.OutElastic => (a * Math.Pow(2, -10 * u) * Math.Sin((u - k) * w)) + 1,
            _ => h < 1
                ? -0.5 * a * Math.Pow(2, 10 * (h - 1)) * Math.Sin((h - 1 - k) * w)
                : (0.5 * a * Math.Pow(2, -10 * (h - 1)) * Math.Sin((h - 1 - k) * w)) + 1,
        };
    }

    /// <summary>
    /// Four parabolas joined where they reach 1, at u = 1/2.75, 2/2.75 and 2.5/2.75. Each branch
    /// shifts u to the centre of its arc. For u = 0.5 the shift gives -0.04545, and 7.5625 *
    /// 0.002066 + 0.75 = 0.765625; u = 1 gives 0.015625 + 0.984375 = 1.
    /// </summary>
    private static double BounceOut(double u)
    {
        const double n = 7.5625, d = 2.75;
        if (u < 1 / d)
        {
            return n * u * u;
        }

        if (u < 2 / d)
        {
            u -= 1.5 / d;
            return (n * u * u) + 0.75;
        }

        if (u < 2.5 / d)
        {
            u -= 2.25 / d;
            return (n * u * u) + 0.9375;
        }

        u -= 2.625 / d;
        return (n * u * u) + 0.984375;
    }

    public static TheoryData<EaseType> AllTypes()
    {
        var data = new TheoryData<EaseType>();
        foreach (EaseType t in Enum.GetValues<EaseType>())
        {
            data.Add(t);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_ease_matches_its_closed_form_at_the_animators_call(EaseType type)
    {
        foreach (double u in s_points)
        {
            float actual = EaseManager.Evaluate(type, (float)u, 1f, 0f, 0f);
            Assert.True(Math.Abs(actual - Reference(type, u, 0, 0, 0)) < 2e-5, $"{type}({u}) = {actual}, expected {Reference(type, u, 0, 0, 0)}");
        }

        // The ends are held to five decimals, tighter than the tolerance in the loop.
        Assert.Equal(0f, EaseManager.Evaluate(type, 0f, 1f, 0f, 0f), 5);
        Assert.Equal(1f, EaseManager.Evaluate(type, 1f, 1f, 0f, 0f), 5);
    }

    /// <summary>
    /// EaseManager takes one argument for both overshoot and amplitude, so the elastic rows repeat
    /// the same number in both columns. Back rows leave amplitude and period at 0, which their
    /// formulas do not use.
    /// </summary>
    [Theory]
    [InlineData(EaseType.InBack, 1.70158, 0, 0)]
    [InlineData(EaseType.OutBack, 1.70158, 0, 0)]
    [InlineData(EaseType.InOutBack, 1.70158, 0, 0)]
    [InlineData(EaseType.InElastic, 1.5, 1.5, 0.4)]
    [InlineData(EaseType.OutElastic, 2, 2, 0.3)]
    [InlineData(EaseType.InOutElastic, 1.2, 1.2, 0.5)]
    public void Overshoot_and_amplitude_follow_the_closed_form(EaseType type, double overshoot, double amplitude, double period)
    {
        float s = (float)overshoot;
        float p = (float)period;
        foreach (double u in new[] { 0.1, 0.25, 0.4, 0.5, 0.6, 0.75, 0.9 })
        {
            // a duration other than 1 scales time alone: u stays the same
            float actual = EaseManager.Evaluate(type, (float)(u * 2), 2f, s, p * 2);
            double expected = Reference(type, u, overshoot, amplitude, period);
            Assert.True(Math.Abs(actual - expected) < 5e-5, $"{type}({u}) = {actual}, expected {expected}");
        }
    }

    [Fact]
    public void Lookup_edges_and_the_exact_end_cases()
    {
        // Fixes the numeric value 22 for InElastic, so renumbering the enum fails here. Numbers
        // without an ease, such as 31, -1 and 99, fall back to Linear.
        Assert.Same(EaseManager.m_InElastic, EaseManager.ToEaseFunction((EaseType)22));
        Assert.Same(EaseManager.m_Linear, EaseManager.ToEaseFunction((EaseType)31));
        Assert.Same(EaseManager.m_Linear, EaseManager.ToEaseFunction((EaseType)(-1)));
        Assert.Equal(0.3f, EaseManager.Evaluate((EaseType)99, 0.3f, 1f, 0f, 0f));
        // Repeated lookups return the same delegate instance and do not create a new one.
        Assert.Same(EaseManager.ToEaseFunction(EaseType.OutBounce), EaseManager.ToEaseFunction(EaseType.OutBounce));

        Assert.Equal(1f, EaseManager.OutExpo(1f, 1f, 0f, 0f));
        Assert.Equal(0f, EaseManager.InExpo(0f, 1f, 0f, 0f));
        Assert.Equal(0.5f, EaseManager.InOutBounce(0.5f, 1f, 0f, 0f));
        Assert.Equal(1f, Bounce.EaseOut(1f, 1f, 0f, 0f), 6);
        foreach (float u in new[] { 0.1f, 0.3f, 0.7f, 0.9f })
        {
            // An overshoot of 0 removes the back swing, which leaves the cubic ease.
            Assert.Equal(u * u * u, EaseManager.InBack(u, 1f, 0f, 0f), 6);
            Assert.Equal(EaseManager.OutCubic(u, 1f, 0f, 0f), EaseManager.OutBack(u, 1f, 0f, 0f), 6);
            Assert.Equal(EaseManager.InOutCubic(u, 1f, 0f, 0f), EaseManager.InOutBack(u, 1f, 0f, 0f), 6);
        }
    }

    [Fact]
    public void Elastic_eases_leave_the_unit_range_mid_pass()
    {
        float max = 0f, min = 0f;
        for (int i = 1; i < 100; i++)
        {
            max = Math.Max(max, EaseManager.OutElastic(i / 100f, 1f, 0f, 0f));
            min = Math.Min(min, EaseManager.InElastic(i / 100f, 1f, 0f, 0f));
        }

        // OutElastic peaks near u = 0.15 at about 1 + 2^-1.5 = 1.35, and InElastic mirrors it with
        // about -0.35 near u = 0.85. Code that takes an eased value must therefore cope with
        // results outside 0 to 1.
        Assert.True(max > 1.1f);
        Assert.True(min < -0.1f);
    }
}
