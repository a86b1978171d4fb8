/*
 * Keeps a box's settings in object space and turns them into a world-space oriented box that the
 * queries use. ComputeWorldShape must run first and again after a change of settings or transform,
 * because the ray test, closest point, corners and inertia read only the centre, axes and half
 * extents it stored. Queries project into the box's own frame, work there as if the box were
 * axis-aligned, and map the answer back.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Physics;

/// <summary>A box: a centre and size in the object's space, turned with the object and scaled by it.</summary>
public sealed class BoxCollider : Collider, ITemplateFields
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    internal Vector3 WorldCenter;
    internal Quaternion WorldRotation = Quaternion.Identity;
    internal Vector3 HalfExtents;
    internal Vector3 AxisX;
    internal Vector3 AxisY;
    internal Vector3 AxisZ;

    public Vector3 Center
    {
        get => _center;
        set => Change(ref _center, value);
    }

    public Vector3 Size
    {
        get => _size;
        // A negative size is stored as its absolute value, so -2 becomes 2.
        set => Change(ref _size, Vector3.Abs(value));
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    /// <summary>Takes "center", "size" and "isTrigger" from a template.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        // Values go through the properties, so a template's size is made non-negative as well.
        var f = new TemplateFieldReader(fields, references);
        Center = f.Vector3Field("center", Center);
        Size = f.Vector3Field("size", Size);
        IsTrigger = f.BoolField("isTrigger", IsTrigger);
    }

    internal override Vector3 WorldCentre => WorldCenter;

    internal override bool ComputeWorldShape(in Matrix4x4 localToWorld, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        WorldCenter = Vector3.Transform(_center, localToWorld);
        WorldRotation = rotation;
        // The absolute value keeps half extents non-negative under a mirroring scale; the slab
        // test and the clamp need -h <= h.
        HalfExtents = Vector3.Abs(_size * scale) * 0.5f;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        // Each axis adds its absolute share to the world bounds: half extents of 1 turned 45
        // degrees about y reach 0.707 + 0.707 = 1.414 along x.
        Vector3 extent = (Vector3.Abs(AxisX) * HalfExtents.X) + (Vector3.Abs(AxisY) * HalfExtents.Y) + (Vector3.Abs(AxisZ) * HalfExtents.Z);
        BoundsMin = WorldCenter - extent;
        BoundsMax = WorldCenter + extent;
        return true;
    }

    internal Vector3 Axis(int index) => index == 0 ? AxisX : index == 1 ? AxisY : AxisZ;

    internal Vector3 ToLocal(Vector3 world)
    {
        // The axes are perpendicular unit vectors, so dot products undo the rotation; scale stays
        // in, and results are in world units.
        Vector3 d = world - WorldCenter;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    internal Vector3 ToWorld(Vector3 local) => WorldCenter + (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    /// <summary>
    /// Bits 0, 1 and 2 of the index pick the + side of x, y and z: index 5 is (+x, -y, +z).
    /// </summary>
    internal Vector3 Corner(int index) => ToWorld(new Vector3(
        (index & 1) == 0 ? -HalfExtents.X : HalfExtents.X,
        (index & 2) == 0 ? -HalfExtents.Y : HalfExtents.Y,
        (index & 4) == 0 ? -HalfExtents.Z : HalfExtents.Z));

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Vector3 o = ToLocal(origin);
        Vector3 d = new(Vector3.Dot(direction, AxisX), Vector3.Dot(direction, AxisY), Vector3.Dot(direction, AxisZ));
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int nearAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float h = HalfExtents[axis], oa = o[axis], da = d[axis];
            // Parallel to this pair of faces the division would blow up; the ray misses if it
            // starts outside them, otherwise this axis sets no limit.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // The latest entry over the axes is the hit, and its axis gives the face. From x = -3
            // towards +x with h = 1, entry is 2 and exit 4.
            if (t1 > near)
            {
                near = t1;
                nearAxis = axis;
            }

            far = MathF.Min(far, t2);
            if (near > far)
            {
                return false;
            }
        }

        // a ray that starts inside does not hit the box
        if (nearAxis < 0 || near < 0f || near > maxDistance)
        {
            return false;
        }

        distance = near;
        // The normal points against the ray: moving along +axis it enters through the negative
        // face.
        normal = Axis(nearAxis) * (d[nearAxis] > 0f ? -1f : 1f);
        return true;
    }

    /// <summary>
    /// A point inside is left unchanged by the clamp, so it comes back as itself apart from
    /// rounding.
    /// </summary>
    internal override Vector3 ClosestPointOnShape(Vector3 position) =>
        ToWorld(Vector3.Clamp(ToLocal(position), -HalfExtents, HalfExtents));

    internal override Vector3 InertiaFor(float mass) => BoxInertia(mass, HalfExtents * 2f);
}
