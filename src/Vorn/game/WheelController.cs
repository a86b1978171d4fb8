using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Game;

/// <summary>
/// Drives a four-wheeled car from the scripts' inputs: every frame it eases the front wheels' steering
/// towards the target, gives the back wheels motor torque by the throttle (or a timed reverse), brakes,
/// and puts the wheel models where their colliders are. It pushes the car and what it hits apart on
/// collisions, and calls named functions of the car's script table when the car enters or leaves a
/// trigger that carries a <see cref="RacingGameTriggerFunc"/>.
/// </summary>
/// <remarks>
/// Inputs that are not finite numbers are refused with a warning and the previous value stays. Thread:
/// main only; the driving runs in the frame update, the pushes and trigger calls in the physics step.
/// </remarks>
public sealed class WheelController : Behaviour, ICollisionListener, ITriggerListener, ITemplateFields
{
    public const string LogTag = "WheelController";

    /// <summary>Seconds of reverse per frame that <see cref="SetDriveBack"/> asks for.</summary>
    public const float DriveBackFrameSeconds = 0.0333f;

    private const float MinDownPush = 3f;

    private float _angle;
    private float _verticalAxis;
    private float _horizontalAxis;
    private bool _brake;
    private bool _halfBrake;
    private float _targetAngle;
    private bool _driveBack;
    private int _halfBrakeCount;
    private float _driveBackCount;

    public RigidBody? carBody;
    public float angleSpeed;
    public float maxAngle;
    public float motorTorqueValue;
    public float brakeTorqueValue;
    public WheelCollider? leftF;
    public WheelCollider? leftB;
    public WheelCollider? rightF;
    public WheelCollider? rightB;
    public Transform? modelLeftF;
    public Transform? modelLeftB;
    public Transform? modelRightF;
    public Transform? modelRightB;
    public float collisionRatio;
    public float minCollisionForce;
    public int collisionLayerMask;
    public float collisionSnapRatio;
    public int halfBrakeFrame;
    public LuaTable? luaTable;

    /// <summary>The steering angle both front wheels have now, degrees.</summary>
    public float Angle => _angle;

    public bool IsDrivingBack => _driveBack;

    public bool IsHalfBraking => _halfBrake;

    /// <summary>Takes the settings but <see cref="luaTable"/> from the car's scene object, by their field names.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        carBody = f.ComponentField<RigidBody>(nameof(carBody)) ?? carBody;
        angleSpeed = f.FloatField(nameof(angleSpeed), angleSpeed);
        maxAngle = f.FloatField(nameof(maxAngle), maxAngle);
        motorTorqueValue = f.FloatField(nameof(motorTorqueValue), motorTorqueValue);
        brakeTorqueValue = f.FloatField(nameof(brakeTorqueValue), brakeTorqueValue);
        leftF = f.ComponentField<WheelCollider>(nameof(leftF)) ?? leftF;
        leftB = f.ComponentField<WheelCollider>(nameof(leftB)) ?? leftB;
        rightF = f.ComponentField<WheelCollider>(nameof(rightF)) ?? rightF;
        rightB = f.ComponentField<WheelCollider>(nameof(rightB)) ?? rightB;
        modelLeftF = f.ComponentField<Transform>(nameof(modelLeftF)) ?? modelLeftF;
        modelLeftB = f.ComponentField<Transform>(nameof(modelLeftB)) ?? modelLeftB;
        modelRightF = f.ComponentField<Transform>(nameof(modelRightF)) ?? modelRightF;
        modelRightB = f.ComponentField<Transform>(nameof(modelRightB)) ?? modelRightB;
        collisionRatio = f.FloatField(nameof(collisionRatio), collisionRatio);
        minCollisionForce = f.FloatField(nameof(minCollisionForce), minCollisionForce);
        collisionLayerMask = f.IntField(nameof(collisionLayerMask), collisionLayerMask);
        collisionSnapRatio = f.FloatField(nameof(collisionSnapRatio), collisionSnapRatio);
        halfBrakeFrame = f.IntField(nameof(halfBrakeFrame), halfBrakeFrame);
    }

    public void SetVerticalAxis(float value)
    {
        if (Finite(value, nameof(SetVerticalAxis)))
        {
            _verticalAxis = value;
        }
    }

    public float GetVerticalAxis() => _verticalAxis;

    /// <summary>Stored for the scripts only; steering follows <see cref="SetTargetAngle"/>.</summary>
    public void SetHorizontalAxis(float value)
    {
        if (Finite(value, nameof(SetHorizontalAxis)))
        {
            _horizontalAxis = value;
        }
    }

    public float GetHorizontalAxis() => _horizontalAxis;

    public void SetBrake(bool value) => _brake = value;

    public bool GetBrake() => _brake;

    public void SetTargetAngle(float angle)
    {
        if (Finite(angle, nameof(SetTargetAngle)))
        {
            _targetAngle = angle;
        }
    }

    /// <summary>Brakes the back wheels for <see cref="halfBrakeFrame"/> frames; refused (either way) while one runs.</summary>
    public void SetHalfBrake(bool value)
    {
        if (_halfBrakeCount > 0)
        {
            return;
        }

        if (value)
        {
            _halfBrakeCount = halfBrakeFrame;
        }

        _halfBrake = value;
    }

    /// <summary>Reverses for <paramref name="frame"/> × 0.0333 s; refused (either way) while one runs.</summary>
    public void SetDriveBack(bool value, int frame)
    {
        if (_driveBackCount > 0f)
        {
            return;
        }

        if (value)
        {
            _driveBackCount = frame * DriveBackFrameSeconds;
        }

        _driveBack = value;
    }

    void ICollisionListener.OnCollisionEnter(Collision collision) => Push(collision);

    void ICollisionListener.OnCollisionStay(Collision collision) => Push(collision);

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<RacingGameTriggerFunc>() is { } trigger && !string.IsNullOrEmpty(trigger.enterFunc))
        {
            CallLuaFunction(trigger.enterFunc);
        }
    }

    void ITriggerListener.OnTriggerExit(Collider other)
    {
        if (other.GetComponent<RacingGameTriggerFunc>() is { } trigger && !string.IsNullOrEmpty(trigger.exitFunc))
        {
            CallLuaFunction(trigger.exitFunc);
        }
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        float target = _driveBack ? -_targetAngle : _targetAngle;
        target = target > 0f ? MathF.Min(target, maxAngle) : MathF.Max(target, -maxAngle);
        _angle = Mathf.MoveTowards(_angle, target, dt * angleSpeed * (_driveBack ? 2f : 1f));
        SetSteer(leftF, _angle);
        SetSteer(rightF, _angle);

        float motor = _halfBrake ? 0f : (_driveBack ? -2f : _verticalAxis) * motorTorqueValue;
        SetMotor(leftB, motor);
        SetMotor(rightB, motor);

        float brake = _brake ? brakeTorqueValue : 0f;
        SetBrake(leftF, brake);
        SetBrake(rightF, brake);
        float backBrake = _halfBrake ? brakeTorqueValue : 0f;
        SetBrake(leftB, backBrake);
        SetBrake(rightB, backBrake);

        if (_halfBrake)
        {
            _halfBrakeCount--;
            if (_halfBrakeCount < 0)
            {
                _halfBrake = false;
            }
        }

        if (_driveBack)
        {
            _driveBackCount -= dt;
            if (_driveBackCount < 0f)
            {
                _driveBack = false;
            }
        }

        Follow(leftF, modelLeftF);
        Follow(leftB, modelLeftB);
        Follow(rightF, modelRightF);
        Follow(rightB, modelRightB);
    }

    private void Push(Collision collision)
    {
        if (carBody is not { } car || !IsAlive(car))
        {
            return;
        }

        for (int i = 0; i < collision.ContactCount; i++)
        {
            ContactPoint contact = collision.GetContact(i);
            Collider other = contact.OtherCollider;
            if ((collisionLayerMask & (1 << other.GameObject.Layer)) == 0)
            {
                continue;
            }

            Vector3 n = contact.Normal;
            float s = MathF.Max(Vector3.Dot(car.Velocity, n), minCollisionForce);
            Vector3 f = s * n * collisionRatio;
            float h = MathF.Max(-f.Y, MinDownPush);
            car.AddForce(new Vector3(f.X, -h, f.Z), ForceMode.Impulse);
            if (other.AttachedRigidBody is { } body && !ReferenceEquals(body, car))
            {
                body.AddForce(new Vector3(-f.X, h, -f.Z), ForceMode.Impulse);
            }

            car.AddForce(new Vector3(0f, -car.Velocity.Length() * collisionSnapRatio, 0f), ForceMode.Impulse);
        }
    }

    /// <summary>Calls a function of the car's table as a method; errors are caught and logged, the car drives on.</summary>
    private void CallLuaFunction(string name)
    {
        LuaTable? table = luaTable;
        try
        {
            if (table is null || !table.IsAlive || table.GetFunction(name) is not { } function)
            {
                return;
            }

            using (function)
            {
                if (function.IsAlive && !function.Call(table))
                {
                    LogCallError(name, table, "the call raised an error (reported to the scripts)");
                }
            }
        }
        catch (Exception e)
        {
            LogCallError(name, table, e.Message);
        }
    }

    private void LogCallError(string name, LuaTable? table, string message) =>
        VORNLog.Error(LogTag, "function:" + name + "\ngo:" + VORNUtils.GetFullPath(GameObject) + "\nno luatable active:"
            + (table is null || !table.IsAlive ? "True" : "False") + "\n" + message);

    private bool Finite(float value, string operation)
    {
        if (float.IsFinite(value))
        {
            return true;
        }

        Vorn.Core.VORNLog.Warning("WheelController", $"{Name}: {operation} needs a finite number, not {value}.");
        return false;
    }

    private static void SetSteer(WheelCollider? wheel, float angle)
    {
        if (wheel is not null && IsAlive(wheel))
        {
            wheel.SteerAngle = angle;
        }
    }

    private static void SetMotor(WheelCollider? wheel, float torque)
    {
        if (wheel is not null && IsAlive(wheel))
        {
            wheel.MotorTorque = torque;
        }
    }

    private static void SetBrake(WheelCollider? wheel, float torque)
    {
        if (wheel is not null && IsAlive(wheel))
        {
            wheel.BrakeTorque = torque;
        }
    }

    private static void Follow(WheelCollider? wheel, Transform? model)
    {
        if (wheel is not null && IsAlive(wheel) && model is not null && IsAlive(model))
        {
            wheel.GetWorldPose(out Vector3 position, out Quaternion rotation);
            model.Position = position;
            model.Rotation = rotation;
        }
    }
}
