/*
 * Tests circles and convex polygons against one another and writes the contacts into a manifold
 * the caller owns. Collide picks a routine by the two shape kinds; Overlap runs the same path with
 * no margin and asks whether a contact came out. Depth is positive for overlap and negative for a
 * gap, so a positive offset lets near misses through as contacts. The polygon code relies on
 * outward normals, with normal i belonging to the edge from vertex i to the next one.
 */
using System.Numerics;

namespace Vorn.Engine.Physics2D;

/// <summary>Overlap, distance and contact tests between circles and convex polygons.</summary>
internal static class Contacts2D
{
    public static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>
    /// Velocity of a point at arm r when turning at w radians per second: w = 1 and r = (1, 0) give
    /// (0, 1).
    /// </summary>
    public static Vector2 Cross(float w, Vector2 r) => new(-w * r.Y, w * r.X);

    /// <summary>Signed distance from the shape's outline to the point: negative inside.</summary>
    public static float DistanceTo(Collider2D c, Vector2 point)
    {
        if (c.IsCircle)
        {
            return Vector2.Distance(c.Centre, point) - c.WorldRadius;
        }

        // Inside a convex outline the largest plane distance is the exact signed distance. Outside
        // it falls short near corners: for a corner at (1, 1) and the point (2, 2) it gives 1
        // instead of 1.41, hence the edge search below.
        float best = float.MinValue;
        for (int i = 0; i < c.VertexCount; i++)
        {
            best = Math.Max(best, Vector2.Dot(c.Normals[i], point - c.Vertices[i]));
        }

        if (best <= 0f)
        {
            return best;
        }

        // outside: the nearest edge point
        float nearest = float.MaxValue;
        for (int i = 0; i < c.VertexCount; i++)
        {
            Vector2 a = c.Vertices[i], b = c.Vertices[(i + 1) % c.VertexCount];
            nearest = Math.Min(nearest, Vector2.DistanceSquared(point, NearestOnSegment(a, b, point)));
        }

        return MathF.Sqrt(nearest);
    }

    /// <summary>Whether the shape and the circle overlap (touching counts).</summary>
    public static bool OverlapsCircle(Collider2D c, Vector2 centre, float radius) => DistanceTo(c, centre) <= radius;

    /// <summary>
    /// Touching counts, since a depth of exactly zero still adds a contact.
    /// </summary>
    public static bool Overlap(Collider2D a, Collider2D b)
    {
        var manifold = default(Manifold2D);
        Collide(a, b, 0f, ref manifold);
        return manifold.Count > 0;
    }

    /// <summary>Contacts of two valid shapes closer than <paramref name="offset"/>; the normal points from a to b.</summary>
    public static void Collide(Collider2D a, Collider2D b, float offset, ref Manifold2D m)
    {
        if (a.IsCircle && b.IsCircle)
        {
            CircleCircle(a.Centre, a.WorldRadius, b.Centre, b.WorldRadius, offset, ref m);
        }
        else if (b.IsCircle)
        {
            PolygonCircle(a, b.Centre, b.WorldRadius, offset, ref m);
        }
        else if (a.IsCircle)
        {
            PolygonCircle(b, a.Centre, a.WorldRadius, offset, ref m);
            // The polygon went in first, so the normal came out pointing from b to a and has to be
            // turned round.
            m.Normal = -m.Normal;
        }
        else
        {
            PolygonPolygon(a, b, offset, ref m);
        }
    }

    private static void CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, float offset, ref Manifold2D m)
    {
        Vector2 d = cb - ca;
        float distance = d.Length();
        float depth = ra + rb - distance;
        // With radii 1 and 1 at distance 2.005 the depth is -0.005, which an offset of 0.01 still
        // accepts.
        if (depth < -offset)
        {
            return;
        }

        // Coincident centres give no direction, and dividing by the distance would spoil the
        // normal, so up is used.
        m.Normal = distance > 1e-6f ? d / distance : Vector2.UnitY;
        // The point lies midway through the overlap: radii 1 and 1 at distance 1.5 give depth 0.5
        // and a point 0.75 from the first centre.
        m.Add(ca + (m.Normal * (ra - (depth * 0.5f))), depth);
    }

    // the normal points from the polygon to the circle
    private static void PolygonCircle(Collider2D poly, Vector2 centre, float radius, float offset, ref Manifold2D m)
    {
        // Finds the edge whose plane the centre is farthest in front of, or least far behind when
        // the centre is inside.
        int edge = 0;
        float separation = float.MinValue;
        for (int i = 0; i < poly.VertexCount; i++)
        {
            float s = Vector2.Dot(poly.Normals[i], centre - poly.Vertices[i]);
            if (s > separation)
            {
                separation = s;
                edge = i;
            }
        }

        if (separation > radius + offset)
        {
            return;
        }

        Vector2 v1 = poly.Vertices[edge], v2 = poly.Vertices[(edge + 1) % poly.VertexCount];
        // In front of the edge the closest feature may be a corner, where the plane distance is
        // too small, so the real distance is tested again.
        if (separation > 0f)
        {
            Vector2 nearest = NearestOnSegment(v1, v2, centre);
            Vector2 d = centre - nearest;
            float distance = d.Length();
            if (distance > radius + offset)
            {
                return;
            }

            m.Normal = distance > 1e-6f ? d / distance : poly.Normals[edge];
            m.Add(nearest, radius - distance);
            return;
        }

        // The centre is inside, so the shortest way out is through this edge. Separation is
        // negative here and adds to the depth: radius 1 and separation -0.2 give 1.2.
        m.Normal = poly.Normals[edge];
        m.Add(centre - (m.Normal * radius), radius - separation);
    }

    /// <summary>
    /// Separating-axis test over both shapes' edge normals, then the incident edge is clipped
    /// against the reference face, which yields up to two contacts.
    /// </summary>
    private static void PolygonPolygon(Collider2D a, Collider2D b, float offset, ref Manifold2D m)
    {
        (float sepA, int edgeA) = MaxSeparation(a, b);
        if (sepA > offset)
        {
            return;
        }

        (float sepB, int edgeB) = MaxSeparation(b, a);
        if (sepB > offset)
        {
            return;
        }

        // the reference face is the one of least overlap, with a small bias so the choice does not flicker
        Collider2D reference = a, incident = b;
        int refEdge = edgeA;
        bool flip = false;
        // Separations are negative in overlap, so b must be clearly better to win: with sepA at
        // -0.1, sepB has to exceed -0.097.
        if (sepB > (sepA * 0.98f) + 0.001f)
        {
            reference = b;
            incident = a;
            refEdge = edgeB;
            flip = true;
        }

        Vector2 normal = reference.Normals[refEdge];
        // The incident edge is the one whose normal points most directly against the reference
        // normal.
        int incEdge = 0;
        float least = float.MaxValue;
        for (int i = 0; i < incident.VertexCount; i++)
        {
            float dot = Vector2.Dot(normal, incident.Normals[i]);
            if (dot < least)
            {
                least = dot;
                incEdge = i;
            }
        }

        Span<Vector2> clip = [incident.Vertices[incEdge], incident.Vertices[(incEdge + 1) % incident.VertexCount]];
        Vector2 r1 = reference.Vertices[refEdge], r2 = reference.Vertices[(refEdge + 1) % reference.VertexCount];
        Vector2 tangent = Vector2.Normalize(r2 - r1);
        // Cuts the incident edge to the strip between the two ends of the reference edge.
        if (!ClipSegment(clip, -tangent, -Vector2.Dot(tangent, r1)) || !ClipSegment(clip, tangent, Vector2.Dot(tangent, r2)))
        {
            return;
        }

        float front = Vector2.Dot(normal, r1);
        // The normal belongs to the reference shape; when that is b it is turned so the manifold
        // still points from a to b.
        m.Normal = flip ? -normal : normal;
        for (int i = 0; i < 2; i++)
        {
            float separation = Vector2.Dot(normal, clip[i]) - front;
            if (separation <= offset)
            {
                // Moves the point half the separation along the normal, to midway between the
                // incident point and the reference face.
                m.Add(clip[i] - (normal * (separation * 0.5f)), -separation);
            }
        }
    }

    // keeps the part of the segment where dot(n, p) <= limit; false when nothing is left
    private static bool ClipSegment(Span<Vector2> segment, Vector2 n, float limit)
    {
        float d0 = Vector2.Dot(n, segment[0]) - limit, d1 = Vector2.Dot(n, segment[1]) - limit;
        if (d0 > 0f && d1 > 0f)
        {
            return false;
        }

        if (d0 > 0f || d1 > 0f)
        {
            // The distances differ in sign, or one is zero, so the divisor is not zero: d0 = 1 and
            // d1 = -3 cut a quarter of the way along.
            Vector2 cut = segment[0] + ((segment[1] - segment[0]) * (d0 / (d0 - d1)));
            if (d0 > 0f)
            {
                segment[0] = cut;
            }
            else
            {
                segment[1] = cut;
            }
        }

        return true;
    }

    /// <summary>
    /// For each edge of a, takes the vertex of b lying deepest behind it, and returns the edge
    /// where that value is largest. A positive result is a gap along that normal.
    /// </summary>
    private static (float Separation, int Edge) MaxSeparation(Collider2D a, Collider2D b)
    {
        float best = float.MinValue;
        int edge = 0;
        for (int i = 0; i < a.VertexCount; i++)
        {
            Vector2 n = a.Normals[i], v = a.Vertices[i];
            float least = float.MaxValue;
            for (int j = 0; j < b.VertexCount; j++)
            {
                least = Math.Min(least, Vector2.Dot(n, b.Vertices[j] - v));
            }

            if (least > best)
            {
                best = least;
                edge = i;
            }
        }

        return (best, edge);
    }

    private static Vector2 NearestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        Vector2 ab = b - a;
        // The floor keeps a zero-length edge from dividing by zero; the result is then a itself.
        float t = Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-12f);
        return a + (ab * Math.Clamp(t, 0f, 1f));
    }
}
