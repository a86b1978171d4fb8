using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>
/// The navigation of one engine: the meshes added to it, the area costs and the agents. Once per frame,
/// after the fixed steps and before the update callbacks, it runs <see cref="PreUpdate"/>, plans the paths
/// that agents asked for since the last frame and moves the agents.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class NavigationWorld
{
    /// <summary>Samples and paths with this agent type take any mesh.</summary>
    public const int AnyAgentType = -1;

    public const int AllAreas = -1;

    private readonly Engine _engine;
    private readonly List<NavMeshData> _meshes = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    private int _meshVersion;
    private readonly float[] _areaCost = new float[NavMeshFormat.AreaCount];
    private readonly NavMeshPathfinder _pathfinder = new();

    internal NavigationWorld(Engine engine)
    {
        _engine = engine;
        Array.Fill(_areaCost, 1f);
    }

    /// <summary>The navigation of the current engine.</summary>
    public static NavigationWorld Current => Engine.RequireCurrent().Navigation;

    /// <summary>Runs each frame before agents plan and move.</summary>
    public NavMesh.OnNavMeshPreUpdate? PreUpdate { get; set; }

    public int MeshCount => _meshes.Count;

    /// <summary>Makes a mesh walkable; false when it is already in.</summary>
    public bool AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _engine.CheckMainThread(nameof(AddNavMeshData));
        if (_meshes.Contains(data))
        {
            return false;
        }

        _meshes.Add(data);
        _meshVersion++;
        return true;
    }

    /// <summary>Takes a mesh away; agents on it lose their paths and their place.</summary>
    public bool RemoveNavMeshData(NavMeshData data)
    {
        _engine.CheckMainThread(nameof(RemoveNavMeshData));
        if (!_meshes.Remove(data))
        {
            return false;
        }

        _meshVersion++;
        foreach (NavMeshAgent agent in _agents)
        {
            agent.MeshRemoved(data);
        }

        return true;
    }

    /// <summary>Cost per metre of walking an area; at least 1, so the planner's estimate stays a lower bound.</summary>
    public void SetAreaCost(int area, float cost)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(area);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(area, NavMeshFormat.AreaCount);
        if (!(cost >= 1f) || !float.IsFinite(cost))
        {
            throw new ArgumentOutOfRangeException(nameof(cost), cost, "An area cost must be a finite number of at least 1.");
        }

        _areaCost[area] = cost;
    }

    public float GetAreaCost(int area)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(area);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(area, NavMeshFormat.AreaCount);
        return _areaCost[area];
    }

    /// <summary>
    /// The nearest point on a mesh of the agent type within <paramref name="maxDistance"/>, on an area of the
    /// mask. A miss gives false and a hit at the zero vector.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask, int agentTypeId = AnyAgentType)
    {
        _engine.CheckMainThread(nameof(SamplePosition));
        hit = NavMeshHit.None;
        if (Sample(source, maxDistance, areaMask, agentTypeId, out NavMeshData? mesh, out int triangle, out Vector3 point))
        {
            hit = new NavMeshHit(true, point, Vector3.Distance(point, source), 1 << mesh!.Area(triangle));
            return true;
        }

        return false;
    }

    /// <summary>
    /// Plans a path between two points on the same mesh (each taken to the mesh within
    /// <see cref="NavMeshAgent.SampleDistance"/>); false with an invalid path when either is off the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path, int agentTypeId = AnyAgentType)
    {
        ArgumentNullException.ThrowIfNull(path);
        _engine.CheckMainThread(nameof(CalculatePath));
        path.ClearCorners();
        if (!Sample(source, NavMeshAgent.SampleDistance, areaMask, agentTypeId, out NavMeshData? mesh, out int start, out Vector3 from))
        {
            return false;
        }

        return PlanOn(mesh!, start, from, target, areaMask, path);
    }

    internal bool PlanOn(NavMeshData mesh, int start, Vector3 from, Vector3 target, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        if (!PhysicsValid(target))
        {
            return false;
        }

        int end = mesh.Nearest(target, NavMeshAgent.SampleDistance, areaMask, out Vector3 to);
        if (end < 0)
        {
            return false;
        }

        _pathfinder.Find(mesh, from, start, to, end, areaMask, _areaCost, path);
        if (!path.HasOnlyFiniteCorners())
        {
            // a mesh made in code can hold points the stored form refuses; no agent walks towards them
            path.ClearCorners();
            return false;
        }

        return true;
    }

    internal bool Sample(Vector3 source, float maxDistance, int areaMask, int agentTypeId, out NavMeshData? mesh, out int triangle, out Vector3 point)
    {
        mesh = null;
        triangle = -1;
        point = Vector3.Zero;
        if (!PhysicsValid(source) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }

        float best = float.PositiveInfinity;
        foreach (NavMeshData candidate in _meshes)
        {
            if (agentTypeId != AnyAgentType && candidate.AgentTypeId != agentTypeId)
            {
                continue;
            }

            int t = candidate.Nearest(source, maxDistance, areaMask, out Vector3 q);
            float d = Vector3.DistanceSquared(q, source);
            if (t >= 0 && d < best)
            {
                best = d;
                mesh = candidate;
                triangle = t;
                point = q;
            }
        }

        return mesh is not null;
    }

    internal void Add(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
        }
    }

    internal void Remove(NavMeshAgent agent) => _agents.Remove(agent);

    internal void Add(NavMeshObstacle obstacle)
    {
        if (!_obstacles.Contains(obstacle))
        {
            _obstacles.Add(obstacle);
        }
    }

    internal void Remove(NavMeshObstacle obstacle) => _obstacles.Remove(obstacle);

    /// <summary>Whether an obstacle that does not carve stands on <paramref name="point"/>.</summary>
    internal bool Blocked(Vector3 point)
    {
        foreach (NavMeshObstacle obstacle in _obstacles)
        {
            if (!obstacle.Carving && obstacle.Contains(point))
            {
                return true;
            }
        }

        return false;
    }

    internal void Update(float deltaTime)
    {
        if (PreUpdate is { } preUpdate)
        {
            try
            {
                preUpdate();
            }
            catch (Exception e)
            {
                _engine.Log(LogKind.Exception, $"Navigation pre-update failed: {e}");
            }
        }

        foreach (NavMeshObstacle obstacle in _obstacles)
        {
            obstacle.Refresh(_meshes, _meshVersion);
        }

        // agents switched off meanwhile leave the list; ones added meanwhile move from the next frame on
        int count = _agents.Count;
        for (int i = 0; i < count && i < _agents.Count; i++)
        {
            NavMeshAgent agent = _agents[i];
            try
            {
                agent.Tick(deltaTime);
            }
            catch (Exception e)
            {
                _engine.LogCallbackException(agent, "navigation", e);
            }
        }
    }

    private static bool PhysicsValid(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
