/*
 * Keeps a ball collider's local centre and radius, and caches the world-space ball that its
 * queries work on. ComputeWorldShape fills that cache and the bounds from the transform; ray
 * casts, closest points and inertia then read only the cached values, so it has to run before
 * them.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Physics;

/// <summary>A ball: a centre in the object's space and a radius scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider, ITemplateFields
{
    private Vector3 _center;
    private float _radius = 0.5f;

    internal Vector3 WorldCenter;
    internal float WorldRadius;

    public Vector3 Center
    {
        get => _center;
        set => Change(ref _center, value);
    }

    public float Radius
    {
        get => _radius;
        // Negative values become 0, but NaN passes through Max and is rejected later by
        // ComputeWorldShape's finite check.
        set => Change(ref _radius, MathF.Max(0f, value));
    }

    /// <summary>Takes "center", "radius" and "isTrigger" from a template.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        Center = f.Vector3Field("center", Center);
        Radius = f.FloatField("radius", Radius);
        IsTrigger = f.BoolField("isTrigger", IsTrigger);
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override Vector3 WorldCentre => WorldCenter;

    internal override bool ComputeWorldShape(in Matrix4x4 localToWorld, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        WorldCenter = Vector3.Transform(_center, localToWorld);
        WorldRadius = _radius * PhysicsMath.MaxAbs(scale);
        BoundsMin = WorldCenter - new Vector3(WorldRadius);
        BoundsMax = WorldCenter + new Vector3(WorldRadius);
        // A radius of 0 still counts as a valid shape.
        return float.IsFinite(WorldRadius);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        RaySphere(origin, direction, WorldCenter, WorldRadius, maxDistance, out distance, out normal);

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        Vector3 offset = position - WorldCenter;
        float length = offset.Length();
        // The inside test also covers a zero length, so the division never sees 0.
        return length <= WorldRadius ? position : WorldCenter + (offset * (WorldRadius / length));
    }

    /// <summary>
    /// A solid ball has 2/5·m·r² about each axis: mass 10 and world radius 0.5 give 1.
    /// </summary>
    internal override Vector3 InertiaFor(float mass) => new(0.4f * mass * WorldRadius * WorldRadius);

    /// <summary>A ray that starts inside the ball does not hit it.</summary>
    internal static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // Solves t² + 2bt + c = 0 for the ray, which holds only for a unit direction.
        Vector3 m = origin - centre;
        float b = Vector3.Dot(m, direction);
        float c = m.LengthSquared() - (radius * radius);
        // A start exactly on the surface (c = 0) goes on and hits at distance 0.
        if (c < 0f || (c > 0f && b > 0f))
        {
            return false;
        }

        float discriminant = (b * b) - c;
        if (discriminant < 0f)
        {
            return false;
        }

        // The nearer root: from 5 units away, straight at a ball of radius 1, b = -5 and c = 24
        // give 5 - 1 = 4.
        distance = MathF.Max(0f, -b - MathF.Sqrt(discriminant));
        if (distance > maxDistance)
        {
            return false;
        }

        // With radius 0 the hit point is the centre, and normalizing a zero offset would give NaN.
        normal = radius > 0f ? Vector3.Normalize(origin + (direction * distance) - centre) : -direction;
        return true;
    }
}
