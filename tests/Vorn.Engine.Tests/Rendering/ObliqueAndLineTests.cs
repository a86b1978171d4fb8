/*
 * Checks the oblique near-plane projection, the vertex building of LineStrip and the way
 * LineRenderer feeds its ribbon to the device. The projection tests compare matrix rows with
 * hand-worked numbers or push points through the matrix and read the depth. The strip tests call
 * Build directly with a fixed eye, while the renderer test goes through RenderFixture and reads
 * back the mesh the headless device recorded. Near allows for rounding on vectors and
 * MatrixComparer does so for whole matrices.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Rendering;

public class ObliqueAndLineTests
{
    /// <summary>
    /// The tolerance is on the length of the difference, not on single components. A NaN makes the
    /// comparison false, so it fails the assertion.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual, float eps = 1e-5f) =>
        Assert.True(Vector4.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each pair is a plane and the third row expected for Perspective(90, 1, 1, 11), whose own row
    /// is (0, 0, -1.2, -2.2). For the first plane, plane · q = 1 - 1/11 = 10/11, and 2.2 * (0, 0,
    /// -1, -1) minus row 3, which is (0, 0, -1, 0), gives that same row.
    /// </summary>
    public static TheoryData<Vector4, Vector4> ObliquePlanes => new()
    {
        // the ordinary near plane gives the projection back
        { new Vector4(0, 0, -1, -1), new Vector4(0, 0, -1.2f, -2.2f) },
        // a near plane at distance 2: q = (0, 0, -1, 1/11), plane · q = 9/11, row 2 = 22/9 plane − row 3
        { new Vector4(0, 0, -1, -2), new Vector4(0, 0, -13f / 9f, -44f / 9f) },
    };

    [Theory]
    [MemberData(nameof(ObliquePlanes))]
    public void The_oblique_projection_replaces_the_third_row_by_the_worked_numbers(Vector4 plane, Vector4 row2)
    {
        Matrix4x4 p = MatrixMath.Perspective(90f, 1f, 1f, 11f);
        Matrix4x4 o = MatrixMath.ObliqueNearPlane(p, plane);
        Near(row2, MatrixMath.GetRow(o, 2));
        // Rows 0 and 3 must survive: they give x and the divisor w, so a change there would move
        // the picture and not just its clipping.
        Near(MatrixMath.GetRow(p, 0), MatrixMath.GetRow(o, 0));
        Near(MatrixMath.GetRow(p, 3), MatrixMath.GetRow(o, 3));
    }

    [Fact]
    public void A_point_on_a_tilted_plane_lands_on_the_near_plane_and_only_its_positive_side_is_kept()
    {
        Matrix4x4 p = MatrixMath.Perspective(60f, 1.5f, 0.3f, 100f);
        // the plane y = -1 - 0.5 z seen from a camera above a slope; its positive side is above it
        Vector4 plane = Vector4.Normalize(new Vector4(0, 1, 0.5f, 1));
        Matrix4x4 o = MatrixMath.ObliqueNearPlane(p, plane);
        // At z = -5 the plane's height is -1 + 2.5 = 1.5, so this point satisfies y + 0.5 z + 1 =
        // 0 and has to land at depth -1.
        Vector3 onPlane = new(0.3f, -1f + 2.5f, -5f);
        Assert.InRange(MatrixMath.MultiplyPoint(o, onPlane).Z, -1.0001f, -0.9999f);
        Vector3 above = onPlane + (0.01f * Vector3.UnitY);
        Assert.InRange(MatrixMath.MultiplyPoint(o, above).Z, -0.9999f, 1f);
        Vector3 below = onPlane - (0.01f * Vector3.UnitY);
        Assert.True(MatrixMath.MultiplyPoint(o, below).Z < -1f);
    }

    [Fact]
    public void Planes_that_cannot_be_used_give_the_projection_back()
    {
        Matrix4x4 p = MatrixMath.Perspective(60f, 1f, 0.3f, 100f);
        // A NaN component and a zero plane, for which plane · q would be 0, must both return the
        // input matrix exactly.
        Assert.Equal(p, MatrixMath.ObliqueNearPlane(p, new Vector4(float.NaN, 0, -1, 0)));
        Assert.Equal(p, MatrixMath.ObliqueNearPlane(p, Vector4.Zero));
        using var f = new RenderFixture();
        Camera camera = f.MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // This plane is the camera's own near plane, so the result equals its projection up to
        // rounding, hence the tolerant comparer.
        Assert.Equal(camera.ProjectionMatrix, camera.CalculateObliqueMatrix(new Vector4(0, 0, -1, -camera.NearClipPlane)), new MatrixComparer());
    }

    [Fact]
    public void A_strip_has_two_vertices_per_point_across_the_line_as_the_eye_sees_it()
    {
        var strip = new LineStrip();
        Vector3[] points = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)];
        bool skipped = strip.Build(points, Matrix4x4.Identity, 1f, 3f, new Color(1, 0, 0, 1), new Color(0, 0, 1, 0), new Vector3(0, 0, -10));
        Assert.False(skipped);
        // The width runs from 1 to 3, so the half widths are 0.5, 1 and 1.5. Line and eye both lie
        // in the plane y = 0, which makes the sideways direction exactly y at the three points.
        Vector3[] expected = [new(0, -0.5f, 0), new(0, 0.5f, 0), new(1, -1f, 0), new(1, 1f, 0), new(2, -1.5f, 0), new(2, 1.5f, 0)];
        Assert.Equal(expected.Length, strip.VertexCount);
        for (int i = 0; i < expected.Length; i++)
        {
            Near(expected[i], strip.Positions[i]);
        }

        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), strip.Colors[2]);
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(1, 0), new Vector2(1, 1)], strip.Uvs);
        // Segment i gives the triangles (2i, 2i+1, 2i+2) and (2i+1, 2i+3, 2i+2), so neighbouring
        // segments share a vertex pair.
        Assert.Equal([0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4], strip.Triangles);
    }

    /// <summary>
    /// Fewer than two finite points leave no vertices, yet the flag reports just non-finite input:
    /// an empty or one-point path is short, not bad. With the NaN in the middle two points remain,
    /// hence 4 vertices.
    /// </summary>
    public static TheoryData<Vector3[], int, bool> BadPaths => new()
    {
        { [], 0, false },
        { [new(1, 2, 3)], 0, false },
        { [new(0, 0, 0), new(float.NaN, 0, 0), new(2, 0, 0)], 4, true },
        { [new(0, 0, 0), new(float.PositiveInfinity, 0, 0)], 0, true },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void Points_that_are_not_finite_are_left_out(Vector3[] points, int vertices, bool skipped)
    {
        var strip = new LineStrip();
        Assert.Equal(skipped, strip.Build(points, Matrix4x4.Identity, 1f, 1f, Color.White, Color.White, new Vector3(0, 0, -10)));
        Assert.Equal(vertices, strip.VertexCount);
    }

    [Fact]
    public void A_line_renderer_draws_its_ribbon_in_local_or_world_space_and_says_once_when_points_are_bad()
    {
        using var f = new RenderFixture();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        camera.GameObject.Tag = Camera.MainCameraTag;
        var go = new GameObject("Line");
        go.Transform.Position = new Vector3(5, 0, 0);
        LineRenderer line = go.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 0.2f;
        line.UseWorldSpace = false;
        f.Render();
        DrawItem drawn = Assert.Single(f.Device.Drawn);
        Assert.Same(line, drawn.Renderer);
        // Position 0 was not set and reads as the origin, so the local ribbon spans x 0 to 1. The
        // object's offset of 5 is already in the mesh, giving 5 to 6.
        Near(new Vector3(5.5f, 0, 0), drawn.Mesh.Bounds.Center);

        line.UseWorldSpace = true;
        line.PositionCount = 3;
        line.SetPosition(2, new Vector3(float.NaN, 0, 0));
        f.Render();
        f.Render();
        // In world space the object's offset no longer counts, and the NaN point is dropped,
        // leaving 0 to 1.
        Near(new Vector3(0.5f, 0, 0), f.Device.Drawn[^1].Mesh.Bounds.Center);
        // Two renders with the same bad point must log one message, or a broken line would flood
        // the log.
        Assert.Single(f.Log, e => e.Message.Contains("not finite", StringComparison.Ordinal));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = LineRenderer.MaxPositions + 1);
        // The refused count must leave the earlier one in place.
        Assert.Equal(3, line.PositionCount);
    }

    private sealed class MatrixComparer : IEqualityComparer<Matrix4x4>
    {
        public bool Equals(Matrix4x4 a, Matrix4x4 b)
        {
            for (int r = 0; r < 4; r++)
            {
                if (Vector4.Distance(MatrixMath.GetRow(a, r), MatrixMath.GetRow(b, r)) > 1e-4f)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>
        /// Matrices within the tolerance count as equal and so must share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Matrix4x4 m) => 0;
    }
}
