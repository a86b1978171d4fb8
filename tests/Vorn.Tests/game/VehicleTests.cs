/*
 * Drives a car, trigger gates and a racing camera through whole engine frames and checks the state
 * they leave behind. The nested Car builds the ground, body, wheels and controller in the engine
 * of a ScriptFixture, so the fixture has to exist before it. Its Run turns seconds into frames of
 * Step, which is also the fixed physics step, so the timing checks come down to counting frames.
 * The tests set controller inputs, run frames, then read torques, angles, speeds or log entries.
 * The collision and camera tests build smaller scenes and call the fixture's Frame themselves.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;
using Vorn.Game;
using Vorn.Tests.Script;

namespace Vorn.Tests.Game;

public class VehicleTests
{
    /// <summary>
    /// Seconds per frame, which also becomes the engine's fixed step in Car. The expected angles
    /// and durations depend on it: 0.26 s is 13 frames, for example.
    /// </summary>
    private const double Step = 0.02;

    /// <summary>A car on wide ground with its wheels, models and controller, driven by 0.02 s frames.</summary>
    private sealed class Car
    {
        public Car(ScriptFixture f)
        {
            F = f;
            f.Engine.Time.FixedDeltaTime = (float)Step;
            var ground = new GameObject("ground");
            // The ground box is 1 high, so its centre at -0.5 puts its top face at y = 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            Go = new GameObject("car");
            // The wheels are mounted level with this point and have a radius of 0.4, so at 0.7
            // they start 0.3 clear of the ground, and the body box, 0.25 deep below its centre,
            // has its underside at 0.45.
            Go.Transform.Position = new Vector3(0f, 0.7f, 0f);
            Go.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 4f);
            Body = Go.AddComponent<RigidBody>();
            Body.Mass = 1000f;
            // A centre of mass below the body's origin makes the car less likely to tip over in
            // the full-lock turn.
            Body.CenterOfMass = new Vector3(0f, -0.2f, 0f);
            Controller = Go.AddComponent<WheelController>();
            Controller.carBody = Body;
            Controller.angleSpeed = 40f;
            Controller.maxAngle = 30f;
            Controller.motorTorqueValue = 1500f;
            Controller.brakeTorqueValue = 3000f;
            // The order is front left, back left, front right, back right, with left at negative x
            // and front at positive z. The tuple assignments after the loop and the indexes used
            // in the tests depend on it.
            Vector3[] mounts = [new(-0.9f, 0f, 1.5f), new(-0.9f, 0f, -1.5f), new(0.9f, 0f, 1.5f), new(0.9f, 0f, -1.5f)];
            var wheels = new WheelCollider[4];
            var models = new Transform[4];
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject("wheel" + i);
                go.Transform.SetParent(Go.Transform, false);
                go.Transform.LocalPosition = mounts[i];
                wheels[i] = go.AddComponent<WheelCollider>();
                wheels[i].Radius = 0.4f;
                // The models get no parent, so their positions are world positions and can be
                // compared directly with a wheel's world pose.
                models[i] = new GameObject("model" + i).Transform;
            }

            (Controller.leftF, Controller.leftB, Controller.rightF, Controller.rightB) = (wheels[0], wheels[1], wheels[2], wheels[3]);
            (Controller.modelLeftF, Controller.modelLeftB, Controller.modelRightF, Controller.modelRightB) = (models[0], models[1], models[2], models[3]);
            Wheels = wheels;
            Models = models;
        }

        public ScriptFixture F { get; }

        public GameObject Go { get; }

        public RigidBody Body { get; }

        public WheelController Controller { get; }

        /// <summary>Front left, back left, front right, back right.</summary>
        public WheelCollider[] Wheels { get; }

        public Transform[] Models { get; }

        /// <summary>
        /// The projection on the car's own forward axis leaves out sideways and vertical motion and
        /// is negative while reversing.
        /// </summary>
        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Go.Transform.Forward);

        public float Yaw => QuaternionMath.ToEuler(Go.Transform.Rotation).Y;

        public void Run(double seconds)
        {
            // Rounding comes before the cast because the quotient can land just under a whole
            // number, and truncation would then lose a frame. 0.98 s gives 49 frames and 0.04 s
            // gives 2.
            for (int i = 0; i < (int)Math.Round(seconds / Step); i++)
            {
                F.Frame(Step);
            }
        }
    }

    [Fact]
    public void The_car_accelerates_brakes_reverses_for_its_time_and_steers()
    {
        using ScriptFixture f = new();
        var car = new Car(f);
        // The car first drops onto its suspension for 25 frames, so that the drive starts from
        // wheels on the ground.
        car.Run(0.5);

        car.Controller.SetVerticalAxis(1f);
        car.Run(2);
        float cruising = car.ForwardSpeed;
        Assert.True(cruising > 2f, "speed " + cruising);
        // Full axis puts the whole motorTorqueValue on a back wheel and nothing on a front one.
        Assert.Equal(1500f, car.Wheels[1].MotorTorque);
        Assert.Equal(0f, car.Wheels[0].MotorTorque);

        // The throttle goes to zero first, so the motor does not work against the brakes while the
        // slowdown is measured.
        car.Controller.SetVerticalAxis(0f);
        car.Controller.SetBrake(true);
        car.Run(2);
        Assert.True(car.ForwardSpeed < cruising * 0.2f, "braked to " + car.ForwardSpeed);
        car.Controller.SetBrake(false);

        car.Controller.SetDriveBack(true, 30);
        // Switching off at once does not cut the reversing short. It is still on after 49 frames
        // and off after 51, so the 30 passed above lasts about one second.
        car.Controller.SetDriveBack(false, 0);
        Assert.True(car.Controller.IsDrivingBack);
        car.Run(0.98);
        Assert.True(car.Controller.IsDrivingBack);
        Assert.Equal(-3000f, car.Wheels[3].MotorTorque);
        Assert.True(car.ForwardSpeed < -0.5f, "reversing at " + car.ForwardSpeed);
        car.Run(0.04);
        Assert.False(car.Controller.IsDrivingBack);

        // The car is braked out of its reverse roll first, so the yaw is taken near rest and the
        // turn measured later comes from driving forward.
        car.Controller.SetBrake(true);
        car.Run(2);
        car.Controller.SetBrake(false);
        float yaw = car.Yaw;
        car.Controller.SetVerticalAxis(1f);
        car.Controller.SetTargetAngle(50f);
        car.Run(0.26);
        // The angle moves at angleSpeed, 40 degrees per second: 13 frames of 0.8 make 10.4, inside
        // the tolerance of 0.5.
        Assert.Equal(10f, car.Controller.Angle, 0.5f);
        car.Run(2);
        // The target of 50 is cut to maxAngle. At 40 degrees per second 30 is reached in 0.75 s,
        // well within the time run.
        Assert.Equal(30f, car.Wheels[0].SteerAngle);
        Assert.Equal(30f, car.Wheels[2].SteerAngle);
        // DeltaAngle takes the shorter way round, so a yaw that wraps past a full turn still gives
        // a true signed difference.
        float turned = Mathf.DeltaAngle(yaw, car.Yaw);
        Assert.True(turned > 20f, "turned " + turned);

        car.Wheels[0].GetWorldPose(out Vector3 pose, out _);
        // No frame runs between the two reads, so the model must match the wheel exactly, with no
        // tolerance.
        Assert.Equal(pose, car.Models[0].Position);
    }

    /// <summary>
    /// A half brake of N frames holds the back brakes for N + 1 frames: with 2, frames one to three
    /// carry 3000 and the fourth carries 0. Just the state after the last frame is checked, which
    /// is why neighbouring frame counts have rows of their own.
    /// </summary>
    [Theory]
    [InlineData("brake without half brake: only the front wheels brake", true, false, 0, 1, 3000f, 0f)]
    [InlineData("half brake of 0 frames: the back wheels brake one frame", false, true, 0, 1, 0f, 3000f)]
    [InlineData("half brake of 0 frames: over after that frame", false, true, 0, 2, 0f, 0f)]
    [InlineData("half brake of 2 frames lasts three", false, true, 2, 3, 0f, 3000f)]
    [InlineData("half brake of 2 frames is over on the fourth", false, true, 2, 4, 0f, 0f)]
    public void Brakes_follow_their_flags_frame_by_frame(string because, bool brake, bool halfBrake, int halfBrakeFrame, int frames, float front, float back)
    {
        using ScriptFixture f = new();
        var car = new Car(f);
        car.Controller.halfBrakeFrame = halfBrakeFrame;
        car.Controller.SetBrake(brake);
        car.Controller.SetHalfBrake(halfBrake);
        car.Run(Step * frames);
        // Assert.True is used because it accepts a message, so a failing row prints its reason.
        Assert.True(front == car.Wheels[0].BrakeTorque && front == car.Wheels[2].BrakeTorque, because);
        Assert.True(back == car.Wheels[1].BrakeTorque && back == car.Wheels[3].BrakeTorque, because);
    }

    [Fact]
    public void Inputs_that_are_not_numbers_are_refused_and_the_car_drives_on()
    {
        using ScriptFixture f = new();
        var car = new Car(f);
        // A valid value goes in first, so that a refused NaN, which leaves 0.5, can be told from
        // an input reset to 0.
        car.Controller.SetVerticalAxis(0.5f);
        car.Controller.SetVerticalAxis(float.NaN);
        car.Controller.SetTargetAngle(float.PositiveInfinity);
        car.Run(0.1);
        Assert.Equal(0.5f, car.Controller.GetVerticalAxis());
        Assert.Equal(0f, car.Controller.Angle);
        Assert.Contains(f.Core.Log.Entries, e => e.Text.Contains("SetVerticalAxis needs a finite number", StringComparison.Ordinal));
        // A NaN that slipped into the torque would spread into the body's velocity, so this checks
        // the physics side as well as the stored input.
        Assert.True(float.IsFinite(car.Body.Velocity.X));
    }

    [Fact]
    public void A_collision_pushes_the_car_down_by_at_least_three()
    {
        using ScriptFixture f = new();
        // Without gravity, the downward velocity checked at the end can only come from the
        // collision.
        f.Engine.Physics.Gravity = Vector3.Zero;
        var wall = new GameObject("wall") { Layer = 8 };
        wall.Transform.Position = new Vector3(0f, 0f, 2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        var car = new GameObject("car");
        // The wall's near face is at z = 1.5 and the sphere reaches 1.05 + 0.5 = 1.55, so the two
        // already overlap by 0.05 and touch in the first frame.
        car.Transform.Position = new Vector3(0f, 0f, 1.05f);
        car.AddComponent<SphereCollider>().Radius = 0.5f;
        RigidBody body = car.AddComponent<RigidBody>();
        body.Mass = 2f;
        WheelController controller = car.AddComponent<WheelController>();
        controller.carBody = body;
        // The mask has just bit 8 set, which matches the wall's layer.
        controller.collisionLayerMask = 1 << 8;
        controller.collisionRatio = 1f;

        f.Frame(0.02);

        // The car hardly moves into the wall, so the minimum push of 3 applies: 3 divided by the
        // mass of 2 gives 1.5 downwards.
        Assert.Equal(-1.5f, body.Velocity.Y, 1e-3f);
    }

    [Fact]
    public void Trigger_functions_are_called_once_per_entry_and_exit_and_errors_are_logged()
    {
        using ScriptFixture f = new();
        var car = new Car(f);
        var gate = new GameObject("gate");
        gate.Transform.Position = new Vector3(0f, 1f, 12f);
        Trigger(gate);
        RacingGameTriggerFunc names = gate.AddComponent<RacingGameTriggerFunc>();
        names.enterFunc = "OnGate";
        names.stayFunc = "OnStay";
        names.exitFunc = "OnLeave";
        var silent = new GameObject("silent");
        // This trigger lies before the gate. The car is 4 long, so its tail leaves here at z = 8.5
        // and its nose reaches the gate at z = 9.5: the error in Broken happens first, and the
        // gate's calls show that the controller carried on.
        silent.Transform.Position = new Vector3(0f, 1f, 6f);
        Trigger(silent);
        silent.AddComponent<RacingGameTriggerFunc>().exitFunc = "Broken";
        f.State.SetGlobal("car", car.Controller);
        // The colon functions take the table as self, and OnGate records whether the controller
        // passed the same table it was given.
        f.Run("""
            calls = {}
            local t = {}
            function t:OnGate() calls[#calls + 1] = 'enter:' .. tostring(self == t) end
            function t:OnStay() calls[#calls + 1] = 'stay' end
            function t:OnLeave() calls[#calls + 1] = 'exit' end
            function t:Broken() error('boom') end
            car.luaTable = t
            """);

        car.Controller.SetVerticalAxis(1f);
        car.Run(6);
        f.Run("seen = table.concat(calls, ',')");

        // OnStay is wired as well, so a call of the stay function would put an extra entry in the
        // list and fail here.
        Assert.Equal("enter:true,exit", f.Global<string>("seen"));
        Assert.True(car.Go.Transform.Position.Z > 20f);
        Assert.Contains(f.Core.Log.Entries, e => e.Text.Contains("function:Broken\ngo:car\nno luatable active:False\n", StringComparison.Ordinal));
    }

    private static void Trigger(GameObject go)
    {
        BoxCollider box = go.AddComponent<BoxCollider>();
        // At 10 wide the box covers the lane even if the car drifts, and at 3 high it spans the
        // body's height.
        box.Size = new Vector3(10f, 3f, 1f);
        box.IsTrigger = true;
    }

    [Fact]
    public void The_racing_camera_turns_towards_the_heading_and_keeps_still_in_its_dead_band()
    {
        using ScriptFixture f = new();
        var pivot = new GameObject("pivot");
        RacingCarCameraController camera = new GameObject("camera").AddComponent<RacingCarCameraController>();
        camera.rotationNode = pivot.Transform;
        camera.rotationSpeed = 90f;
        camera.startAngle = 10f;
        f.Frame(0.1);
        // The first frame puts the node at startAngle without turning it there.
        Assert.Equal(10f, QuaternionMath.ToEuler(pivot.Transform.LocalRotation).Y, 1e-3f);

        camera.SetTargetRotation(40f);
        f.Frame(0.1);
        // One frame of 0.1 s at 90 degrees per second turns 9 degrees: 10 + 9 = 19.
        Assert.Equal(19f, camera.RealAngle, 1e-3f);
        // Three more frames are enough, through 28 and 37 to 40. The remaining ones show that the
        // camera stops there and does not overshoot.
        for (int i = 0; i < 10; i++)
        {
            f.Frame(0.1);
        }

        Assert.Equal(40f, camera.RealAngle, 1e-3f);
        // The new target is 0.09 degrees away, inside the dead band, so the angle must stay
        // exactly as it was.
        camera.SetTargetRotation(40.09f);
        f.Frame(0.1);
        Assert.Equal(40f, camera.RealAngle);
        Assert.Equal(40f, QuaternionMath.ToEuler(pivot.Transform.LocalRotation).Y, 1e-2f);
    }
}
