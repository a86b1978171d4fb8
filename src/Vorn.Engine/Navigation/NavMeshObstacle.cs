using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Navigation;

/// <summary>
/// Something agents may not walk through. A carving obstacle takes the mesh's triangles under its footprint
/// out of sampling and path planning (again whenever it has moved by <see cref="CarvingMoveThreshold"/>);
/// one that does not carve leaves the paths as they are and stops agents at its edge, so that they stand
/// and wait until it moves away.
/// </summary>
/// <remarks>
/// The footprint is the shape seen from above (a circle of <see cref="Radius"/> for the capsule, the box's
/// rotated rectangle), over the height of the shape. Thread: main only; carving is refreshed in the
/// navigation phase before agents plan.
/// </remarks>
public sealed class NavMeshObstacle : Behaviour
{
    private readonly List<(NavMeshData Mesh, int Triangle)> _carved = new();
    private Vector3 _carvedAt;
    private Quaternion _carvedRotation;
    private Vector3 _carvedSize;
    private int _carvedMeshes = -1;
    private bool _carving;

    public NavMeshObstacleShape Shape { get; set; } = NavMeshObstacleShape.Capsule;

    /// <summary>Centre of the shape in the object's space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size of the box in the object's space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Radius of the capsule, in the object's space.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Height of the capsule, in the object's space.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>Takes the covered triangles out of the mesh instead of only stopping agents.</summary>
    public bool Carving
    {
        get => _carving;
        set
        {
            _carving = value;
            if (!value)
            {
                Uncarve();
            }
        }
    }

    /// <summary>How far the obstacle moves before its carving is made again.</summary>
    public float CarvingMoveThreshold { get; set; } = 0.1f;

    /// <summary>How many triangles the obstacle carves now.</summary>
    public int CarvedTriangleCount => _carved.Count;

    /// <summary>Whether <paramref name="point"/> lies inside the footprint, over the shape's height.</summary>
    public bool Contains(Vector3 point)
    {
        Vector3 local = Transform.InverseTransformPoint(point) - Center;
        return Shape switch
        {
            NavMeshObstacleShape.Box => MathF.Abs(local.X) <= Size.X * 0.5f && MathF.Abs(local.Y) <= Size.Y * 0.5f && MathF.Abs(local.Z) <= Size.Z * 0.5f,
            _ => MathF.Abs(local.Y) <= MathF.Max(Height, 2f * Radius) * 0.5f && ((local.X * local.X) + (local.Z * local.Z)) <= Radius * Radius,
        };
    }

    internal void Refresh(IReadOnlyList<NavMeshData> meshes, int meshVersion)
    {
        if (!_carving)
        {
            return;
        }

        Transform t = Transform;
        Vector3 size = Shape == NavMeshObstacleShape.Box ? Size : new Vector3(Radius, Height, 0f);
        if (meshVersion == _carvedMeshes && size == _carvedSize && t.Rotation == _carvedRotation
            && Vector3.Distance(t.Position, _carvedAt) < CarvingMoveThreshold)
        {
            return;
        }

        Uncarve();
        _carvedAt = t.Position;
        _carvedRotation = t.Rotation;
        _carvedSize = size;
        _carvedMeshes = meshVersion;
        foreach (NavMeshData mesh in meshes)
        {
            for (int tri = 0; tri < mesh.TriangleCount; tri++)
            {
                if (Covers(mesh, tri))
                {
                    mesh.Carved[tri]++;
                    _carved.Add((mesh, tri));
                }
            }
        }
    }

    protected override void OnEnable() => Engine.Navigation.Add(this);

    protected override void OnDisable()
    {
        Engine.Navigation.Remove(this);
        Uncarve();
    }

    // a triangle is covered when its centre or a corner lies in the footprint, or the footprint's centre lies in it
    private bool Covers(NavMeshData mesh, int triangle)
    {
        mesh.Corners(triangle, out Vector3 a, out Vector3 b, out Vector3 c);
        if (Contains(mesh.Centroids[triangle]) || Contains(a) || Contains(b) || Contains(c))
        {
            return true;
        }

        Vector3 centre = Transform.TransformPoint(Center);
        float y = (a.Y + b.Y + c.Y) / 3f;
        return Contains(new Vector3(centre.X, y, centre.Z)) && InTriangleXZ(centre, a, b, c);
    }

    private static bool InTriangleXZ(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Side(Vector3 p, Vector3 u, Vector3 v) => ((v.X - u.X) * (p.Z - u.Z)) - ((v.Z - u.Z) * (p.X - u.X));
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private void Uncarve()
    {
        foreach ((NavMeshData mesh, int triangle) in _carved)
        {
            mesh.Carved[triangle]--;
        }

        _carved.Clear();
        _carvedMeshes = -1;
    }
}
