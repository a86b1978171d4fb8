/*
 * Turns an indexed triangle list into packed world-space triangles for ray casts, closest-point
 * queries and contact tests. SharedMesh and SetTriangles store copies of the input and call
 * ShapeChanged; ComputeWorldShape then transforms and filters the triangles, marks flat edges and
 * rebuilds the tree. The queries read those packed arrays, so new input shows up only once
 * ComputeWorldShape has run. A triangle index therefore means a position among the kept triangles,
 * not in the source list.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Physics;

/// <summary>
/// A static triangle mesh (ground, walls): its triangles are hit from both sides. Triangles with an index out
/// of range, a vertex that is not finite or no area are left out, with one warning per mesh. A mesh collider
/// on a moving body is treated as a static shape at its body's place: bodies collide with spheres, capsules
/// and boxes, not with other meshes.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    /// <summary>
    /// World corners and unit normals, packed from index 0. The arrays grow but do not shrink, so
    /// only the first _triangleCount entries are current.
    /// </summary>
    private Vector3[] _worldA = [];
    private Vector3[] _worldB = [];
    private Vector3[] _worldC = [];
    private Vector3[] _worldNormal = [];
    /// <summary>
    /// One flag per edge at triangle * 3 + edge: edge 0 runs from a to b, 1 from b to c, 2 from c
    /// to a.
    /// </summary>
    private bool[] _flatEdge = [];
    /// <summary>
    /// Source vertex indices of the kept triangles, laid out like _flatEdge, so that edges can be
    /// matched by index.
    /// </summary>
    private int[] _corner = [];
    private int _triangleCount;
    /// <summary>
    /// SetTriangles does not clear this, so one collider logs the warning at most once.
    /// </summary>
    private bool _warned;
    private readonly BoundingVolumeTree _tree = new();

    /// <summary>The mesh whose triangles this collider takes (read when set).</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            // A null mesh becomes two empty arrays, which leaves the collider without a valid
            // shape instead of throwing.
            SetTriangles(value?.Vertices ?? [], value?.Triangles ?? []);
        }
    }

    /// <summary>Triangles that survived the checks.</summary>
    public int TriangleCount => _triangleCount;

    internal override ShapeKind Kind => ShapeKind.Mesh;

    /// <summary>Takes the triangles in the object's space: three indices per triangle into <paramref name="vertices"/>.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        // Cloned so that later edits to the caller's arrays cannot change the shape unnoticed;
        // call SetTriangles again to apply such edits.
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        ShapeChanged();
    }

    internal int TrianglesInWorld => _triangleCount;

    /// <summary>
    /// The index must be below _triangleCount; a larger one can return leftovers of an earlier,
    /// bigger mesh without an error.
    /// </summary>
    internal void Triangle(int index, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 normal)
    {
        a = _worldA[index];
        b = _worldB[index];
        c = _worldC[index];
        normal = _worldNormal[index];
    }

    /// <summary>Visits the triangles whose boxes overlap min..max.</summary>
    internal void OverlapTriangles<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor)
        where TVisitor : struct, IOverlapVisitor => _tree.Overlap(min, max, ref visitor);

    internal override bool ComputeWorldShape(in Matrix4x4 localToWorld, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Integer division ignores an incomplete last triangle: 7 indices give 2 triangles.
        int count = _indices.Length / 3;
        if (_worldA.Length < count)
        {
            _worldA = new Vector3[count];
            _worldB = new Vector3[count];
            _worldC = new Vector3[count];
            _worldNormal = new Vector3[count];
        }

        if (_corner.Length < count * 3)
        {
            _corner = new int[count * 3];
            _flatEdge = new bool[count * 3];
        }

        int kept = 0, dropped = 0;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            int ia = _indices[i * 3], ib = _indices[(i * 3) + 1], ic = _indices[(i * 3) + 2];
            // The cast to uint turns a negative index into a huge number, so one comparison
            // refuses both ends of the range.
            if ((uint)ia >= (uint)_vertices.Length || (uint)ib >= (uint)_vertices.Length || (uint)ic >= (uint)_vertices.Length)
            {
                dropped++;
                continue;
            }

            Vector3 a = Vector3.Transform(_vertices[ia], localToWorld);
            Vector3 b = Vector3.Transform(_vertices[ib], localToWorld);
            Vector3 c = Vector3.Transform(_vertices[ic], localToWorld);
            Vector3 cross = Vector3.Cross(b - a, c - a);
            float area = cross.Length();
            // The cross product's length is twice the area. Writing the test as !(area > ...) also
            // drops NaN, which a plain <= would let through.
            if (!(area > 1e-10f) || !float.IsFinite(area) || !PhysicsMath.IsFinite(a) || !PhysicsMath.IsFinite(b) || !PhysicsMath.IsFinite(c))
            {
                dropped++;
                continue;
            }

            // Written at kept, not i, which closes the gaps: if source triangle 1 of 0..2 is
            // dropped, source triangle 2 becomes triangle 1.
            _worldA[kept] = a;
            _worldB[kept] = b;
            _worldC[kept] = c;
            _worldNormal[kept] = cross / area;
            _corner[kept * 3] = ia;
            _corner[(kept * 3) + 1] = ib;
            _corner[(kept * 3) + 2] = ic;
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            kept++;
        }

        if (dropped > 0 && !_warned)
        {
            _warned = true;
            Engine.Log(LogKind.Warning, $"MeshCollider on {Name}: {dropped} of {count} triangles are degenerate or out of range and were left out.");
        }

        _triangleCount = kept;
        // Needs the normals and corner indices of the kept triangles, so it can only run after the
        // loop above.
        FindFlatEdges(kept);
        // Up to 256 triangles the boxes live on the stack (about 3 KB per span); larger meshes use
        // the heap to avoid a stack overflow.
        Span<Vector3> boxMin = kept <= 256 ? stackalloc Vector3[kept] : new Vector3[kept];
        Span<Vector3> boxMax = kept <= 256 ? stackalloc Vector3[kept] : new Vector3[kept];
        for (int i = 0; i < kept; i++)
        {
            boxMin[i] = Vector3.Min(_worldA[i], Vector3.Min(_worldB[i], _worldC[i]));
            boxMax[i] = Vector3.Max(_worldA[i], Vector3.Max(_worldB[i], _worldC[i]));
        }

        // Boxes go in by packed index, and TriangleRay.Visit uses the item it gets back as an
        // index into the world arrays.
        _tree.Build(boxMin, boxMax);
        // With nothing kept, min and max still hold their inverted start values; collapsing them
        // to the position gives finite bounds, and the false result marks the shape as unusable.
        if (kept == 0)
        {
            min = max = position;
        }

        BoundsMin = min;
        BoundsMax = max;
        return kept > 0;
    }


    /// <summary>
    /// Whether a point of a triangle lies inside it or only on edges that it shares with a triangle in the same
    /// plane: a ball touching such a point rests on the plane and must not be pushed sideways off the seam.
    /// </summary>
    internal bool IsFlatAt(int triangle, Vector3 point)
    {
        for (int e = 0; e < 3; e++)
        {
            Vector3 from = e == 0 ? _worldA[triangle] : e == 1 ? _worldB[triangle] : _worldC[triangle];
            Vector3 to = e == 0 ? _worldB[triangle] : e == 1 ? _worldC[triangle] : _worldA[triangle];
            // A squared distance of 1e-8 is 0.0001 units. Only edges not marked flat can refuse
            // the point, so a corner is flat only if both of the triangle's edges meeting there
            // are flat.
            if (!_flatEdge[(triangle * 3) + e]
                && Vector3.DistanceSquared(PhysicsMath.ClosestOnSegment(from, to, point, out _), point) < 1e-8f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Pairs edges through a dictionary from vertex pair to edge slot: the first triangle with an
    /// edge leaves its slot open, the next one removes it and compares normals. Matching goes by
    /// vertex index, not position, so a seam with duplicated vertices stays unflat.
    /// </summary>
    private void FindFlatEdges(int count)
    {
        Array.Clear(_flatEdge, 0, count * 3);
        var open = new Dictionary<long, int>(count * 2);
        for (int t = 0; t < count; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int i0 = _corner[(t * 3) + e], i1 = _corner[(t * 3) + ((e + 1) % 3)];
                // The smaller index goes in the upper half, so edges 7-2 and 2-7 get the same key
                // although neighbours usually run along a shared edge in opposite directions.
                long key = i0 < i1 ? ((long)i0 << 32) | (uint)i1 : ((long)i1 << 32) | (uint)i0;
                if (!open.Remove(key, out int slot))
                {
                    open[key] = (t * 3) + e;
                }
                else if (MathF.Abs(Vector3.Dot(_worldNormal[slot / 3], _worldNormal[t])) > 0.9999f)
                {
                    _flatEdge[slot] = true;
                    _flatEdge[(t * 3) + e] = true;
                }
            }
        }
    }

    /// <summary>
    /// The visitor is a struct that collects the result, so it must go to the tree by ref. On a
    /// miss the distance is 0 and only the return value tells.
    /// </summary>
    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var visitor = new TriangleRay(this, origin, direction, maxDistance);
        _tree.Raycast(origin, direction, ref visitor);
        distance = visitor.Best;
        normal = visitor.Normal;
        return visitor.Found;
    }

    /// <summary>
    /// Tests each kept triangle without the tree, so the cost grows with the mesh. With no
    /// triangles the position itself comes back.
    /// </summary>
    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        Vector3 best = position;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < _triangleCount; i++)
        {
            Vector3 p = PhysicsMath.ClosestOnTriangle(position, _worldA[i], _worldB[i], _worldC[i]);
            float d = Vector3.DistanceSquared(p, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }

        return best;
    }

    private struct TriangleRay : IRayVisitor
    {
        private readonly MeshCollider _mesh;
        private readonly Vector3 _origin;
        private readonly Vector3 _direction;

        public TriangleRay(MeshCollider mesh, Vector3 origin, Vector3 direction, float maxDistance)
        {
            _mesh = mesh;
            _origin = origin;
            _direction = direction;
            MaxDistance = maxDistance;
            Best = 0f;
            Normal = default;
            Found = false;
        }

        public float MaxDistance { get; private set; }

        public float Best;
        public Vector3 Normal;
        public bool Found;

        public bool Visit(int item)
        {
            if (PhysicsMath.RayTriangle(_origin, _direction, _mesh._worldA[item], _mesh._worldB[item], _mesh._worldC[item], out float t)
                && t <= MaxDistance)
            {
                // Shrinking the limit makes later triangles compete with this hit, so the nearest
                // one remains whatever the visiting order.
                MaxDistance = t;
                Best = t;
                Vector3 n = _mesh._worldNormal[item];
                // Turns the normal against the ray, since both faces count: a ray going up through
                // a floor with normal (0, 1, 0) reports (0, -1, 0).
                Normal = Vector3.Dot(n, _direction) > 0f ? -n : n;
                Found = true;
            }

            return true;
        }
    }
}
