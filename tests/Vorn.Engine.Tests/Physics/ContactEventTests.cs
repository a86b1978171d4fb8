/*
 * Checks which contact callbacks the physics world sends, in what order and to which objects, and
 * how stepping copes with disabled simulation and non-finite input. Recorder components write each
 * callback down as text, and Collapse shortens repeated entries so a whole contact can be compared
 * as a short list. Most scenarios advance the world by hand through Steps, which makes the number
 * of reports predictable from speed and distance. The last two tests also go through Frame, to
 * cover the engine's own stepping.
 */
using System.Numerics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Physics;

public class ContactEventTests
{
    /// <summary>
    /// Implements both listener interfaces, so one component can log solid contacts and trigger
    /// overlaps in the order they arrive. Seen holds one line per callback.
    /// </summary>
    private sealed class Recorder : Behaviour, ICollisionListener, ITriggerListener
    {
        public List<string> Seen { get; } = new();

        public List<ContactPoint> Contacts { get; } = new();

        public void OnCollisionEnter(Collision collision)
        {
            Seen.Add("enter " + collision.GameObject.Name);
            // Keeps the first contact point of each enter only, so Contacts[0] belongs to the
            // first collision that began.
            Contacts.Add(collision.GetContact(0));
        }

        public void OnCollisionStay(Collision collision) => Seen.Add("stay " + collision.GameObject.Name);

        public void OnCollisionExit(Collision collision) => Seen.Add("exit " + collision.GameObject.Name);

        public void OnTriggerEnter(Collider other) => Seen.Add("trigger enter " + other.Name);

        public void OnTriggerStay(Collider other) => Seen.Add("trigger stay " + other.Name);

        public void OnTriggerExit(Collider other) => Seen.Add("trigger exit " + other.Name);
    }

    /// <summary>
    /// Only neighbouring repeats are merged: "stay a", "stay a", "exit a", "stay a" becomes "stay a
    /// x2", "exit a x1", "stay a x1". A contact that breaks and starts again therefore stays
    /// visible as extra entries.
    /// </summary>
    private static List<string> Collapse(List<string> seen)
    {
        // runs of the same report become one entry with a count, so the order reads at a glance
        var result = new List<string>();
        foreach (string s in seen)
        {
            // The " x" is part of the match, so a name that merely begins with another name is not
            // counted as the same report.
            if (result.Count > 0 && result[^1].StartsWith(s + " x", StringComparison.Ordinal))
            {
                // Skips the text and the two characters " x" to reach the number: for "stay a x2"
                // it parses "2" and the entry becomes "stay a x3".
                int n = int.Parse(result[^1][(s.Length + 2)..], System.Globalization.CultureInfo.InvariantCulture);
                result[^1] = s + " x" + (n + 1);
            }
            else
            {
                result.Add(s + " x1");
            }
        }

        return result;
    }

    [Fact]
    public void Triggers_report_enter_stay_and_exit_in_order_on_both_sides()
    {
        using var scene = new PhysicsScene();
        // Without gravity the ball keeps a straight line and a constant speed, which the step
        // count below depends on.
        scene.World.Gravity = Vector3.Zero;
        BoxCollider gate = PhysicsScene.Box("gate", new Vector3(0f, 0f, 2f), new Vector3(2f, 2f, 1f));
        gate.IsTrigger = true;
        Recorder atGate = gate.GameObject.AddComponent<Recorder>();
        SphereCollider ball = PhysicsScene.Sphere("ball", Vector3.Zero, 0.25f);
        Recorder atBall = ball.GameObject.AddComponent<Recorder>();
        RigidBody body = PhysicsScene.Body(ball);
        body.Velocity = new Vector3(0f, 0f, 5f);

        // 0.1 m per step: the ball overlaps the gate from z = 1.3 to 2.7, 15 steps
        scene.Steps(40);

        // The first of the 15 overlapping steps is the enter and the other 14 are stays; the exit
        // comes on the first step outside. The remaining steps must add nothing.
        Assert.Equal(["trigger enter ball x1", "trigger stay ball x14", "trigger exit ball x1"], Collapse(atGate.Seen));
        Assert.Equal(["trigger enter gate x1", "trigger stay gate x14", "trigger exit gate x1"], Collapse(atBall.Seen));
        // A trigger only reports, so passing through it must not slow the ball.
        Assert.Equal(5f, body.Velocity.Z, 1e-4f);
    }

    [Fact]
    public void A_trigger_switched_off_while_inside_gives_an_exit_and_static_pairs_give_nothing()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        SphereCollider zone = PhysicsScene.Sphere("zone", Vector3.Zero, 2f);
        zone.IsTrigger = true;
        Recorder atZone = zone.GameObject.AddComponent<Recorder>();
        SphereCollider rock = PhysicsScene.Sphere("rock", Vector3.Zero, 0.5f);
        SphereCollider ball = PhysicsScene.Sphere("ball", new Vector3(1f, 0f, 0f), 0.5f);
        Recorder atBall = ball.GameObject.AddComponent<Recorder>();
        // The kinematic body makes the ball a moving party, so its overlap with the zone is
        // reported, while zone and rock have no body and form the silent static pair.
        PhysicsScene.Body(ball).IsKinematic = true;

        scene.Steps(2);
        // Two steps give one enter and one stay. Disabling the zone must then produce the exit on
        // a later step, and just once over the two that follow.
        zone.Enabled = false;
        scene.Steps(2);

        Assert.Equal(["trigger enter zone x1", "trigger stay zone x1", "trigger exit zone x1"], Collapse(atBall.Seen));
        Assert.DoesNotContain(atZone.Seen, s => s.Contains(rock.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void Collisions_report_enter_stay_and_exit_with_contact_points_and_normals()
    {
        using var scene = new PhysicsScene();
        BoxCollider ground = PhysicsScene.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        Recorder atGround = ground.GameObject.AddComponent<Recorder>();
        SphereCollider ball = PhysicsScene.Sphere("ball", new Vector3(0f, 1f, 0f), 0.5f);
        Recorder atBall = ball.GameObject.AddComponent<Recorder>();
        RigidBody body = PhysicsScene.Body(ball);

        // The ball's underside starts 0.5 above the ground, so 30 steps, or 0.6 s, leave time to
        // land and rest before it is thrown upwards.
        scene.Steps(30);
        // At 6 m/s the ball leaves the ground within the next 0.1 s, which ends the contact and
        // gives the exit.
        body.Velocity = new Vector3(0f, 6f, 0f);
        scene.Steps(5);

        List<string> seen = Collapse(atBall.Seen);
        Assert.Equal("enter ground x1", seen[0]);
        Assert.StartsWith("stay ground x", seen[1], StringComparison.Ordinal);
        Assert.Equal("exit ground x1", seen[2]);
        // Exactly three entries means the contact never broke and restarted through a bounce or
        // jitter while the ball rested.
        Assert.Equal(3, seen.Count);
        // The number of stays depends on when the ball lands, so the counts are cut off and just
        // the order is compared.
        Assert.Equal(["enter ball", "stay ball", "exit ball"], Collapse(atGround.Seen).Select(s => s[..s.IndexOf(" x", StringComparison.Ordinal)]));

        // seen from the ball the normal points up, out of the ground; from the ground it points down
        ContactPoint fromBall = atBall.Contacts[0];
        Assert.True(Vector3.Distance(Vector3.UnitY, fromBall.Normal) < 1e-4f);
        // The ground box is 1 high and centred at -0.5, so its top, where they touch, is at y = 0.
        Assert.Equal(0f, fromBall.Point.Y, 0.05f);
        Assert.Same(ball, fromBall.ThisCollider);
        Assert.Same(ground, fromBall.OtherCollider);
        Assert.True(Vector3.Distance(-Vector3.UnitY, atGround.Contacts[0].Normal) < 1e-4f);
    }

    [Fact]
    public void A_collision_names_the_other_body_s_object_and_reaches_the_body_s_object_too()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var cart = new GameObject("cart");
        RigidBody cartBody = cart.AddComponent<RigidBody>();
        // The recorder sits on the cart, which has the body but no collider of its own; the
        // collider is on the child. Callbacks must therefore travel from the bumper to the object
        // that holds the body.
        Recorder atCart = cart.AddComponent<Recorder>();
        var bumper = new GameObject("bumper");
        bumper.Transform.SetParent(cart.Transform, false);
        bumper.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        bumper.AddComponent<SphereCollider>().Radius = 0.5f;
        // The gap is 3 - 1 - 0.5 - 0.5 = 1 m, which takes 10 steps at 5 m/s, so 15 steps are
        // enough to see the enter.
        SphereCollider ball = PhysicsScene.Sphere("ball", new Vector3(0f, 0f, 3f), 0.5f);
        Recorder atBall = ball.GameObject.AddComponent<Recorder>();
        PhysicsScene.Body(ball);
        cartBody.Velocity = new Vector3(0f, 0f, 5f);

        // the bumper reaches the ball after 0.2 s
        scene.Steps(15);

        // The ball is told "cart" and not "bumper", because the collision's GameObject is the one
        // with the body.
        Assert.Equal("enter cart", atBall.Seen[0]);
        Assert.Equal("enter ball", atCart.Seen[0]);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        SphereCollider zone = PhysicsScene.Sphere("zone", Vector3.Zero, 2f);
        zone.IsTrigger = true;
        // Added ahead of the recorder, so if listeners are called in component order the exception
        // comes before the call that must still be made.
        zone.GameObject.AddComponent<Thrower>();
        Recorder after = zone.GameObject.AddComponent<Recorder>();
        PhysicsScene.Body(PhysicsScene.Sphere("ball", Vector3.Zero, 0.5f)).IsKinematic = true;

        // A single step gives the enter and no stay, which is why the list below has one entry and
        // one error is expected.
        scene.Steps(1);

        Assert.Equal(["trigger enter ball"], after.Seen);
        Assert.Single(scene.Test.Errors, e => e.Contains("OnTriggerEnter", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void The_engine_steps_physics_at_its_fixed_step_unless_simulation_is_switched_off()
    {
        using var scene = new PhysicsScene();
        RigidBody body = PhysicsScene.Body(PhysicsScene.Sphere("ball", new Vector3(0f, 10f, 0f), 0.5f));

        // A frame of 0.1 s holds five fixed steps of 0.02 s.
        scene.Test.Frame(0.1);
        Assert.Equal(5, scene.World.StepCount);
        Assert.True(body.Transform.Position.Y < 10f);

        scene.World.AutoSimulation = false;
        float y = body.Transform.Position.Y;
        // With automatic simulation off, a frame must move nothing and add no step, so the manual
        // call below brings the count from 5 to 6.
        scene.Test.Frame(0.1);
        Assert.Equal(y, body.Transform.Position.Y);
        scene.World.Simulate(0.02f);
        Assert.Equal(6, scene.World.StepCount);
    }

    [Theory]
    [InlineData("force")]
    [InlineData("position")]
    [InlineData("velocity")]
    public void A_body_given_a_number_that_is_not_finite_is_reset_with_one_warning(string what)
    {
        using var scene = new PhysicsScene();
        RigidBody body = PhysicsScene.Body(PhysicsScene.Sphere("ball", new Vector3(0f, 10f, 0f), 0.5f));
        // Lets the body fall for a while, so there is a recent valid position, away from the
        // start, to compare with after the reset.
        scene.Steps(10);
        Vector3 good = body.Transform.Position;

        switch (what)
        {
            case "force":
                body.AddForce(new Vector3(float.NaN, 0f, 0f));
                break;
            case "position":
                body.Transform.Position = new Vector3(0f, float.PositiveInfinity, 0f);
                break;
            default:
                body.Velocity = new Vector3(0f, float.NaN, 0f);
                break;
        }

        // The world advances by a frame and again by hand, so a warning repeated on later steps
        // would break the single-warning check.
        scene.Test.Frame(0.02);
        scene.Steps(1);

        Assert.Single(scene.Test.Log, e => e.Kind == LogKind.Warning && e.Message.Contains("RigidBody on ball", StringComparison.Ordinal));
        Assert.True(float.IsFinite(body.Transform.Position.Y));
        // The body must carry on from about where it was: no higher than the last valid position
        // and less than 0.1 below it, not back at the origin or its start.
        Assert.True(body.Transform.Position.Y <= good.Y && body.Transform.Position.Y > good.Y - 0.1f);
        Assert.True(float.IsFinite(body.Velocity.Y));
    }
}
