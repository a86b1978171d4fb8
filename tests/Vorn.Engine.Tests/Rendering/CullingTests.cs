/*
 * Checks that culling follows what happened to a renderer since the last rendered frame. The tests
 * share one shape: a RenderFixture is staged, rendered once to establish a starting result,
 * altered, rendered again, and the names in the camera's draw order are compared. The first render
 * matters, because without it nothing would have been placed yet and a stale placement could not
 * show up. The changes cover leaving the view, entering it, and being switched on and off while
 * other renderers keep their places.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>A renderer's placement is kept between frames while nothing under it changes, without visiting it: every change must still reach the next frame's culling.</summary>
public class CullingTests
{
    /// <summary>
    /// Each change must make a cube drawn at z = 10 disappear for a camera at the origin looking
    /// along +z. The entries rely on the renderer having a parent and a MeshFilter with a mesh,
    /// which the theory sets up. With the parent at the origin the cube's local z is 10, so moving
    /// the parent to -30 puts it at -20, and half a turn about Y puts it at -10, both behind the
    /// camera.
    /// </summary>
    private static readonly Dictionary<string, Action<MeshRenderer, Camera>> s_changes = new()
    {
        ["moved out of view"] = static (r, _) => r.Transform.Position = new Vector3(0, 0, -10),
        ["parent moved out of view"] = static (r, _) => r.Transform.Parent!.Position = new Vector3(0, 0, -30),
        ["parent turned away"] = static (r, _) => r.Transform.Parent!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
        ["mesh's box moved aside"] = static (r, _) => r.GetComponent<MeshFilter>()!.SharedMesh!.Bounds = new Bounds(new Vector3(100, 0, 0), Vector3.One),
        ["mesh swapped for one boxed aside"] = static (r, _) => r.GetComponent<MeshFilter>()!.SharedMesh = Aside(),
        ["mesh taken away"] = static (r, _) => r.GetComponent<MeshFilter>()!.SharedMesh = null,
        ["mesh destroyed"] = static (r, _) => EngineObject.DestroyImmediate(r.GetComponent<MeshFilter>()!.SharedMesh!),
        ["filter destroyed"] = static (r, _) => EngineObject.DestroyImmediate(r.GetComponent<MeshFilter>()!),
        ["layer the camera leaves out"] = static (r, c) =>
        {
            // Layer and mask have to change together: the mask clears bit 5 alone, so only a
            // renderer on layer 5 is dropped by it.
            r.GameObject.Layer = 5;
            c.CullingMask = ~(1 << 5);
        },
        ["casts shadows only"] = static (r, _) => r.ShadowCastingMode = ShadowCastingMode.ShadowsOnly,
    };

    /// <summary>
    /// Only the names travel as theory data; the test looks its delegate up again by that name.
    /// </summary>
    public static TheoryData<string> Changes => [.. s_changes.Keys];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_drawn_frame_reaches_the_next_frame(string change)
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(Vector3.Zero, new Vector3(0, 0, 1));
        var parent = new GameObject("parent");
        MeshRenderer r = f.MakeRenderer(new Vector3(0, 0, 10), f.Opaque(), PrimitiveMeshes.Cube(), "cube");
        r.Transform.SetParent(parent.Transform, true);
        f.Render();
        // Proves the cube was in view before the change, so the empty list below can only come
        // from the change.
        Assert.Equal(["cube"], RenderFixture.Order(camera));

        s_changes[change](r, camera);
        f.Render();

        Assert.Empty(RenderFixture.Order(camera));
    }

    [Fact]
    public void A_renderer_moved_into_view_draws_at_its_new_place()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(Vector3.Zero, new Vector3(0, 0, 1));
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 0, -20);
        MeshRenderer r = f.MakeRenderer(new Vector3(0, 0, -10), f.Opaque(), name: "cube");
        // Parenting keeps the world position: -10 under a parent at -20 becomes a local z of 10.
        // Moving the parent to (1, 2, 30) therefore puts the cube at (1, 2, 40), which matrix,
        // origin and bounds must agree on.
        r.Transform.SetParent(parent.Transform, true);
        f.Render();
        Assert.Empty(RenderFixture.Order(camera));

        parent.Transform.Position = new Vector3(1, 2, 30);
        f.Render();

        Assert.Equal(["cube"], RenderFixture.Order(camera));
        ref readonly DrawItem item = ref camera.DrawList[0];
        Assert.Equal(new Vector3(1, 2, 40), item.ObjectToWorld.Translation);
        Assert.Equal(new Vector3(1, 2, 40), item.Origin);
        Assert.Equal(new Vector3(1, 2, 40), r.Bounds.Center);
    }

    [Fact]
    public void Renderers_enabled_and_disabled_between_frames_are_culled_as_themselves()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(Vector3.Zero, new Vector3(0, 0, 1));
        Material m = f.Opaque();
        // Even ones stand in view at z = 10, 12 and 14, odd ones behind the camera at -11, -13 and
        // -15. They share one material, so distance alone decides the order.
        MeshRenderer[] renderers = [.. Enumerable.Range(0, 6).Select(i => f.MakeRenderer(new Vector3(0, 0, i % 2 == 0 ? 10 + i : -10 - i), m, name: "r" + i))];
        f.Render();
        Assert.Equal(["r0", "r2", "r4"], RenderFixture.Order(camera));

        // the world's list closes the gaps by moving its last renderers into them
        renderers[0].Enabled = false;
        renderers[3].Enabled = false;
        renderers[1].Transform.Position = new Vector3(0, 0, 11);
        f.Render();
        Assert.Equal(["r1", "r2", "r4"], RenderFixture.Order(camera));

        renderers[0].Enabled = true;
        // Moved while disabled, so the new place has to be picked up on enabling. The expected
        // order follows z = 10, 11, 12, 14, 20; r5 is still behind the camera.
        renderers[3].Transform.Position = new Vector3(0, 0, 20);
        renderers[3].Enabled = true;
        f.Render();
        Assert.Equal(["r0", "r1", "r2", "r4", "r3"], RenderFixture.Order(camera));
    }

    /// <summary>
    /// Culling goes by the box, not the vertices: the cube's shape is still around its origin, but
    /// a box at x = 100 lies far outside the view.
    /// </summary>
    private static Mesh Aside()
    {
        Mesh mesh = PrimitiveMeshes.Cube();
        mesh.Bounds = new Bounds(new Vector3(100, 0, 0), Vector3.One);
        return mesh;
    }
}
