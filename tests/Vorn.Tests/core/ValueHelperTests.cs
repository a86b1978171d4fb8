/*
 * Checks the small extension helpers for strings, vectors, colours, rotations and callbacks,
 * mostly at their limits. Only the SafeSubstring tests need a CoreFixture, because that method
 * reads the UseSafeSubstring switch from the context on each call. The other helpers work from
 * their arguments alone.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public sealed class ValueHelperTests
{
    private const string Pair = "\uD83D\uDE00";

    // H and L stand for the high and low halves of a surrogate pair
    [Theory]
    [InlineData("aHLb", 2, 1, "HL")]
    [InlineData("aHLb", 0, 2, "a")]
    [InlineData("aHLb", 1, 2, "HL")]
    [InlineData("aHLb", 4, 1, "")]
    [InlineData("aHLb", 0, 0, "")]
    [InlineData("Lx", 0, 2, "x")]
    [InlineData("LLLx", 1, 2, "")]
    [InlineData("LLLx", 1, 3, "x")]
    [InlineData("LL", 1, 1, "")]
    [InlineData("abL", 2, 1, "bL")]
    public void SafeSubstring_never_splits_a_pair_and_always_ends(string pattern, int start, int length, string expected)
    {
        using var f = new CoreFixture();
        f.Context.UseSafeSubstring = true;

        Assert.Equal(Units(expected), Units(pattern).SafeSubstring(start, length));
    }

    /// <summary>
    /// Attribute strings are stored as UTF-8, which has no form for a lone half, so the halves are
    /// put in only at run time, in the input and in the expected text alike.
    /// </summary>
    private static string Units(string pattern) => pattern.Replace("H", "\uD83D").Replace("L", "\uDE00");

    [Fact]
    public void SafeSubstring_to_the_end_and_with_the_switch_off()
    {
        using var f = new CoreFixture();
        string text = "a" + Pair + "b";

        // With the switch off the cut is a plain Substring: start 2 leaves half a pair at the
        // front, and start 5 lies beyond the length of 4 and throws.
        Assert.Equal("\uDE00b", text.SafeSubstring(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => text.SafeSubstring(5, 1));

        f.Context.UseSafeSubstring = true;
        Assert.Equal(Pair + "b", text.SafeSubstring(2));
        Assert.Throws<ArgumentNullException>(() => StringExt.SafeSubstring(null!, 0));
    }

    [Theory]
    [InlineData(" 42 ", 0, 42)]
    [InlineData("-7", 0, -7)]
    [InlineData("+8", 0, 8)]
    [InlineData("4x", 7, 7)]
    [InlineData(null, 7, 7)]
    [InlineData("99999999999", 7, 7)]
    public void ToInt32_parses_or_gives_the_default(string? text, int defaultValue, int expected)
    {
        Assert.Equal(expected, text.ToInt32(defaultValue));
        // 99999999999 is too large for an int, so ToInt32 falls back to the default, but a long
        // holds it and ToInt64 returns the number itself.
        Assert.Equal(text == "99999999999" ? 99999999999L : expected, text.ToInt64(defaultValue));
    }

    /// <summary>
    /// Each axis has its own factor, limited to the range 0 to 1 in Lerp: a factor of 2 stops at 10
    /// there but reaches 20 in LerpUnclamped. An array with fewer factors than axes throws.
    /// </summary>
    [Fact]
    public void Lerps_clamp_per_axis_unless_unclamped()
    {
        Assert.Equal(new Vector2(5, 10), Vector2X.Lerp(Vector2.Zero, new Vector2(10, 10), [0.5f, 2f]));
        Assert.Equal(new Vector3(0, 5, 10), Vector3X.Lerp(Vector3.Zero, new Vector3(10), [-1f, 0.5f, 1f]));
        Assert.Equal(new Vector3(20, 5, 0), Vector3X.LerpUnclamped(Vector3.Zero, new Vector3(10), [2f, 0.5f, 0f]));
        Assert.Throws<IndexOutOfRangeException>(() => Vector3X.Lerp(Vector3.Zero, Vector3.One, [1f]));
        Assert.Equal(
            new Vorn.Engine.Mathematics.Color(0.5f, 1f, 0f, 0.25f),
            ColorX.Lerp(new(0, 0, 0, 0), new(1, 1, 1, 1), [0.5f, 3f, -1f, 0.25f]));
    }

    [Fact]
    public void Set_and_Copy_change_only_what_they_are_given()
    {
        var v = new Vector3(7, 8, 9);
        // Axes without a value keep what they had, so two values leave Z at 9.
        Vector3X.Set(ref v, [1, 2]);
        Assert.Equal(new Vector3(1, 2, 9), v);

        var e = Assert.Throws<ArgumentException>(() => Vector3X.Set(ref v, [1, 2, 3, 4]));
        Assert.StartsWith("Vector3 has only three dimensions", e.Message);
        // Too many values are refused before any axis is written.
        Assert.Equal(new Vector3(1, 2, 9), v);

        Vector3X.Set(ref v, []);
        Vector3X.Copy(ref v, new Vector3(4, 5, 6), includeZ: false);
        Assert.Equal(new Vector3(4, 5, 9), v);
        // NullValue equals MaxValue, so a vector at the maximum cannot be told from an unset one.
        Assert.Equal(Vector3X.MaxValue, Vector3X.NullValue);
        Assert.Equal(-float.MaxValue, Vector3X.MinValue.Y);
    }

    [Fact]
    public void AlmostEquals_is_strict()
    {
        Quaternion q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        Assert.False(q.AlmostEquals(q, 0f));
        Assert.True(q.AlmostEquals(q, 0.1f));
        // PI / 18 is a turn of ten degrees, so the tolerance for rotations is in degrees, and -q
        // passes because it is the same rotation as q.
        Quaternion turned = q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 18);
        Assert.True(q.AlmostEquals(turned, 10.01f));
        Assert.False(q.AlmostEquals(turned, 9.99f));
        Assert.True(q.AlmostEquals(-q, 0.1f));

        Assert.False(1f.AlmostEquals(1.5f, 0.5f));
        Assert.True(1f.AlmostEquals(1.4f, 0.5f));
        Assert.False(Vector3.Zero.AlmostEquals(Vector3.UnitX, 1f));
        // The points are 0.5 apart and 0.26 is still enough, so the tolerance is held against the
        // squared distance, 0.25.
        Assert.True(Vector2.Zero.AlmostEquals(new Vector2(0.5f, 0), 0.26f));
    }

    [Fact]
    public void InvokeSafely_swallows_what_the_callback_throws()
    {
        int calls = 0;
        Action boom = () =>
        {
            calls++;
            throw new InvalidOperationException();
        };

        // The count of 1 below proves that the callback ran and that its exception was then
        // swallowed; a null callback is simply passed over.
        boom.InvokeSafely();
        ((Action<int, string>)((_, _) => throw new InvalidOperationException())).InvokeSafely(1, "x");
        ((Action?)null).InvokeSafely();

        Assert.Equal(1, calls);
    }
}
