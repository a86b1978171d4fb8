using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Core;

/// <summary>
/// Overlap tests of box and sphere colliders as oriented boxes, without the physics engine: box and box by
/// the separating-axis test over fifteen axes after a reject by world bounds, sphere and box by the
/// clamped distance from the box's centre along its axes. Touching counts as overlapping.
/// </summary>
/// <remarks>
/// Thread: main only. A box's edges are its collider size times the x component of its world scale (one
/// factor for all three), and a sphere's radius likewise; boxes scaled unevenly are treated as scaled
/// evenly by x. The two scratch boxes live in the current core context and are refilled by every call.
/// </remarks>
public static class OBB3DIntersect
{
    private static GeometryState State => CoreContext.Current.Geometry;

    /// <summary>Whether the two boxes overlap; false when either is none or destroyed.</summary>
    public static bool IsBoxIntersect3D(BoxCollider? a, BoxCollider? b)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b) || !a.Bounds.Intersects(b.Bounds))
        {
            return false;
        }

        GeometryState state = State;
        Fill(state.Obb1, a);
        Fill(state.Obb2, b);
        return IsIntersect3D(state.Obb1, state.Obb2);
    }

    /// <summary>Whether the sphere and the box overlap; false when either is none or destroyed.</summary>
    public static bool IsSphereBoxIntersect3D(SphereCollider? a, BoxCollider? b)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b))
        {
            return false;
        }

        return IsSphereBoxIntersect3D(a.Bounds.Center, a.Radius * a.Transform.LossyScale.X, b);
    }

    /// <summary>Whether a sphere of that world centre and radius overlaps the box; false when the box is none or destroyed.</summary>
    public static bool IsSphereBoxIntersect3D(Vector3 center, float worldRadius, BoxCollider? b)
    {
        if (!EngineObject.IsAlive(b))
        {
            return false;
        }

        Transform t = b.Transform;
        Vector3 d = center - b.Bounds.Center;
        Vector3 h = b.Size * t.LossyScale.X * 0.5f;
        float ex = MathF.Max(MathF.Abs(Vector3.Dot(d, t.Right)) - h.X, 0f);
        float ey = MathF.Max(MathF.Abs(Vector3.Dot(d, t.Up)) - h.Y, 0f);
        float ez = MathF.Max(MathF.Abs(Vector3.Dot(d, t.Forward)) - h.Z, 0f);
        return (ex * ex) + (ey * ey) + (ez * ez) <= worldRadius * worldRadius;
    }

    /// <summary>The separating-axis test: the boxes overlap unless their corners are apart along one of fifteen axes.</summary>
    internal static bool IsIntersect3D(Obb3D a, Obb3D b)
    {
        Vector3[] va = a._vertexs;
        Vector3[] vb = b._vertexs;
        return !(IsNotIntersectInAxis(va, vb, a._axisX) || IsNotIntersectInAxis(va, vb, a._axisY) || IsNotIntersectInAxis(va, vb, a._axisZ)
            || IsNotIntersectInAxis(va, vb, b._axisX) || IsNotIntersectInAxis(va, vb, b._axisY) || IsNotIntersectInAxis(va, vb, b._axisZ)
            || IsNotIntersectInAxis(va, vb, Vector3.Cross(a._axisX, b._axisX)) || IsNotIntersectInAxis(va, vb, Vector3.Cross(a._axisX, b._axisY))
            || IsNotIntersectInAxis(va, vb, Vector3.Cross(a._axisX, b._axisZ)) || IsNotIntersectInAxis(va, vb, Vector3.Cross(a._axisY, b._axisX))
            || IsNotIntersectInAxis(va, vb, Vector3.Cross(a._axisY, b._axisY)) || IsNotIntersectInAxis(va, vb, Vector3.Cross(a._axisY, b._axisZ))
            || IsNotIntersectInAxis(va, vb, Vector3.Cross(a._axisZ, b._axisX)) || IsNotIntersectInAxis(va, vb, Vector3.Cross(a._axisZ, b._axisY))
            || IsNotIntersectInAxis(va, vb, Vector3.Cross(a._axisZ, b._axisZ)));
    }

    // a zero axis (the cross product of parallel axes) projects everything to 0, so nothing is apart on it
    private static bool IsNotIntersectInAxis(Vector3[] vertexs1, Vector3[] vertexs2, Vector3 axis)
    {
        (float min1, float max1) = VertexProject(vertexs1, axis);
        (float min2, float max2) = VertexProject(vertexs2, axis);
        return min1 > max2 || min2 > max1;
    }

    private static (float Min, float Max) VertexProject(Vector3[] vertexs, Vector3 axis)
    {
        float min = float.MaxValue;
        float max = float.MinValue;
        for (int i = 0; i < vertexs.Length; i++)
        {
            float p = Vector3.Dot(vertexs[i], axis);
            min = MathF.Min(min, p);
            max = Max(max, p);
        }

        return (min, max);
    }

    private static float Max(float a, float b) => a > b ? a : b;

    private static void Fill(Obb3D box, BoxCollider collider)
    {
        Transform t = collider.Transform;
        box.Set(t.Right, t.Up, t.Forward, t.TransformPoint(collider.Center), collider.Size * t.LossyScale.X);
    }
}
