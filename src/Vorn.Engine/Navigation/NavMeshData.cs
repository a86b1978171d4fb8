using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Physics;

namespace Vorn.Engine.Navigation;

/// <summary>
/// A baked navigation mesh for one agent type: triangles with an area each (0..31) and off-mesh links.
/// Triangles that share an edge are neighbours; a link joins the triangles nearest its two ends (within
/// <see cref="LinkReach"/>). Made by the build tool from a plain mesh and stored in bundles
/// (<see cref="NavMeshFormat"/>). Immutable once made; main thread for queries.
/// </summary>
public sealed class NavMeshData : Asset
{
    /// <summary>How far a link's end may lie from the mesh and still join it.</summary>
    public const float LinkReach = 1f;

    private readonly Vector3[] _vertices;
    private readonly int[] _triangles;
    private readonly byte[] _areas;
    private readonly NavMeshLink[] _links;
    private readonly BoundingVolumeTree _tree = new();

    public NavMeshData(string name, int agentTypeId, Vector3[] vertices, int[] triangles, byte[] areas, NavMeshLink[] links)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(areas);
        ArgumentNullException.ThrowIfNull(links);
        if (triangles.Length % 3 != 0 || areas.Length != triangles.Length / 3)
        {
            throw new ArgumentException("Three indices and one area are needed per triangle.", nameof(triangles));
        }

        AgentTypeId = agentTypeId;
        _vertices = vertices;
        _triangles = triangles;
        _areas = areas;
        _links = links;
        int count = triangles.Length / 3;
        Neighbours = new int[count * 3];
        Carved = new int[count];
        Centroids = new Vector3[count];
        var min = new Vector3[count];
        var max = new Vector3[count];
        for (int t = 0; t < count; t++)
        {
            Corners(t, out Vector3 a, out Vector3 b, out Vector3 c);
            Centroids[t] = (a + b + c) / 3f;
            min[t] = Vector3.Min(a, Vector3.Min(b, c));
            max[t] = Vector3.Max(a, Vector3.Max(b, c));
        }

        _tree.Build(min, max);
        FindNeighbours(count);
        LinkStartTriangle = new int[links.Length];
        LinkEndTriangle = new int[links.Length];
        for (int i = 0; i < links.Length; i++)
        {
            LinkStartTriangle[i] = Nearest(links[i].Start, LinkReach, -1, out _);
            LinkEndTriangle[i] = Nearest(links[i].End, LinkReach, -1, out _);
        }
    }

    public override AssetKind Kind => AssetKind.NavMeshData;

    /// <summary>The agent type this mesh was baked for.</summary>
    public int AgentTypeId { get; }

    public int TriangleCount => _areas.Length;

    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => _triangles;

    public IReadOnlyList<NavMeshLink> Links => _links;

    /// <summary>The triangle across each edge (edge k runs from corner k to corner k + 1), or -1.</summary>
    internal int[] Neighbours { get; }

    internal Vector3[] Centroids { get; }

    /// <summary>Per triangle, how many carving obstacles cover it; a covered triangle is not walkable.</summary>
    internal int[] Carved { get; }

    internal int[] LinkStartTriangle { get; }

    internal int[] LinkEndTriangle { get; }

    public int Area(int triangle) => _areas[triangle];

    /// <summary>Whether agents of <paramref name="areaMask"/> may stand on the triangle: its area is in the mask and no obstacle carved it.</summary>
    public bool Walkable(int triangle, int areaMask) => (areaMask & (1 << _areas[triangle])) != 0 && Carved[triangle] == 0;

    /// <summary>The three corners of a triangle.</summary>
    public void Corners(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _vertices[_triangles[triangle * 3]];
        b = _vertices[_triangles[(triangle * 3) + 1]];
        c = _vertices[_triangles[(triangle * 3) + 2]];
    }

    /// <summary>The two ends of edge k of a triangle.</summary>
    internal void Edge(int triangle, int edge, out Vector3 from, out Vector3 to)
    {
        from = _vertices[_triangles[(triangle * 3) + edge]];
        to = _vertices[_triangles[(triangle * 3) + ((edge + 1) % 3)]];
    }

    /// <summary>
    /// The triangle nearest to <paramref name="point"/> within <paramref name="maxDistance"/> whose area is in
    /// the mask, or -1; <paramref name="nearest"/> is the point on it.
    /// </summary>
    internal int Nearest(Vector3 point, float maxDistance, int areaMask, out Vector3 nearest)
    {
        var visitor = new NearestTriangle(this, point, maxDistance, areaMask);
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e6f)
        {
            for (int t = 0; t < TriangleCount; t++)
            {
                visitor.Visit(t);
            }
        }
        else
        {
            Vector3 reach = new(maxDistance);
            _tree.Overlap(point - reach, point + reach, ref visitor);
        }

        nearest = visitor.Point;
        return visitor.Triangle;
    }

    private void FindNeighbours(int count)
    {
        Array.Fill(Neighbours, -1);
        var open = new Dictionary<long, int>(count * 2);
        for (int t = 0; t < count; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int i0 = _triangles[(t * 3) + e], i1 = _triangles[(t * 3) + ((e + 1) % 3)];
                long key = i0 < i1 ? ((long)i0 << 32) | (uint)i1 : ((long)i1 << 32) | (uint)i0;
                if (open.Remove(key, out int slot))
                {
                    int other = slot / 3;
                    Neighbours[slot] = t;
                    Neighbours[(t * 3) + e] = other;
                }
                else
                {
                    // a third triangle on one edge starts a new pairing; the mesh is not split for it
                    open[key] = (t * 3) + e;
                }
            }
        }
    }

    private struct NearestTriangle : IOverlapVisitor
    {
        private readonly NavMeshData _mesh;
        private readonly Vector3 _point;
        private readonly int _areaMask;
        private float _best;

        public NearestTriangle(NavMeshData mesh, Vector3 point, float maxDistance, int areaMask)
        {
            _mesh = mesh;
            _point = point;
            _areaMask = areaMask;
            _best = maxDistance * maxDistance;
            Triangle = -1;
            Point = Vector3.Zero;
        }

        public int Triangle;
        public Vector3 Point;

        public void Visit(int item)
        {
            if (!_mesh.Walkable(item, _areaMask))
            {
                return;
            }

            _mesh.Corners(item, out Vector3 a, out Vector3 b, out Vector3 c);
            Vector3 q = PhysicsMath.ClosestOnTriangle(_point, a, b, c);
            float d = Vector3.DistanceSquared(q, _point);
            if (d <= _best)
            {
                _best = d;
                Triangle = item;
                Point = q;
            }
        }
    }
}
