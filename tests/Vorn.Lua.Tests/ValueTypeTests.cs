/*
 * Checks the Lua value types by evaluating expressions in a started state and comparing the
 * numbers read back from globals. The cases also pin down conventions such as rotation direction,
 * Euler order and the normalising of ray directions.
 */
namespace Vorn.Lua.Tests;

public class ValueTypeTests
{
    /// <summary>
    /// Some rows fix a convention: 90 degrees about up turns forward into right (x = 1), and a ray
    /// built with direction (0, 0, 5) reaches z = 2 at distance 2, not 10, because the direction is
    /// normalised. `Bounds.New` takes a full size, so size 2 puts the maximum at 1.
    /// </summary>
    [Theory]
    [InlineData("Vector3.Dot(Vector3.New(1,2,3), Vector3.New(4,5,6))", 32)]
    [InlineData("Vector3.Cross(Vector3.right, Vector3.up).z", 1)]
    [InlineData("Vector3.New(3,4,0):Magnitude()", 5)]
    [InlineData("Vector3.New(0,0,9):Normalize().z", 1)]
    [InlineData("Vector3.Lerp(Vector3.zero, Vector3.one * 10, 0.25).y", 2.5)]
    [InlineData("Vector2.New(6,8):Magnitude()", 10)]
    [InlineData("Vector4.Dot(Vector4.one, Vector4.New(1,2,3,4))", 10)]
    [InlineData("(Quaternion.AngleAxis(90, Vector3.up) * Vector3.forward).x", 1)]
    [InlineData("(Quaternion.Euler(90, 0, 0) * Vector3.forward).y", -1)]
    [InlineData("(Quaternion.Euler(0, 0, 90) * Vector3.right).y", 1)]
    [InlineData("(Quaternion.Euler(0, 90, 0) * Quaternion.Euler(0, 90, 0) * Vector3.forward).z", -1)]
    [InlineData("Color.Lerp(Color.black, Color.white, 0.5).g", 0.5)]
    [InlineData("Ray.New(Vector3.zero, Vector3.New(0, 0, 5)):GetPoint(2).z", 2)]
    [InlineData("Bounds.New(Vector3.zero, Vector3.one * 2):GetMax().x", 1)]
    public void Value_type_math(string expression, double expected)
    {
        using ScriptFixture f = new();
        f.Run("r = " + expression);
        // Compared to 5 decimals, since the rotations carry rounding errors.
        Assert.Equal(expected, f.Global<double>("r"), 5);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        using ScriptFixture f = new();
        // In a quaternion product the rightmost factor acts first, so `p` turns about z, then x,
        // then y. A dot product of 1 between unit quaternions means the same rotation.
        f.Run("""
            local q = Quaternion.Euler(20, 40, 60)
            local p = Quaternion.AngleAxis(40, Vector3.up) * Quaternion.AngleAxis(20, Vector3.right) * Quaternion.AngleAxis(60, Vector3.forward)
            r = Quaternion.Dot(q, p)
            local e = q:ToEulerAngles()
            ex, ey, ez = e.x, e.y, e.z
            """);
        Assert.Equal(1, f.Global<double>("r"), 5);
        Assert.Equal(20, f.Global<double>("ex"), 3);
        Assert.Equal(40, f.Global<double>("ey"), 3);
        Assert.Equal(60, f.Global<double>("ez"), 3);
    }

    [Fact]
    public void Tostring_and_equality()
    {
        using ScriptFixture f = new();
        // `Bounds.Get` returns the centre and then the size, so `cc.x` is the full 4 and not a
        // half extent.
        f.Run("a = tostring(Vector3.New(1, 2, 3)); b = Vector3.New(1,2,3) == Vector3.New(1,2,3); c = Vector3.up == Vector3.down; bb, cc = Bounds.Get(Bounds.New(Vector3.one, Vector3.one * 4)); s = cc.x");
        Assert.Equal("(1.00, 2.00, 3.00)", f.Global<string>("a"));
        Assert.True(f.Global<bool>("b"));
        Assert.False(f.Global<bool>("c"));
        Assert.Equal(4, f.Global<double>("s"));
    }
}
