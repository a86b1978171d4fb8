using System.Numerics;
using Vorn.Engine.Physics;

namespace Vorn.Engine.Navigation;

/// <summary>
/// A* over the triangles of one mesh (neighbours across shared edges, and off-mesh links), then a funnel
/// pass that pulls the corridor tight into corners. A leg's cost is its length (to where the straight line to
/// the target crosses the next edge) times the area cost of the triangle it runs in. When the target cannot be
/// reached the path ends at the reachable point nearest to it. The scratch arrays are kept between searches, so a search allocates only the path's corners.
/// Thread: main.
/// </summary>
internal sealed class NavMeshPathfinder
{
    private float[] _cost = [];
    private Vector3[] _entry = [];
    private int[] _parent = [];
    private int[] _viaLink = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int _stamp;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _corridor = new();
    private readonly List<int> _corridorLinks = new();
    private readonly List<Vector3> _left = new();
    private readonly List<Vector3> _right = new();

    public void Find(NavMeshData mesh, Vector3 start, int startTriangle, Vector3 end, int endTriangle, int areaMask,
        ReadOnlySpan<float> areaCost, NavMeshPath path)
    {
        path.ClearCorners();
        Prepare(mesh.TriangleCount);
        int reached = Search(mesh, start, startTriangle, end, endTriangle, areaMask, areaCost, out int nearest);
        bool complete = reached == endTriangle;
        int goal = complete ? endTriangle : nearest;
        Vector3 finish = end;
        if (!complete)
        {
            mesh.Corners(goal, out Vector3 a, out Vector3 b, out Vector3 c);
            finish = PhysicsMath.ClosestOnTriangle(end, a, b, c);
        }

        _corridor.Clear();
        _corridorLinks.Clear();
        for (int t = goal; t >= 0; t = _parent[t])
        {
            _corridor.Add(t);
            _corridorLinks.Add(_viaLink[t]);
        }

        _corridor.Reverse();
        _corridorLinks.Reverse();
        BuildCorners(mesh, start, finish, path);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    private void Prepare(int count)
    {
        if (_cost.Length < count)
        {
            _cost = new float[count];
            _entry = new Vector3[count];
            _parent = new int[count];
            _viaLink = new int[count];
            _seen = new int[count];
            _closed = new int[count];
            _stamp = 0;
        }

        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
    }

    private int Search(NavMeshData mesh, Vector3 start, int startTriangle, Vector3 end, int endTriangle, int areaMask,
        ReadOnlySpan<float> areaCost, out int nearest)
    {
        _open.Clear();
        Open(startTriangle, -1, -1, start, 0f, end);
        nearest = startTriangle;
        float nearestDistance = Vector3.Distance(start, end);
        while (_open.TryDequeue(out int node, out _))
        {
            if (_closed[node] == _stamp)
            {
                continue;
            }

            _closed[node] = _stamp;
            float toEnd = Vector3.Distance(_entry[node], end);
            if (toEnd < nearestDistance)
            {
                nearestDistance = toEnd;
                nearest = node;
            }

            if (node == endTriangle)
            {
                return node;
            }

            for (int e = 0; e < 3; e++)
            {
                int next = mesh.Neighbours[(node * 3) + e];
                if (next < 0 || _closed[next] == _stamp || !mesh.Walkable(next, areaMask))
                {
                    continue;
                }

                mesh.Edge(node, e, out Vector3 from, out Vector3 to);
                Vector3 entry = CrossingPoint(from, to, _entry[node], end);
                // the leg to the edge runs inside the triangle being left, so its area prices it
                float step = Vector3.Distance(_entry[node], entry) * areaCost[mesh.Area(node)];
                Open(next, node, -1, entry, _cost[node] + step, end);
            }

            for (int link = 0; link < mesh.Links.Count; link++)
            {
                NavMeshLink l = mesh.Links[link];
                if ((areaMask & (1 << l.Area)) == 0)
                {
                    continue;
                }

                int from = mesh.LinkStartTriangle[link], to = mesh.LinkEndTriangle[link];
                Vector3 landing = l.End;
                if (from != node && l.Bidirectional && to == node)
                {
                    (from, to) = (to, from);
                    landing = l.Start;
                }

                if (from != node || to < 0 || _closed[to] == _stamp || mesh.Carved[to] > 0)
                {
                    continue;
                }

                float step = (Vector3.Distance(_entry[node], landing) * areaCost[l.Area]) + 1e-3f;
                Open(to, node, link, landing, _cost[node] + step, end);
            }
        }

        return -1;
    }

    /// <summary>
    /// Where the straight line from <paramref name="p"/> towards <paramref name="end"/> crosses the edge (seen from
    /// above), or the edge's end nearer that line; much closer to the walked distance than the edge's midpoint.
    /// </summary>
    private static Vector3 CrossingPoint(Vector3 a, Vector3 b, Vector3 p, Vector3 end)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z, dx = end.X - p.X, dz = end.Z - p.Z;
        float denominator = (dx * ez) - (dz * ex);
        float t;
        if (MathF.Abs(denominator) > 1e-9f)
        {
            t = ((dx * (a.Z - p.Z)) - (dz * (a.X - p.X))) / -denominator;
        }
        else
        {
            PhysicsMath.ClosestOnSegment(a, b, p, out t);
        }

        return Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    }

    private void Open(int node, int parent, int link, Vector3 entry, float cost, Vector3 end)
    {
        if (_seen[node] == _stamp && _cost[node] <= cost)
        {
            return;
        }

        _seen[node] = _stamp;
        _cost[node] = cost;
        _entry[node] = entry;
        _parent[node] = parent;
        _viaLink[node] = link;
        _open.Enqueue(node, cost + Vector3.Distance(entry, end));
    }

    /// <summary>Funnels each stretch of the corridor between links and joins them with the links' ends.</summary>
    private void BuildCorners(NavMeshData mesh, Vector3 start, Vector3 finish, NavMeshPath path)
    {
        Vector3 from = start;
        int first = 0;
        for (int i = 1; i <= _corridor.Count; i++)
        {
            bool linkNext = i < _corridor.Count && _corridorLinks[i] >= 0;
            if (i < _corridor.Count && !linkNext)
            {
                continue;
            }

            if (linkNext)
            {
                int link = _corridorLinks[i];
                NavMeshLink l = mesh.Links[link];
                bool forward = mesh.LinkStartTriangle[link] == _corridor[i - 1];
                Vector3 takeOff = OnTriangle(mesh, _corridor[i - 1], forward ? l.Start : l.End);
                Vector3 landing = OnTriangle(mesh, _corridor[i], forward ? l.End : l.Start);
                Funnel(mesh, first, i - 1, from, takeOff, path);
                path.Add(takeOff, link);
                from = landing;
                first = i;
            }
            else
            {
                Funnel(mesh, first, _corridor.Count - 1, from, finish, path);
            }
        }

        path.Add(finish);
    }

    private static Vector3 OnTriangle(NavMeshData mesh, int triangle, Vector3 point)
    {
        mesh.Corners(triangle, out Vector3 a, out Vector3 b, out Vector3 c);
        return PhysicsMath.ClosestOnTriangle(point, a, b, c);
    }

    /// <summary>
    /// The string pull of the corridor triangles first..last from <paramref name="from"/> to <paramref name="to"/>
    /// (the simple funnel: the apex moves to the side that the other side crosses); adds every corner but the last.
    /// </summary>
    private void Funnel(NavMeshData mesh, int first, int last, Vector3 from, Vector3 to, NavMeshPath path)
    {
        _left.Clear();
        _right.Clear();
        _left.Add(from);
        _right.Add(from);
        for (int i = first; i < last; i++)
        {
            int here = _corridor[i], next = _corridor[i + 1];
            for (int e = 0; e < 3; e++)
            {
                if (mesh.Neighbours[(here * 3) + e] != next)
                {
                    continue;
                }

                mesh.Edge(here, e, out Vector3 a, out Vector3 b);

                // an end that lies on a portal would turn the funnel about itself: that portal is passed already
                if (OnSegment(a, b, from) || OnSegment(a, b, to))
                {
                    break;
                }

                Vector3 centre = mesh.Centroids[here];
                bool aIsRight = Area2(centre, a, b) < 0f;
                _right.Add(aIsRight ? a : b);
                _left.Add(aIsRight ? b : a);
                break;
            }
        }

        _left.Add(to);
        _right.Add(to);

        Vector3 apex = from, left = from, right = from;
        int leftIndex = 0, rightIndex = 0;
        path.Add(from);
        for (int i = 1; i < _left.Count; i++)
        {
            Vector3 l = _left[i], r = _right[i];
            if (Area2(apex, right, r) <= 0f)
            {
                if (Same(apex, right) || Area2(apex, left, r) > 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    path.Add(apex);
                    right = apex;
                    rightIndex = leftIndex;
                    i = leftIndex;
                    continue;
                }
            }

            if (Area2(apex, left, l) >= 0f)
            {
                if (Same(apex, left) || Area2(apex, right, l) < 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    path.Add(apex);
                    left = apex;
                    leftIndex = rightIndex;
                    i = rightIndex;
                }
            }
        }
    }

    /// <summary>Twice the signed area of a, b, c seen from above (x right, z ahead): negative when c lies left of a to b.</summary>
    private static float Area2(Vector3 a, Vector3 b, Vector3 c) => ((c.X - a.X) * (b.Z - a.Z)) - ((b.X - a.X) * (c.Z - a.Z));

    private static bool OnSegment(Vector3 a, Vector3 b, Vector3 p) =>
        Vector3.DistanceSquared(PhysicsMath.ClosestOnSegment(a, b, p, out _), p) < 1e-10f;

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
