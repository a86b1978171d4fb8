/*
 * Pins the results of Mathf and VectorMath with worked values, mostly at the edges of their
 * ranges. Results that pick up rounding are compared with a tolerance, the others exactly. The
 * SmoothDamp tests act as a frame loop that keeps value and velocity from call to call.
 */
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Tests.Mathematics;

public class MathfTests
{
    /// <summary>
    /// From 10 to 350 is 340, and less a full turn that is -20. Half a turn stays at +180, while
    /// 190 becomes -170. Whole turns drop out, so -720 counts as 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(-720f, 30f, 30f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 0.001f);

    /// <summary>
    /// A negative input wraps upwards, -0.5 to 1.5, where the % operator would keep -0.5. The
    /// length itself is outside the range, so 4 gives 0.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    public void Repeat_wraps_into_range(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.Repeat(t, length), 0.0001f);

    /// <summary>
    /// With length 1 the value rises to 1 and falls back to 0 over a period of 2, so 1.5 gives 0.5
    /// and 2.25 gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(2.25f, 0.25f)]
    public void PingPong_bounces(float t, float expected) => Assert.Equal(expected, Mathf.PingPong(t, 1f), 0.0001f);

    [Fact]
    public void Interpolation_clamps_where_it_should()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10f, 20f, 12.5f));
        // An empty range gives 0 instead of a division by zero.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 7f));
        Assert.Equal(3f, Mathf.MoveTowards(1f, 10f, 2f));
        Assert.Equal(10f, Mathf.MoveTowards(9f, 10f, 2f));
        Assert.Equal(-1f, Mathf.MoveTowards(1f, -10f, 2f));
        // Zero counts as positive, unlike Math.Sign, which gives 0.
        Assert.Equal(1f, Mathf.Sign(0f));
    }

    /// <summary>
    /// The tolerance grows with the values, so 0.06 is nothing at a million but 0.001 counts at 1.
    /// Near zero a tiny fixed bound takes over, between 1e-44 and 1e-40.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000000f, 1000000.06f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-40f, false)]
    public void Approximately_is_relative(float a, float b, bool expected) =>
        Assert.Equal(expected, Mathf.Approximately(a, b));

    /// <summary>
    /// 6 lies midway between 4 and 8 and goes up, as 12 does to 16, while 5 is nearer to 4. Zero
    /// gives 1, the smallest power.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 4)]
    [InlineData(6, 8)]
    [InlineData(12, 16)]
    [InlineData(1000, 1024)]
    public void ClosestPowerOfTwo_rounds_half_way_up(int value, int expected) =>
        Assert.Equal(expected, Mathf.ClosestPowerOfTwo(value));

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshoot()
    {
        // The velocity must live outside the loop, as each call reads and updates it. 200 steps of
        // 1/60 s make about 3.3 s, some eleven times the smoothing time.
        float value = 0f, velocity = 0f;
        for (int i = 0; i < 200; i++)
        {
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(value <= 10f);
        }

        Assert.Equal(10f, value, 0.01f);
    }

    [Fact]
    public void Vector_SmoothDamp_reaches_the_target()
    {
        var value = System.Numerics.Vector3.Zero;
        var velocity = System.Numerics.Vector3.Zero;
        var target = new System.Numerics.Vector3(3f, -4f, 0f);
        for (int i = 0; i < 200; i++)
        {
            value = VectorMath.SmoothDamp(value, target, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            // The target (3, -4, 0) has length 5 and the start is zero, so a greater length means
            // overshoot; the small extra allows for rounding.
            Assert.True(value.Length() <= 5.0001f);
        }

        Assert.True(VectorMath.Approximately(target, value) || System.Numerics.Vector3.Distance(target, value) < 0.01f);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed()
    {
        float value = 0f, velocity = 0f;
        value = Mathf.SmoothDamp(value, 100f, ref velocity, 0.1f, 1f, 0.1f);
        // A speed of 1 over 0.1 s allows a move of 0.1, and the rest is slack for rounding.
        Assert.True(value <= 0.11f, $"moved {value}");
    }
}
