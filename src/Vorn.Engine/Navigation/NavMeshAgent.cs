using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Navigation;

/// <summary>
/// Walks its object over a navigation mesh of its agent type. <see cref="SetDestination"/> asks for a path,
/// which is planned at the start of the next frame (<see cref="PathPending"/> until then); the agent then
/// walks the path's corners at <see cref="Speed"/>, turning at <see cref="AngularSpeed"/>, and stops
/// <see cref="StoppingDistance"/> short of the end. At the start of an off-mesh link it stops with
/// <see cref="IsOnOffMeshLink"/> set and waits for <see cref="CompleteOffMeshLink"/> (or crosses by itself
/// when <see cref="AutoTraverseOffMeshLink"/> is on). Its object stands <see cref="BaseOffset"/> above the
/// mesh.
/// </summary>
/// <remarks>Thread: main only; it moves in the engine's navigation phase.</remarks>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>How far a position or destination may lie from the mesh and still be taken onto it.</summary>
    public const float SampleDistance = 10f;

    // the agent stops this much inside its stopping distance, so that rounding cannot leave its remaining
    // distance a hair above it for good (whoever waits for arrival would wait for ever)
    private const float StopInside = 1e-5f;

    private readonly NavMeshPath _path = new();
    private NavMeshData? _mesh;
    private int _triangle = -1;
    private Vector3 _position;
    private Vector3 _destination;
    private Vector3 _velocity;
    private int _corner;
    private bool _pending;
    private bool _onLink;
    private OffMeshLinkData _link = OffMeshLinkData.None;
    private float _speed = 3.5f;

    /// <summary>Metres per second along the path.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Degrees per second the object turns towards where it walks.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops this far from the end of its path.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Height of the object's origin above the mesh.</summary>
    public float BaseOffset { get; set; }

    public int AgentTypeID { get; set; }

    /// <summary>Areas the agent may walk.</summary>
    public int AreaMask { get; set; } = NavigationWorld.AllAreas;

    /// <summary>Crosses off-mesh links by itself at its speed instead of waiting for <see cref="CompleteOffMeshLink"/>.</summary>
    public bool AutoTraverseOffMeshLink { get; set; }

    /// <summary>Keeps its place but does not walk.</summary>
    public bool IsStopped { get; set; }

    public bool UpdatePosition { get; set; } = true;

    public bool UpdateRotation { get; set; } = true;

    /// <summary>The target last given; setting it asks for a path.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool PathPending => _pending;

    public bool HasPath => !_pending && _path.CornerCount > 0;

    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>A copy of the path being walked.</summary>
    public NavMeshPath Path
    {
        get
        {
            var copy = new NavMeshPath();
            copy.CopyFrom(_path);
            return copy;
        }
    }

    /// <summary>Distance left along the path; infinite while the path is pending, 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_pending)
            {
                return float.PositiveInfinity;
            }

            if (_corner >= _path.CornerCount)
            {
                return 0f;
            }

            float distance = Vector3.Distance(_position, _path.GetCorner(_corner));
            for (int i = _corner + 1; i < _path.CornerCount; i++)
            {
                distance += Vector3.Distance(_path.GetCorner(i - 1), _path.GetCorner(i));
            }

            return distance;
        }
    }

    /// <summary>The corner the agent walks towards.</summary>
    public Vector3 SteeringTarget => _corner < _path.CornerCount ? _path.GetCorner(_corner) : _position;

    /// <summary>Where the agent stands on the mesh.</summary>
    public Vector3 NextPosition => _position;

    public Vector3 Velocity => _velocity;

    public bool IsOnNavMesh => _mesh is not null;

    public bool IsOnOffMeshLink => _onLink;

    public OffMeshLinkData CurrentOffMeshLinkData => _onLink ? _link : OffMeshLinkData.None;

    /// <summary>
    /// Asks for a path to <paramref name="target"/>, planned at the start of the next frame. False, with a
    /// warning, when the agent is not on a mesh or the target is not a finite point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || (_mesh is null && !Place(Transform.Position)) || !float.IsFinite(target.X + target.Y + target.Z))
        {
            Engine.Log(LogKind.Warning, $"NavMeshAgent on {Name}: a destination needs an active agent placed on a navigation mesh and a finite target.");
            return false;
        }

        _destination = target;
        _pending = true;
        return true;
    }

    /// <summary>Plans a path from where the agent stands, now, without walking it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        return _mesh is not null && Engine.Navigation.PlanOn(_mesh, _triangle, _position, target, AreaMask, path);
    }

    /// <summary>Drops the path (a pending one too) and any link the agent waits on.</summary>
    public void ResetPath()
    {
        _path.ClearCorners();
        _pending = false;
        _onLink = false;
        _corner = 0;
        _velocity = Vector3.Zero;
    }

    /// <summary>Ends the crossing of the current off-mesh link: the agent stands at its end and walks on.</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink)
        {
            return;
        }

        _onLink = false;
        Place(_link.EndPos);
        _corner = Math.Min(_corner + 1, _path.CornerCount);
        WriteTransform(Vector3.Zero, 0f);
    }

    /// <summary>Puts the agent at a point on the mesh (within <see cref="SampleDistance"/>) and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        if (!Place(position))
        {
            return false;
        }

        WriteTransform(Vector3.Zero, 0f);
        return true;
    }

    internal void MeshRemoved(NavMeshData mesh)
    {
        if (ReferenceEquals(mesh, _mesh))
        {
            ResetPath();
            _mesh = null;
            _triangle = -1;
        }
    }

    internal void Tick(float dt)
    {
        if (_mesh is null && !Place(Transform.Position - (Vector3.UnitY * BaseOffset)))
        {
            return;
        }

        if (_pending)
        {
            _pending = false;
            _corner = 1;
            if (!Engine.Navigation.PlanOn(_mesh!, _triangle, _position, _destination, AreaMask, _path))
            {
                _corner = 0;
            }
        }

        if (_onLink)
        {
            if (AutoTraverseOffMeshLink)
            {
                Vector3 next = VectorMath.MoveTowards(_position, _link.EndPos, _speed * dt);
                _velocity = dt > 0f ? (next - _position) / dt : Vector3.Zero;
                _position = next;
                WriteTransform(_velocity, dt);
                if (VectorMath.Approximately(next, _link.EndPos))
                {
                    CompleteOffMeshLink();
                }
            }

            return;
        }

        if (IsStopped || _corner >= _path.CornerCount || !(dt > 0f))
        {
            _velocity = Vector3.Zero;
            return;
        }

        float left = RemainingDistance - StoppingDistance;
        float budget = left > 0f ? MathF.Min(_speed * dt, left + StopInside) : 0f;
        Vector3 start = _position;
        while (budget > 0f && _corner < _path.CornerCount)
        {
            Vector3 target = _path.GetCorner(_corner);
            float distance = Vector3.Distance(_position, target);
            if (distance > budget)
            {
                _position += (target - _position) * (budget / distance);
                break;
            }

            _position = target;
            budget -= distance;
            int link = _path.LinkAt(_corner);
            if (link >= 0 && _corner + 1 < _path.CornerCount)
            {
                _onLink = true;
                _link = new OffMeshLinkData(true, target, _path.GetCorner(_corner + 1), _mesh!.Links[link].Area);
                break;
            }

            _corner++;
        }

        if (Engine.Navigation.Blocked(_position))
        {
            // an obstacle that does not carve holds the agent at its edge until it moves away
            _position = start;
        }

        _velocity = (_position - start) / dt;
        WriteTransform(_velocity, dt);
    }

    protected override void OnEnable()
    {
        Engine.Navigation.Add(this);
        Place(Transform.Position - (Vector3.UnitY * BaseOffset));
    }

    protected override void OnDisable()
    {
        Engine.Navigation.Remove(this);
        ResetPath();
        _mesh = null;
    }

    private bool Place(Vector3 point)
    {
        if (!Engine.Navigation.Sample(point, SampleDistance, AreaMask, AgentTypeID, out NavMeshData? mesh, out int triangle, out Vector3 onMesh))
        {
            return false;
        }

        _mesh = mesh;
        _triangle = triangle;
        _position = onMesh;
        return true;
    }

    private void WriteTransform(Vector3 velocity, float dt)
    {
        Transform t = Transform;
        if (UpdatePosition)
        {
            t.Position = _position + (Vector3.UnitY * BaseOffset);
        }

        Vector3 flat = new(velocity.X, 0f, velocity.Z);
        if (UpdateRotation && flat.LengthSquared() > 1e-8f && dt > 0f)
        {
            t.Rotation = QuaternionMath.RotateTowards(t.Rotation, QuaternionMath.LookRotation(flat, Vector3.UnitY), AngularSpeed * dt);
        }

        if (_mesh is not null)
        {
            _triangle = _mesh.Nearest(_position, 1f, AreaMask, out _) is int t2 and >= 0 ? t2 : _triangle;
        }
    }
}
