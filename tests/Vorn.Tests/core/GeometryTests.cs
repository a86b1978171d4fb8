/*
 * Checks the box, sphere and frustum tests of OBB3DIntersect and GeometryUtil against placements
 * whose answers can be worked out by hand. Box builds a collider on a fresh scene object, and the
 * rows of the two theory tables are fed through it; the edge and corner tests fill Obb3D values
 * directly and need no scene. Tests that create scene objects open an EngineFixture first and
 * dispose it at the end. Touching counts as overlap, so rows at the exact limit expect true.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

/// <summary>Oriented-box, sphere-box and frustum tests against worked cases.</summary>
public class GeometryTests
{
    /// <summary>
    /// Yaw is in degrees about y. The vectors are nullable because a Vector3 default could only be
    /// zero, and zero is itself a tested scale.
    /// </summary>
    private static BoxCollider Box(Vector3 position, float yaw = 0f, Vector3? scale = null, Vector3? size = null, Vector3? center = null)
    {
        var go = new GameObject("box");
        go.Transform.Position = position;
        go.Transform.Rotation = QuaternionMath.Euler(0f, yaw, 0f);
        go.Transform.LocalScale = scale ?? Vector3.One;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.Center = center ?? Vector3.Zero;
        return box;
    }

    /// <summary>
    /// Half extents add up to the limit on an axis: unit cubes touch at 0.5 + 0.5 = 1, and an x
    /// scale of 2 moves this to 1 + 0.5 = 1.5, so 1.4 overlaps and 2.6 does not. A cube turned 45
    /// degrees reaches 0.707 along x and so meets the other up to 1.207. At (1.1, 0, 0.9) the
    /// centres lie 1.414 apart along the diagonal, where the reaches sum to only 0.5 + 0.707. A
    /// flat box has zero reach and touches at 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, Vector3, bool> BoxCases => new()
    {
        // name, second box's position, its yaw, its scale, its size; the first is a unit cube at the origin
        { "faces touch along x", new Vector3(1f, 0f, 0f), 0f, Vector3.One, Vector3.One, true },
        { "apart along x", new Vector3(1.01f, 0f, 0f), 0f, Vector3.One, Vector3.One, false },
        { "apart along y", new Vector3(0f, -1.01f, 0f), 0f, Vector3.One, Vector3.One, false },
        { "apart along z", new Vector3(0f, 0f, 1.01f), 0f, Vector3.One, Vector3.One, false },
        { "overlapping", new Vector3(0.5f, 0.5f, 0f), 0f, Vector3.One, Vector3.One, true },
        { "contained", Vector3.Zero, 30f, Vector3.One, new Vector3(0.2f, 0.2f, 0.2f), true },
        { "containing", new Vector3(0.1f, 0f, 0f), 10f, Vector3.One, new Vector3(5f, 5f, 5f), true },
        // the bounds overlap, but a face of the turned cube (along the diagonal) separates them
        { "turned 45 degrees, apart", new Vector3(1.1f, 0f, 0.9f), 45f, Vector3.One, Vector3.One, false },
        { "turned 45 degrees, corner in", new Vector3(1.1f, 0f, 0f), 45f, Vector3.One, Vector3.One, true },
        { "scaled box reaching in", new Vector3(1.4f, 0f, 0f), 0f, new Vector3(2f, 1f, 1f), Vector3.One, true },
        { "scaled box apart", new Vector3(2.6f, 0f, 0f), 0f, new Vector3(2f, 1f, 1f), Vector3.One, false },
        { "flat box touching a face", new Vector3(0.5f, 0f, 0f), 0f, Vector3.One, new Vector3(0f, 1f, 1f), true },
        { "flat box apart", new Vector3(0.6f, 0f, 0f), 0f, Vector3.One, new Vector3(0f, 1f, 1f), false },
        { "box shrunk to a point inside", new Vector3(0.2f, 0.1f, 0f), 0f, Vector3.Zero, Vector3.One, true },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Boxes_overlap_as_oriented_boxes(string name, Vector3 position, float yaw, Vector3 scale, Vector3 size, bool expected)
    {
        using var f = new EngineFixture();
        BoxCollider a = Box(Vector3.Zero);
        BoxCollider b = Box(position, yaw, scale, size);
        Assert.True(expected == OBB3DIntersect.IsBoxIntersect3D(a, b), name);
        // Swapping the arguments must not change the answer, whichever box's axes are tried first.
        Assert.True(expected == OBB3DIntersect.IsBoxIntersect3D(b, a), name + " (swapped)");
    }

    [Fact]
    public void The_separating_axis_test_finds_an_edge_to_edge_gap_that_no_face_axis_shows()
    {
        // a's top edge runs along x, b's bottom edge along z, each 0.707 from its centre; on every face axis
        // the two overlap until b is 1.914 above a, so only the cross product of those edges (world y) parts them
        Obb3D a = new();
        Obb3D b = new();
        Quaternion qa = QuaternionMath.AngleAxis(45f, Vector3.UnitX);
        Quaternion qb = QuaternionMath.AngleAxis(45f, Vector3.UnitZ);
        Set(a, qa, Vector3.Zero);
        // The edges meet at a centre distance of 0.707 + 0.707 = 1.414, so 0.02 to either side
        // must flip the answer.
        Set(b, qb, new Vector3(0f, MathF.Sqrt(2f) + 0.02f, 0f));
        Assert.False(OBB3DIntersect.IsIntersect3D(a, b));
        Set(b, qb, new Vector3(0f, MathF.Sqrt(2f) - 0.02f, 0f));
        Assert.True(OBB3DIntersect.IsIntersect3D(a, b));
    }

    /// <summary>
    /// Rotating the three world axes by q gives the box its own perpendicular unit axes. The last
    /// argument is the full size, so the half extents are 0.5.
    /// </summary>
    private static void Set(Obb3D box, Quaternion q, Vector3 center) =>
        box.Set(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q), center, Vector3.One);

    /// <summary>
    /// Arrays are compared element by element, so the order is pinned as well as the values. The
    /// full size (2, 4, 6) gives offsets of 1, 2 and 3 from the centre: x is 10 + 1 = 11 for the
    /// first four corners and 9 for the last four, and the signs of y and z run in a different
    /// sequence in the second half.
    /// </summary>
    [Fact]
    public void Corners_follow_the_fixed_sign_order()
    {
        var box = new Obb3D();
        box.Set(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(10f, 0f, 0f), new Vector3(2f, 4f, 6f));
        Vector3[] expected =
        [
            new(11, 2, 3), new(11, -2, 3), new(11, 2, -3), new(11, -2, -3),
            new(9, 2, -3), new(9, -2, -3), new(9, -2, 3), new(9, 2, 3),
        ];
        Assert.Equal(expected, box._vertexs);
    }

    /// <summary>
    /// What counts is the distance from the sphere centre to the nearest point of the box: 1.5 -
    /// 0.5 = 1 still meets a radius of 1, 1.51 does not. Beyond a corner two axes add up, sqrt(0.64
    /// + 0.64) = 1.13, though 0.8 alone would be in reach. The turned rows lie 1.49992 and 1.527
    /// from the origin, leaving 0.99992 and 1.027 past the face.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float, bool> SphereCases => new()
    {
        // name, sphere centre, radius, box yaw, box x scale, overlap
        { "distance equals the radius", new Vector3(1.5f, 0f, 0f), 1f, 0f, 1f, true },
        { "just beyond", new Vector3(1.51f, 0f, 0f), 1f, 0f, 1f, false },
        { "inside the box", new Vector3(0.1f, 0.2f, 0f), 0.01f, 0f, 1f, true },
        { "beyond a corner", new Vector3(1.3f, 1.3f, 0f), 1f, 0f, 1f, false },
        // turned 45 degrees: the face along the diagonal is 0.5 from the centre
        { "turned box, along its axis", new Vector3(1.0606f, 0f, 1.0606f), 1f, 45f, 1f, true },
        { "turned box, beyond", new Vector3(1.08f, 0f, 1.08f), 1f, 45f, 1f, false },
        // scaled (2, 1, 1), the box counts as 2 deep too: 1.45 from the true face, 0.95 from the counted one
        { "box scaled by x in every direction", new Vector3(0f, 0f, 1.95f), 1f, 0f, 2f, true },
    };

    [Theory]
    [MemberData(nameof(SphereCases))]
    public void Spheres_meet_boxes_by_their_clamped_distance(string name, Vector3 center, float radius, float yaw, float scaleX, bool expected)
    {
        using var f = new EngineFixture();
        BoxCollider box = Box(Vector3.Zero, yaw, new Vector3(scaleX, 1f, 1f));
        Assert.True(expected == OBB3DIntersect.IsSphereBoxIntersect3D(center, radius, box), name);

        // Repeats the case through the overload that takes a collider, where centre and radius
        // come from the component and its transform.
        var ball = new GameObject("ball");
        ball.Transform.Position = center;
        SphereCollider sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        Assert.True(expected == OBB3DIntersect.IsSphereBoxIntersect3D(sphere, box), name + " (collider)");
    }

    /// <summary>
    /// Boxes a and b stand 0.5 apart and overlap, so false can come only from the null or destroyed
    /// argument.
    /// </summary>
    [Fact]
    public void Missing_and_destroyed_colliders_give_false()
    {
        using var f = new EngineFixture();
        BoxCollider a = Box(Vector3.Zero);
        BoxCollider b = Box(new Vector3(0.5f, 0f, 0f));
        var ball = new GameObject("ball").AddComponent<SphereCollider>();
        Assert.False(OBB3DIntersect.IsBoxIntersect3D(a, null));
        Assert.False(OBB3DIntersect.IsBoxIntersect3D(null, b));
        Assert.False(OBB3DIntersect.IsSphereBoxIntersect3D(ball, null));
        Assert.False(OBB3DIntersect.IsSphereBoxIntersect3D(null, b));
        Assert.False(OBB3DIntersect.IsSphereBoxIntersect3D(Vector3.Zero, 1f, null));
        // DestroyImmediate acts without waiting for a frame. The variable b still refers to a C#
        // object afterwards, so a bare reference check against null would not catch it.
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.False(OBB3DIntersect.IsBoxIntersect3D(a, b));
        Assert.False(OBB3DIntersect.IsSphereBoxIntersect3D(ball, b));
    }

    /// <summary>
    /// No frame runs between the move and the second test, so a placement kept from the first call,
    /// at x = 5, would still give false.
    /// </summary>
    [Fact]
    public void A_box_moved_in_this_frame_is_tested_where_it_stands_now()
    {
        using var f = new EngineFixture();
        BoxCollider a = Box(Vector3.Zero);
        BoxCollider b = Box(new Vector3(5f, 0f, 0f));
        Assert.False(OBB3DIntersect.IsBoxIntersect3D(a, b));
        b.Transform.Position = new Vector3(0.9f, 0f, 0f);
        Assert.True(OBB3DIntersect.IsBoxIntersect3D(a, b));
        Assert.Equal(new Vector3(0.9f, 0f, 0f), b.Bounds.Center);
    }

    [Fact]
    public void Boxes_are_tested_against_the_stored_frustum_planes()
    {
        using var f = new EngineFixture();
        // The planes are static state, so these three checks have to come before the first
        // successful update.
        Assert.Null(GeometryUtil.planes);
        Assert.Throws<InvalidOperationException>(() => GeometryUtil.TestPlanesAABB(new Bounds(Vector3.Zero, Vector3.One)));
        Assert.Throws<ArgumentNullException>(() => GeometryUtil.UpdateFrustumPlanes(null));

        var go = new GameObject("eye");
        Camera camera = go.AddComponent<Camera>();
        camera.Aspect = 1f;
        camera.FarClipPlane = 100f;
        // the camera looks along +Z
        go.Transform.Rotation = Quaternion.Identity;
        GeometryUtil.UpdateFrustumPlanes(camera);
        Assert.Equal(6, GeometryUtil.planes!.Length);
        Assert.True(GeometryUtil.TestPlanesAABB(new Bounds(new Vector3(0f, 0f, 10f), Vector3.One)));
        Assert.False(GeometryUtil.TestPlanesAABB(new Bounds(new Vector3(0f, 0f, -10f), Vector3.One)));
        // The far plane is at 100. A box at 200 is past it, while the next one, 4 deep at 100,
        // spans 98 to 102 and still reaches inside.
        Assert.False(GeometryUtil.TestPlanesAABB(new Bounds(new Vector3(0f, 0f, 200f), Vector3.One)));
        Assert.True(GeometryUtil.TestPlanesAABB(new Bounds(new Vector3(0f, 0f, 100f), new Vector3(4f, 4f, 4f))));
        Assert.False(GeometryUtil.TestPlanesAABB(new Bounds(new Vector3(50f, 0f, 10f), Vector3.One)));

        // the planes stay those of the last update until the next one
        go.Transform.Rotation = QuaternionMath.Euler(0f, 180f, 0f);
        Assert.True(GeometryUtil.TestPlanesAABB(new Bounds(new Vector3(0f, 0f, 10f), Vector3.One)));
        // Turned by 180 degrees the camera looks along -Z, so after this update the same box lies
        // behind it.
        GeometryUtil.UpdateFrustumPlanes(camera);
        Assert.False(GeometryUtil.TestPlanesAABB(new Bounds(new Vector3(0f, 0f, 10f), Vector3.One)));
    }
}
