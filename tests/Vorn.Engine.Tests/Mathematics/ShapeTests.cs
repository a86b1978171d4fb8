/*
 * Checks boxes, planes, rectangles and colours on small cases that can be worked out by hand. The
 * edge rules differ by type: Bounds counts touching faces as contact, while Rect owns its min edge
 * but not its max edge. The Plane alias is needed because System.Numerics has a Plane of its own.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Plane = Vorn.Engine.Mathematics.Plane;

namespace Vorn.Engine.Tests.Mathematics;

public class ShapeTests
{
    [Fact]
    public void Bounds_encapsulate_and_contain_inclusively()
    {
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(1f, 2f, 3f));
        // Bounds takes a centre and a full size, so this box spans -2..0 in x and -1..1 in y and
        // z. Joined with the box grown so far, (0, 0, 0) to (1, 2, 3), it gives the corners below.
        b.Encapsulate(new Bounds(new Vector3(-1f, 0f, 0f), new Vector3(2f, 2f, 2f)));
        Assert.Equal(new Vector3(-2f, -1f, -1f), b.Min);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Max);
        Assert.True(b.Contains(new Vector3(1f, 2f, 3f)));
        Assert.False(b.Contains(new Vector3(1.01f, 0f, 0f)));
    }

    [Theory]
    [InlineData(2f, true)] // touching faces count
    [InlineData(1.5f, true)]
    [InlineData(2.01f, false)]
    public void Bounds_intersect_when_touching(float offset, bool expected)
    {
        // Size 2 reaches 1 from the centre, so the facing sides lie at x = 1 and x = offset - 1
        // and meet exactly at offset 2.
        var a = new Bounds(Vector3.Zero, new Vector3(2f));
        var b = new Bounds(new Vector3(offset, 0f, 0f), new Vector3(2f));
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    /// <summary>
    /// A box behind the ray is a miss with distance 0, and an origin inside is a hit at 0. In the
    /// diagonal row the ray goes 4 along both x and y, and the distance is the true length,
    /// sqrt(32), not 4 steps of the unnormalized direction.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> RayCases => new()
    {
        { new Vector3(0f, 0f, -5f), Vector3.UnitZ, true, 4f },
        { new Vector3(0f, 0f, 5f), Vector3.UnitZ, false, 0f },
        { Vector3.Zero, Vector3.UnitX, true, 0f },
        { new Vector3(0f, 3f, -5f), Vector3.UnitZ, false, 0f },
        { new Vector3(-5f, -5f, 0f), new Vector3(1f, 1f, 0f), true, MathF.Sqrt(32f) },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Bounds_intersect_rays(Vector3 origin, Vector3 direction, bool hit, float distance)
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2f));
        Assert.Equal(hit, b.IntersectRay(new Ray(origin, direction), out float d));
        Assert.Equal(distance, d, 0.001f);
    }

    [Fact]
    public void Plane_sides_distances_and_raycasts()
    {
        var ground = new Plane(Vector3.UnitY, new Vector3(0f, 1f, 0f));
        Assert.Equal(2f, ground.GetDistanceToPoint(new Vector3(5f, 3f, 0f)), 0.0001f);
        Assert.True(ground.GetSide(new Vector3(0f, 2f, 0f)));
        Assert.False(ground.GetSide(new Vector3(0f, 0f, 0f)));
        Assert.True(ground.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), out float enter));
        Assert.Equal(4f, enter, 0.0001f);
        Assert.False(ground.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.UnitX), out _));
        // A plane behind the ray returns false but still sets enter to the signed distance, here 1
        // - 5 = -4, so the sign tells this case from a hit.
        Assert.False(ground.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.UnitY), out enter));
        Assert.True(enter < 0f);
        // The normal follows the order of the points: (b - a) x (c - a) is X x Y = Z, and swapping
        // two points would flip it.
        var tri = new Plane(Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        Assert.Equal(Vector3.UnitZ, tri.Normal);
    }

    [Fact]
    public void Rect_contains_min_edge_but_not_max_edge()
    {
        var r = new Rect(0f, 0f, 10f, 5f);
        Assert.True(r.Contains(new Vector2(0f, 0f)));
        Assert.False(r.Contains(new Vector2(10f, 2f)));
        Assert.False(r.Overlaps(new Rect(10f, 0f, 5f, 5f)));
        Assert.True(r.Overlaps(new Rect(9f, 4f, 5f, 5f)));
        Assert.Equal(new Vector2(5f, 2.5f), r.Center);
    }

    [Fact]
    public void Colors_convert_between_floats_and_bytes()
    {
        // Conversion to bytes clamps first, so -1 becomes 0 and 2 becomes 255; 0.5 * 255 = 127.5
        // goes to 128. The way back divides by 255, so 51 gives 0.2.
        Color32 c = new Color(1f, 0.5f, -1f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color back = new Color32(255, 0, 51, 255);
        Assert.True(Color.Approximately(new Color(1f, 0f, 0.2f, 1f), back));
        Assert.True(Color.Approximately(Color.White, Color.White.Linear.Gamma, 1e-4f));
    }
}
