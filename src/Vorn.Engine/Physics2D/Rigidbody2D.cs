using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics2D;

/// <summary>
/// Makes its object move in the X-Y plane under the 2D physics: mass, velocity, spin about Z, gravity, drag,
/// forces and the contacts of the 2D colliders at or below its object. A kinematic body moves only by its
/// velocity or <see cref="MovePosition"/> and pushes dynamic ones; a static one does not move.
/// </summary>
/// <remarks>
/// The body writes its position (keeping its Z) and its turn about Z into its transform after each step. A
/// force or pose that is not finite leaves the body at rest where it last was, with one warning.
/// Thread: main only.
/// </remarks>
public sealed class Rigidbody2D : Behaviour, ITemplateFields
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;

    internal Physics2DWorld? World;
    internal Vector2 Position;
    internal float Angle;
    internal Vector2 Force;
    internal float Torque;
    internal float InverseMass;
    internal float InverseInertia;
    internal Vector2? Target;
    internal int SeenStamp = int.MinValue;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    public bool IsKinematic
    {
        get => BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    internal bool IsDynamic => BodyType == RigidbodyType2D.Dynamic;

    /// <summary>Kilograms; values that are not positive and finite are refused.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = PhysicsMath.Mass(value);
        }
    }

    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float GravityScale { get; set; } = 1f;

    public float Drag
    {
        get => _drag;
        set => _drag = PhysicsMath.NonNegative(value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = PhysicsMath.NonNegative(value);
    }

    /// <summary>Keeps the body from turning.</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>Metres per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>Where the body stands now, in the plane.</summary>
    public Vector2 PositionNow
    {
        get
        {
            World?.Sync();
            return World is null ? To2D(Transform.Position) : Position;
        }
    }

    /// <summary>Takes "bodyType" (0 dynamic, 1 kinematic, 2 static), "mass", "gravityScale", "drag" and "freezeRotation" from a template.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        int type = f.IntField("bodyType", (int)BodyType);
        BodyType = Enum.IsDefined((RigidbodyType2D)type) ? (RigidbodyType2D)type : RigidbodyType2D.Dynamic;
        float mass = f.FloatField("mass", Mass);
        if (mass > 0f && float.IsFinite(mass))
        {
            Mass = mass;
        }

        GravityScale = f.FloatField("gravityScale", GravityScale);
        Drag = f.FloatField("drag", Drag);
        FreezeRotation = f.BoolField("freezeRotation", FreezeRotation);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y))
        {
            Engine.Log(LogKind.Warning, $"A force that is not finite was given to the 2D body of '{GameObject.Name}'; ignored.");
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            if (IsDynamic)
            {
                Velocity += force / _mass;
            }
        }
        else
        {
            Force += force;
        }
    }

    public void AddTorque(float torque)
    {
        if (float.IsFinite(torque))
        {
            Torque += torque;
        }
    }

    /// <summary>Moves the body to the point over the next step (kinematic bodies push what they meet on the way).</summary>
    public void MovePosition(Vector2 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y))
        {
            Target = position;
        }
    }

    internal static Vector2 To2D(Vector3 v) => new(v.X, v.Y);

    internal static float AngleOf(Quaternion q) =>
        MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));

    protected override void OnEnable() => Engine.Physics2D.Add(this);

    protected override void OnDisable() => World?.Remove(this);
}
