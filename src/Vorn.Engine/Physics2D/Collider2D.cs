using System.Numerics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics2D;

/// <summary>
/// A shape in the world's X-Y plane on a scene object. It belongs to the nearest <see cref="Rigidbody2D"/> at
/// or above its object; without one it is static. A trigger stops nothing and only reports what overlaps it.
/// Its layer is its object's layer. Colliders take part while they are enabled on an active object.
/// </summary>
/// <remarks>
/// The world reads the shape from the transform (position, rotation about Z and scale) at each step and at
/// queries. A shape without area (zero size or radius, fewer than three distinct points, a transform that is
/// not finite) takes no part, with one warning until it has an area again. Thread: main only.
/// </remarks>
public abstract class Collider2D : Behaviour
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;

    internal Vector2 BoundsMin;
    internal Vector2 BoundsMax;
    internal int SeenStamp = int.MinValue;
    internal bool ShapeValid;
    internal bool WarnedInvalid;
    internal Rigidbody2D? Body;
    internal Physics2DWorld? World;
    internal Vector2[] Vertices = [];
    internal Vector2[] Normals = [];
    internal int VertexCount;
    internal Vector2 Centre;
    internal float WorldRadius;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>Shift of the shape in the object's space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => Change(ref _offset, value);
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
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            World?.RefreshAttachments();
            return Body;
        }
    }

    /// <summary>Whether the shape takes part now (it has an area).</summary>
    public bool HasShape
    {
        get
        {
            World?.Sync();
            return ShapeValid;
        }
    }

    /// <summary>The world box around the shape where its transform stands now: minimum and maximum corner.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            World?.Sync();
            return (BoundsMin, BoundsMax);
        }
    }

    internal bool IsCircle => WorldRadius > 0f && VertexCount == 0;

    /// <summary>Whether the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        World?.Sync();
        return ShapeValid && Contacts2D.DistanceTo(this, point) <= 0f;
    }

    /// <summary>Reads the shape from the transform; false when it has no area or is not finite.</summary>
    internal bool UpdateWorldShape()
    {
        Transform t = Transform;
        SeenStamp = t.ChangeStamp;
        ShapeValid = ComputeWorldShape(t.LocalToWorldMatrix, t.LossyScale) && float.IsFinite(BoundsMin.X) && float.IsFinite(BoundsMin.Y)
            && float.IsFinite(BoundsMax.X) && float.IsFinite(BoundsMax.Y);
        return ShapeValid;
    }

    /// <summary>Sets the world shape; the local points are in the object's space (offset included).</summary>
    private protected abstract bool ComputeWorldShape(in Matrix4x4 localToWorld, Vector3 scale);

    /// <summary>Writes a convex outline from local points: transformed, wound counter-clockwise, with edge normals.</summary>
    private protected bool SetPolygon(ReadOnlySpan<Vector2> local, in Matrix4x4 localToWorld)
    {
        WorldRadius = 0f;
        if (Vertices.Length < local.Length)
        {
            Vertices = new Vector2[local.Length];
            Normals = new Vector2[local.Length];
        }

        Span<Vector2> world = local.Length <= 64 ? stackalloc Vector2[local.Length] : new Vector2[local.Length];
        for (int i = 0; i < local.Length; i++)
        {
            Vector3 p = Vector3.Transform(new Vector3(local[i] + _offset, 0f), localToWorld);
            world[i] = new Vector2(p.X, p.Y);
        }

        VertexCount = ConvexHull2D.Build(world, Vertices);
        if (VertexCount < 3)
        {
            VertexCount = 0;
            return false;
        }

        Vector2 min = new(float.MaxValue), max = new(float.MinValue), sum = Vector2.Zero;
        float area = 0f;
        for (int i = 0; i < VertexCount; i++)
        {
            Vector2 a = Vertices[i], b = Vertices[(i + 1) % VertexCount];
            Vector2 edge = b - a;
            float length = edge.Length();
            if (!(length > 1e-6f))
            {
                return false;
            }

            Normals[i] = new Vector2(edge.Y, -edge.X) / length;
            area += Contacts2D.Cross(a, b);
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, a);
            sum += a;
        }

        Centre = sum / VertexCount;
        BoundsMin = min;
        BoundsMax = max;
        return area > 1e-9f;
    }

    private protected bool SetCircle(float radius, in Matrix4x4 localToWorld, Vector3 scale)
    {
        VertexCount = 0;
        Vector3 c = Vector3.Transform(new Vector3(_offset, 0f), localToWorld);
        Centre = new Vector2(c.X, c.Y);
        WorldRadius = Math.Abs(radius) * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y));
        BoundsMin = Centre - new Vector2(WorldRadius);
        BoundsMax = Centre + new Vector2(WorldRadius);
        return WorldRadius > 0f && float.IsFinite(WorldRadius);
    }

    /// <summary>Sets a shape setting and makes the world read the shape again.</summary>
    private protected void Change<T>(ref T field, T value)
    {
        field = value;
        SeenStamp = int.MinValue;
    }

    protected override void OnEnable() => Engine.Physics2D.Add(this);

    protected override void OnDisable() => World?.Remove(this);
}
