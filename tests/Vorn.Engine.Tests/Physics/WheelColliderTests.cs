/*
 * Drives a four-wheeled car over flat ground and checks that suspension, motor, brakes and
 * steering act on its body as the numbers predict. The nested Car builds the ground, the chassis
 * and the wheels, so the PhysicsScene has to be open before a Car is created. The main test is one
 * continuous drive: each phase starts from the state the last one left, so changing a step count
 * or a torque shifts what follows. A second test checks that a wheel without ground under it
 * leaves its body alone.
 */
using System.Numerics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Physics;

public class WheelColliderTests
{
    private sealed class Car
    {
        public Car()
        {
            PhysicsScene.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
            BoxCollider chassis = PhysicsScene.Box("car", new Vector3(0f, 0.7f, 0f), new Vector3(2f, 0.5f, 4f));
            Body = PhysicsScene.Body(chassis, 1000f);
            // Moves the centre of mass 0.2 below the chassis centre, which makes the car harder to
            // tip in the turn.
            Body.CenterOfMass = new Vector3(0f, -0.2f, 0f);
            Wheels = new WheelCollider[4];
            // The order matters: the first two mounts are in front (positive Z) and the last two
            // behind, and Drive tells them apart by index alone.
            Vector3[] mounts = [new(-0.9f, 0f, 1.5f), new(0.9f, 0f, 1.5f), new(-0.9f, 0f, -1.5f), new(0.9f, 0f, -1.5f)];
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject("wheel" + i);
                // The wheels are children of the chassis, so the mounts are offsets from its
                // centre and the wheels travel with the body.
                go.Transform.SetParent(chassis.Transform, false);
                go.Transform.LocalPosition = mounts[i];
                WheelCollider wheel = go.AddComponent<WheelCollider>();
                wheel.Radius = 0.4f;
                Wheels[i] = wheel;
            }
        }

        public RigidBody Body { get; }

        /// <summary>Front left, front right, back left, back right.</summary>
        public WheelCollider[] Wheels { get; }

        /// <summary>
        /// Signed, so rolling backwards gives a negative value; the braking check relies on that.
        /// </summary>
        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

        /// <summary>
        /// Motor torque goes to the back wheels, steering to the front ones and the brake to all
        /// four. A call overwrites all three inputs, so an earlier motor torque ends with the next
        /// call.
        /// </summary>
        public void Drive(float motor, float brake, float steer)
        {
            for (int i = 0; i < 4; i++)
            {
                Wheels[i].MotorTorque = i >= 2 ? motor : 0f;
                Wheels[i].BrakeTorque = brake;
                Wheels[i].SteerAngle = i < 2 ? steer : 0f;
            }
        }
    }

    [Fact]
    public void A_car_settles_on_its_springs_then_accelerates_brakes_and_turns_as_its_torques_say()
    {
        using var scene = new PhysicsScene();
        var car = new Car();

        scene.Steps(100);
        // four springs of 35000 N/m carry 1000 kg: 0.07 m in; the wheel tops sit 0.63 above the ground
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.Equal(0.63f, car.Body.Transform.Position.Y, 0.02f);
        Assert.Equal(0f, car.ForwardSpeed, 0.05f);
        car.Wheels[0].GetWorldPose(out Vector3 wheelCentre, out _);
        Assert.Equal(0.4f, wheelCentre.Y, 0.02f);

        // 2 x 400 N m over 0.4 m is 2000 N on 1000 kg: 2 m/s^2 for a second
        car.Drive(400f, 0f, 0f);
        scene.Steps(50);
        Assert.Equal(2f, car.ForwardSpeed, 0.2f);
        Assert.Equal(0f, car.Body.Transform.Position.X, 0.01f);
        Assert.True(car.Wheels[2].Rpm > 0f);

        car.Drive(0f, 3000f, 0f);
        // Watches the speed after each step, because a final speed near zero would hide a car that
        // the brakes had briefly pushed backwards.
        float slowest = float.MaxValue;
        for (int i = 0; i < 75; i++)
        {
            scene.Steps(1);
            slowest = MathF.Min(slowest, car.ForwardSpeed);
        }

        Assert.Equal(0f, car.ForwardSpeed, 0.05f);
        Assert.True(slowest > -0.05f, $"braking backed the car up to {slowest}");

        float startZ = car.Body.Transform.Position.Z;
        car.Drive(300f, 0f, 20f);
        scene.Steps(150);
        // A forward X above 0.2 means a turn of more than about 11 degrees to the right, the side
        // that a positive steer angle stands for.
        Assert.True(car.Body.Transform.Forward.X > 0.2f, $"heading {car.Body.Transform.Forward}");
        Assert.True(car.Body.Transform.Position.X > 0.5f);
        Assert.True(car.Body.Transform.Position.Z > startZ + 1f);
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.98f);

        // the pose turns the front wheel's axle by the steer angle (its spin is about the axle)
        car.Wheels[0].GetWorldPose(out _, out Quaternion turned);
        // Rolling turns the wheel about its own X axis and leaves that axis in place, so only the
        // steering shows here: the cosine of 20 degrees, about 0.94.
        Vector3 axle = Vector3.Transform(Vector3.UnitX, turned);
        Assert.Equal(MathF.Cos(20f * MathF.PI / 180f), Vector3.Dot(axle, car.Body.Transform.Right), 1e-3f);
    }

    /// <summary>
    /// Gravity is off and there is no ground, so any velocity could come only from the wheel. The
    /// motor torque is set to show that it has no effect without contact, and the velocity must be
    /// exactly zero.
    /// </summary>
    [Fact]
    public void A_wheel_in_the_air_is_not_grounded_and_pushes_nothing()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        RigidBody body = PhysicsScene.Body(PhysicsScene.Box("crate", new Vector3(0f, 10f, 0f), Vector3.One));
        WheelCollider wheel = body.GameObject.AddComponent<WheelCollider>();
        wheel.MotorTorque = 500f;

        scene.Steps(10);

        Assert.False(wheel.IsGrounded);
        Assert.False(wheel.GetGroundHit(out _));
        Assert.Equal(Vector3.Zero, body.Velocity);
    }
}
