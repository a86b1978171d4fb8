using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics;

/// <summary>
/// A wheel of a body at or above its object: a ray from the suspension's top along the body's down finds the
/// ground within <see cref="SuspensionDistance"/> + <see cref="Radius"/>. The spring and damper push the body
/// up at the wheel; the motor torque over the radius drives it along the wheel's forward (the body's forward
/// turned by <see cref="SteerAngle"/> degrees about its up), the brake torque over the radius holds it back
/// without ever reversing it, and the grip cancels sliding sideways. Longitudinal and sideways forces are
/// each bounded by the grip times the suspension force.
/// </summary>
/// <remarks>
/// The wheel's top is <see cref="Center"/> in its object's space. It ignores its own body's colliders and all
/// triggers. Thread: main only; its forces are computed in the physics step.
/// </remarks>
public sealed class WheelCollider : Behaviour, ITemplateFields
{
    private float _steerAngle;
    private float _motorTorque;
    private float _brakeTorque;
    private float _compression;
    private float _spinAngle;
    private float _spinSpeed;
    private bool _grounded;
    private WheelHit _hit;

    internal RigidBody? Body;

    /// <summary>The top of the suspension in the object's space.</summary>
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>Longest travel of the suspension, metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Spring rate, newtons per metre of compression.</summary>
    public float Spring { get; set; } = 35000f;

    /// <summary>Damper rate, newtons per metre per second of compression speed.</summary>
    public float Damper { get; set; } = 4500f;

    /// <summary>Friction of the tyre on the ground along and across the wheel.</summary>
    public float ForwardGrip { get; set; } = 1f;

    public float SidewaysGrip { get; set; } = 1f;

    /// <summary>Layers of the ground the wheel stands on.</summary>
    public int LayerMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Degrees about the body's up; positive turns the wheel's forward towards the body's right.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set => Set(ref _steerAngle, value);
    }

    /// <summary>Newton-metres driving the wheel; negative drives backwards.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set => Set(ref _motorTorque, value);
    }

    /// <summary>Newton-metres holding the wheel, 0 and up.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set => Set(ref _brakeTorque, MathF.Max(0f, value));
    }

    public bool IsGrounded => _grounded;

    /// <summary>
    /// Takes "center", "radius", "suspensionDistance", "spring", "damper", "forwardGrip" and "sidewaysGrip"
    /// from a template.
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        Center = f.Vector3Field("center", Center);
        Radius = f.FloatField("radius", Radius);
        SuspensionDistance = f.FloatField("suspensionDistance", SuspensionDistance);
        Spring = f.FloatField("spring", Spring);
        Damper = f.FloatField("damper", Damper);
        ForwardGrip = f.FloatField("forwardGrip", ForwardGrip);
        SidewaysGrip = f.FloatField("sidewaysGrip", SidewaysGrip);
    }

    /// <summary>Revolutions per minute of the wheel as it rolls.</summary>
    public float Rpm => _spinSpeed / (2f * MathF.PI) * 60f;

    public RigidBody? AttachedRigidBody
    {
        get
        {
            Engine.Physics.RefreshAttachments();
            return Body;
        }
    }

    /// <summary>The ground contact of the last step; false when the wheel hangs free.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where the wheel's centre is and how it is turned (steer and spin), for a model that follows it.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Transform t = Transform;
        Quaternion frame = Body is { } body ? body.Transform.Rotation : t.Rotation;
        Vector3 down = Vector3.Transform(-Vector3.UnitY, frame);
        float travel = SuspensionDistance - _compression;
        position = t.TransformPoint(Center) + (down * travel);
        rotation = frame * QuaternionMath.Euler(0f, _steerAngle, 0f) * QuaternionMath.Euler(_spinAngle * Mathf.Rad2Deg, 0f, 0f);
    }

    internal void ApplySuspension(PhysicsWorld world, float dt)
    {
        if (Body is { Sleeping: true })
        {
            // a sleeping car keeps its wheels' last contact
            return;
        }

        _grounded = false;
        if (Body is not { IsDynamic: true } body || !(Radius > 0f) || !(SuspensionDistance >= 0f))
        {
            return;
        }

        Transform t = Transform;
        Quaternion frame = body.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, frame);
        Vector3 top = t.TransformPoint(Center);
        float reach = SuspensionDistance + Radius;
        float previous = _compression;
        if (!world.CastNearest(top, -up, out RaycastHit ground, reach, LayerMask, TriggerQuery.Ignore, body))
        {
            _compression = 0f;
            _spinSpeed *= 0.99f;
            return;
        }

        _grounded = true;
        _compression = Math.Clamp(reach - ground.Distance, 0f, SuspensionDistance);
        float compressionSpeed = (_compression - previous) / dt;
        float load = MathF.Max(0f, (Spring * _compression) + (Damper * compressionSpeed));

        Vector3 normal = ground.Normal;
        Vector3 heading = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, QuaternionMath.Euler(0f, _steerAngle, 0f)), frame);
        Vector3 forward = VectorMath.NormalizeSafe(heading - (normal * Vector3.Dot(heading, normal)));
        Vector3 sideways = Vector3.Cross(normal, forward);
        Vector3 contact = ground.Point;
        Vector3 velocity = body.GetPointVelocity(contact);
        if (ground.RigidBody is { } other)
        {
            velocity -= other.GetPointVelocity(contact);
        }

        float forwardSpeed = Vector3.Dot(velocity, forward);
        float sidewaysSpeed = Vector3.Dot(velocity, sideways);
        float share = body.Mass / Math.Max(1, body.WheelCount);

        // braking takes away at most the speed the wheel has, so it stops a car but never backs it up
        float drive = _motorTorque / Radius;
        float brake = _brakeTorque / Radius;
        float stop = MathF.Abs(forwardSpeed) * share / dt;
        float longitudinal = forwardSpeed > 0.01f ? drive - MathF.Min(brake, stop + MathF.Max(drive, 0f))
            : forwardSpeed < -0.01f ? drive + MathF.Min(brake, stop + MathF.Max(-drive, 0f))
            : drive - Math.Clamp(drive, -brake, brake);
        float gripForward = ForwardGrip * load;
        longitudinal = Math.Clamp(longitudinal, -gripForward, gripForward);

        float lateral = -sidewaysSpeed * share / dt;
        float gripSideways = SidewaysGrip * load;
        lateral = Math.Clamp(lateral, -gripSideways, gripSideways);

        // traction acts at the suspension's top, which keeps a car from tipping over its wheels
        Vector3 force = (up * load) + (forward * longitudinal) + (sideways * lateral);
        Vector3 arm = top - body.WorldCenterOfMass;
        body.Force += force;
        body.Torque += Vector3.Cross(arm, force);

        _spinSpeed = forwardSpeed / Radius;
        _hit = new WheelHit(ground.Collider!, contact, normal, forward, sideways, load,
            forwardSpeed == 0f ? 0f : longitudinal / MathF.Max(gripForward, 1e-3f), sidewaysSpeed);
    }

    internal void AdvanceSpin(float dt) => _spinAngle = (_spinAngle + (_spinSpeed * dt)) % (2f * MathF.PI);

    protected override void OnEnable() => Engine.Physics.Add(this);

    protected override void OnDisable() => Engine.Physics.Remove(this);

    private void Set(ref float field, float value)
    {
        if (!float.IsFinite(value) || field == value)
        {
            return;
        }

        field = value;
        Body?.WakeUp();
    }
}
