using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics;

/// <summary>
/// Makes its object move under the physics world: mass, velocity, gravity, drag, forces and impulses, and
/// collisions through the colliders at or below its object. A kinematic body is moved by its transform or by
/// <see cref="MovePosition"/> and pushes others without being pushed. A body that stays still for
/// <see cref="PhysicsWorld.SleepDelay"/> seconds sleeps until something touches, pushes or moves it.
/// </summary>
/// <remarks>
/// The body writes its pose into its transform after each step. A pose or force that is not finite resets
/// the body to its last good pose at rest, with one warning. Thread: main only.
/// </remarks>
public sealed class RigidBody : Behaviour, ITemplateFields
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _centerOfMass;
    private Vector3? _inertiaOverride;

    internal PhysicsWorld? World;
    internal Vector3 Force;
    internal Vector3 Torque;
    internal Vector3 InverseInertia;
    internal Vector3 PseudoVelocity;
    internal Vector3 PseudoAngularVelocity;
    internal Vector3 Position;
    internal Quaternion Rotation = Quaternion.Identity;
    internal Vector3 GoodPosition;
    internal Quaternion GoodRotation = Quaternion.Identity;
    internal Vector3? KinematicTarget;
    internal Quaternion? KinematicRotationTarget;
    internal int SeenStamp = int.MinValue;
    internal float StillTime;
    internal int StepsSeen;
    internal int WrittenStep = -1;
    internal bool Sleeping;
    internal bool Poisoned;
    internal bool MassDirty = true;
    internal int ColliderCount;
    internal int WheelCount;

    /// <summary>
    /// Takes "mass", "drag", "angularDrag", "useGravity", "isKinematic" and "centerOfMass" from a template; a mass
    /// that is not positive and finite is refused with a warning.
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        float mass = f.FloatField("mass", Mass);
        if (mass > 0f && float.IsFinite(mass))
        {
            Mass = mass;
        }
        else
        {
            Engine.Log(LogKind.Warning, $"RigidBody on {Name}: a mass of {mass} is refused; it stays {Mass}.");
        }

        Drag = f.FloatField("drag", Drag);
        AngularDrag = f.FloatField("angularDrag", AngularDrag);
        UseGravity = f.BoolField("useGravity", UseGravity);
        IsKinematic = f.BoolField("isKinematic", IsKinematic);
        CenterOfMass = f.Vector3Field("centerOfMass", CenterOfMass);
    }

    /// <summary>Kilograms; values that are not positive and finite are refused.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = PhysicsMath.Mass(value);
            MassDirty = true;
        }
    }

    /// <summary>Linear damping per second, 0 and up.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = PhysicsMath.NonNegative(value);
    }

    /// <summary>Angular damping per second, 0 and up.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = PhysicsMath.NonNegative(value);
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Moved by its transform, not by forces or collisions; others still collide with it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            WakeUp();
        }
    }

    /// <summary>Metres per second, world space. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            WakeUp();
        }
    }

    /// <summary>Radians per second about world axes. Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            _angularVelocity = value;
            WakeUp();
        }
    }

    /// <summary>The centre of mass in the object's space (the object's origin by default).</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            _centerOfMass = value;
            MassDirty = true;
        }
    }

    /// <summary>The centre of mass in world space as of the last step or sync.</summary>
    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(_centerOfMass, Rotation);

    /// <summary>Principal moments about the body's own axes; computed from the colliders unless set.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            World?.RefreshMass(this);
            return new Vector3(Invert(InverseInertia.X), Invert(InverseInertia.Y), Invert(InverseInertia.Z));
        }

        set
        {
            _inertiaOverride = Vector3.Abs(value);
            MassDirty = true;
        }
    }

    public bool IsSleeping => Sleeping;

    internal bool IsDynamic => !_isKinematic;

    internal float InverseMass => _isKinematic ? 0f : 1f / _mass;

    internal Vector3? InertiaOverride => _inertiaOverride;

    /// <summary>The velocity without waking the body, for the solver.</summary>
    internal ref Vector3 LinearVelocity => ref _velocity;

    internal ref Vector3 Spin => ref _angularVelocity;

    /// <summary>Adds a force (or impulse, acceleration, velocity change) through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Impulse:
                _velocity += force * InverseMass;
                break;
            case ForceMode.VelocityChange:
                _velocity += _isKinematic ? Vector3.Zero : force;
                break;
            case ForceMode.Acceleration:
                Force += force * _mass;
                break;
            default:
                Force += force;
                break;
        }

        WakeUp();
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force) || !Accept(position))
        {
            return;
        }

        World?.EnsureSynced();
        Vector3 torque = Vector3.Cross(position - WorldCenterOfMass, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    /// <summary>Adds a torque (newton-metres) or angular impulse about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(torque) || _isKinematic)
        {
            return;
        }

        World?.RefreshMass(this);
        switch (mode)
        {
            case ForceMode.Impulse:
                _angularVelocity += ApplyInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                _angularVelocity += torque;
                break;
            case ForceMode.Acceleration:
                Torque += MultiplyInertia(torque);
                break;
            default:
                Torque += torque;
                break;
        }

        WakeUp();
    }

    /// <summary>The velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves a kinematic body to a world position over the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Accept(position))
        {
            KinematicTarget = position;
            WakeUp();
        }
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (PhysicsMath.IsFinite(rotation))
        {
            KinematicRotationTarget = QuaternionMath.NormalizeSafe(rotation);
            WakeUp();
        }
    }

    public void Sleep()
    {
        Sleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    public void WakeUp()
    {
        Sleeping = false;
        StillTime = 0f;
    }

    /// <summary>World inverse inertia times a vector.</summary>
    internal Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (_isKinematic)
        {
            return Vector3.Zero;
        }

        Quaternion inverse = Quaternion.Conjugate(Rotation);
        Vector3 local = Vector3.Transform(v, inverse) * InverseInertia;
        return Vector3.Transform(local, Rotation);
    }

    internal void SetInverseInertia(Vector3 inertia) =>
        InverseInertia = new Vector3(Invert(inertia.X), Invert(inertia.Y), Invert(inertia.Z));

    /// <summary>Drops motion and pending forces and goes back to the last good pose.</summary>
    internal void ResetMotion()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        Force = Vector3.Zero;
        Torque = Vector3.Zero;
        PseudoVelocity = Vector3.Zero;
        PseudoAngularVelocity = Vector3.Zero;
        KinematicTarget = null;
        KinematicRotationTarget = null;
        Poisoned = false;
    }

    protected override void OnEnable()
    {
        Engine.Physics.Add(this);
        WakeUp();
    }

    protected override void OnDisable() => World?.Remove(this);

    private Vector3 MultiplyInertia(Vector3 v)
    {
        Quaternion inverse = Quaternion.Conjugate(Rotation);
        Vector3 local = Vector3.Transform(v, inverse);
        local = new Vector3(local.X * Invert(InverseInertia.X), local.Y * Invert(InverseInertia.Y), local.Z * Invert(InverseInertia.Z));
        return Vector3.Transform(local, Rotation);
    }

    // a bad vector is not added: the body is reset at the next step, with one warning
    private bool Accept(Vector3 v)
    {
        if (PhysicsMath.IsFinite(v))
        {
            return true;
        }

        Poisoned = true;
        return false;
    }

    private static float Invert(float v) => v > 1e-12f && float.IsFinite(v) ? 1f / v : 0f;
}
