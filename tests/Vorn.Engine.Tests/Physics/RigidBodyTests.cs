/*
 * Drops, pushes and collides rigid bodies in a small 3D scene and compares where they end up and
 * how fast they move with figures worked out by hand. A test opens its own PhysicsScene first,
 * because the static helpers that create colliders and bodies take no scene argument. It then
 * attaches a body to whatever should move, advances the scene with Steps and reads positions and
 * velocities back through the transform and the body. One step covers 0.02 s, which the expected
 * values below depend on.
 */
using System.Numerics;
using Vorn.Engine.Physics;

namespace Vorn.Engine.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// The ground box is 1 high and centred 0.5 below boxTop, so its top face lies at boxTop and
    /// the ball's centre must rest one radius higher: 1 + 0.25 = 1.25 in the second case. X and Z
    /// must keep their starting values, so the contact may not push the ball sideways.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.25f, 1f)]
    public void A_ball_dropped_on_a_box_comes_to_rest_on_its_top(float radius, float boxTop)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("ground", new Vector3(0f, boxTop - 0.5f, 0f), new Vector3(10f, 1f, 10f));
        SphereCollider ball = PhysicsScene.Sphere("ball", new Vector3(0.3f, boxTop + 3f, -0.2f), radius);
        RigidBody body = PhysicsScene.Body(ball, 2f);

        // 250 steps are 5 s. The larger ball falls 2.5 units in about 0.7 s, which leaves the rest
        // for settling and falling asleep.
        scene.Steps(250);

        Vector3 p = ball.Transform.Position;
        Assert.Equal(boxTop + radius, p.Y, 0.01f);
        Assert.Equal(0.3f, p.X, 0.01f);
        Assert.Equal(-0.2f, p.Z, 0.01f);
        Assert.True(body.IsSleeping);
        Assert.Empty(scene.Test.Log);
    }

    /// <summary>
    /// The crate is 0.6 high, so its centre rests at 0.3. The dot product with the world's up axis
    /// allows a tilt of about 2.5 degrees, which catches a crate that came to rest on an edge.
    /// </summary>
    [Fact]
    public void A_box_dropped_on_a_box_rests_flat_at_its_half_height()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        BoxCollider crate = PhysicsScene.Box("crate", new Vector3(0f, 2f, 0f), new Vector3(1f, 0.6f, 1f));
        PhysicsScene.Body(crate, 5f);

        scene.Steps(300);

        Assert.Equal(0.3f, crate.Transform.Position.Y, 0.01f);
        Assert.True(Vector3.Dot(crate.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    /// <summary>
    /// The expected height is the distance from the ground at y = 0 to the top shape's centre: half
    /// the crate (0.3), the ball's radius (0.5), half the standing capsule (1) or, for the stack, a
    /// whole lower box plus half the upper one (0.6 + 0.3 = 0.9).
    /// </summary>
    [Theory]
    [InlineData("box on mesh", 0.3f)]
    [InlineData("ball on mesh", 0.5f)]
    [InlineData("standing capsule on box", 1f)]
    [InlineData("lying capsule on mesh", 0.5f)]
    [InlineData("box on box on box", 0.9f)]
    public void Shapes_dropped_on_the_ground_come_to_rest_at_their_height(string setup, float height)
    {
        using var scene = new PhysicsScene();
        // The setup name drives the test: its ending picks the ground here, and the whole name
        // picks the falling shape in the switch below.
        bool mesh = setup.EndsWith("mesh", StringComparison.Ordinal);
        if (mesh)
        {
            // Two triangles form a 10 by 10 square at y = 0. Their corners are ordered so that the
            // cross product of the edges points up, towards the falling shape.
            PhysicsScene.Add<MeshCollider>("ground", Vector3.Zero, m => m.SetTriangles(
                [new Vector3(-5f, 0f, -5f), new Vector3(-5f, 0f, 5f), new Vector3(5f, 0f, 5f), new Vector3(5f, 0f, -5f)], [0, 1, 2, 0, 2, 3]));
        }
        else
        {
            PhysicsScene.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        }

        // Names without an arm of their own build the stack, so a new setup needs its own arm
        // here.
        Collider top = setup switch
        {
            "box on mesh" => PhysicsScene.Box("crate", new Vector3(0.2f, 1f, 0.1f), new Vector3(1f, 0.6f, 1f)),
            "ball on mesh" => PhysicsScene.Sphere("ball", new Vector3(0.2f, 2f, 0.1f), 0.5f),
            "standing capsule on box" => PhysicsScene.Add<CapsuleCollider>("pole", new Vector3(0f, 2f, 0f), c => c.Height = 2f),
            "lying capsule on mesh" => PhysicsScene.Add<CapsuleCollider>("log", new Vector3(0f, 2f, 0f), c => c.Direction = 0),
            _ => Stack(),
        };
        PhysicsScene.Body(top, 3f);

        scene.Steps(300);

        Assert.Equal(height, top.Transform.Position.Y, 0.02f);
        Assert.True(top.AttachedRigidBody!.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// Gives the lower box its body here but returns the upper one without, because the caller adds
    /// a body to whatever it gets. The lower box starts in contact with the ground, and the upper
    /// one starts 0.3 above it (underside at 0.9, lower top at 0.6).
    /// </summary>
    private static Collider Stack()
    {
        PhysicsScene.Body(PhysicsScene.Box("lower", new Vector3(0f, 0.3f, 0f), new Vector3(1f, 0.6f, 1f)), 3f);
        return PhysicsScene.Box("upper", new Vector3(0f, 1.2f, 0f), new Vector3(0.8f, 0.6f, 0.8f));
    }

    /// <summary>
    /// Impulse and Force divide by the mass, the other two do not; Force and Acceleration also
    /// scale by the step time. So an impulse of 10 on 2 kg gives 5, and a force of 100 gives 100 /
    /// 2 * 0.02 = 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f, 10f)]
    [InlineData(ForceMode.Force, 2f, 100f, 1f)]
    [InlineData(ForceMode.Acceleration, 2f, 50f, 1f)]
    public void A_force_gives_the_velocity_its_mode_says(ForceMode mode, float mass, float amount, float expected)
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        RigidBody body = PhysicsScene.Body(PhysicsScene.Sphere("ball", Vector3.Zero, 0.5f), mass);

        body.AddForce(new Vector3(amount, 0f, 0f), mode);
        scene.Steps(1);

        Assert.Equal(expected, body.Velocity.X, 1e-4f);
        // The position already moves with the new velocity in the same step, for example 5 * 0.02
        // = 0.1 for the impulse.
        Assert.Equal(expected * 0.02f, body.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void Gravity_and_a_kinematic_body_are_told_apart()
    {
        using var scene = new PhysicsScene();
        RigidBody falling = PhysicsScene.Body(PhysicsScene.Sphere("falling", new Vector3(0f, 10f, 0f), 0.5f));
        RigidBody held = PhysicsScene.Body(PhysicsScene.Sphere("held", new Vector3(5f, 10f, 0f), 0.5f));
        held.IsKinematic = true;

        scene.Steps(50);

        // semi-implicit steps: y = 10 - g dt^2 n(n+1)/2
        Assert.Equal(10f - (9.81f * 0.02f * 0.02f * 50 * 51 / 2f), falling.Transform.Position.Y, 0.001f);
        Assert.Equal(-9.81f, falling.Velocity.Y, 0.001f);
        // Compared without a tolerance, since gravity must not move a kinematic body at all.
        Assert.Equal(10f, held.Transform.Position.Y);
    }

    [Fact]
    public void A_body_at_rest_sleeps_and_an_impulse_wakes_it()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        RigidBody body = PhysicsScene.Body(PhysicsScene.Sphere("ball", new Vector3(0f, 0.5f, 0f), 0.5f));

        // The ball starts in contact with the ground, its centre one radius up, so 0.8 s is enough
        // for it to fall asleep.
        scene.Steps(40);
        Assert.True(body.IsSleeping);

        body.AddForce(new Vector3(0f, 5f, 0f), ForceMode.Impulse);
        // Checked before the next step, so AddForce itself has to wake the body.
        Assert.False(body.IsSleeping);
        scene.Steps(5);
        Assert.True(body.Transform.Position.Y > 0.8f);
    }

    [Fact]
    public void A_moving_ball_hits_a_resting_one_and_hands_over_its_speed()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        SphereCollider a = PhysicsScene.Sphere("a", new Vector3(-2f, 0f, 0f), 0.5f);
        SphereCollider b = PhysicsScene.Sphere("b", new Vector3(0f, 0f, 0f), 0.5f);
        // Both colliders need full bounciness for the hit to lose no speed. The surfaces start 1
        // unit apart, so at 4 units per second they meet after 0.25 s, well within the 50 steps.
        a.Bounciness = 1f;
        b.Bounciness = 1f;
        RigidBody bodyA = PhysicsScene.Body(a);
        RigidBody bodyB = PhysicsScene.Body(b);
        bodyA.Velocity = new Vector3(4f, 0f, 0f);

        scene.Steps(50);

        // equal masses in an elastic head-on hit swap velocities
        Assert.Equal(0f, bodyA.Velocity.X, 0.05f);
        Assert.Equal(4f, bodyB.Velocity.X, 0.05f);
    }
}
