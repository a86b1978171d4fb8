/*
 * Finds the contact points between two colliders as position, normal and signed depth, where a
 * negative depth is a gap no wider than the offset. Collide puts the pair into one fixed order and
 * picks a routine by shape type; Overlap runs the same path with offset zero and asks only whether
 * any point came out. Capsules are reduced to spheres placed along their axis, so sphere, capsule
 * and mesh contacts meet in a few shared helpers. Two boxes use a separating axis search followed
 * by corner tests. Mesh routines first gather nearby triangle indices, then test them one by one.
 * No state is kept between calls.
 */
using System.Numerics;

namespace Vorn.Engine.Physics;

/// <summary>
/// Contact points between two collider shapes, written into a <see cref="Manifold"/> whose normals push the
/// first collider away from the second. Points are reported while the shapes overlap or lie within
/// <c>offset</c> of each other. Mesh against mesh gives nothing. Thread: main.
/// </summary>
internal static class ContactTests
{
    /// <summary>
    /// Appends to the manifold without clearing it, so the caller supplies an empty one when it
    /// wants this pair alone. Shapes farther apart than the offset add nothing.
    /// </summary>
    public static void Collide(Collider a, Collider b, float offset, ref Manifold manifold)
    {
        // The switches below hold each mixed pair in one order only: sphere, capsule, box, mesh.
        // ShapeKind values therefore have to rise in that order, or a mixed pair would match no
        // case and yield no contact.
        if (a.Kind > b.Kind)
        {
            // A separate manifold keeps points already in the caller's one from being negated
            // along with the new ones. The swapped call cannot swap again, since its first kind is
            // now the lower.
            var flipped = default(Manifold);
            Collide(b, a, offset, ref flipped);
            for (int i = 0; i < flipped.Count; i++)
            {
                ManifoldPoint p = flipped[i];
                // Only the normal depends on which collider comes first; the point and the depth
                // are the same from both sides.
                manifold.Add(p.Point, -p.Normal, p.Depth);
            }

            return;
        }

        switch (a)
        {
            case SphereCollider sphere:
                SphereAgainst(sphere.WorldCenter, sphere.WorldRadius, b, offset, ref manifold);
                break;
            case CapsuleCollider capsule:
                CapsuleAgainst(capsule, b, offset, ref manifold);
                break;
            case BoxCollider box when b is BoxCollider other:
                BoxBox(box, other, offset, ref manifold);
                break;
            case BoxCollider box when b is MeshCollider mesh:
                BoxMesh(box, mesh, offset, ref manifold);
                break;
        }
    }

    /// <summary>Whether two shapes overlap (touching counts), for triggers.</summary>
    public static bool Overlap(Collider a, Collider b)
    {
        var manifold = default(Manifold);
        Collide(a, b, 0f, ref manifold);
        return manifold.Count > 0;
    }

    private static void SphereAgainst(Vector3 c, float r, Collider b, float offset, ref Manifold m)
    {
        switch (b)
        {
            case SphereCollider s:
                SpherePoint(c, r, s.WorldCenter, s.WorldRadius, offset, ref m);
                break;
            case CapsuleCollider capsule:
                SpherePoint(c, r, PhysicsMath.ClosestOnSegment(capsule.PointA, capsule.PointB, c, out _), capsule.WorldRadius, offset, ref m);
                break;
            case BoxCollider box:
                SphereBox(c, r, box, offset, ref m);
                break;
            case MeshCollider mesh:
                SphereMesh(c, r, mesh, offset, ref m);
                break;
        }
    }

    /// <summary>Sphere c, r against a sphere (or a capsule's nearest axis point) at q with radius rq.</summary>
    private static void SpherePoint(Vector3 c, float r, Vector3 q, float rq, float offset, ref Manifold m)
    {
        // Two unit spheres with centres 1.5 apart have depth 1 + 1 - 1.5 = 0.5. The point lies 1 -
        // 0.25 = 0.75 from q, halfway through the overlap.
        Vector3 d = c - q;
        float distance = d.Length();
        float depth = r + rq - distance;
        if (depth < -offset)
        {
            return;
        }

        // Coinciding centres give no direction, and dividing by their distance would produce NaN,
        // so straight up stands in as the normal.
        Vector3 n = distance > PhysicsMath.Epsilon ? d / distance : Vector3.UnitY;
        m.Add(q + (n * (rq - (depth * 0.5f))), n, depth);
    }

    private static void SphereBox(Vector3 c, float r, BoxCollider box, float offset, ref Manifold m)
    {
        // Clamping in the box's own axes gives its nearest point. A clamped value equal to the
        // input means that the centre is inside or on the surface, where there is no outward
        // offset to take a normal from.
        Vector3 local = box.ToLocal(c);
        Vector3 h = box.HalfExtents;
        Vector3 clamped = Vector3.Clamp(local, -h, h);
        if (clamped != local)
        {
            Vector3 surface = box.ToWorld(clamped);
            Vector3 d = c - surface;
            float distance = d.Length();
            float depth = r - distance;
            if (depth >= -offset && distance > PhysicsMath.Epsilon)
            {
                m.Add(surface, d / distance, depth);
            }

            return;
        }

        // the centre is inside: leave through the nearest face
        int axis = 0;
        float best = float.PositiveInfinity;
        float sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            // The smallest distance to a face is the shortest way out. With half extents of 1, a
            // centre at local (0.8, 0, 0) and radius 0.5, X wins with 0.2 and the depth is 0.7:
            // moving that far along +X leaves the ball just touching. On a tie the earlier axis
            // stays.
            float toFace = h[i] - MathF.Abs(local[i]);
            if (toFace < best)
            {
                best = toFace;
                axis = i;
                sign = local[i] >= 0f ? 1f : -1f;
            }
        }

        Vector3 n = box.Axis(axis) * sign;
        m.Add(c - (n * (h[axis] - MathF.Abs(local[axis]))), n, r + best);
    }

    private static void SphereMesh(Vector3 c, float r, MeshCollider mesh, float offset, ref Manifold m)
    {
        var visitor = default(TriangleCollector);
        // The search box is the ball's own box grown by the offset, so triangles that are near but
        // not yet touching are gathered too.
        Vector3 reach = new(r + offset);
        mesh.OverlapTriangles(c - reach, c + reach, ref visitor);
        for (int i = 0; i < visitor.Count; i++)
        {
            SphereTriangle(c, r, mesh, visitor[i], offset, ref m);
        }
    }

    /// <summary>A ball against one mesh triangle; on a seam between triangles of one plane it takes the plane's normal.</summary>
    private static void SphereTriangle(Vector3 c, float r, MeshCollider mesh, int triangle, float offset, ref Manifold m)
    {
        mesh.Triangle(triangle, out Vector3 a, out Vector3 b, out Vector3 t, out Vector3 faceNormal);
        Vector3 q = PhysicsMath.ClosestOnTriangle(c, a, b, t);
        Vector3 d = c - q;
        float distance = d.Length();
        // Turning the normal towards the ball's centre makes a triangle collide from both sides.
        Vector3 face = Vector3.Dot(faceNormal, c - a) >= 0f ? faceNormal : -faceNormal;
        if (mesh.IsFlatAt(triangle, q))
        {
            // the point below the centre, as the neighbour in the plane would give it (so the two merge)
            float height = Vector3.Dot(d, face);
            float depthOnFace = r - height;
            if (depthOnFace >= -offset && distance <= r + offset)
            {
                m.Add(c - (face * height), face, depthOnFace);
            }

            return;
        }

        float depth = r - distance;
        if (depth >= -offset)
        {
            // At an outer edge or corner the push runs from the nearest point to the centre. When
            // the centre lies on the triangle that direction vanishes, so the face normal is used.
            m.Add(q, distance > PhysicsMath.Epsilon ? d / distance : face, depth);
        }
    }

    private static void CapsuleAgainst(CapsuleCollider capsule, Collider b, float offset, ref Manifold m)
    {
        Vector3 p0 = capsule.PointA, p1 = capsule.PointB;
        float r = capsule.WorldRadius;
        switch (b)
        {
            case CapsuleCollider other:
            {
                // This pair of nearest axis points carries the contact when the capsules cross,
                // where the ends may be far from the other axis.
                PhysicsMath.ClosestBetweenSegments(p0, p1, other.PointA, other.PointB, out Vector3 c1, out Vector3 c2);
                SpherePoint(c1, r, c2, other.WorldRadius, offset, ref m);

                // lying side by side, the ends give a second point so the pair does not roll on one
                Vector3 e0 = PhysicsMath.ClosestOnSegment(other.PointA, other.PointB, p0, out _);
                Vector3 e1 = PhysicsMath.ClosestOnSegment(other.PointA, other.PointB, p1, out _);
                SpherePoint(p0, r, e0, other.WorldRadius, offset, ref m);
                SpherePoint(p1, r, e1, other.WorldRadius, offset, ref m);
                break;
            }

            case BoxCollider box:
            {
                // Testing both ends gives a capsule lying on a face two supports; the third ball
                // below covers a box edge that meets the middle of the axis.
                SphereBox(p0, r, box, offset, ref m);
                SphereBox(p1, r, box, offset, ref m);
                Vector3 s = (p0 + p1) * 0.5f;
                for (int i = 0; i < 3; i++)
                {
                    // Each round takes the box point nearest to s, then the axis point nearest to
                    // that, so s moves towards the place where axis and box are closest. Three
                    // rounds give an approximation at a fixed cost.
                    s = PhysicsMath.ClosestOnSegment(p0, p1, box.ClosestPointOnShape(s), out _);
                }

                SphereBox(s, r, box, offset, ref m);
                break;
            }

            case MeshCollider mesh:
            {
                var visitor = default(TriangleCollector);
                Vector3 reach = new(r + offset);
                mesh.OverlapTriangles(Vector3.Min(p0, p1) - reach, Vector3.Max(p0, p1) + reach, ref visitor);
                for (int i = 0; i < visitor.Count; i++)
                {
                    mesh.Triangle(visitor[i], out Vector3 a, out Vector3 bb, out Vector3 c, out _);
                    SphereTriangle(p0, r, mesh, visitor[i], offset, ref m);
                    SphereTriangle(p1, r, mesh, visitor[i], offset, ref m);
                    Vector3 s = (p0 + p1) * 0.5f;
                    for (int k = 0; k < 3; k++)
                    {
                        // The same narrowing as for a box, repeated for each triangle because each
                        // has its own nearest spot on the axis.
                        s = PhysicsMath.ClosestOnSegment(p0, p1, PhysicsMath.ClosestOnTriangle(s, a, bb, c), out _);
                    }

                    SphereTriangle(s, r, mesh, visitor[i], offset, ref m);
                }

                break;
            }
        }
    }

    private static void BoxBox(BoxCollider a, BoxCollider b, float offset, ref Manifold m)
    {
        Vector3 between = a.WorldCenter - b.WorldCenter;
        float bestOverlap = float.PositiveInfinity;
        Vector3 bestAxis = Vector3.UnitY;
        // Two boxes are apart exactly when one of 15 directions separates them: three face normals
        // of each, then the nine cross products of their edges.
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis = SatAxis(a, b, i);
            float length = axis.Length();
            // Parallel edges have a cross product near zero, which names no direction and would
            // blow up when normalised.
            if (length < 1e-4f)
            {
                continue;
            }

            // Unit length makes overlaps comparable between axes and turns them into real
            // distances.
            axis /= length;
            float overlap = Radius(a, axis) + Radius(b, axis) - MathF.Abs(Vector3.Dot(between, axis));
            // One axis with a gap wider than the offset proves the boxes apart, so the remaining
            // axes need no test.
            if (overlap < -offset)
            {
                return;
            }

            // face axes win ties over edge axes, which keeps resting boxes on their faces
            if (overlap < bestOverlap - (i >= 6 ? 1e-3f : 0f))
            {
                bestOverlap = overlap;
                // The axis is turned to point from b to a, the way the first collider is pushed.
                bestAxis = Vector3.Dot(between, axis) >= 0f ? axis : -axis;
            }
        }

        Vector3 n = bestAxis;
        // These are the facing sides of both boxes along n. For unit cubes with centres at heights
        // 0.95 and 0, planeB is 0.5 and planeA 0.45; a's lower corners get depth 0.05, while its
        // upper ones get -0.95 and drop out.
        float planeB = Vector3.Dot(b.WorldCenter, n) + Radius(b, n);
        float planeA = Vector3.Dot(a.WorldCenter, n) - Radius(a, n);
        float margin = offset + 1e-3f;
        int before = m.Count;
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner = a.Corner(i);
            float depth = planeB - Vector3.Dot(corner, n);
            // The margin grows with depth so that a corner pushed right through a thin box still
            // counts. If b is 0.2 thick and the corner is 0.05 below its underside, the depth is
            // 0.25, which more than covers the 0.05 it lies outside.
            if (depth >= -offset && Inside(b, corner, margin + MathF.Max(depth, 0f)))
            {
                m.Add(corner, n, depth);
            }

            Vector3 other = b.Corner(i);
            float depthB = Vector3.Dot(other, n) - planeA;
            if (depthB >= -offset && Inside(a, other, margin + MathF.Max(depthB, 0f)))
            {
                m.Add(other, n, depthB);
            }
        }

        // Crossing edges can overlap with no corner of either box inside the other, so without
        // this step such a pair would give no contact.
        if (m.Count == before)
        {
            // edge against edge: one point between the two supporting features
            Vector3 point = ((a.WorldCenter - (n * Radius(a, n))) + (b.WorldCenter + (n * Radius(b, n)))) * 0.5f;
            m.Add(point, n, bestOverlap);
        }
    }

    /// <summary>
    /// Indices from 6 count through the edge pairs: 11 gives a's axis 1 crossed with b's axis 2.
    /// BoxBox relies on the face axes coming first for its tie rule.
    /// </summary>
    private static Vector3 SatAxis(BoxCollider a, BoxCollider b, int index) => index switch
    {
        < 3 => a.Axis(index),
        < 6 => b.Axis(index - 3),
        _ => Vector3.Cross(a.Axis((index - 6) / 3), b.Axis((index - 6) % 3)),
    };

    /// <summary>
    /// Half the length of the box's shadow on the axis, which has to be a unit vector for the
    /// result to be a distance. A square with half sides of 1 seen along its diagonal gives about
    /// 1.414.
    /// </summary>
    private static float Radius(BoxCollider box, Vector3 axis) =>
        (box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)))
        + (box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)))
        + (box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis)));

    /// <summary>
    /// Taking absolute values folds the box into one octant, so three comparisons cover all six
    /// faces.
    /// </summary>
    private static bool Inside(BoxCollider box, Vector3 point, float margin)
    {
        Vector3 local = Vector3.Abs(box.ToLocal(point));
        Vector3 h = box.HalfExtents + new Vector3(margin);
        return local.X <= h.X && local.Y <= h.Y && local.Z <= h.Z;
    }

    private static void BoxMesh(BoxCollider box, MeshCollider mesh, float offset, ref Manifold m)
    {
        var visitor = default(TriangleCollector);
        Vector3 reach = new(offset);
        mesh.OverlapTriangles(box.BoundsMin - reach, box.BoundsMax + reach, ref visitor);
        float deepest = box.HalfExtents.Length();
        for (int i = 0; i < visitor.Count; i++)
        {
            mesh.Triangle(visitor[i], out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 n);
            // The normal is turned to the side of the box's centre, so the push leads back to
            // where most of the box is, whichever way the triangle is wound.
            if (Vector3.Dot(box.WorldCenter - a, n) < 0f)
            {
                n = -n;
            }

            for (int k = 0; k < 8; k++)
            {
                Vector3 corner = box.Corner(k);
                float distance = Vector3.Dot(corner - a, n);
                if (distance > offset || distance < -deepest)
                {
                    continue;
                }

                // The corner is dropped onto the triangle's plane; if the nearest triangle point
                // is the same spot, within 0.0001, the corner is over the triangle and not beside
                // it.
                Vector3 onPlane = corner - (n * distance);
                if (Vector3.DistanceSquared(PhysicsMath.ClosestOnTriangle(onPlane, a, b, c), onPlane) < 1e-8f)
                {
                    m.Add(corner, n, -distance);
                }
            }
        }
    }

    /// <summary>Collects the triangles a box walk reaches, up to a bound that keeps one pair's work small.</summary>
    private struct TriangleCollector : IOverlapVisitor
    {
        /// <summary>
        /// Triangles visited after the first 64 are ignored, so on a dense mesh the order of the
        /// walk decides which ones are tested.
        /// </summary>
        private const int Limit = 64;
        private Items _items;

        /// <summary>
        /// Slots at or past this count hold no collected triangle, so readers loop up to it. The
        /// collector is a struct and goes to the walk by reference; a copy would lose what was
        /// gathered.
        /// </summary>
        public int Count;

        public readonly int this[int index] => _items[index];

        public void Visit(int item)
        {
            if (Count < Limit)
            {
                _items[Count++] = item;
            }
        }

        /// <summary>
        /// The indices sit inside the struct itself, so a collector on the stack needs no heap
        /// allocation per pair.
        /// </summary>
        [System.Runtime.CompilerServices.InlineArray(Limit)]
        private struct Items
        {
            private int _first;
        }
    }
}
