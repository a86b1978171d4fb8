using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics;

/// <summary>Where a ray met a collider: the point, the surface normal there and the distance from the origin.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit; none for an empty hit.</summary>
    public Collider? Collider { get; }

    public Vector3 Point { get; }

    /// <summary>Unit normal of the surface, facing the ray.</summary>
    public Vector3 Normal { get; }

    public float Distance { get; }

    public Transform? Transform => Collider?.Transform;

    public GameObject? GameObject => Collider?.GameObject;

    public RigidBody? RigidBody => Collider?.AttachedRigidBody;
}
