/*
 * Reduces a capsule to a world-space segment, PointA to PointB, and a radius; the surface is every
 * point at that radius from the segment. ComputeWorldShape derives the three values from the
 * settings and the object's transform, and the ray, closest-point and inertia methods read them,
 * so it has to run before those. The ray test takes the nearest hit among the cylinder wall and
 * two end spheres.
 */
using System.Numerics;

namespace Vorn.Engine.Physics;

/// <summary>
/// A capsule: a centre, a radius and a total height (caps included) along one of the object's axes
/// (<see cref="Direction"/> 0 x, 1 y, 2 z). The height scales with that axis, the radius with the larger
/// of the two others.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    internal Vector3 PointA;
    internal Vector3 PointB;
    internal float WorldRadius;

    public Vector3 Center
    {
        get => _center;
        set => Change(ref _center, value);
    }

    public float Radius
    {
        get => _radius;
        set => Change(ref _radius, MathF.Max(0f, value));
    }

    public float Height
    {
        get => _height;
        set => Change(ref _height, MathF.Max(0f, value));
    }

    /// <summary>The axis the capsule lies along: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            // Values outside 0 to 2 throw before anything is stored, since the number later
            // indexes the scale's components.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 2);
            _direction = value;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override Vector3 WorldCentre => (PointA + PointB) * 0.5f;

    internal override bool ComputeWorldShape(in Matrix4x4 localToWorld, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Vector3 axis = _direction == 0 ? Vector3.UnitX : _direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 s = Vector3.Abs(scale);
        float along = s[_direction];
        // The modulo picks the two other axes: for direction 1 these are 2 and 0.
        float across = MathF.Max(s[(_direction + 1) % 3], s[(_direction + 2) % 3]);
        WorldRadius = _radius * across;
        // Half the segment is half the height less one cap. Height 2 and radius 0.5 under scale
        // (1, 3, 2) give radius 1 and half 3 - 1 = 2. A height below two radii clamps to 0, which
        // leaves a sphere.
        float half = MathF.Max(0f, (_height * along * 0.5f) - WorldRadius);
        Vector3 centre = Vector3.Transform(_center, localToWorld);
        Vector3 worldAxis = Vector3.Transform(axis, rotation);
        PointA = centre - (worldAxis * half);
        PointB = centre + (worldAxis * half);
        BoundsMin = Vector3.Min(PointA, PointB) - new Vector3(WorldRadius);
        BoundsMax = Vector3.Max(PointA, PointB) + new Vector3(WorldRadius);
        // A NaN or infinite radius reports the shape as unusable.
        return float.IsFinite(WorldRadius);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        RayCapsule(origin, direction, PointA, PointB, WorldRadius, maxDistance, out distance, out normal);

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        Vector3 axisPoint = PhysicsMath.ClosestOnSegment(PointA, PointB, position, out _);
        Vector3 offset = position - axisPoint;
        float length = offset.Length();
        // A point inside, or exactly on the axis, returns here, so the division never sees a zero
        // length.
        return length <= WorldRadius ? position : axisPoint + (offset * (WorldRadius / length));
    }

    internal override Vector3 InertiaFor(float mass)
    {
        // a solid cylinder of the whole height is close enough for the solver
        float r2 = WorldRadius * WorldRadius;
        // The segment leaves out the caps, so a radius is added back at each end.
        float h = Vector3.Distance(PointA, PointB) + (2f * WorldRadius);
        float along = 0.5f * mass * r2;
        float across = mass * ((3f * r2) + (h * h)) / 12f;
        // The smaller-radius term belongs to the capsule's own axis, so it goes into that axis's
        // component. With mass 12, radius 0.5 and height 2, along is 1.5 and across 4.75.
        return _direction == 0 ? new Vector3(along, across, across)
            : _direction == 1 ? new Vector3(across, along, across)
            : new Vector3(across, across, along);
    }

    /// <summary>A ray that starts inside the capsule does not hit it.</summary>
    internal static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // Written as a negation so that a NaN radius is refused along with zero and negative ones.
        if (!(radius > 0f))
        {
            return false;
        }

        // With the start known to be outside, the first root of each surface is the entry, and the
        // nearest entry is the capsule's. A start exactly on the surface passes on.
        Vector3 onAxis = PhysicsMath.ClosestOnSegment(a, b, origin, out _);
        if (Vector3.DistanceSquared(onAxis, origin) < radius * radius)
        {
            return false;
        }

        Vector3 ba = b - a, oa = origin - a;
        float baba = Vector3.Dot(ba, ba);
        float best = float.PositiveInfinity;
        // A segment of almost no length has no cylinder wall; the spheres alone answer.
        if (baba > PhysicsMath.Epsilon)
        {
            float bard = Vector3.Dot(ba, direction), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(direction, oa);
            // Coefficients of k2 t² + 2 k1 t + k0 = 0 for the endless cylinder, multiplied through
            // by baba to avoid divisions. This form needs a direction of unit length.
            float k2 = baba - (bard * bard);
            float k1 = (baba * rdoa) - (baoa * bard);
            float k0 = (baba * oa.LengthSquared()) - (baoa * baoa) - (radius * radius * baba);
            float h = (k1 * k1) - (k2 * k0);
            // k2 nears zero when the ray runs along the axis, where only an end sphere can be
            // entered first; a negative h means the line misses the cylinder.
            if (k2 > PhysicsMath.Epsilon && h >= 0f)
            {
                float t = (-k1 - MathF.Sqrt(h)) / k2;
                // Position along the segment scaled by baba: 0 is a, baba is b. Hits beyond either
                // end are left to the spheres. For a = (0, -0.5, 0), b = (0, 0.5, 0), radius 0.5
                // and a ray from (-3, 0, 0) along +x, h is 0.25, t is 2.5 and y is 0.5, a wall
                // hit.
                float y = baoa + (t * bard);
                if (t >= 0f && y > 0f && y < baba)
                {
                    best = t;
                    normal = (oa + (direction * t) - (ba * (y / baba))) / radius;
                }
            }
        }

        if (SphereCollider.RaySphere(origin, direction, a, radius, maxDistance, out float ta, out Vector3 na) && ta < best)
        {
            best = ta;
            normal = na;
        }

        if (SphereCollider.RaySphere(origin, direction, b, radius, maxDistance, out float tb, out Vector3 nb) && tb < best)
        {
            best = tb;
            normal = nb;
        }

        // The wall hit has not been held against maxDistance until here.
        if (best > maxDistance)
        {
            return false;
        }

        distance = best;
        normal = Vector3.Normalize(normal);
        return true;
    }
}
