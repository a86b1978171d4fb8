/*
 * Checks ray queries against the physics world and single colliders: where each shape is hit,
 * which hit is chosen, how filters and buffers behave, and what bad input does. The shape tests
 * pair a name from a data table with a collider built by Make at the origin, so the expected
 * points can be worked out by hand. Other tests place several colliders along +Z and shoot from
 * the origin.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The second sphere row meets the unit sphere at z = -sqrt(1 - 0.36) = -0.8, so it travels 5 -
    /// 0.8 = 4.2. The turned box shows an edge at z = -sqrt(2); at x = 0.3 the slanted face lies
    /// 0.3 further back, near -1.114. The two mesh rows hit one triangle from above and below, and
    /// the normal faces the ray's origin each time.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float> WorkedHits => new()
    {
        // shape, origin, direction, point, normal, distance
        { "sphere", new Vector3(0f, 0f, -5f), Vector3.UnitZ, new Vector3(0f, 0f, -1f), -Vector3.UnitZ, 4f },
        { "sphere", new Vector3(0.6f, 0f, -5f), Vector3.UnitZ, new Vector3(0.6f, 0f, -0.8f), new Vector3(0.6f, 0f, -0.8f), 4.2f },
        { "box", new Vector3(5f, 0.5f, 0f), -Vector3.UnitX, new Vector3(1f, 0.5f, 0f), Vector3.UnitX, 4f },
        { "turned box", new Vector3(0.3f, 0f, -5f), Vector3.UnitZ, new Vector3(0.3f, 0f, 0.3f - MathF.Sqrt(2f)), Vector3.Normalize(new Vector3(1f, 0f, -1f)), 5.3f - MathF.Sqrt(2f) },
        { "capsule side", new Vector3(5f, 0.5f, 0f), -Vector3.UnitX, new Vector3(0.5f, 0.5f, 0f), Vector3.UnitX, 4.5f },
        { "capsule cap", new Vector3(0f, 5f, 0f), -Vector3.UnitY, new Vector3(0f, 1.5f, 0f), Vector3.UnitY, 3.5f },
        { "mesh", new Vector3(0.25f, 3f, 0.25f), -Vector3.UnitY, new Vector3(0.25f, 0f, 0.25f), Vector3.UnitY, 3f },
        { "mesh", new Vector3(0.25f, -3f, 0.25f), Vector3.UnitY, new Vector3(0.25f, 0f, 0.25f), -Vector3.UnitY, 3f },
    };

    [Theory]
    [MemberData(nameof(WorkedHits))]
    public void Rays_hit_each_shape_at_the_worked_point_normal_and_distance(string shape, Vector3 origin, Vector3 direction,
        Vector3 point, Vector3 normal, float distance)
    {
        using var scene = new PhysicsScene();
        // The static helper puts the collider into the scene's world, so the scene above must
        // already exist even though it is not passed.
        Collider collider = Make(shape);

        Assert.True(scene.World.Raycast(new Ray(origin, direction), out RaycastHit hit));

        Assert.Same(collider, hit.Collider);
        Assert.Same(collider.GameObject, hit.GameObject);
        AssertNear(point, hit.Point);
        AssertNear(normal, hit.Normal);
        Assert.Equal(distance, hit.Distance, 1e-4f);
        // A limit 0.01 short of the surface must miss, and one 0.01 beyond it must hit, which pins
        // the maximum distance from both sides.
        Assert.False(scene.World.Raycast(new Ray(origin, direction), distance - 0.01f));
        Assert.True(collider.Raycast(new Ray(origin, direction), out RaycastHit own, distance + 0.01f));
        AssertNear(point, own.Point);
    }

    /// <summary>
    /// Both capsule names build the same collider and differ just in the ray used. Any name not
    /// listed falls through to the mesh, so a misspelt row would test a triangle.
    /// </summary>
    private static Collider Make(string shape) => shape switch
    {
        "sphere" => PhysicsScene.Sphere(shape, Vector3.Zero, 1f),
        "box" => PhysicsScene.Box(shape, Vector3.Zero, new Vector3(2f, 2f, 2f)),
        "turned box" => Turned(PhysicsScene.Box(shape, Vector3.Zero, new Vector3(2f, 2f, 2f))),
        "capsule side" or "capsule cap" => PhysicsScene.Add<CapsuleCollider>(shape, Vector3.Zero, c =>
        {
            c.Radius = 0.5f;
            // The height includes the round caps, so the capsule ends at y = 1.5 and the ray from
            // y = 5 travels 3.5.
            c.Height = 3f;
        }),
        _ => PhysicsScene.Add<MeshCollider>(shape, Vector3.Zero, m => m.SetTriangles(
            [new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f)], [0, 1, 2])),
    };

    private static BoxCollider Turned(BoxCollider box)
    {
        box.Transform.Rotation = QuaternionMath.Euler(0f, 45f, 0f);
        return box;
    }

    /// <summary>
    /// Compares by distance between the points, so the error of all three axes together must stay
    /// under 1e-4.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_nearest_hit_wins_and_masks_triggers_and_inside_starts_are_kept_out()
    {
        using var scene = new PhysicsScene();
        SphereCollider near = PhysicsScene.Sphere("near", new Vector3(0f, 0f, 3f), 0.5f);
        SphereCollider far = PhysicsScene.Sphere("far", new Vector3(0f, 0f, 8f), 0.5f);
        // Nearest of the three to the origin, yet the first cast must pass it by, because triggers
        // are left out unless the query asks for them.
        SphereCollider trigger = PhysicsScene.Sphere("trigger", new Vector3(0f, 0f, 1f), 0.5f);
        trigger.IsTrigger = true;
        near.GameObject.Layer = 5;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(scene.World.Raycast(ray, out RaycastHit hit));
        Assert.Same(near, hit.Collider);
        // The mask has every bit set but bit 5, the near ball's layer, so the ray goes on to the
        // far ball.
        Assert.True(scene.World.Raycast(ray, out hit, float.PositiveInfinity, ~(1 << 5)));
        Assert.Same(far, hit.Collider);
        Assert.True(scene.World.Raycast(ray, out hit, 999f, PhysicsWorld.AllLayers, TriggerQuery.Collide));
        Assert.Same(trigger, hit.Collider);

        // a ray from inside the near ball passes out of it
        Assert.True(scene.World.Raycast(new Ray(new Vector3(0f, 0f, 3f), Vector3.UnitZ), out hit));
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void The_non_allocating_cast_fills_the_buffer_and_drops_the_rest()
    {
        using var scene = new PhysicsScene();
        for (int i = 0; i < 6; i++)
        {
            // The front faces end up at z = 1.5, 3.5, 5.5, 7.5, 9.5 and 11.5.
            PhysicsScene.Box("b" + i, new Vector3(0f, 0f, 2f + (2f * i)), Vector3.One);
        }

        var hits = new RaycastHit[4];
        Assert.Equal(4, scene.World.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), hits));
        // Four different colliders shows that no box was written twice; which four of the six were
        // kept is left open.
        Assert.Equal(4, hits.Select(h => h.Collider).Distinct().Count());
        // A limit of 6 reaches the faces at 1.5, 3.5 and 5.5 but not the one at 7.5.
        Assert.Equal(3, scene.World.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), hits, 6f));
        // Only the returned count is valid, since the fourth slot may still hold a hit from the
        // earlier cast. The distances are sorted first, so the test does not depend on buffer
        // order.
        Assert.Equal([1.5f, 3.5f, 5.5f], hits.Take(3).Select(h => h.Distance).Order());
        Assert.Equal(6, scene.World.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)).Length);
    }

    [Fact]
    public void Moved_colliders_are_seen_after_a_sync_or_the_next_frame()
    {
        using var scene = new PhysicsScene();
        BoxCollider box = PhysicsScene.Box("box", new Vector3(0f, 0f, 5f), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(scene.World.Raycast(ray));

        box.Transform.Position = new Vector3(10f, 0f, 5f);
        // Brings the moved transform into the physics world at once, without a step.
        scene.World.SyncTransforms();
        Assert.False(scene.World.Raycast(ray));

        box.Transform.Position = new Vector3(0f, 0f, 5f);
        // A frame does the same syncing, so no explicit call is needed after the move back.
        scene.Test.Frame();
        Assert.True(scene.World.Raycast(ray));

        // Disabling must work straight away, with neither a sync nor a frame in between.
        box.Enabled = false;
        Assert.False(scene.World.Raycast(ray));
    }

    /// <summary>
    /// The rows are a zero direction, a NaN origin, an infinite direction, a NaN limit and a
    /// negative limit.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> BadRays => new()
    {
        { Vector3.Zero, Vector3.Zero, 10f },
        { new Vector3(float.NaN, 0f, 0f), Vector3.UnitZ, 10f },
        { Vector3.Zero, new Vector3(0f, float.PositiveInfinity, 0f), 10f },
        { Vector3.Zero, Vector3.UnitZ, float.NaN },
        { Vector3.Zero, Vector3.UnitZ, -1f },
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void A_ray_of_zero_length_or_bad_numbers_hits_nothing_and_throws_nothing(Vector3 origin, Vector3 direction, float distance)
    {
        using var scene = new PhysicsScene();
        // The box lies on the +Z axis with its face at 4.5, so a valid ray of length 10 would hit
        // it and a miss can be put down to the bad value.
        PhysicsScene.Box("box", new Vector3(0f, 0f, 5f), Vector3.One);

        Assert.False(scene.World.Raycast(origin, direction, out RaycastHit hit, distance));
        // A miss must also leave the out value without a collider, so callers do not read a stale
        // hit.
        Assert.Null(hit.Collider);
        Assert.Equal(0, scene.World.RaycastNonAlloc(origin, direction, new RaycastHit[4], distance));
    }

    [Fact]
    public void Degenerate_and_out_of_range_triangles_are_left_out_with_one_warning()
    {
        using var scene = new PhysicsScene();
        Vector3[] vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(2f, 0f, 0f), new Vector3(float.NaN, 0f, 0f)];
        // Only 0,1,2 is usable. 0,1,3 lies on one line, 0,0,2 repeats a corner, index 9 is past
        // the five vertices, and vertex 4 holds NaN, which makes four of five left out.
        MeshCollider mesh = PhysicsScene.Add<MeshCollider>("ground", Vector3.Zero, m => m.SetTriangles(vertices,
            [0, 1, 2, 0, 1, 3, 0, 0, 2, 0, 1, 9, 0, 4, 2]));

        Assert.True(scene.World.Raycast(new Ray(new Vector3(0.2f, 1f, 0.2f), -Vector3.UnitY), out RaycastHit hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(1, mesh.TriangleCount);
        // Extra steps would expose a warning that is raised again each time the world advances.
        scene.Steps(3);
        Assert.Single(scene.Test.Log, e => e.Kind == LogKind.Warning && e.Message.Contains("4 of 5 triangles", StringComparison.Ordinal));

        // With its single triangle flat, this mesh has nothing to hit. The ray goes straight
        // through that line to show it is a miss, and the step after it must run without throwing.
        MeshCollider empty = PhysicsScene.Add<MeshCollider>("flat", new Vector3(0f, 5f, 0f), m => m.SetTriangles(vertices, [0, 1, 3]));
        Assert.False(empty.Raycast(new Ray(new Vector3(0.5f, 6f, 0f), -Vector3.UnitY), out _, 10f));
        scene.Steps(1);
    }
}
