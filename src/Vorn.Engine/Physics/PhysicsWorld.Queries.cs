/*
 * Answers ray casts against the colliders of the world. Each query normalizes the direction,
 * refuses invalid rays, calls EnsureSynced and then runs a visitor over the static tree and over
 * the list of moving colliders. NearestHit shortens its reach with each hit to find the closest
 * one, while AllHits keeps the full reach and fills the caller's array. Both visitors are structs
 * that carry the result, so they are passed by ref.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Physics;

/// <remarks>
/// Ray casts: a direction that is zero or not finite, an origin that is not finite, or a distance that is
/// negative or not a number hits nothing; an infinite distance is allowed. A ray that starts inside a
/// sphere, capsule or box does not hit that shape; mesh triangles are hit from both sides.
/// </remarks>
public sealed partial class PhysicsWorld
{
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        CastNearest(origin, direction, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>
    /// Every hit along the ray, at most one per collider, written into <paramref name="results"/> in no
    /// particular order; hits beyond its length are dropped. Returns how many were written.
    /// </summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        return RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, triggers);
    }

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        _engine.CheckMainThread(nameof(RaycastNonAlloc));
        // Shapes get a unit direction, so distances are in world units however long the caller's
        // vector is.
        Vector3 d = VectorMath.NormalizeSafe(direction);
        // Refused before EnsureSynced, so an empty array or an invalid ray costs no
        // synchronization.
        if (results.Length == 0 || !ValidRay(origin, d, ref maxDistance))
        {
            return 0;
        }

        EnsureSynced();
        var visitor = new AllHits(this, origin, d, maxDistance, layerMask, triggers, results);
        _staticTree.Raycast(origin, d, ref visitor);
        // Moving colliders are not in the static tree and are tested one by one. They come second,
        // so when the array is short, static hits take the slots first.
        for (int i = 0; i < _moving.Count && visitor.Count < results.Length; i++)
        {
            visitor.Test(_moving[i]);
        }

        return visitor.Count;
    }

    /// <summary>Every hit along the ray in a new array, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        // A collider adds at most one hit, so one slot per collider is enough and no hit is cut
        // off.
        var buffer = new RaycastHit[Math.Max(16, _colliders.Count)];
        int count = RaycastNonAlloc(ray, buffer, maxDistance, layerMask, triggers);
        RaycastHit[] hits = buffer.AsSpan(0, count).ToArray();
        // Array.Sort is not stable, so hits at equal distances come in no defined order.
        Array.Sort(hits, static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>
    /// Expects a direction that has already been normalized: a unit vector has squared length 1 and
    /// a zero vector 0, and 0.5 separates them with room for rounding. Positive infinity passes the
    /// distance test.
    /// </summary>
    internal static bool ValidRay(Vector3 origin, Vector3 direction, ref float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f || !PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction)
            || direction.LengthSquared() < 0.5f)
        {
            return false;
        }

        return true;
    }

    /// <param name="skip">Colliders of this body are passed through (a wheel's own car).</param>
    internal bool CastNearest(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        TriggerQuery triggers, RigidBody? skip)
    {
        _engine.CheckMainThread(nameof(Raycast));
        // Assigned before the checks, so a refused ray and a miss both return an empty hit.
        hit = default;
        Vector3 d = VectorMath.NormalizeSafe(direction);
        if (!ValidRay(origin, d, ref maxDistance))
        {
            return false;
        }

        EnsureSynced();
        var visitor = new NearestHit(this, origin, d, maxDistance, layerMask, triggers, skip);
        _staticTree.Raycast(origin, d, ref visitor);
        for (int i = 0; i < _moving.Count; i++)
        {
            visitor.Test(_moving[i]);
        }

        if (visitor.Hit is not { } found)
        {
            return false;
        }

        // After a hit, MaxDistance is the hit's distance. From (0, 5, 0) along (0, -2, 0) the
        // direction becomes (0, -1, 0); a floor at height 0 gives distance 5 and point (0, 0, 0).
        hit = new RaycastHit(found, origin + (d * visitor.MaxDistance), visitor.Normal, visitor.MaxDistance);
        return true;
    }

    /// <summary>
    /// Decides whether a query may see a collider at all. The mask has one bit per layer: mask 9
    /// (binary 1001) takes layers 0 and 3 and refuses layer 1. A null skip excludes no body;
    /// without that check it would exclude colliders that have none.
    /// </summary>
    private static bool Takes(Collider collider, int layerMask, TriggerQuery triggers, RigidBody? skip) =>
        collider.ShapeValid
        && (triggers == TriggerQuery.Collide || !collider.IsTrigger)
        && (layerMask & (1 << collider.GameObject.Layer)) != 0
        && (skip is null || !ReferenceEquals(collider.Body, skip));

    private struct NearestHit : IRayVisitor
    {
        private readonly PhysicsWorld _world;
        private readonly Vector3 _origin;
        private readonly Vector3 _direction;
        private readonly int _mask;
        private readonly TriggerQuery _triggers;
        private readonly RigidBody? _skip;
        private readonly Vector3 _inverse;

        public NearestHit(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, int mask, TriggerQuery triggers, RigidBody? skip)
        {
            _world = world;
            _origin = origin;
            _direction = direction;
            _mask = mask;
            _triggers = triggers;
            _skip = skip;
            // Computed once per ray, because the box test needs it for each collider.
            _inverse = PhysicsMath.InverseDirection(direction);
            MaxDistance = maxDistance;
            Hit = null;
            Normal = default;
        }

        /// <summary>
        /// Starts as the caller's limit and drops to the distance of the best hit so far.
        /// </summary>
        public float MaxDistance { get; private set; }

        public Collider? Hit;
        public Vector3 Normal;

        public bool Visit(int item)
        {
            Test(_world._staticItems[item]);
            // Goes on after a hit, since a later item may still be nearer.
            return true;
        }

        public void Test(Collider collider)
        {
            // Ordered by cost: filters first, then the bounding box, then the exact shape. The box
            // test already uses the shortened reach, so colliders behind the best hit are dropped
            // early.
            if (Takes(collider, _mask, _triggers, _skip)
                && PhysicsMath.RayAabb(_origin, _inverse, collider.BoundsMin, collider.BoundsMax, MaxDistance, out _)
                && collider.RaycastShape(_origin, _direction, MaxDistance, out float distance, out Vector3 normal)
                && (Hit is null || distance < MaxDistance))
            {
                MaxDistance = distance;
                Hit = collider;
                Normal = normal;
            }
        }
    }

    private struct AllHits : IRayVisitor
    {
        private readonly PhysicsWorld _world;
        private readonly Vector3 _origin;
        private readonly Vector3 _direction;
        private readonly int _mask;
        private readonly TriggerQuery _triggers;
        private readonly RaycastHit[] _results;

        public AllHits(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, int mask, TriggerQuery triggers, RaycastHit[] results)
        {
            _world = world;
            _origin = origin;
            _direction = direction;
            _mask = mask;
            _triggers = triggers;
            _results = results;
            MaxDistance = maxDistance;
            Count = 0;
        }

        /// <summary>
        /// Stays fixed, unlike in NearestHit, because a near hit must not hide the ones behind it.
        /// </summary>
        public float MaxDistance { get; }

        public int Count;

        public bool Visit(int item)
        {
            Test(_world._staticItems[item]);
            // False once the array is full, since further items could not be stored.
            return Count < _results.Length;
        }

        public void Test(Collider collider)
        {
            // The count is checked here as well as in Visit and the caller's loop, so no path
            // writes past the end of the array. It comes first, which also spares the shape test
            // when there is no room.
            if (Count < _results.Length && Takes(collider, _mask, _triggers, null)
                && collider.RaycastShape(_origin, _direction, MaxDistance, out float distance, out Vector3 normal))
            {
                _results[Count++] = new RaycastHit(collider, _origin + (_direction * distance), normal, distance);
            }
        }
    }
}
