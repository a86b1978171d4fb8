/*
 * Pins the engine's matrix conventions with numbers worked out by hand. Matrices take row vectors
 * on their left, as in System.Numerics, so the view comes before the projection in a product;
 * GetRow gives the coefficients of one output component, which is a column of the stored matrix.
 * An unrotated camera faces +Z in the world, but its view matrix puts what lies ahead on -Z, so
 * the projection tests feed in negative z. Later tests carry these rules on to frustum planes,
 * triangle winding and the camera's screen conversions.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Plane = Vorn.Engine.Mathematics.Plane;

namespace Vorn.Engine.Tests.Rendering;

public class MatrixTests
{
    /// <summary>
    /// The tolerance is on the length of the whole difference, not on each component.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual, float eps = 1e-5f) =>
        Assert.True(Vector4.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_perspective_maps_the_near_and_far_planes_to_minus_one_and_one()
    {
        // 90 degrees, aspect 2: tan(45) = 1, so x is divided by 2
        Matrix4x4 p = MatrixMath.Perspective(90f, 2f, 1f, 11f);
        Near(new Vector4(0.5f, 0f, 0f, 0f), MatrixMath.GetRow(p, 0));
        Near(new Vector4(0f, 1f, 0f, 0f), MatrixMath.GetRow(p, 1));
        // With near 1 and far 11, -(11 + 1) / (11 - 1) = -1.2 and -2 * 11 * 1 / (11 - 1) = -2.2.
        Near(new Vector4(0f, 0f, -1.2f, -2.2f), MatrixMath.GetRow(p, 2));
        Near(new Vector4(0f, 0f, -1f, 0f), MatrixMath.GetRow(p, 3));
        // MultiplyPoint divides by w, which is -z here: at z = -1, (1.2 - 2.2) / 1 = -1, and at z
        // = -11, (13.2 - 2.2) / 11 = 1.
        Near(new Vector3(0f, 0f, -1f), MatrixMath.MultiplyPoint(p, new Vector3(0f, 0f, -1f)));
        Near(new Vector3(0f, 0f, 1f), MatrixMath.MultiplyPoint(p, new Vector3(0f, 0f, -11f)));
        Near(new Vector3(1f, 1f, -1f), MatrixMath.MultiplyPoint(p, new Vector3(2f, 1f, -1f)));
    }

    [Fact]
    public void An_orthographic_box_maps_to_the_clip_cube()
    {
        Matrix4x4 o = MatrixMath.Orthographic(-4f, 4f, -2f, 2f, 0.5f, 10.5f);
        Near(new Vector3(-1f, -1f, -1f), MatrixMath.MultiplyPoint(o, new Vector3(-4f, -2f, -0.5f)));
        Near(new Vector3(1f, 1f, 1f), MatrixMath.MultiplyPoint(o, new Vector3(4f, 2f, -10.5f)));
        // x is 2 out of a half width of 4, and 5.5 is midway between 0.5 and 10.5, so the depth is
        // 0.
        Near(new Vector3(0.5f, 0f, 0f), MatrixMath.MultiplyPoint(o, new Vector3(2f, 0f, -5.5f)));
    }

    [Fact]
    public void The_view_matrix_puts_what_a_camera_faces_on_minus_z()
    {
        // a camera at (1, 2, 3) turned right by 90 degrees looks along +X
        Matrix4x4 view = MatrixMath.WorldToCamera(new Vector3(1, 2, 3), QuaternionMath.Euler(0f, 90f, 0f));
        // The point is 5 units ahead along +X, hence z = -5.
        Near(new Vector3(0f, 0f, -5f), Vector3.Transform(new Vector3(6, 2, 3), view));
        // its right side is world -Z
        Near(new Vector3(1f, 0f, 0f), Vector3.Transform(new Vector3(1, 2, 2), view));
        Near(new Vector3(0f, 1f, 0f), Vector3.Transform(new Vector3(1, 3, 3), view));
    }

    [Fact]
    public void The_spot_projection_has_the_published_rows()
    {
        // a spot at the origin with no rotation, angle 90 and range 10
        Matrix4x4 m = MatrixMath.SpotProjection(Matrix4x4.Identity, 10f, 90f);
        Near(new Vector4(0.1f, 0, 0, 0), MatrixMath.GetRow(m, 0));
        Near(new Vector4(0, 0.1f, 0, 0), MatrixMath.GetRow(m, 1));
        Near(new Vector4(0, 0, 0.1f, 0), MatrixMath.GetRow(m, 2));
        // 2 * tan 45 / 10 = 0.2, so w grows with z and the point x = z = 5 below gives 0.5 / 1.
        Near(new Vector4(0, 0, 0.2f, 0), MatrixMath.GetRow(m, 3));

        // inside the cone a point lands within -0.5 .. 0.5 after the divide; (z tan h) is the cone's edge
        Vector4 edge = Vector4.Transform(new Vector4(5f, 0f, 5f, 1f), m);
        Assert.Equal(0.5f, edge.X / edge.W, 5);
        Assert.Equal(m, MatrixMath.FromRows(MatrixMath.GetRow(m, 0), MatrixMath.GetRow(m, 1), MatrixMath.GetRow(m, 2), MatrixMath.GetRow(m, 3)));
    }

    /// <summary>
    /// At 90 degrees the view reaches as far to each side as it is deep, so at z = 10 the left edge
    /// is at x = -10: the box from -11.5 to -9.5 crosses it, the one ending at -29.5 does not.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> FrustumCases => new()
    {
        { "in front", new Vector3(0, 0, 10), Vector3.One, true },
        { "behind", new Vector3(0, 0, -10), Vector3.One, false },
        { "beyond far", new Vector3(0, 0, 120), Vector3.One, false },
        { "straddles far", new Vector3(0, 0, 100), new Vector3(4, 4, 4), true },
        { "left of the view", new Vector3(-30, 0, 10), Vector3.One, false },
        { "across the left plane", new Vector3(-10.5f, 0, 10), new Vector3(2, 2, 2), true },
        { "above", new Vector3(0, 30, 10), Vector3.One, false },
        { "around the camera", Vector3.Zero, new Vector3(10, 10, 10), true },
    };

    [Theory]
    [MemberData(nameof(FrustumCases))]
    public void Boxes_are_culled_against_the_view_volume(string name, Vector3 center, Vector3 size, bool visible)
    {
        // camera at the origin looking along +Z, 90 degrees, square, near 1, far 100
        Matrix4x4 vp = MatrixMath.WorldToCamera(Vector3.Zero, Quaternion.Identity) * MatrixMath.Perspective(90f, 1f, 1f, 100f);
        // The matrix goes from world to clip space, so the planes come out in world space and
        // bounds can be tested without being transformed.
        Frustum f = Frustum.FromMatrix(vp);
        Assert.True(visible == f.Intersects(new Bounds(center, size)), name);
    }

    [Fact]
    public void Frustum_planes_face_inwards_with_the_worked_distances()
    {
        Matrix4x4 vp = MatrixMath.WorldToCamera(Vector3.Zero, Quaternion.Identity) * MatrixMath.Perspective(90f, 1f, 1f, 100f);
        Frustum f = Frustum.FromMatrix(vp);
        Plane near = f.Near;
        Plane far = f.Far;
        Assert.Equal(0f, near.GetDistanceToPoint(new Vector3(0, 0, 1)), 4);
        // 99 is 100 - 1, which holds only if the plane's normal has unit length.
        Assert.Equal(99f, near.GetDistanceToPoint(new Vector3(0, 0, 100)), 3);
        Assert.Equal(0f, far.GetDistanceToPoint(new Vector3(3, 1, 100)), 3);
        // the left plane passes through (-z, 0, z) at 90 degrees
        Assert.Equal(0f, f.Left.GetDistanceToPoint(new Vector3(-5, 0, 5)), 4);
        Assert.True(f.Left.GetDistanceToPoint(new Vector3(0, 0, 5)) > 0);
        Assert.True(f.Contains(new Vector3(0, 0, 50)));
    }

    [Fact]
    public void Triangles_wound_clockwise_as_seen_face_the_viewer()
    {
        // seen from a camera at -Z looking along +Z, top, bottom-right, bottom-left is clockwise
        var mesh = new Mesh("tri");
        mesh.SetVertices([new Vector3(0, 1, 0), new Vector3(1, -1, 0), new Vector3(-1, -1, 0)]);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.RecalculateNormals();
        // With a, b, c in index order, (b - a) x (c - a) is (0, 0, -4), so the normal points back
        // at the viewer.
        Near(-Vector3.UnitZ, mesh.Normals![0]);
    }

    [Fact]
    public void Screen_points_and_world_points_convert_both_ways()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);

        // The screen is 320 by 240, so the view axis lands on (160, 120); the third value is the
        // distance ahead of the camera, 10 here.
        Near(new Vector3(160, 120, 10), camera.WorldToScreenPoint(Vector3.Zero), 1e-3f);
        Vector3 world = new(2, -1, 5);
        Vector3 screen = camera.WorldToScreenPoint(world);
        Assert.Equal(15f, screen.Z, 3);
        Near(world, camera.ScreenToWorldPoint(screen), 1e-3f);

        Ray ray = camera.ScreenPointToRay(new Vector3(160, 120, 0));
        // The ray starts on the near plane, 0.3 ahead of the camera at z = -10.
        Near(new Vector3(0, 0, -9.7f), ray.Origin, 1e-3f);
        Near(Vector3.UnitZ, ray.Direction, 1e-4f);

        camera.Orthographic = true;
        camera.OrthographicSize = 3;
        // 4:3 at half height 3: the right edge is x = 4
        Near(new Vector3(320, 120, 10), camera.WorldToScreenPoint(new Vector3(4, 0, 0)), 1e-3f);
        // Screen y counts upwards, so (0, 240) is the top left, and a depth of 12 from z = -10
        // gives z = 2.
        Near(new Vector3(-4, 3, 2), camera.ScreenToWorldPoint(new Vector3(0, 240, 12)), 1e-3f);
    }

    [Fact]
    public void A_camera_rectangle_and_target_give_its_pixels_and_aspect()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(Vector3.Zero, Vector3.UnitZ);
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        // The rectangle is a fraction of the 320 by 240 screen: x = 0.5 * 320 = 160 and height =
        // 0.5 * 240 = 120.
        Assert.Equal(new RectInt(160, 0, 160, 120), camera.PixelRect);
        Assert.Equal(160f / 120f, camera.Aspect, 5);

        camera.TargetTexture = new RenderTexture(64, 32, 16);
        camera.Rect = new Rect(0, 0, 1, 1);
        Assert.Equal((64, 32), (camera.PixelWidth, camera.PixelHeight));
        Assert.Equal(2f, camera.Aspect);

        // an explicit projection wins until reset
        camera.ProjectionMatrix = Matrix4x4.Identity;
        Assert.True(camera.HasProjectionOverride);
        camera.ResetProjectionMatrix();
        Assert.NotEqual(Matrix4x4.Identity, camera.ProjectionMatrix);
    }
}
