/*
 * Checks the quaternion helpers of the engine against a left-handed frame in which X is right, Y
 * is up and Z is forward, with angles in degrees. Most checks turn a known axis with
 * System.Numerics' Vector3.Transform and compare where it lands, so they pin the meaning of a
 * rotation and not its four components. Euler and ToEuler are checked together as a round trip,
 * and where the angles are not unique the rotations are compared instead. The tests share no
 * state; theory rows and the Near helper are all they have in common.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Tests.Mathematics;

public class QuaternionMathTests
{
    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers the whole vector and not
    /// each component. A NaN in either vector fails, because no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<float, float, float, Vector3, Vector3> Turns => new()
    {
        // pitch, yaw, roll, vector turned, result
        { 0f, 90f, 0f, Vector3.UnitZ, Vector3.UnitX },
        { 0f, -90f, 0f, Vector3.UnitZ, -Vector3.UnitX },
        { 0f, 180f, 0f, Vector3.UnitZ, -Vector3.UnitZ },
        { 90f, 0f, 0f, Vector3.UnitZ, -Vector3.UnitY },
        { 0f, 0f, 90f, Vector3.UnitX, Vector3.UnitY },
        { 0f, 0f, 90f, Vector3.UnitY, -Vector3.UnitX },
        // roll first, then pitch, then yaw: roll 90 takes right to up, pitch 90 takes up to forward,
        // yaw 90 takes forward to right
        { 90f, 90f, 90f, Vector3.UnitX, Vector3.UnitX },
        // pitch 90 takes forward to down; yaw does not move down
        { 90f, 90f, 0f, Vector3.UnitZ, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_turns_axes_the_left_handed_way(float x, float y, float z, Vector3 input, Vector3 expected) =>
        Near(expected, Vector3.Transform(input, QuaternionMath.Euler(x, y, z)));

    /// <summary>
    /// Each pitch here is within 90 degrees of level (280 is -80), because a steeper one has a
    /// second, equal form: pitch 100 is the same rotation as pitch 80 with yaw and roll both turned
    /// by 180. Near does not wrap angles, so a 0 read back as 359.99 would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 300f, 10f)]
    [InlineData(280f, 5f, 170f)]
    [InlineData(0f, 359f, 1f)]
    [InlineData(89f, 45f, 0f)]
    public void Euler_angles_round_trip_within_0_to_360(float x, float y, float z)
    {
        Vector3 back = QuaternionMath.ToEuler(QuaternionMath.Euler(x, y, z));
        Near(new Vector3(x, y, z), back, 0.05f);
    }

    [Theory]
    [InlineData(-30f, -45f, -10f, 330f, 315f, 350f)]
    [InlineData(370f, 0f, 0f, 10f, 0f, 0f)]
    public void Read_back_angles_are_wrapped(float x, float y, float z, float ex, float ey, float ez) =>
        Near(new Vector3(ex, ey, ez), QuaternionMath.ToEuler(QuaternionMath.Euler(x, y, z)), 0.05f);

    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 120f, 0f)]
    public void Straight_up_or_down_keeps_the_same_rotation(float x, float y, float z)
    {
        // At pitch 90 or 270 yaw and roll turn about the same line, so many angle triples give one
        // rotation. The test therefore rebuilds a quaternion from the angles and measures the
        // angle between the two.
        Quaternion q = QuaternionMath.Euler(x, y, z);
        Quaternion back = QuaternionMath.Euler(QuaternionMath.ToEuler(q));
        Assert.True(QuaternionMath.Angle(q, back) < 0.1f);
    }

    [Fact]
    public void LookRotation_faces_the_direction_and_keeps_up()
    {
        // This direction is not level, so the turned up axis cannot equal UnitY; it can only lean
        // towards it and stay at right angles to the direction.
        Vector3 dir = Vector3.Normalize(new Vector3(1f, 0.5f, -2f));
        Quaternion q = QuaternionMath.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(up.Y > 0f);
        Assert.True(MathF.Abs(Vector3.Dot(up, dir)) < 1e-4f);
        Near(new Vector3(0f, 90f, 0f), QuaternionMath.ToEuler(QuaternionMath.LookRotation(Vector3.UnitX)), 0.01f);
    }

    [Fact]
    public void LookRotation_of_zero_or_vertical_forward_is_defined()
    {
        Assert.Equal(Quaternion.Identity, QuaternionMath.LookRotation(Vector3.Zero, Vector3.UnitY));
        // Forward and up are parallel here, so their cross product is zero and gives no right
        // axis. Only the forward direction is checked, as the roll about it is open.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, QuaternionMath.LookRotation(Vector3.UnitY, Vector3.UnitY)));
    }

    /// <summary>
    /// Opposite vectors have a zero cross product, so the turning axis must come from elsewhere.
    /// The last row has lengths 2 and 5 in one direction, which must give no turn.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.UnitX, Vector3.UnitY },
        { Vector3.UnitZ, new Vector3(1f, 1f, 1f) },
        { Vector3.UnitX, -Vector3.UnitX },
        { Vector3.UnitY, -Vector3.UnitY },
        { new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, 5f) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_maps_from_onto_to_including_opposites(Vector3 from, Vector3 to)
    {
        Quaternion q = QuaternionMath.FromToRotation(from, to);
        // A rotation keeps the length of from, so both sides are normalized before they are
        // compared.
        Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)));
    }

    [Fact]
    public void Angle_slerp_and_rotate_towards_agree()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = QuaternionMath.Euler(0f, 90f, 0f);
        Assert.Equal(90f, QuaternionMath.Angle(a, b), 0.01f);
        Assert.Equal(45f, QuaternionMath.Angle(a, QuaternionMath.Slerp(a, b, 0.5f)), 0.01f);
        Assert.Equal(90f, QuaternionMath.Angle(a, QuaternionMath.Slerp(a, b, 3f)), 0.01f);
        Assert.Equal(30f, QuaternionMath.Angle(a, QuaternionMath.RotateTowards(a, b, 30f)), 0.01f);
        Assert.Equal(0f, QuaternionMath.Angle(b, QuaternionMath.RotateTowards(a, b, 500f)), 0.01f);
        // Negating all four components leaves the rotation the same, but flips the sign of the dot
        // product with a. Angle must still give the short way, 90, and not 270.
        Assert.Equal(90f, QuaternionMath.Angle(a, new Quaternion(-b.X, -b.Y, -b.Z, -b.W)), 0.01f);
    }

    [Fact]
    public void Products_apply_the_right_hand_side_first()
    {
        Quaternion yaw = QuaternionMath.AngleAxis(90f, Vector3.UnitY);
        Quaternion pitch = QuaternionMath.AngleAxis(90f, Vector3.UnitX);
        // pitch first: forward -> down; yaw leaves down alone
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, yaw * pitch));
        // yaw first: forward -> right; pitch leaves right alone
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, pitch * yaw));
    }
}
