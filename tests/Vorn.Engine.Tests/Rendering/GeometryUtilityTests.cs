/*
 * Checks the test that decides whether a box is kept or culled by a set of planes, first with
 * hand-made planes and then with those taken from a camera. The table names a plane set by a
 * string, which the theory turns into planes. The camera test destroys its camera near the end, so
 * checks that need it alive must come before that.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Plane = Vorn.Engine.Mathematics.Plane;

namespace Vorn.Engine.Tests.Rendering;

public class GeometryUtilityTests
{
    // one plane facing +z through the origin, and the same plane with one facing -x at x = 2
    private static readonly Plane[] s_front = [new Plane(Vector3.UnitZ, 0f)];
    /// <summary>
    /// The second plane's signed distance is 2 - x, so it keeps x up to 2; the box at x = 4 spans 3
    /// to 5 and is out.
    /// </summary>
    private static readonly Plane[] s_corner = [new Plane(Vector3.UnitZ, 0f), new Plane(-Vector3.UnitX, 2f)];

    public static TheoryData<string, Vector3, bool> Boxes => new()
    {
        { "front", new Vector3(0f, 0f, 3f), true },
        { "front", new Vector3(0f, 0f, -3f), false },
        { "front", new Vector3(0f, 0f, -0.5f), true }, // straddles the plane
        { "front", new Vector3(0f, 0f, -1f), true },   // touches it
        { "corner", new Vector3(1f, 0f, 3f), true },
        { "corner", new Vector3(4f, 0f, 3f), false },
        { "corner", new Vector3(4f, 0f, -3f), false },
        { "none", new Vector3(0f, 0f, -100f), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_passes_unless_wholly_behind_one_plane(string set, Vector3 centre, bool expected)
    {
        // "none" takes the default arm: with no planes, nothing can reject a box.
        Plane[] planes = set switch { "front" => s_front, "corner" => s_corner, _ => [] };
        // The size is a full width, so a box centred at z = -1 spans -2 to 0.
        Assert.Equal(expected, GeometryUtility.TestPlanesAABB(planes, new Bounds(centre, new Vector3(2f, 2f, 2f))));
    }

    [Fact]
    public void A_camera_s_planes_hold_what_it_sees_and_bad_input_is_refused()
    {
        using var t = new TestEngine();
        Camera camera = new GameObject("eye").AddComponent<Camera>();
        Plane[] planes = GeometryUtility.CalculateFrustumPlanes(camera);
        Assert.Equal(GeometryUtility.FrustumPlaneCount, planes.Length);
        Assert.True(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0f, 0f, 10f), Vector3.One)));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0f, 0f, -10f), Vector3.One)));

        Assert.Throws<ArgumentException>(() => GeometryUtility.CalculateFrustumPlanes(camera, new Plane[5]));
        Assert.Throws<ArgumentNullException>(() => GeometryUtility.TestPlanesAABB(null!, default));
        // The reference is still non-null after this, yet a destroyed camera is refused as null
        // is.
        EngineObject.DestroyImmediate(camera.GameObject);
        Assert.Throws<ArgumentNullException>(() => GeometryUtility.CalculateFrustumPlanes(camera));
    }
}
