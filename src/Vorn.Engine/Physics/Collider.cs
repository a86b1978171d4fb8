using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics;

/// <summary>
/// A shape on a scene object that ray casts hit and bodies collide with. A collider belongs to the nearest
/// <see cref="RigidBody"/> at or above its object; without one it is static. A trigger (<see cref="IsTrigger"/>)
/// stops nothing: it only reports what overlaps it. Its layer is its object's layer. Colliders take part
/// while they are enabled on an active object.
/// </summary>
/// <remarks>
/// The world reads a collider's placement from its transform at each physics step and at the first query of
/// a frame (<see cref="PhysicsWorld.SyncTransforms"/> forces it). Thread: main only.
/// </remarks>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;

    internal Vector3 BoundsMin;
    internal Vector3 BoundsMax;
    internal int WorldIndex = -1;
    internal int SeenStamp = int.MinValue;
    internal RigidBody? Body;
    internal PhysicsWorld? World;
    internal bool ShapeValid;

    /// <summary>Reports overlaps instead of colliding; ray casts pass through triggers unless asked.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                World?.MarkStructureChanged();
            }
        }
    }

    /// <summary>Coulomb friction, 0 and up; a contact uses the mean of both colliders' values.</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = PhysicsMath.NonNegative(value);
    }

    /// <summary>Restitution 0..1; a contact uses the larger of both colliders' values.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = PhysicsMath.Unit(value);
    }

    /// <summary>The body this collider moves with, or none for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            World?.RefreshAttachments();
            return Body;
        }
    }

    /// <summary>The world box around the shape where its transform stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            // a transform moved since the last sync makes the world read every moved transform again
            if (World is { } world)
            {
                if (SeenStamp != Transform.ChangeStamp)
                {
                    world.SyncTransforms();
                }
                else
                {
                    world.EnsureSynced();
                }
            }

            return Bounds.FromMinMax(BoundsMin, BoundsMax);
        }
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>Casts one ray against this collider alone (triggers included), in world space.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        World?.EnsureSynced();
        if (!ShapeValid || !PhysicsWorld.ValidRay(ray.Origin, ray.Direction, ref maxDistance)
            || !RaycastShape(ray.Origin, ray.Direction, maxDistance, out float distance, out Vector3 normal))
        {
            return false;
        }

        hit = new RaycastHit(this, ray.Origin + (ray.Direction * distance), normal, distance);
        return true;
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        World?.EnsureSynced();
        return ShapeValid ? ClosestPointOnShape(position) : position;
    }

    /// <summary>Recomputes the world shape and box from the transform; false when they are not finite.</summary>
    internal bool UpdateWorldShape()
    {
        Transform t = Transform;
        ShapeValid = ComputeWorldShape(t.LocalToWorldMatrix, t.Position, t.Rotation, t.LossyScale)
            && PhysicsMath.IsFinite(BoundsMin) && PhysicsMath.IsFinite(BoundsMax);
        SeenStamp = t.ChangeStamp;
        return ShapeValid;
    }

    internal abstract bool ComputeWorldShape(in Matrix4x4 localToWorld, Vector3 position, Quaternion rotation, Vector3 scale);

    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    internal abstract Vector3 ClosestPointOnShape(Vector3 position);

    /// <summary>Local inertia of a solid of this shape and <paramref name="mass"/> about its own centre.</summary>
    internal virtual Vector3 InertiaFor(float mass)
    {
        Vector3 size = BoundsMax - BoundsMin;
        return BoxInertia(mass, size);
    }

    internal static Vector3 BoxInertia(float mass, Vector3 size) => new(
        mass / 12f * ((size.Y * size.Y) + (size.Z * size.Z)),
        mass / 12f * ((size.X * size.X) + (size.Z * size.Z)),
        mass / 12f * ((size.X * size.X) + (size.Y * size.Y)));

    /// <summary>Centre of the shape in world space.</summary>
    internal virtual Vector3 WorldCentre => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Sets a shape setting and tells the world.</summary>
    private protected void Change<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    /// <summary>Tells the world the shape's settings changed.</summary>
    private protected void ShapeChanged()
    {
        SeenStamp = int.MinValue;
        World?.MarkShapeChanged(this);
    }

    protected sealed override void OnEnable() => Engine.Physics.Add(this);

    protected sealed override void OnDisable() => World?.Remove(this);
}
